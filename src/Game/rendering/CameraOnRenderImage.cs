using Engine;

namespace Game;

/// <summary>Passes each camera image on unchanged.</summary>
public class CameraOnRenderImage : Behaviour
{
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
}
