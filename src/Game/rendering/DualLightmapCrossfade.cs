/*
 * Feeds the dual-lightmap shaders through global properties, so all materials reading them flicker
 * in step. Start hides the child objects and derives the doubled colours once; Update then
 * advances the fade and noise offset from their previous values and republishes them with both
 * textures.
 */
using Engine;

namespace Game;

/// <summary>The scene-wide flicker of the dual lightmaps: a random cross-fade value and a scrolling flame noise.</summary>
public class DualLightmapCrossfade : Behaviour
{
    public const string CrossfadeName = "_LM_Dual_Crossfade";
    public const string FlamesNoiseUVName = "_FlamesNoiseUVGlobal";
    public const string FlameNoiseTexName = "_FlameNoiseTexGlobal";
    public const string CrossfadeTextureName = "_LM_Dual_Crossfade_Texture";
    public const string ColorDoubleName = "_ColorDouble";

    public float min_intensity;
    public float max_intensity = 1f;
    public float cross_fade_speed = 1f;
    public float u_shift = 1f;
    public float v_shift = 1f;
    public Texture2D? noise_texture;
    public Texture? crossfade_texture;
    public List<Material?> materials_list = new();

    public Vector2 m_uv;
    public float m_cross_fade;

    protected override void Start()
    {
        // The children are the editor's preview of the lights; the shaders draw them in play.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetActive(false);
        PrepareMaterials();
    }

    /// <summary>
    /// Runs once from Start, so a main colour changed later needs another call.
    /// </summary>
    public void PrepareMaterials()
    {
        foreach (var m in materials_list)
        {
            if (!m)
                continue;
            var c = m!.GetColor(Material.MainColorName);
            // Alpha is not doubled: (0.5, 0.25, 0, 1) gives (1, 0.5, 0, 1).
            m.SetVector(ColorDoubleName, new Vector4(2f * c.r, 2f * c.g, 2f * c.b, c.a));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The random target overshoots both limits by 1, -1 to 2 by default, so the clamped value
        // published below can dwell at a limit.
        m_cross_fade = Mathf.SmoothStep(m_cross_fade, Rand.Range(min_intensity - 1f, max_intensity + 1f), cross_fade_speed * dt);
        Shader.SetGlobalFloat(CrossfadeName, Mathf.Clamp(m_cross_fade, min_intensity, max_intensity));
        // Wraps into 0 to 1: 0.95 plus 0.1 becomes 0.05.
        m_uv = new Vector2(Mathf.Repeat(m_uv.x + dt * u_shift, 1f), Mathf.Repeat(m_uv.y + dt * v_shift, 1f));
        Shader.SetGlobalVector(FlamesNoiseUVName, new Vector4(m_uv.x, m_uv.y, 0f, 0f));
        Shader.SetGlobalTexture(FlameNoiseTexName, noise_texture);
        Shader.SetGlobalTexture(CrossfadeTextureName, crossfade_texture);
    }
}
