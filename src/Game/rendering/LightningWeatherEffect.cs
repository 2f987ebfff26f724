using Engine;

namespace Game;

/// <summary>
/// Weather lightning: at random pauses a thunder sound plays, the scene light flares and the level
/// shaders brighten their specular highlights in a flicker, then everything decays back.
/// </summary>
public class LightningWeatherEffect : Behaviour
{
    public const string c_specular_overbright_global = "_SpecularOverbrightGlobal";

    public float lightning_overbright = 2f;
    public float lightning_blinking = 10f;
    public float lightning_sustain = 1f;
    public float lightning_delay_min = 2f;
    public float lightning_delay_max = 4f;
    public AudioSource?[] lightning_sounds = [];
    public Light? light_obj;

    private float m_cross_fade;
    private int m_sound_ix;
    private bool m_started;
    private Routine? m_routine;

    protected override void Start()
    {
        m_started = true;
        StartLightning();
    }

    // The render settings switch the effect off and on with the quality: the flashes come back with it.
    protected override void OnEnable()
    {
        if (m_started)
            StartLightning();
    }

    private void StartLightning()
    {
        if (m_routine is null || m_routine.IsFinished)
            m_routine = StartRoutine(UpdateLightningCR());
    }

    // A flash cut short must not leave the scene light flared.
    protected override void OnDisable()
    {
        if (light_obj)
            light_obj!.Intensity = 1f;
    }

    public IEnumerator<Wait> UpdateLightningCR()
    {
        while (true)
        {
            Shader.SetGlobalFloat(c_specular_overbright_global, 0f);
            if (light_obj)
                light_obj!.Intensity = 1f;
            yield return Wait.Seconds(Rand.Range(lightning_delay_min, lightning_delay_max));

            var sounds = lightning_sounds;
            if (AudioListener.Volume != 0f && sounds != null && sounds.Length > 0)
            {
                if (m_sound_ix >= sounds.Length)
                    m_sound_ix = 0;
                if (sounds[m_sound_ix])
                    sounds[m_sound_ix]!.Play();
                m_sound_ix++;
                if (m_sound_ix >= sounds.Length)
                    m_sound_ix = 0;
            }
            float sustain = Rand.Range(0.8f, 1.2f) * lightning_sustain;
            m_cross_fade = 0f;
            while (sustain > 0f)
            {
                float dt = Time.DeltaTime;
                m_cross_fade = Mathf.SmoothStep(m_cross_fade, Rand.Range(-2f, 4f) * lightning_overbright, lightning_blinking * dt);
                Apply();
                sustain -= dt;
                yield return Wait.NextFrame;
            }
            m_cross_fade = Mathf.Clamp(m_cross_fade, 0f, lightning_overbright);
            while (m_cross_fade > 0f)
            {
                m_cross_fade -= lightning_blinking * Time.DeltaTime;
                Apply();
                yield return Wait.NextFrame;
            }
        }
    }

    private void Apply()
    {
        float v = Mathf.Clamp(m_cross_fade, 0f, lightning_overbright);
        Shader.SetGlobalFloat(c_specular_overbright_global, v);
        if (light_obj)
            light_obj!.Intensity = 1f + v;
    }
}
