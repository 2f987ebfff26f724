using Engine;

namespace Game;

/// <summary>
/// Feeds a lightning bolt's noise shader its per-frame constants from the game clock and the
/// material's own noise values, so the bolt's pattern changes in bursts and its width pulses.
/// </summary>
public class LightningSettings : Behaviour
{
    public Color color;
    public float motionRate;
    public float frequency;
    public float scale;
    public bool shouldExecute;

    private Renderer? m_renderer;

    protected override void Start()
    {
        var renderer = GetComponent<Renderer>();
        m_renderer = renderer ? renderer : null;
        if (m_renderer?.SharedMaterial is not { } material)
            return;
        color = material.GetColor("_Color");
        motionRate = material.GetFloat("_NoiseMotionRate");
        frequency = material.GetFloat("_NoiseFrequency");
        scale = material.GetFloat("_NoiseScale");
        shouldExecute = true;
    }

    protected override void Update()
    {
        // The renderer's current material, asked again each frame: a material animation gives the
        // renderer its own copy, and from then on the bolt is drawn with that copy.
        if (!shouldExecute || !m_renderer || m_renderer!.SharedMaterial is not { } material)
            return;
        // Read every frame, so material animation drives the noise.
        motionRate = material.GetFloat("_NoiseMotionRate");
        frequency = material.GetFloat("_NoiseFrequency");
        scale = material.GetFloat("_NoiseScale");
        float g = material.GetFloat("_MotionRateGlobal");
        SetVectors(material, Time.GameTime, g, motionRate, frequency, scale);
    }

    /// <summary>Writes the six shader vectors for game time <paramref name="_t"/>.</summary>
    public static void SetVectors(Material _material, float _t, float _g, float _m, float _f, float _s)
    {
        float t = Mathf.Repeat(_t * 0.05f, 1f) * 25f * _g;
        // The floors make the pattern jump at irregular moments.
        float a = t + (Mathf.Floor(1.123f * t) + Mathf.Floor(3f * t)) * 8.93f;
        float l = Mathf.Lerp(0.5f, 1f, Mathf.Repeat(3f * t, 1f) * Mathf.Repeat(1.123f * t, 1f));
        float ma = _m * a;
        float ma2 = _m * (a + 2f);
        _material.SetVector("MultiplyMy1", new Vector4(0.15f * ma, 0.15f * ma, -0.1051f * ma, 3f * ma));
        _material.SetVector("MultiplyMy2", new Vector4(8.567f * _f, 93.15f * _f, 25.31f * _f, 193.1759f * _f));
        _material.SetVector("MultiplyMy3", new Vector4(5f * _s, 0.5f * _s, 1.5f * _s, 0.25f * _s));
        _material.SetVector("MultiplyMy4", new Vector4(0.256f * ma2, 0.190731f * ma2, 2.705931f * ma2, -0.107335f * ma2));
        _material.SetVector("MultiplyMy5", new Vector4(7.071f * _f, 79.533f * _f, 179.5317f * _f, 23.0917f * _f));
        _material.SetVector("MultiplyMy6", new Vector4(5f * _s * l, 0.5f * _s, 0.25f * _s, l + 1.5f * _s));
    }
}
