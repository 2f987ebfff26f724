using Engine;

namespace Game;

/// <summary>
/// The shadow camera's blur: one four-tap copy of each image. The material is made from the shader
/// source below when first needed and shared by every instance; disabling one drops it.
/// </summary>
public class VekBlurShadows : Behaviour
{
    /// <summary>
    /// Keeps the first tap's colour and sums the four taps' alpha at a quarter each, so the shadow's
    /// edge softens while its tint stays.
    /// </summary>
    public static readonly string blurMatString =
        "Shader \"BlurConeTap\" {\n" +
        "  Properties { _MainTex (\"\", any) = \"\" {} }\n" +
        "  SubShader {\n" +
        "    Pass {\n" +
        "      ZTest Always Cull Off ZWrite Off Fog { Mode Off }\n" +
        "      SetTexture [_MainTex] { constantColor (0,0,0,0.25) combine texture * constant alpha }\n" +
        "      SetTexture [_MainTex] { constantColor (0,0,0,0.25) combine texture * constant + previous }\n" +
        "      SetTexture [_MainTex] { constantColor (0,0,0,0.25) combine texture * constant + previous }\n" +
        "      SetTexture [_MainTex] { constantColor (0,0,0,0.25) combine texture * constant + previous }\n" +
        "    }\n" +
        "  }\n" +
        "  Fallback off\n" +
        "}";

    private static Material? m_Material;

    // Tap offsets in source texels.
    private static readonly Vector2[] s_taps =
    [
        new(0f, 0f), new(-0.75f, 0.75f), new(0.75f, 0.75f), new(0.75f, -0.75f),
    ];

    /// <summary>The shared blur material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (!m_Material)
                m_Material = new Material(blurMatString);
            return m_Material!;
        }
    }

    protected override void OnDisable()
    {
        if (!m_Material)
            return;
        DestroyImmediate(m_Material!.Shader);
        DestroyImmediate(m_Material);
        m_Material = null;
    }

    protected override void Start()
    {
        if (!SystemInfo.SupportsImageEffects || !material.Shader.IsSupported)
            Enabled = false;
    }

    /// <summary>One multi-tap copy of <paramref name="source"/> into <paramref name="dest"/>.</summary>
    public virtual void DownSample4x(RenderTexture source, RenderTexture? dest) => Graphics.BlitMultiTap(source, dest, material, s_taps);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => DownSample4x(source, destination);

    public static void ClearStaticData() => m_Material = null;
}
