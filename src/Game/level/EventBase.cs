using Engine;

namespace Game;

/// <summary>
/// Common base of many level events. What makes a component a level event is its public
/// <c>OnRunEvent</c> handler, not this class: some events derive from the engine's behaviour directly.
/// </summary>
public class EventBase : Behaviour
{
}
