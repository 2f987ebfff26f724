using Engine;

namespace Game;

/// <summary>A driven vehicle: its wheels get a fixed motor torque before the first frame.</summary>
public class Vehicle : Behaviour
{
    public WheelCollider?[] wheel_colliders = [];
    public float wheel_torque = 5f;

    protected override void Start()
    {
        foreach (var wheel in wheel_colliders)
        {
            if (wheel)
                wheel!.MotorTorque = wheel_torque;
        }
    }
}
