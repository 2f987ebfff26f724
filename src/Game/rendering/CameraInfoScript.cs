using Engine;

namespace Game;

/// <summary>Camera facts a scene carries; nothing reads or writes them a frame.</summary>
public class CameraInfoScript : Behaviour
{
    public DepthTextureMode currentDepthMode;
    public RenderingPath currentRenderPath;
    public int currentPostFxCount;
}
