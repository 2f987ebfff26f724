using Engine;

namespace Game;

/// <summary>The shape of a quad's touch collider.</summary>
public enum ColliderType
{
    Square = 0,
    Circle = 1,
    None = 2,
}

/// <summary>How a flip-book would run through its frames; kept for the scenes that set it.</summary>
public enum FrameMode
{
    ForwardOneShot = 0,
    BackwardOneShot = 1,
    ForwardLoop = 2,
    BackwardLoop = 3,
    Bounce = 4,
}

/// <summary>
/// One quad of a <see cref="GUIQuadMgr"/>, placed on the manager's virtual screen in pixels from its
/// top-left, with an optional touch collider and a flip-book of frames laid out in the atlas.
/// </summary>
public class GUIQuadObj : Behaviour
{
    public Color mColor = Color.white;
    public int mWidth;
    public int mHeight;

    /// <summary>Where the quad's centre sits, in pixels from the virtual screen's top-left.</summary>
    public Vector2 mLocation;

    public Vector3 mRotation;
    public Vector2 mScale = Vector2.one;

    /// <summary>The image's corner in atlas pixels, counted from the atlas's top-left.</summary>
    public Vector2 mUV;

    public float mDepth = 1f;

    /// <summary>Where frame 1 of the flip-book sits in the atlas, in pixels.</summary>
    public Vector2 mAnimUV;

    public int mAnimCols = 1;
    public int mAnimMaxFrames = 1;
    public ColliderType mCollider = ColliderType.None;

    /// <summary>The collider's size in pixels; (0, 0) takes the quad's size.</summary>
    public Vector2 mColliderSize;

    public bool mVisible = true;
    public bool mEnabled = true;

    // Kept for the scenes that set them; the flip-book is stepped from outside with ShowFrame.
    public int mStartFrame;
    public int mEndFrame;
    public int mCurFrame;
    public int mFrameDir;
    public SceneObject? mCallbackObj;
    public string mCallbackParams = "";

    private GUIManager? m_gui_manager;
    private GUIQuadMgr? m_quad_mgr;
    private GUISprite? m_sprite;
    private BoxCollider? m_box;
    private SphereCollider? m_sphere;

    /// <summary>Places the object on the virtual screen and takes a quad of the batcher for it.</summary>
    public void InitQuad(GUIQuadMgr quadMgr)
    {
        m_quad_mgr = quadMgr;
        m_gui_manager = GUIManager.s_instance;
        NormalizeToScreen();
        Transform.LocalRotation = Quaternion.Euler(mRotation);
        Transform.LocalScale = new Vector3(mScale.x, mScale.y, 1f);
        SceneObject.Layer = (int)quadMgr.LayerNumber;
        m_sprite = quadMgr.AddSprite(SceneObject, mWidth, mHeight, mDepth, mUV);
        Tint = mColor;
        if (mColliderSize == Vector2.zero)
            mColliderSize = new Vector2(mWidth, mHeight);
        if (mCollider == ColliderType.Square)
            m_box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        else if (mCollider == ColliderType.Circle)
            m_sphere = GetComponent<SphereCollider>() ?? SceneObject.AddComponent<SphereCollider>();
        Enabled = mEnabled;
        Visible = mVisible;
    }

    public Color Tint
    {
        get => mColor;
        set
        {
            mColor = value;
            if (m_sprite is not null)
                m_sprite.color = value;
        }
    }

    public float Alpha
    {
        get => mColor.a;
        set
        {
            mColor.a = value;
            if (m_sprite is not null)
                m_sprite.alpha = value;
        }
    }

    public int Width
    {
        get => mWidth;
        set
        {
            mWidth = value;
            m_sprite?.Resize(mWidth, mHeight);
        }
    }

    public int Height
    {
        get => mHeight;
        set
        {
            mHeight = value;
            m_sprite?.Resize(mWidth, mHeight);
        }
    }

    public Vector2 Location
    {
        get => mLocation;
        set
        {
            mLocation = value;
            NormalizeToScreen();
            PlaceWhileVisible();
        }
    }

    public Vector3 Rotation
    {
        get => mRotation;
        set
        {
            mRotation = value;
            Transform.LocalRotation = Quaternion.Euler(value);
            PlaceWhileVisible();
        }
    }

    public Vector2 Scale
    {
        get => mScale;
        set
        {
            mScale = value;
            Transform.LocalScale = new Vector3(value.x, value.y, 1f);
            PlaceWhileVisible();
        }
    }

