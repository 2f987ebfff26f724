namespace Engine;

/// <summary>
/// Where the input module takes its snapshot from, once per frame before anything else runs:
/// the source brings the raw state up to the given frame (the state keeps what it held last frame).
/// </summary>
public interface IInputSource
{
    void Update(RawInput state, long frame);
}
