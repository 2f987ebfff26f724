using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>What a camera clears its view to before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>The depth pictures a camera makes for its shaders besides its colour picture (flags).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>How a camera lights what it draws; <see cref="UsePlayerSettings"/> takes the game's setting.</summary>
public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredLighting = 2,
}

/// <summary>
/// A view of the scene from its object's transform, looking along the transform's forward (+z).
/// Screen points are pixels with the origin at the bottom left of the screen and z the depth in world
/// units in front of the camera; viewport points are the same normalised to the camera's
/// <see cref="Rect"/> ((0, 0) bottom left, (1, 1) top right). Nothing is drawn: the render pass calls
/// the pre-cull, will-render and pre-render steps of the game's components (see <see cref="RenderModule"/>).
/// <para>
/// The view convention every matrix recipe is applied in: vectors are columns and mRC is row R, column
/// C; view space has the transform's own axes (x right, y up) with the camera looking down +z (z is
/// not flipped); the perspective matrix puts view z in clip w (m32 = 1) and maps the near
/// plane to clip z = -w and the far plane to clip z = +w, x and y to -w..+w across the view. So a clip
/// plane (n, d) in view space keeps the points with dot(n, p) + d &gt;= 0, the reflection and oblique
/// near-plane recipes (reflection matrix of a plane, the plane in view space, the oblique projection
/// whose row 2 becomes the scaled plane minus row 3) apply to <see cref="WorldToCameraMatrix"/> and
/// <see cref="ProjectionMatrix"/> as written, and a bias matrix of 0.5 scale and 0.5 offset maps
/// clip -1..1 onto texture 0..1 with (0, 0) at the bottom left.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    // Designer values.

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Layers the camera sees, one bit per layer.</summary>
    public int CullingMask = -1;
    /// <summary>Where on the screen the camera draws, normalised (0..1).</summary>
    public Rect Rect = new(0f, 0f, 1f, 1f);
    /// <summary>Cameras render in increasing depth (then creation order); a higher depth draws on top.</summary>
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>The texture the camera renders into; none for the screen.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>The depth pictures made for the shaders (recorded with each render; nothing is made headless).</summary>
    public DepthTextureMode DepthTextureMode;
    /// <summary>How the camera lights what it draws (recorded with each render).</summary>
    public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;

    [Cloned] private float m_aspect;
    [Cloned] private bool m_aspectSet;
    private Matrix4x4 m_customView;
    private bool m_hasCustomView;
    private Matrix4x4 m_customProjection;
    private bool m_hasCustomProjection;
    // The inverse projection of the last viewport-to-world question and what it was made from: a
    // shadow fit asks for the same view's corners dozens of times a frame, and the answer only
    // changes with the projection's inputs.
    private Matrix4x4 m_inverseProjection;
    private ProjectionInputs m_inverseProjectionOf;
    private bool m_hasInverseProjection;
    // The view lines through the screen's four corners (near plane points, then far plane points),
    // made with the inverse projection: a view slice's corners lie on them.
    private CornerLines m_cornerLines;
    // The same lines one coordinate to a lane, for the faces of view slices four corners at a time.
    private CornerLineLanes m_cornerLineLanes;
    private int m_customProjectionVersion;
    // The view matrices last made from the transform and the change count they were made at: every
    // render and every screen question asks, and the camera seldom moves between the asks.
    private Matrix4x4 m_worldToCamera;
    private long m_worldToCameraAt = -1;
    private Matrix4x4 m_cameraToWorld;
    private long m_cameraToWorldAt = -1;
    // The projection last made and what it was made from.
    private Matrix4x4 m_projection;
    private ProjectionInputs m_projectionOf;
    private bool m_hasProjection;
    internal bool m_registered;
    internal bool m_rendering;
    private Shader? m_replacementShader;
    private string m_replacementTag = "";

    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>Width / height of the view: from the camera's pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_aspectSet)
                return m_aspect;
            var r = PixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set
        {
            m_aspect = value;
            m_aspectSet = true;
        }
    }

    /// <summary>Back to the aspect of the pixel rectangle.</summary>
    public void ResetAspect() => m_aspectSet = false;

    /// <summary>The camera's part of the screen in pixels (the normalised <see cref="Rect"/> × the screen size).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            float x0 = Mathf.Clamp01(Rect.xMin), x1 = Mathf.Clamp01(Rect.xMax);
            float y0 = Mathf.Clamp01(Rect.yMin), y1 = Mathf.Clamp01(Rect.yMax);
            return new Rect(x0 * w, y0 * h, Math.Max(0f, x1 - x0) * w, Math.Max(0f, y1 - y0) * h);
        }
        set
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            Rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.width;

    public int PixelHeight => (int)PixelRect.height;

    // Matrices. View space looks down +z (see Matrix4x4.Perspective).

    /// <summary>World to view space: the inverse of the transform's position and rotation (scale ignored), unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (m_hasCustomView)
                return m_customView;
            var t = Transform;
            if (t.UnchangedSince(m_worldToCameraAt))
            {
                m_worldToCameraAt = Transform.s_changes;
                return m_worldToCamera;
            }
            long at = Transform.s_changes;
            var m = Matrix4x4.Rotate(Quaternion.Inverse(t.Rotation)) * Matrix4x4.Translate(-t.Position);
            m_worldToCamera = m;
            m_worldToCameraAt = at;
            return m;
        }
        set
        {
            m_customView = value;
            m_hasCustomView = true;
        }
    }

    public void ResetWorldToCameraMatrix() => m_hasCustomView = false;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            if (m_hasCustomView)
                return m_customView.inverse;
            var t = Transform;
            if (t.UnchangedSince(m_cameraToWorldAt))
            {
                m_cameraToWorldAt = Transform.s_changes;
                return m_cameraToWorld;
            }
            long at = Transform.s_changes;
            var m = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.one);
            m_cameraToWorld = m;
            m_cameraToWorldAt = at;
            return m;
        }
    }

    /// <summary>The projection from the field of view (or orthographic size), aspect and clip planes, unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (m_hasCustomProjection)
                return m_customProjection;
            float aspect = Aspect;
            var inputs = new ProjectionInputs(FieldOfView, aspect, NearClipPlane, FarClipPlane, OrthographicSize, Orthographic, 0, false);
            if (m_hasProjection && inputs.SameBits(m_projectionOf))
                return m_projection;
            Matrix4x4 m;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * aspect;
                m = Matrix4x4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            else
                m = Matrix4x4.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);
            m_projection = m;
            m_projectionOf = inputs;
            m_hasProjection = true;
            return m;
        }
        set
        {
            m_customProjection = value;
            m_hasCustomProjection = true;
            m_customProjectionVersion++;
        }
    }

    public void ResetProjectionMatrix() => m_hasCustomProjection = false;

    /// <summary>
    /// The inverse of <see cref="ProjectionMatrix"/>, inverted again only when what the projection is
    /// made of changed since the last call (the same matrix inverted gives the same bits).
    /// </summary>
    private Matrix4x4 InverseProjectionMatrix
    {
        get
        {
            var inputs = m_hasCustomProjection
                ? new ProjectionInputs(0f, 0f, 0f, 0f, 0f, false, m_customProjectionVersion, true)
                : new ProjectionInputs(FieldOfView, Aspect, NearClipPlane, FarClipPlane, OrthographicSize, Orthographic, 0, false);
            if (!m_hasInverseProjection || !inputs.SameBits(m_inverseProjectionOf))
            {
                var inverse = ProjectionMatrix.inverse;
                m_inverseProjection = inverse;
                m_inverseProjectionOf = inputs;
                m_hasInverseProjection = true;
                for (int i = 0; i < 4; i++)
                {
                    float nx = (i & 1) * 2f - 1f, ny = ((i >> 1) & 1) * 2f - 1f;
                    m_cornerLines[i] = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
                    m_cornerLines[i + 4] = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
                }
                m_cornerLineLanes = new CornerLineLanes(m_cornerLines);
            }
            return m_inverseProjection;
        }
    }

    // Conversions.

    /// <summary>A world point to the viewport: (0, 0) bottom left to (1, 1) top right of the camera's rect; z is the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w;
        if (MathF.Abs(w) < 1e-20f)
            w = w < 0f ? -1e-20f : 1e-20f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, view.z);
    }

    /// <summary>A world point to screen pixels (origin bottom left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(
            r.width != 0f ? (position.x - r.x) / r.width : 0f,
            r.height != 0f ? (position.y - r.y) / r.height : 0f,
            position.z);
    }

    /// <summary>The world point seen at a viewport point, <paramref name="position"/>.z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        ViewLine(position.x, position.y, out var near, out var far);
        return CameraToWorldMatrix.MultiplyPoint3x4(AlongViewLine(near, far, position.z));
    }

    /// <summary>
    /// The eight world corners of the view between the depths <paramref name="near"/> and
    /// <paramref name="far"/>, in the order of the viewport points (i &amp; 1, (i &gt;&gt; 1) &amp; 1,
    /// near for i &lt; 4 else far): the same points <see cref="ViewportToWorldPoint"/> gives, from one
    /// look-up of the matrices and one view line per corner of the screen.
    /// </summary>
    internal void ViewSliceCorners(float near, float far, Span<Vector3> corners)
    {
        _ = InverseProjectionMatrix;
        var toWorld = CameraToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            var onNear = m_cornerLines[i];
            var onFar = m_cornerLines[i + 4];
            corners[i] = toWorld.MultiplyPoint3x4(AlongViewLine(onNear, onFar, near));
            corners[i + 4] = toWorld.MultiplyPoint3x4(AlongViewLine(onNear, onFar, far));
        }
    }

    /// <summary>
    /// The faces of two view slices that begin at the same depth (the near face at
    /// <paramref name="near"/>, the far faces at <paramref name="far"/> and <paramref name="secondFar"/>),
    /// each corner the point <see cref="ViewSliceCorners"/> gives, four corners to a face one
    /// coordinate to a lane: the level's two shadow slices share one look at the view and its near
    /// face. <paramref name="position"/> and <paramref name="rotation"/> are the transform's, read once
    /// by the caller.
    /// </summary>
    internal void ViewSliceFaces(Vector3 position, Quaternion rotation, float near, float far, float secondFar,
        out ViewFace nearFace, out ViewFace farFace, out ViewFace secondFarFace)
    {
        _ = InverseProjectionMatrix;
        var toWorld = m_hasCustomView ? m_customView.inverse : Matrix4x4.TRS(position, rotation, Vector3.one);
        ref readonly var lines = ref m_cornerLineLanes;
        nearFace = lines.Face(toWorld, near);
        farFace = lines.Face(toWorld, far);
        secondFarFace = lines.Face(toWorld, secondFar);
    }

    /// <summary>The view-space point at <paramref name="depth"/> on the line between a view line's near and far plane points.</summary>
    private static Vector3 AlongViewLine(Vector3 near, Vector3 far, float depth)
    {
        float span = far.z - near.z;
        float t = MathF.Abs(span) > 1e-20f ? (depth - near.z) / span : 0f;
        return near + (far - near) * t;
    }

    /// <summary>The world point seen at a screen pixel, <paramref name="position"/>.z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point, in world space.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        ViewLine(position.x, position.y, out var near, out var far);
        var toWorld = CameraToWorldMatrix;
        var a = toWorld.MultiplyPoint3x4(near);
        var b = toWorld.MultiplyPoint3x4(far);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through a screen pixel, in world space.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The view-space points on the near and far planes seen at a viewport point.</summary>
    private void ViewLine(float vx, float vy, out Vector3 near, out Vector3 far)
    {
        var inverse = InverseProjectionMatrix;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        near = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        far = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
    }

    // Rendering.

    /// <summary>
    /// Runs this camera's render now (also when disabled): pre-cull, will-render of what it sees,
    /// pre-render, the target filled, post-render and image passes; recorded in the render log.
    /// </summary>
    public void Render() => Module?.RenderCamera(this, true);

    /// <summary>Renders once now with <paramref name="shader"/> in place of the materials' shaders (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader? shader, string replacementTag)
    {
        var (oldShader, oldTag) = (m_replacementShader, m_replacementTag);
        SetReplacementShader(shader, replacementTag);
        try
        {
            Render();
        }
        finally
        {
            m_replacementShader = oldShader;
            m_replacementTag = oldTag;
        }
    }

    /// <summary>The shader the camera draws every renderer with; none for their own.</summary>
    public Shader? ReplacementShader => m_replacementShader;

    /// <summary>With a tag, only renderers whose shader has it are drawn (see the render log).</summary>
    public string ReplacementTag => m_replacementTag;

    /// <summary>Draws with <paramref name="shader"/> from now on; a non-empty tag limits drawing to shaders that have it.</summary>
    public void SetReplacementShader(Shader? shader, string replacementTag)
    {
        m_replacementShader = shader;
        m_replacementTag = shader is null ? "" : replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        m_replacementShader = null;
        m_replacementTag = "";
    }

    /// <summary>Takes every setting of <paramref name="other"/>, its set matrices, and its position, rotation and layer.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        CullingMask = other.CullingMask;
        Rect = other.Rect;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
        RenderingPath = other.RenderingPath;
        m_aspect = other.m_aspect;
        m_aspectSet = other.m_aspectSet;
        m_customView = other.m_customView;
        m_hasCustomView = other.m_hasCustomView;
        m_customProjection = other.m_customProjection;
        m_hasCustomProjection = other.m_hasCustomProjection;
        m_customProjectionVersion++;
        m_replacementShader = other.m_replacementShader;
        m_replacementTag = other.m_replacementTag;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
        SceneObject.Layer = other.SceneObject.Layer;
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order.</summary>
    public static Camera? Main => Module?.MainCamera;

    /// <summary>The camera rendering now (during its pre-cull, will-render and pre-render steps); none otherwise.</summary>
    public static Camera? Current => Module?.CurrentCamera;

    /// <summary>Enabled cameras on active objects, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => Module?.Cameras ?? Array.Empty<Camera>();

    public static int AllCamerasCount => Module?.Cameras.Count ?? 0;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            Module?.AddCamera(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Module?.RemoveCamera(this);
    }

    /// <summary>What <see cref="ProjectionMatrix"/> is made of; a set matrix counts by the number of its setting.</summary>
    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct CornerLines
    {
        private Vector3 m_first;
    }

    /// <summary>
    /// The view lines through the screen's corners, one coordinate to a lane: their near plane points
    /// and their far plane points.
    /// </summary>
    private readonly struct CornerLineLanes
    {
        private readonly Vector128<float> m_nearX, m_nearY, m_nearZ, m_farX, m_farY, m_farZ;

        public CornerLineLanes(in CornerLines c)
        {
            m_nearX = Vector128.Create(c[0].x, c[1].x, c[2].x, c[3].x);
            m_nearY = Vector128.Create(c[0].y, c[1].y, c[2].y, c[3].y);
            m_nearZ = Vector128.Create(c[0].z, c[1].z, c[2].z, c[3].z);
            m_farX = Vector128.Create(c[4].x, c[5].x, c[6].x, c[7].x);
            m_farY = Vector128.Create(c[4].y, c[5].y, c[6].y, c[7].y);
            m_farZ = Vector128.Create(c[4].z, c[5].z, c[6].z, c[7].z);
        }

        /// <summary>
        /// The world corners at <paramref name="depth"/>: lane by lane the sums of
        /// <see cref="AlongViewLine"/> and <see cref="Matrix4x4.MultiplyPoint3x4"/> in their order, so
        /// each keeps its bits.
        /// </summary>
        public ViewFace Face(in Matrix4x4 m, float depth)
        {
            var span = m_farZ - m_nearZ;
            var t = Vector128.ConditionalSelect(Vector128.GreaterThan(Vector128.Abs(span), Vector128.Create(1e-20f)),
                (Vector128.Create(depth) - m_nearZ) / span, Vector128<float>.Zero);
            var x = m_nearX + (m_farX - m_nearX) * t;
            var y = m_nearY + (m_farY - m_nearY) * t;
            var z = m_nearZ + (m_farZ - m_nearZ) * t;
            return new ViewFace(
                Vector128.Create(m.m00) * x + Vector128.Create(m.m01) * y + Vector128.Create(m.m02) * z + Vector128.Create(m.m03),
                Vector128.Create(m.m10) * x + Vector128.Create(m.m11) * y + Vector128.Create(m.m12) * z + Vector128.Create(m.m13),
                Vector128.Create(m.m20) * x + Vector128.Create(m.m21) * y + Vector128.Create(m.m22) * z + Vector128.Create(m.m23));
        }
    }

    private readonly record struct ProjectionInputs(float FieldOfView, float Aspect, float Near, float Far, float OrthographicSize,
        bool Orthographic, int CustomVersion, bool Custom)
    {
        // Bit for bit, so that -0 for 0 (or one NaN for another) is a change too.
        public bool SameBits(ProjectionInputs other) =>
            Custom == other.Custom && CustomVersion == other.CustomVersion && Orthographic == other.Orthographic
            && Bits(FieldOfView) == Bits(other.FieldOfView) && Bits(Aspect) == Bits(other.Aspect)
            && Bits(Near) == Bits(other.Near) && Bits(Far) == Bits(other.Far)
            && Bits(OrthographicSize) == Bits(other.OrthographicSize);

        private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
    }
}

/// <summary>Four corners of a face of a view slice, one coordinate to a lane, in the order of the viewport corners.</summary>
internal readonly record struct ViewFace(Vector128<float> X, Vector128<float> Y, Vector128<float> Z);
