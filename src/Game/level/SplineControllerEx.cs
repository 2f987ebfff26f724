using Engine;

namespace Game;

/// <summary>The path controller on enemies, set pieces and the level camera's rig.</summary>
public class SplineControllerEx : Behaviour
{
}
