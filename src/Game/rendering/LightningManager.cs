using Engine;

namespace Game;

/// <summary>A marker some stormy scenes carry; it has no settings and does nothing.</summary>
public class LightningManager : Behaviour
{
}
