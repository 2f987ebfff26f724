using Engine;

namespace Game;

/// <summary>Level data for the fog; it has no run handler, so "OnRunEvent" passes it by.</summary>
public class EventFog : Behaviour
{
    public float fog_intensity = 1f;
}
