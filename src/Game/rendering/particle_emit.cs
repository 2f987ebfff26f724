using Engine;

namespace Game;

/// <summary>
/// Turns a particle effect on and off on messages, on enabling and disabling: timed bursts (with a
/// camera shown while they run), continuous emission until stopped, death bursts and smooth fade-outs.
/// </summary>
public class particle_emit : Behaviour
{
    public SceneObject? particle_camera;
    public ParticleEmitter? particle_emitter;
    public ParticleSystem? shuriken_particle;
    public float emit_time = 1f;
    public bool on_enable;
    public bool on_destroy;
    public bool on_destroy_stop;
    public float on_destroy_stop_timer;
    public bool on_disable_stop;

    private bool m_emitted;
    // True while the burst's emission runs, so a burst cut short does not leave the effect emitting.
    private bool m_burst_emitting;
    private Routine? m_smooth_stop;
    private float m_smooth_min_emission;
    private float m_smooth_max_emission;

    protected override void Awake()
    {
        if (!particle_emitter)
            particle_emitter = GetComponent<ParticleEmitter>();
        if (!shuriken_particle)
            shuriken_particle = GetComponent<ParticleSystem>();
    }

    protected override void OnEnable()
    {
        if (on_enable)
            OnStartEmit();
    }

    protected override void OnDisable()
    {
        if (on_disable_stop)
            OnStopEmit();
        // A burst cut short (often by its own end, which switches the emitter's object off) must not
        // keep the camera up and the stop requests locked out.
        if (m_emitted)
        {
            if (m_burst_emitting)
                SetEmission(false);
            m_burst_emitting = false;
            if (particle_camera)
                particle_camera!.SetActive(false);
            m_emitted = false;
        }
        if (m_smooth_stop is { IsFinished: false })
            EndSmoothStop();
        // Routines outlive a component that is only disabled: stopped here, a fade ended above cannot
        // switch off the emission of a start after the re-enable, nor a cut burst switch its object off.
        StopAllRoutines();
        m_smooth_stop = null;
    }

    public virtual void OnDestroyMy() => OnStopEmit();

    public virtual void OnStartEmit()
    {
        // A fade still running would turn the new emission off at its end.
        if (m_smooth_stop is { IsFinished: false })
        {
            StopRoutine(m_smooth_stop);
            RestoreEmission();
        }
        m_smooth_stop = null;
        if (emit_time > 0f)
        {
            StartBurst();
            return;
        }
        if (particle_emitter)
        {
            particle_emitter!.ClearParticles();
            particle_emitter.Emitting = true;
        }
        else if (shuriken_particle)
        {
            shuriken_particle!.Clear();
            shuriken_particle.EmissionEnabled = true;
        }
    }

    public virtual void OnStopEmit()
    {
        if (m_emitted)
            return;
        if (on_destroy)
        {
            StartBurst();
            return;
        }
        if (!on_destroy_stop)
            return;
        // A fade needs a frame loop; a component going inactive stops at once instead.
        if (on_destroy_stop_timer <= 0f || !SceneObject.ActiveInHierarchy)
        {
            SetEmission(false);
            return;
        }
        if (m_smooth_stop is { IsFinished: false })
            return;
        m_smooth_stop = StartRoutine(SmoothStop());
    }

    private void StartBurst()
    {
        // Routines run only on active objects: a death burst asked for while going inactive is not played.
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(OnEmitParticle());
    }

    public IEnumerator<Wait> OnEmitParticle()
    {
        m_emitted = true;
        if (particle_camera)
            particle_camera!.SetActive(true);
        if (particle_emitter)
        {
            var emitter = particle_emitter!;
            emitter.ClearParticles();
            emitter.SceneObject.SetActive(true);
            emitter.Emitting = true;
            m_burst_emitting = true;
            yield return Wait.Seconds(emit_time);
            emitter.Emitting = false;
            m_burst_emitting = false;
            yield return Wait.Seconds(2f);
            emitter.SceneObject.SetActive(false);
        }
        else if (shuriken_particle)
        {
            var system = shuriken_particle!;
            system.Clear();
            system.SceneObject.SetActive(true);
            system.EmissionEnabled = true;
            m_burst_emitting = true;
            yield return Wait.Seconds(emit_time);
            system.EmissionEnabled = false;
            m_burst_emitting = false;
            yield return Wait.Seconds(2f);
            system.SceneObject.SetActive(false);
        }
        if (particle_camera)
            particle_camera!.SetActive(false);
        m_emitted = false;
    }

    public IEnumerator<Wait> SmoothStop()
    {
        if (!particle_emitter)
        {
            if (shuriken_particle)
                shuriken_particle!.EmissionEnabled = false;
            yield break;
        }
        var emitter = particle_emitter!;
        m_smooth_min_emission = emitter.MinEmission;
        m_smooth_max_emission = emitter.MaxEmission;
        float e0 = m_smooth_max_emission;
        float t = on_destroy_stop_timer;
        while (t > 0f)
        {
            float e = Mathf.Lerp(0f, e0, t / on_destroy_stop_timer);
            emitter.MinEmission = e;
            emitter.MaxEmission = e;
            t -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        EndSmoothStop();
    }

    private void EndSmoothStop()
    {
        if (particle_emitter)
            particle_emitter!.Emitting = false;
        RestoreEmission();
    }

    // A shared or pooled emitter started again must emit as its designer set it, not at the faded 0.
    private void RestoreEmission()
    {
        if (!particle_emitter)
            return;
        particle_emitter!.MinEmission = m_smooth_min_emission;
        particle_emitter.MaxEmission = m_smooth_max_emission;
    }

    private void SetEmission(bool _on)
    {
        if (particle_emitter)
            particle_emitter!.Emitting = _on;
        else if (shuriken_particle)
            shuriken_particle!.EmissionEnabled = _on;
    }
}
