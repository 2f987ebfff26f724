using Engine;

namespace Game;

/// <summary>One camera shake: fade-in, sustain and fade-out times, and per-axis amplitude (degrees) and frequency (cycles per second).</summary>
[Serializable]
public class ShakeInfo
{
    public float fade_in_time = 0.2f;
    public float sustain_time = 0.1f;
    public float fade_out_time = 0.5f;
    public Vector3 amplitude = new(1f, 1f, 1f);
    public Vector3 frequency = new(5f, 7f, 4f);
}
