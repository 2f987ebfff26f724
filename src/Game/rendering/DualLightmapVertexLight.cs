using Engine;

namespace Game;

/// <summary>
/// A point light the lightmaps do not hold, fed to the dual-lightmap shaders: as the global light
/// colour, onto the renderers' shared materials, or per renderer through one property block. A static
/// light writes once at start and disables itself; a dynamic one writes every frame, with an optional
/// flicker and a scrolling cookie. When its object dies the light goes dark and renderers showing a
/// twin material get their normal one back.
/// </summary>
public class DualLightmapVertexLight : Behaviour
{
    public const string LightColorName = "_VekDualLMLightColor";
    public const string LightPosName = "_VekDualLMLightPos";
    public const string CookieTextureName = "_VekDualLMCookieTexture";
    public const string CookieUVName = "_VekDualLMCookieUV";

    public Color color = Color.white;
    public float radius = 10f;
    public bool dynamic = true;
    public bool set_global_color;
    public bool use_shared_materials;
    public bool use_dual_materials;
    public Texture2D? cookie_texture;
    public float cookie_u_shift;
    public float cookie_v_shift;
    public float min_intensity;
    public float max_intensity = 1f;
    public float cross_fade_speed;
    public List<Renderer?> renderers_list = new();

    public List<Material>? m_shared_materials_list;
    private Transform? m_transform;
    public MaterialPropertyBlock? material_property_block;
    public float m_cross_fade;
    public Vector2 m_cookie_uv;

    // The list that stands for one the scene left unset: no renderers. Never written, so never reset.
    private static readonly List<Renderer?> s_no_renderers = [];

    private List<Renderer?> Renderers => renderers_list ?? s_no_renderers;

    /// <summary>The colour the shaders get: doubled, times its alpha, doubled again, alpha 1.</summary>
    public static Color PublishedColor(Color c) => new(4f * c.a * c.r, 4f * c.a * c.g, 4f * c.a * c.b, 1f);

    protected override void Awake() => m_transform = Transform;

    protected override void Start() => PrepareMaterials();

    // With a cookie the pattern carries the fall-off; without one the shaders get 1 / radius².
    private Vector4 LightPos(bool _cookie_aware)
    {
        var p = (m_transform ?? Transform).Position;
        float w = _cookie_aware && cookie_texture ? 1f : 1f / (radius * radius);
        return new Vector4(p.x, p.y, p.z, w);
    }

    public void PrepareMaterials()
    {
        if (cookie_texture)
        {
            foreach (var r in Renderers)
            {
                var m = r ? r!.SharedMaterial : null;
                if (!m)
                    continue;
                m!.SetTexture(CookieTextureName, cookie_texture);
                if (cookie_u_shift == 0f && cookie_v_shift == 0f)
                    m.SetVector(CookieUVName, Vector4.zero);
            }
        }
        if (use_shared_materials)
        {
            m_shared_materials_list = new List<Material>();
            foreach (var r in Renderers)
            {
                var m = r ? r!.SharedMaterial : null;
                if (m && !m_shared_materials_list.Contains(m!))
                    m_shared_materials_list.Add(m!);
            }
        }
        if (dynamic)
            return;
        var published = PublishedColor(color);
        if (set_global_color)
        {
            Shader.SetGlobalColor(LightColorName, published);
        }
        else if (use_shared_materials)
        {
            WriteShared(published);
        }
        else
        {
            var block = FreshBlock(published, LightPos(true));
            var table = use_dual_materials ? DualLightmapMaterials.Table : null;
            if (!use_dual_materials || table)
            {
                foreach (var r in Renderers)
                {
                    // A twin carries its own light colour.
                    if (r && (table is null || table.FindNormalMaterial(r!.SharedMaterial) is null))
                        r!.SetPropertyBlock(block);
                }
            }
        }
        Enabled = false;
    }

    protected override void Update()
    {
        if (cross_fade_speed != 0f)
        {
            m_cross_fade = Mathf.SmoothStep(m_cross_fade, Rand.Range(min_intensity - 1f, max_intensity + 1f), cross_fade_speed * Time.DeltaTime);
            color.a = Mathf.Clamp(m_cross_fade, min_intensity, max_intensity);
        }
        var published = PublishedColor(color);
        if (set_global_color)
        {
            Shader.SetGlobalColor(LightColorName, published);
            return;
        }
        if (use_shared_materials)
        {
            WriteShared(published);
            return;
        }
        if (use_dual_materials)
            return;
        var block = FreshBlock(published, LightPos(false));
        if (cookie_texture && (cookie_u_shift != 0f || cookie_v_shift != 0f))
        {
            float dt = Time.DeltaTime;
            m_cookie_uv = new Vector2(Mathf.Repeat(m_cookie_uv.x + dt * cookie_u_shift, 1f), Mathf.Repeat(m_cookie_uv.y + dt * cookie_v_shift, 1f));
            block.SetVector(CookieUVName, new Vector4(m_cookie_uv.x, m_cookie_uv.y, 0f, 0f));
        }
        foreach (var r in Renderers)
        {
            if (r)
                r!.SetPropertyBlock(block);
        }
    }

    /// <summary>The light dies with its object: it goes dark and twin renderers show their normal material again.</summary>
    public void OnDestroyMy()
    {
        var dark = new Color(0f, 0f, 0f, 0f);
        if (use_shared_materials)
        {
            WriteShared(dark);
        }
        else
        {
            var block = FreshBlock(dark, LightPos(true));
            if (!use_dual_materials)
            {
                foreach (var r in Renderers)
                {
                    if (r)
                        r!.SetPropertyBlock(block);
                }
            }
            else if (DualLightmapMaterials.Table is { } table)
            {
                foreach (var r in Renderers)
                {
                    if (!r)
                        continue;
                    var normal = table.FindNormalMaterial(r!.SharedMaterial);
                    if (normal)
                        r.SharedMaterial = normal;
                    else
                        r.SetPropertyBlock(block);
                }
            }
        }
        Enabled = false;
    }

    private void WriteShared(Color _color)
    {
        if (m_shared_materials_list == null)
            return;
        var pos = LightPos(true);
        foreach (var m in m_shared_materials_list)
        {
            m.SetColor(LightColorName, _color);
            m.SetVector(LightPosName, pos);
        }
    }

    private MaterialPropertyBlock FreshBlock(Color _color, Vector4 _pos)
    {
        var block = material_property_block ??= new MaterialPropertyBlock();
        block.Clear();
        block.SetColor(LightColorName, _color);
        block.SetVector(LightPosName, _pos);
        return block;
    }
}
