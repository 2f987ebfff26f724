using Engine;

namespace Game;

/// <summary>A marker the level editor draws trigger guides for; it does nothing in the running game.</summary>
public class TriggerGizmos : Behaviour
{
}
