using Engine;

namespace Game;

/// <summary>Moves the own object at a constant velocity.</summary>
public class position_shift : Behaviour
{
    /// <summary>Units per second.</summary>
    public Vector3 pos_shift;

    protected override void Update() => Transform.Position += pos_shift * Time.DeltaTime;
}
