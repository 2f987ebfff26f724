using Engine;

namespace Game;

/// <summary>
/// What the phone image effects share: their shader found by name, the device and preset checks at
/// start, one material made from the shader (dropped when disabled) and 16-bit colour where the
/// device has it.
/// </summary>
public abstract class MobileImageEffectVek : Behaviour
{
    /// <summary>The effect shader; found by <see cref="ShaderName"/> when not set.</summary>
    public Shader? bloomShader;

    /// <summary>The material of every pass, made from the shader at start.</summary>
    public Material? apply;

    public RenderTextureFormat rtFormat = RenderTextureFormat.Default;

    /// <summary>The name the effect shader is found by.</summary>
    protected abstract string ShaderName { get; }

    protected override void Start()
    {
        if (BloomForbidden())
        {
            Enabled = false;
            return;
        }
        FindShaders();
        if (!CheckSupport())
            return;
        CreateMaterials();
    }

    public virtual void FindShaders()
    {
        if (!bloomShader)
            bloomShader = Shader.Find(ShaderName);
    }

    public virtual void CreateMaterials()
    {
        if (!apply && bloomShader)
            apply = new Material(bloomShader!);
    }

    /// <summary>Whether the device runs image effects into textures with this shader.</summary>
    public virtual bool Supported() =>
        SystemInfo.SupportsImageEffects && SystemInfo.SupportsRenderTextures && bloomShader && bloomShader!.IsSupported;

    /// <summary>Switches the effect off on a device that cannot run it; else picks 16-bit colour when the device has it.</summary>
    public virtual bool CheckSupport()
    {
        if (!Supported())
        {
            Enabled = false;
            return false;
        }
        rtFormat = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565) ? RenderTextureFormat.RGB565 : RenderTextureFormat.Default;
        return true;
    }

    protected override void OnDisable()
    {
        if (!apply)
            return;
        DestroyImmediate(apply);
        apply = null;
    }

    /// <summary>The scene's render settings hold a preset, and it has no bloom.</summary>
    protected static bool BloomForbidden()
    {
        var settings = RenderSettingsMy.s_instance;
        return settings && settings!.GetQualityInfo() is { use_bloom: false };
    }
}