    /// <summary>The image's corner in atlas pixels; a hidden quad keeps the one it shows.</summary>
    public Vector2 UV
    {
        get => mUV;
        set
        {
            if (!mVisible)
                return;
            mUV = value;
            if (m_sprite is not null)
                m_sprite.lowerLeftUV = value;
        }
    }

    public float Depth
    {
        get => mDepth;
        set
        {
            mDepth = value;
            if (m_sprite is not null)
                m_sprite.depth = value;
        }
    }

    public Vector2 AnimUV
    {
        get => mAnimUV;
        set => mAnimUV = value;
    }

    public int AnimCols
    {
        get => mAnimCols;
        set => mAnimCols = value <= 0 ? 1 : value;
    }

    public int AnimMaxFrames
    {
        get => mAnimMaxFrames;
        set => mAnimMaxFrames = value <= 0 ? 1 : value;
    }

    public bool Visible
    {
        get => mVisible;
        set
        {
            mVisible = value;
            if (m_sprite is not null)
                m_sprite.hidden = !value;
        }
    }

    /// <summary>
    /// Whether the collider takes touches: switched off, it shrinks to nothing. It hides the
    /// component's own switch by name; the engine still switches the component through its base type.
    /// </summary>
    public new bool Enabled
    {
        get => mEnabled;
        set
        {
            mEnabled = value;
            if (value)
                UpdateCollider();
            else
                DisableCollider();
        }
    }

    public GUIQuadMgr? QuadManager => m_quad_mgr;

    public GUISprite? QuadSprite => m_sprite;

    /// <summary>Whether a point of the virtual screen (centred) falls on a visible quad.</summary>
    public bool HitTest(Vector2 point) => mVisible && HitTestIgnoreVisibility(point);

    public bool HitTestIgnoreVisibility(Vector2 point)
    {
        var p = Transform.LocalPosition;
        return Mathf.Abs(point.x - p.x) < mWidth * mScale.x / 2f
            && Mathf.Abs(point.y - p.y) < mHeight * mScale.y / 2f;
    }

    /// <summary>
    /// The quad's rectangle on the screen as the batcher's camera sees it; it reaches 5 pixels
    /// further left than the quad, as touch areas were laid out against it.
    /// </summary>
    public Rect GetScreenRectMy()
    {
        var cam = m_gui_manager ? m_gui_manager!.gui_camera : null;
        if (!cam)
            return default;
        var p = Transform.LocalPosition;
        var min = cam!.WorldToScreenPoint(p - new Vector3(mWidth / 2f + 5f, mHeight / 2f, 1f));
        var max = cam.WorldToScreenPoint(p + new Vector3(mWidth / 2f, mHeight / 2f, 1f));
        return new Rect(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    /// <summary>Places the object again from its screen position, rotation and scale, and the quad with it.</summary>
    public void UpdateTransform()
    {
        NormalizeToScreen();
        Transform.LocalRotation = Quaternion.Euler(mRotation);
        Transform.LocalScale = new Vector3(mScale.x, mScale.y, 1f);
        PlaceWhileVisible();
    }

    /// <summary>Moves the object from pixels of the virtual screen's top-left to the batcher's centred space, z the depth.</summary>
    public void NormalizeToScreen()
    {
        int w = m_gui_manager ? m_gui_manager!.ScreenWidth : 320;
        int h = m_gui_manager ? m_gui_manager!.ScreenHeight : 480;
        Transform.LocalPosition = new Vector3(mLocation.x - w / 2, h / 2 - mLocation.y, mDepth);
    }

    /// <summary>Sizes the collider to <see cref="mColliderSize"/>: a flat box, or a circle round the larger side.</summary>
    public void UpdateCollider()
    {
        if (m_box)
            m_box!.Size = new Vector3(mColliderSize.x, mColliderSize.y, 0f);
        if (m_sphere)
            m_sphere!.Radius = Mathf.Max(mColliderSize.x, mColliderSize.y) / 2f;
    }

    public void DisableCollider()
    {
        if (m_box)
            m_box!.Size = Vector3.zero;
        if (m_sphere)
            m_sphere!.Radius = 0f;
    }

    /// <summary>Shows flip-book frame <paramref name="frame"/> (1 to the last; out-of-range numbers are clamped).</summary>
    public void ShowFrame(int frame)
    {
        int f = Math.Min(Math.Max(frame, 1), mAnimMaxFrames) - 1;
        int column = f % mAnimCols;
        int row = f / mAnimCols;
        UV = mAnimUV + new Vector2(column * (mWidth + 1), row * mHeight);
    }

    private void PlaceWhileVisible()
    {
        if (mVisible)
            m_sprite?.Transform();
    }
}
