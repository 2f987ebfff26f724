namespace Game;

/// <summary>The visual variant of a difficulty: what the level looks like beyond its quality preset.</summary>
[Serializable]
public class VisualVariantInfo
{
    public bool snow;
}
