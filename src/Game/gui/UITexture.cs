using Engine;

namespace Game;

/// <summary>A picture widget of the UI toolkit.</summary>
public class UITexture : Behaviour
{
    /// <summary>The picture shown; none shows nothing.</summary>
    public Texture? mainTexture;
}
