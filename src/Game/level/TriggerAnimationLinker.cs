using Engine;

namespace Game;

/// <summary>
/// Links a group of child triggers to a camera animation: its children fire through the linker,
/// so the level camera leaves them out of its trigger list.
/// </summary>
public class TriggerAnimationLinker : Behaviour
{
}
