using Engine;

namespace Game;

/// <summary>
/// A slow random drift on each axis, from phases chosen at start. Each frame's step scales with
/// the square of the frame time, so the drift is smaller at higher frame rates.
/// </summary>
public class RandomPosition : Behaviour
{
    public float x = 1f;
    public float y = 2f;
    public float z = 3f;
    public float rangeX;
    public float rangeY;
    public float rangeZ;

    /// <summary>Kept for the scenes that set it.</summary>
    public int fps = 30;

    protected override void Start()
    {
        rangeX = Rand.Range(0f, x);
        rangeY = Rand.Range(0f, y);
        rangeZ = Rand.Range(0f, z);
    }

    protected override void Update()
    {
        float t = Time.GameTime, dt = Time.DeltaTime;
        var step = new Vector3(dt * MathF.Sin(t + rangeX) * x, dt * MathF.Sin(t + rangeY) * y, dt * MathF.Sin(t + rangeZ) * z) * dt;
        Transform.Position += step;
    }
}

/// <summary>A marker the level data places; it has no behaviour.</summary>
public class WorldClipper : Behaviour
{
}
