using Engine;

namespace Game;

/// <summary>
/// One smooth noise channel: a sample point that drifts along the diagonal of the Perlin noise plane
/// at its own speed, so successive samples wander smoothly.
/// </summary>
public class Noise
{
    /// <summary>The current sample point in the noise plane.</summary>
    public Vector2 seed;

    /// <summary>How fast the sample point moves along (1, 1), per second.</summary>
    public float speed;

    /// <summary>Starts at a random point of the unit square (x drawn first) from the game's seeded source.</summary>
    public Noise(float speed)
    {
        float x = Rand.value;
        float y = Rand.value;
        seed = new Vector2(x, y);
        this.speed = speed;
    }

    /// <summary>Advances the channel by this frame's time step and samples it: about -1 .. 1.</summary>
    public float Step()
    {
        float d = speed * Time.DeltaTime;
        seed.x += d;
        seed.y += d;
        return 2f * Mathf.PerlinNoise(seed.x, seed.y) - 1f;
    }
}
