using Engine;

namespace Game;

/// <summary>Sets the own local Euler angles to a speed times the game time, so the pose follows the clock exactly.</summary>
public class SimpleRotate : Behaviour
{
    /// <summary>Degrees per second about local x, y and z.</summary>
    public Vector3 speed = new(20f, 15f, 5f);

    protected override void Update() => Transform.LocalEulerAngles = speed * Time.GameTime;
}
