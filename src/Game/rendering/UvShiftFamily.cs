using Engine;
using Engine.UI;

namespace Game;

// The simpler members of the texture-scroll family: each moves one offset of a material (or a
// widget's uv rectangle) every frame, and they differ only in what they write and by which clock.

/// <summary>Scrolls a named texture of a material (the renderer's shared one unless the scene gives one).</summary>
public class uv_shift_custom : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;
    public string texture_name = "_MainTex";
    public Material? shared_material;

    [NotCloned] public Vector2 m_uv;

    protected override void Start()
    {
        if (shared_material is null && GetComponent<Renderer>() is { } r)
            shared_material = r.SharedMaterial;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_uv.x = uv_shift.Wrap(m_uv.x + dt * u_shift);
        m_uv.y = uv_shift.Wrap(m_uv.y + dt * v_shift);
        shared_material?.SetTextureOffset(texture_name, m_uv);
    }

    public Vector2 GetUVPos() => m_uv;
}

/// <summary>Moves the lightmap of the shared material with the game time since start.</summary>
public class uv_shift_lightmap : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;

    protected override void Update()
    {
        float t = Time.GameTime;
        if (GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m)
            m.SetTextureOffset("_LightMap", new Vector2(uv_shift.Wrap(t * u_shift), uv_shift.Wrap(t * v_shift)));
    }
}

/// <summary>Scrolls the lightmap of the shared material.</summary>
public class uv_shift_lightmap_random : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;

    [NotCloned] public Vector2 m_uv_pos;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_uv_pos.x = uv_shift.Wrap(m_uv_pos.x + dt * u_shift);
        m_uv_pos.y = uv_shift.Wrap(m_uv_pos.y + dt * v_shift);
        if (GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m)
            m.SetTextureOffset("_LightMap", m_uv_pos);
    }
}

/// <summary>
/// Slides a reflection across with the level camera (a hundred units a texture width) and along
/// with the game time.
/// </summary>
public class uv_shift_reflective : Behaviour
{
    /// <summary>Kept for the scenes that set it: the camera's position gives the u offset.</summary>
    public float u_shift = 0.5f;

    public float v_shift = 0.5f;

    protected override void Update()
    {
        var cam = camera_movement.s_camera_transform;
        float u = cam ? uv_shift.Wrap(cam!.Position.x / 100f) : 0f;
        float v = uv_shift.Wrap(Time.GameTime * v_shift);
        if (GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m)
            m.SetTextureOffset("_Reflect", new Vector2(u, v));
    }
}

/// <summary>Scrolls the uv rectangle of the widget on its object, keeping its size; menus may scroll it while paused.</summary>
public class uv_shift_ui_texture : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;
    public bool ignore_time_scale;

    [NotCloned] public Vector2 m_uv;
    [NotCloned] public UITexture? m_ui_texture;

    protected override void Start() => m_ui_texture = GetComponent<UITexture>();

    protected override void Update()
    {
        float dt = ignore_time_scale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        m_uv.x = uv_shift.Wrap(m_uv.x + dt * u_shift);
        m_uv.y = uv_shift.Wrap(m_uv.y + dt * v_shift);
        if (!m_ui_texture)
            return;
        var rect = m_ui_texture!.uvRect;
        rect.x = m_uv.x;
        rect.y = m_uv.y;
        m_ui_texture.uvRect = rect;
    }

    public Vector2 GetUVPos() => m_uv;
}

/// <summary>Scrolls two offsets at once, handed to the shared material as one vector.</summary>
public class uv_shift_vector : Behaviour
{
    public float u1_shift = 0.5f;
    public float v1_shift = 0.5f;
    public float u2_shift = 0.5f;
    public float v2_shift = 0.5f;
    public string vector_name = "_VectorName";

    [NotCloned] public Vector4 m_uv;

    protected override void Update()
    {
        m_uv = uv_shift_water.Step(m_uv, u1_shift, v1_shift, u2_shift, v2_shift);
        if (GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m)
            m.SetVector(vector_name, m_uv);
    }
}

/// <summary>Moves the two normal maps of water, handed to the shared material as its bump direction.</summary>
public class uv_shift_water : Behaviour
{
    public float u1_shift = 0.5f;
    public float v1_shift = 0.5f;
    public float u2_shift = 0.5f;
    public float v2_shift = 0.5f;

    [NotCloned] public Vector4 m_uv;

    protected override void Update()
    {
        m_uv = Step(m_uv, u1_shift, v1_shift, u2_shift, v2_shift);
        if (GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m)
            m.SetVector("_BumpDirection", m_uv);
    }

    internal static Vector4 Step(Vector4 uv, float u1, float v1, float u2, float v2)
    {
        float dt = Time.DeltaTime;
        return new Vector4(
            uv_shift.Wrap(uv.x + dt * u1),
            uv_shift.Wrap(uv.y + dt * v1),
            uv_shift.Wrap(uv.z + dt * u2),
            uv_shift.Wrap(uv.w + dt * v2));
    }
}
