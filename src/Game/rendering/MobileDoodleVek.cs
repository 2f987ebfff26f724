using Engine;

namespace Game;

/// <summary>The hand-drawn look in one pass; off for the level when the preset forbids bloom (checked at start only) or the device cannot run it.</summary>
public class MobileDoodleVek : MobileImageEffectVek
{
    public const string DefaultShaderName = "Hidden/MobileDoodleVek";

    protected override string ShaderName => DefaultShaderName;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Enabled && apply)
            Graphics.Blit(source, destination, apply, 0);
    }
}
