using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The lightmap-shadow camera: renders into its own texture when a root object that uses it is about
/// to be drawn, at most once per frame, and hands texture and projection to the materials of the
/// objects that use it.
/// </summary>
public class uv_clouds_test : Behaviour
{
    public int shadow_texture_size = 256;
    public Shader? replacement_shader;

    private RenderTexture? m_shadow_texture;
    private int m_old_shadow_texture_size;
    private bool m_inside;
    private bool m_was_rendered_in_frame;

    /// <summary>Maps clip space to texture space.</summary>
    public static readonly Matrix4x4 s_uv_shift_matrix = ShadowProjection.Bias;

    public const string WrongLayerMessage = "RenderShadow() is rendering wrong layer";

    /// <summary>The texture the camera renders into; none until it first rendered.</summary>
    public RenderTexture? ShadowTexture => m_shadow_texture;

    protected override void Start()
    {
    }

    /// <summary>Renders the camera once into its texture (made or remade for the current size); refused while it renders.</summary>
    public virtual void RenderShadow()
    {
        if (m_was_rendered_in_frame)
            return;
        if (m_inside)
        {
            Log.Info(WrongLayerMessage);
            return;
        }
        var cam = GetComponent<Camera>();
        if (!cam)
            return;
        m_inside = true;
        try
        {
            if (!m_shadow_texture || shadow_texture_size != m_old_shadow_texture_size)
            {
                if (m_shadow_texture)
                    DestroyImmediate(m_shadow_texture);
                m_shadow_texture = new RenderTexture(shadow_texture_size, shadow_texture_size, 16)
                {
                    Name = "__LightmapShadow" + InstanceId.ToString(CultureInfo.InvariantCulture),
                    IsPowerOfTwo = true,
                    DontSave = true,
                };
                m_old_shadow_texture_size = shadow_texture_size;
                cam!.TargetTexture = m_shadow_texture;
            }
            cam!.RenderWithShader(replacement_shader, "");
            m_was_rendered_in_frame = true;
        }
        finally
        {
            m_inside = false;
        }
    }

    /// <summary>Gives the renderer's material the projection and (where it takes one) the texture.</summary>
    public virtual void UpdateInternal(Renderer _renderer)
    {
        if (!m_shadow_texture)
            return;
        var cam = GetComponent<Camera>();
        var material = _renderer.Material;
        if (!cam || material is null)
            return;
        material.SetMatrix("_LightmapProjectionMatrix", s_uv_shift_matrix * cam!.ProjectionMatrix * cam.WorldToCameraMatrix);
        if (material.HasProperty("_ShadowRenderTextureMy"))
            material.SetTexture("_ShadowRenderTextureMy", m_shadow_texture);
    }

    protected override void OnDisable()
    {
        if (!m_shadow_texture)
            return;
        DestroyImmediate(m_shadow_texture);
        m_shadow_texture = null;
        var cam = GetComponent<Camera>();
        if (cam)
            cam!.TargetTexture = null;
    }

    protected override void LateUpdate() => m_was_rendered_in_frame = false;
}
