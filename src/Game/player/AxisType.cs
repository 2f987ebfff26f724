namespace Game;

/// <summary>Which axis of an input source is read.</summary>
public enum AxisType
{
    AT_HORIZONTAL = 0,
    AT_VERTICAL = 1,
}
