using Engine;

namespace Game;

/// <summary>A piece of a collapsing building.</summary>
public class FallingBuildingPart : Behaviour
{
}
