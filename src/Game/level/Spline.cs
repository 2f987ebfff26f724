using Engine;

namespace Game;

/// <summary>A smooth path through the marker objects placed under it in a level.</summary>
public class Spline : Behaviour
{
}
