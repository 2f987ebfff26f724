using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Owns the dynamic shadow map of the shadow camera (the camera of the parent object): sizes it when
/// the render settings ask, renders it when the ground reflection asks, and after every frame's
/// updates publishes it with its projection as the global shadow (and, with <see cref="use_clouds"/>,
/// cloud) values, so that it wins over the render settings' cloud values for the frame.
/// </summary>
public class DynamicShadowsRenderer : Behaviour
{
    public bool use_clouds = true;
    public Color clouds_shadow_color = new(0.5f, 0.5f, 0.5f, 1f);
    public int shadow_map_size = 1024;
    public FilterMode shadow_map_filter_mode = FilterMode.Bilinear;

    /// <summary>The bias matrix, rebuilt every frame.</summary>
    public Matrix4x4 texMatrix = Matrix4x4.identity;

    private RenderTexture? m_shadow_map_rt;
    private Camera? m_shadow_camera;
    // Whether the held map was made here, as opposed to adopted from the ground reflection.
    private bool m_own_map;

    /// <summary>How long the smooth switch to shadow clouds fades the cloud shadow colour to white.</summary>
    public const float SmoothSwitchSeconds = 2f;

    private static readonly int s_id_shadow_texture = Shader.PropertyToID("_ShadowTextureGlobalVEK");

    /// <summary>The shadow map held now, made here or adopted; none without one.</summary>
    public RenderTexture? ShadowMap => m_shadow_map_rt;

    /// <summary>The camera that renders the map.</summary>
    public Camera? ShadowCamera => m_shadow_camera;

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        m_shadow_camera = parent ? parent!.SceneObject.GetComponent<Camera>() : GetComponent<Camera>();
    }

    /// <summary>A new square map of the asked side (32..2048); a request for the side already held is ignored.</summary>
    public virtual void SetShadowMapSize(int _new_shadow_map_size)
    {
        int size = Math.Clamp(_new_shadow_map_size, 32, 2048);
        if (m_shadow_map_rt && size == shadow_map_size)
            return;
        if (m_shadow_map_rt)
            DestroyImmediate(m_shadow_map_rt);
        m_shadow_map_rt = null;
        shadow_map_size = size;
        CreateShadowMapRenderTexture();
    }

    public virtual void CreateShadowMapRenderTexture()
    {
        var map = new RenderTexture(shadow_map_size, shadow_map_size, 0, RenderTextureFormat.ARGB32)
        {
            Name = "__ShadowMap" + InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            IsPowerOfTwo = true,
            FilterMode = shadow_map_filter_mode,
            UseMipMap = false,
            AntiAliasing = 1,
            DontSave = true,
        };
        m_shadow_map_rt = map;
        m_own_map = true;
        if (m_shadow_camera)
            m_shadow_camera!.TargetTexture = map;
    }

    protected override void OnDisable()
    {
        if (!m_shadow_map_rt)
            return;
        if (m_shadow_camera)
            m_shadow_camera!.TargetTexture = null;
        Shader.SetGlobalTexture(s_id_shadow_texture, null);
        DestroyImmediate(m_shadow_map_rt);
        m_shadow_map_rt = null;
        m_own_map = false;
    }

    /// <summary>The ground reflection's texture becomes the shadow map and the shadow camera's target.</summary>
    public virtual void OnSetRenderTexture(RenderTexture _texture)
    {
        // A map made here would otherwise be left behind, alive and unreferenced.
        if (m_own_map && m_shadow_map_rt && !ReferenceEquals(_texture, m_shadow_map_rt))
            DestroyImmediate(m_shadow_map_rt);
        m_shadow_map_rt = _texture;
        m_own_map = false;
        if (m_shadow_camera)
            m_shadow_camera!.TargetTexture = _texture;
    }

    /// <summary>Renders the shadow camera once now with the replacement shader of the parent's set-up.</summary>
    public virtual void OnRenderMy()
    {
        if (!m_shadow_camera)
            return;
        var replacement = m_shadow_camera!.GetComponent<CameraReplacementShader>();
        if (!replacement)
            return;
        m_shadow_camera.RenderWithShader(replacement!.replacement_shader, "RenderType");
    }

    protected override void LateUpdate()
    {
        if (!m_shadow_camera)
            return;
        if (!m_shadow_map_rt)
            CreateShadowMapRenderTexture();
        texMatrix = ShadowProjection.Bias;
        ShadowProjection.Publish(clouds_shadow_color, m_shadow_map_rt, ShadowProjection.Of(m_shadow_camera!), use_clouds);
    }

    public virtual void OnSetUseCloudsTrue() => use_clouds = true;

    public virtual void OnSetUseCloudsFalse() => use_clouds = false;

    /// <summary>Fades the render settings' cloud shadow colour to white, then takes over the cloud texture.</summary>
    public virtual void OnSetUseCloudsTrueSmooth()
    {
        if (RenderSettingsMy.s_instance)
            StartRoutine(SetUseCloudsSmoothCR(RenderSettingsMy.s_instance!));
    }

    private IEnumerator SetUseCloudsSmoothCR(RenderSettingsMy settings)
    {
        var start = settings.clouds_shadow_color;
        float timer = SmoothSwitchSeconds;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (settings)
                settings.clouds_shadow_color = Color.Lerp(Color.white, start, timer * 0.5f);
            yield return null;
        }
        if (settings)
            settings.clouds_shadow_color = Color.white;
        use_clouds = true;
    }
}
