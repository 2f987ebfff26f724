using Engine;

namespace Game;

/// <summary>Empties the own trail whenever the object is enabled, so a reused object draws no streak from where it was.</summary>
public class TrailRendererClearOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        var trail = GetComponent<TrailRenderer>();
        if (trail)
            trail!.Clear();
    }
}
