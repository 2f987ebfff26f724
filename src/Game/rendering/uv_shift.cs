using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Scrolls the main texture of its renderer's shared material, so every object drawn with that
/// material scrolls along (water, tank tracks, belts). Level data eases the scroll in and out with
/// "OnStartUVShift" and "OnStopUVShift"; a tracked boss drives <see cref="u_shift"/> from its own
/// movement and reads the offset back.
/// </summary>
public class uv_shift : Behaviour
{
    public float u_shift = 0.5f;
    public float v_shift = 0.5f;

    /// <summary>Seconds over which the speeds rise from 0 at start and on "OnStartUVShift"; 0: no blend at start.</summary>
    public float start_blend_time;

    /// <summary>Seconds over which the speeds fall to 0 on "OnStopUVShift".</summary>
    public float stop_blend_time;

    /// <summary>The current offset, each coordinate in [0, 1).</summary>
    [NotCloned] public Vector2 m_uv;

    [NotCloned] public Renderer? m_renderer;

    protected override void Start()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer && m_renderer!.SharedMaterial is { } material)
            m_uv = material.MainTextureOffset;
        if (start_blend_time > 0f)
            StartRoutine(StartUVShiftCR());
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_uv.x = Wrap(m_uv.x + dt * u_shift);
        m_uv.y = Wrap(m_uv.y + dt * v_shift);
        if (m_renderer && m_renderer!.SharedMaterial is { } material)
            material.MainTextureOffset = m_uv;
    }

    public void OnStartUVShift() => StartRoutine(StartUVShiftCR());

    public void OnStopUVShift() => StartRoutine(StopUVShiftCR());

    /// <summary>
    /// Raises the speeds from 0 to the ones current when it begins; so a start after a finished
    /// stop keeps the surface at rest.
    /// </summary>
    public IEnumerator StartUVShiftCR()
    {
        float target_u = u_shift, target_v = v_shift;
        float t = start_blend_time;
        while (t > 0f)
        {
            float k = 1f - Mathf.Clamp01(t / start_blend_time);
            u_shift = target_u * k;
            v_shift = target_v * k;
            t -= Time.DeltaTime;
            yield return null;
        }
        u_shift = target_u;
        v_shift = target_v;
    }

    public IEnumerator StopUVShiftCR()
    {
        float start_u = u_shift, start_v = v_shift;
        float t = stop_blend_time;
        while (t > 0f)
        {
            float k = Mathf.Clamp01(t / stop_blend_time);
            u_shift = start_u * k;
            v_shift = start_v * k;
            t -= Time.DeltaTime;
            yield return null;
        }
        u_shift = 0f;
        v_shift = 0f;
    }

    /// <summary>The current offset.</summary>
    public virtual Vector2 GetUVPos() => m_uv;

    /// <summary>The fractional part: a value in [0, 1), for negative values too.</summary>
    public static float Wrap(float x) => x - MathF.Floor(x);
}
