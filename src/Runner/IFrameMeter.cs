using Engine;

namespace Runner;

/// <summary>
/// Told of each frame the runner plays, right before and after the host runs it, so a measurement
/// sees the frames alone and not the runner's waits for cloud answers between them.
/// </summary>
public interface IFrameMeter
{
    void FrameBegins(EngineHost host);

    void FrameEnded(EngineHost host);
}
