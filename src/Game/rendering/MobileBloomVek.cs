using Engine;

namespace Game;

/// <summary>
/// A bloom in three passes at a quarter of the resolution in both directions: bright parts (pass 1),
/// their blur (pass 2), then the picture with the blur added (pass 0). Off for the level when the
/// preset forbids bloom or the device cannot run it, and off during play once the preset forbids it.
/// </summary>
public class MobileBloomVek : MobileImageEffectVek
{
    public float threshhold = 0.25f;
    public float intensity = 0.75f;

    public const string DefaultShaderName = "Hidden/MobileBloomVek";

    protected override string ShaderName => DefaultShaderName;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (BloomForbidden())
        {
            Enabled = false;
            return;
        }
        if (!Enabled || !apply)
            return;
        int w = source.Width / 4, h = source.Height / 4;
        var a = RenderTexture.GetTemporary(w, h, 0, rtFormat);
        var b = RenderTexture.GetTemporary(w, h, 0, rtFormat);
        apply!.SetVector("_Parameter", new Vector4(1f, 0f, threshhold, intensity));
        Graphics.Blit(source, a, apply, 1);
        Graphics.Blit(a, b, apply, 2);
        apply.SetTexture("_Bloom", b);
        Graphics.Blit(source, destination, apply, 0);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
