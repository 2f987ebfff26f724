/*
 * Plays an explosion from parts prepared once in Awake: four particle entries, a ring of lights
 * and the wind times. The OnExplosion overloads and OnExplosionSelf end in Play, which starts
 * separate routines for particles with light, for sound and for wind, so a delay in one does not
 * hold up the others. Particles work in one of three modes: cloned per play, moved to the place of
 * the play, or emitted where they stand. Overlapping plays share the light index, the time stamp
 * of the last sound and, in the moved mode, the countdown m_deactivate_time. Disabling the
 * component or calling StopAllRoutinesMy must also finish that countdown.
 */
using System.Collections.Generic;
using Engine;

namespace Game;

/// <summary>
/// An explosion effect: up to four delayed particle entries, a pooled flashing light, two sounds and
/// an optional wind gust. A play only starts routines on the shared instance, so one instance plays
/// many overlapping explosions at different places.
/// </summary>
public class explosion : ExplosionBase
{
    /// <summary>One particle entry of the effect.</summary>
    public sealed class ParticleExplosionInfo
    {
        public SceneObject? particle_go;
        public ParticleEmitter? particle_emitter;
        public ParticleSystem? particle_system;
        public Transform? particle_transform;
        public float particle_delay;
        public float particle_offset_y;

        /// <summary>The longest particle life: the emitter's maximum energy, else the system's start lifetime, else 0.</summary>
        public float GetEnergy()
        {
            if (particle_emitter)
                return particle_emitter!.MaxEnergy;
            if (particle_system)
                return particle_system!.StartLifetime;
            return 0f;
        }
    }

    public SceneObject? particle_1;
    public SceneObject? particle_2;
    public SceneObject? particle_3;
    public SceneObject? particle_4;
    public float particle_delay_1;
    public float particle_delay_2;
    public float particle_delay_3;
    public float particle_delay_4;
    public float particle_offset_y_1;
    public float particle_offset_y_2;
    public float particle_offset_y_3;
    public float particle_offset_y_4;
    /// <summary>
    /// Takes precedence over particle_set_pos: each play clones the particle objects and leaves
    /// these as switched-off templates.
    /// </summary>
    public bool particle_instanced = true;
    /// <summary>
    /// Without cloning, moves the shared particle objects to each play and switches them off when
    /// the countdown ends. If both flags are false, they emit wherever they stand.
    /// </summary>
    public bool particle_set_pos;
    /// <summary>
    /// Read only by the overload with a rotation, which then moves and turns the whole effect
    /// object.
    /// </summary>
    public bool particle_set_rot;
    public AudioSource? sound_1;
    public AudioSource? sound_2;
    public float sound_delay_1;
    public float sound_delay_2;
    public float randomize_pitch_1;
    public float randomize_pitch_2;
    /// <summary>
    /// Least time between two plays that may sound; 0 turns the limit off.
    /// </summary>
    public float delay_between_sounds;
    public SceneObject?[]? disable_particles;
    public float wind_zone_radius;
    public float wind_zone_intensity;
    public float wind_zone_attack_time = 1f;
    public float wind_zone_decay_time = 2f;
    /// <summary>
    /// When set, the zone gets a constant intensity and the attack time; otherwise the routine here
    /// raises and lowers the intensity itself.
    /// </summary>
    public bool wind_zone_use_explosion_curve;
    public Light? explosion_light;
    public float explosion_light_offset_y;
    public int explosion_light_pool_cnt = 10;
    public bool freeze_light;

    public const string MissingWindZonesText = "Missing WindZonesManager !!!";

    /// <summary>
    /// Fixed at four. An unset slot keeps an empty particle_go, and a play skips it along with its
    /// delay.
    /// </summary>
    private readonly ParticleExplosionInfo[] m_particle_info_list = [new(), new(), new(), new()];
    private float m_max_energy;
    /// <summary>
    /// Seconds until the moved particles go off. Any value other than 0 means that a countdown is
    /// running, so it must return to 0 whenever that routine ends or is stopped.
    /// </summary>
    private float m_deactivate_time;
    private Light?[]? m_explosion_light_instances;
    /// <summary>
    /// Index of the light for the next play; it wraps around at the end of the pool.
    /// </summary>
    private int m_explosion_light_ix;
    private Light? m_explosion_light_current;
    private float m_last_sound_play_time;

    /// <summary>
    /// Shared by all instances, so overlapping gusts get different ids and each removes its own
    /// zone.
    /// </summary>
    public static int s_wind_zone_id;

    /// <summary>Plays started in this run, for the run's summary; scene transitions keep it.</summary>
    public static int s_played_cnt;

    /// <summary>Where the last play went off, for the runner's picture of the road.</summary>
    public static Vector3 s_last_played_pos;

    /// <summary>Longest particle life plus one second: how long moved-mode particles stay on after the last play.</summary>
    public float MaxEnergy => m_max_energy;

    /// <summary>The light played last; none before the first play.</summary>
    public Light? CurrentLight => m_explosion_light_current;

    /// <summary>The light pool: the designer's light first, then its clones.</summary>
    public IReadOnlyList<Light?> LightPool => m_explosion_light_instances ?? [];

    protected override void Awake()
    {
        SetEntry(0, particle_1, particle_delay_1, particle_offset_y_1);
        SetEntry(1, particle_2, particle_delay_2, particle_offset_y_2);
        SetEntry(2, particle_3, particle_delay_3, particle_offset_y_3);
        SetEntry(3, particle_4, particle_delay_4, particle_offset_y_4);
        // Switched off until played: the cloning mode turns on each clone, the moving mode the
        // object itself.
        if (particle_instanced || particle_set_pos)
        {
            foreach (var info in m_particle_info_list)
            {
                if (info.particle_go)
                    info.particle_go!.SetActive(false);
            }
        }
        if (disable_particles is not null)
        {
            foreach (var go in disable_particles)
            {
                if (go)
                    go!.SetActive(false);
            }
        }
        if (particle_set_pos)
        {
            float max = 0f;
            foreach (var info in m_particle_info_list)
                max = Mathf.Max(max, info.GetEnergy());
            // The extra second lets the last particles die out before the switch-off: lives of 0.5
            // s and 2 s give 3 s.
            m_max_energy = max + 1f;
        }
        if (explosion_light)
        {
            var light = explosion_light!;
            var rot = light.Transform.Rotation;
            light.Enabled = false;
            // At least one, since the designer's own light fills slot 0 even with a pool count of
            // 0 or less.
            int cnt = Mathf.Max(1, explosion_light_pool_cnt);
            // A light on the effect's own object would clone the effect itself, without end.
            if (ReferenceEquals(light.SceneObject, SceneObject))
                cnt = 1;
            m_explosion_light_instances = new Light?[cnt];
            m_explosion_light_instances[0] = light;
            for (int i = 1; i < cnt; i++)
            {
                var clone = Instantiate(light, Vector3.zero, rot);
                // Clones wait switched off until PlayLight reaches them.
                clone.Enabled = false;
                clone.Transform.SetParent(Transform, true);
                m_explosion_light_instances[i] = clone;
            }
        }
        // Both times are divisors in ExplosionWindZone, so they are kept at 0.1 s or more.
        wind_zone_attack_time = Mathf.Max(0.1f, wind_zone_attack_time);
        wind_zone_decay_time = Mathf.Max(0.1f, wind_zone_decay_time);
    }

    /// <summary>
    /// Looks up the components once, so a play in the moving or in-place mode needs no search.
    /// Without an object just the delay and the offset are stored.
    /// </summary>
    private void SetEntry(int k, SceneObject? go, float delay, float offset_y)
    {
        var info = m_particle_info_list[k];
        info.particle_delay = delay;
        info.particle_offset_y = offset_y;
        if (!go)
            return;
        info.particle_go = go;
        info.particle_emitter = go!.GetComponent<ParticleEmitter>();
        info.particle_system = go.GetComponent<ParticleSystem>();
        info.particle_transform = go.Transform;
    }

    public override void OnExplosion(Vector3 pos) => Play(pos, null);

    /// <summary>
    /// Without particle_set_rot the rotation is dropped. With it the effect's own transform moves
    /// first, because OnExplosionSelf reads the position from there.
    /// </summary>
    public override void OnExplosion(Vector3 pos, Quaternion rot)
    {
        if (particle_set_rot)
        {
            Transform.SetPositionAndRotation(pos, rot);
            OnExplosionSelf();
            return;
        }
        OnExplosion(pos);
    }

    /// <summary>
    /// Only cloned particles are attached to the given transform; light and wind stay at the
    /// position it had when the play began.
    /// </summary>
    public override void OnExplosion(Transform _attach_to) => Play(_attach_to.Position, _attach_to);

    public override void OnExplosionSelf() => Play(Transform.Position, null);

    public override bool IsInstanced() => particle_instanced;

    /// <summary>
    /// The position is handed to the routines as a value, so later plays elsewhere do not disturb
    /// this one's delayed parts.
    /// </summary>
    private void Play(Vector3 pos, Transform? attach_to)
    {
        s_played_cnt++;
        s_last_played_pos = pos;
        StartRoutine(ExplosionParticle(pos, attach_to));
        StartRoutine(ExplosionSound());
        if (wind_zone_radius != 0f && wind_zone_intensity != 0f)
            StartRoutine(ExplosionWindZone(pos));
    }

    private IEnumerator<Wait> ExplosionParticle(Vector3 pos, Transform? attach_to)
    {
        for (int k = 0; k < 4; k++)
        {
            var info = m_particle_info_list[k];
            if (info.particle_go)
            {
                // Delays add up, because each entry waits after the one before it: 0 s, 0.5 s and
                // 0.5 s start the third entry at 1 s.
                if (info.particle_delay != 0f)
                    yield return Wait.Seconds(info.particle_delay);
                PlayEntry(k, info, pos, attach_to);
            }
            // The light comes with the first entry, thus after its delay; if that slot is empty,
            // it comes at once.
            if (k == 0 && m_explosion_light_instances is not null)
                PlayLight(pos);
        }
        // One countdown serves overlapping plays: a later play refills it instead of starting a
        // second routine, so the particles stay on until the last play has had its full time.
        if (particle_set_pos && !particle_instanced)
        {
            if (m_deactivate_time != 0f)
                m_deactivate_time = m_max_energy;
            else
                StartRoutine(SelfDeactivateCR());
        }
    }

    /// <summary>
    /// Plays one entry by the mode in force. The index matters only when particles are neither
    /// cloned nor moved.
    /// </summary>
    private void PlayEntry(int k, ParticleExplosionInfo info, Vector3 pos, Transform? attach_to)
    {
        var at = pos + new Vector3(0f, info.particle_offset_y, 0f);
        if (particle_instanced)
        {
            var clone = Instantiate(info.particle_go!, at, Quaternion.identity);
            // The template was switched off in Awake, so the clone is turned on here.
            clone.SetActive(true);
            var emitter = clone.GetComponent<ParticleEmitter>();
            if (emitter is not null)
                emitter.Emitting = true;
            else if (clone.GetComponent<ParticleSystem>() is { } system)
                system.EmissionEnabled = true;
            if (attach_to)
                clone.Transform.SetParent(attach_to, true);
            return;
        }
        if (particle_set_pos)
        {
            // A running countdown means an earlier play has gone through its entries and left them
            // on, so refilling the time is enough. Otherwise the object is still to be switched
            // on.
            if (m_deactivate_time != 0f)
                m_deactivate_time = m_max_energy;
            else
                info.particle_go!.SetActive(true);
            info.particle_transform!.Position = at;
            EmitBurst(info);
            return;
        }
        // In place, the first entry gives a single burst, while the others have their steady
        // emission turned on.
        if (k == 0)
            EmitBurst(info);
        else if (info.particle_emitter)
            info.particle_emitter!.Emitting = true;
        else if (info.particle_system)
            info.particle_system!.EmissionEnabled = true;
    }

    /// <summary>
    /// An emitter wins over a particle system. The system emits its rate as a whole number, but at
    /// least one: 12.7 gives 12, and 0.4 gives 1.
    /// </summary>
    private static void EmitBurst(ParticleExplosionInfo info)
    {
        if (info.particle_emitter)
            info.particle_emitter!.Emit();
        else if (info.particle_system)
            info.particle_system!.Emit((int)Mathf.Max(1f, info.particle_system.EmissionRate));
    }

    private void PlayLight(Vector3 pos)
    {
        var light = m_explosion_light_instances![m_explosion_light_ix];
        m_explosion_light_current = light;
        if (!light)
            return;
        var lt = light!.Transform;
        var cam = camera_movement.s_camera_transform;
        if (freeze_light && cam)
        {
            lt.Rotation = cam!.Rotation;
            // The light faces as the camera does and is shifted against the view direction, so an
            // offset of 2 puts it 2 units nearer to the viewer instead of higher up.
            lt.Position = pos - cam.Forward * explosion_light_offset_y;
        }
        else
            lt.Position = pos + new Vector3(0f, explosion_light_offset_y, 0f);
        light.Enabled = true;
        var anim = light.SceneObject.GetComponent<Animation>();
        if (anim is not null)
            anim.Play();
        // Steps round the pool so that overlapping plays use different lights: with three lights
        // the order is 0, 1, 2, 0.
        m_explosion_light_ix = (m_explosion_light_ix + 1) % m_explosion_light_instances.Length;
        StartRoutine(DeactivateLightCR(light, anim));
    }

    private static IEnumerator<Wait> DeactivateLightCR(Light light, Animation? anim)
    {
        float length = anim is not null && anim.Clip is not null ? anim.Clip.Length : 0f;
        // The light outlasts its clip by 0.1 s; without an animation or clip it shines for just
        // that 0.1 s.
        yield return Wait.Seconds(length + 0.1f);
        // The light may have been destroyed during the wait.
        if (light)
            light.Enabled = false;
    }

    private IEnumerator<Wait> SelfDeactivateCR()
    {
        m_deactivate_time = m_max_energy;
        // Plays may refill the time while this loop waits, so the total can exceed m_max_energy.
        while (m_deactivate_time > 0.001f)
        {
            yield return Wait.NextFrame;
            m_deactivate_time -= Time.DeltaTime;
        }
        EndCountdown();
    }

    // The countdown is over (run out, or its routine stopped): the moved particles go off and the next play starts a new one.
    private void EndCountdown()
    {
        m_deactivate_time = 0f;
        foreach (var info in m_particle_info_list)
        {
            if (info.particle_go)
                info.particle_go!.SetActive(false);
        }
    }

    private IEnumerator<Wait> ExplosionSound()
    {
        // Drops the sounds of plays that follow too closely; their particles and light still run.
        // With a limit of 0.3 s and a sound at 10 s, a play at 10.2 s is silent and leaves the
        // stamp alone, so one at 10.35 s is heard.
        if (delay_between_sounds != 0f)
        {
            float now = Time.TimeSinceSceneLoad;
            if (now - m_last_sound_play_time < delay_between_sounds)
                yield break;
            // Stamped before the sound delays, so the gap is measured between plays and not
            // between audible starts.
            m_last_sound_play_time = now;
        }
        if (sound_1 && sound_1!.SceneObject.ActiveInHierarchy)
        {
            if (sound_delay_1 != 0f)
                yield return Wait.Seconds(sound_delay_1);
            PlaySound(sound_1, randomize_pitch_1);
        }
        // Runs after the first sound's wait, so delays of 0.2 s and 0.3 s start the second sound
        // at 0.5 s. If the first sound is missing or inactive, its delay is skipped.
        if (sound_2 && sound_2!.SceneObject.ActiveInHierarchy)
        {
            if (sound_delay_2 != 0f)
                yield return Wait.Seconds(sound_delay_2);
            PlaySound(sound_2, randomize_pitch_2);
        }
    }

    private static void PlaySound(AudioSource? source, float randomize_pitch)
    {
        if (!source || AudioListener.Volume == 0f)
            return;
        // Spreads the pitch around 1, whatever the source had: 0.1 gives 0.9 to 1.1. With 0 the
        // source keeps its pitch.
        if (randomize_pitch != 0f)
            source!.Pitch = Rand.Range(1f - randomize_pitch, 1f + randomize_pitch);
        SoundManagerVek.Play(source!);
    }

    private IEnumerator<Wait> ExplosionWindZone(Vector3 pos)
    {
        var manager = WindZonesManager.s_instance;
        if (!manager)
        {
            Log.Warning(MissingWindZonesText);
            yield break;
        }
        int id = s_wind_zone_id++;
        // The attack time is passed on only in curve mode; otherwise the zone gets 0 and the loops
        // below set its intensity.
        var zone = manager!.AddWindZone(id, pos, wind_zone_radius, wind_zone_use_explosion_curve ? wind_zone_attack_time : 0f);
        if (zone is null)
            yield break;
        if (wind_zone_use_explosion_curve)
        {
            zone.m_windzone_intensity = wind_zone_intensity;
            // The zone is held for the attack time plus two seconds, so an attack of 1 s removes
            // it after 3 s.
            yield return Wait.Seconds(wind_zone_attack_time + 2f);
            manager.RemoveWindZone(id);
            yield break;
        }
        float timer = wind_zone_attack_time;
        while (timer > 0f)
        {
            // The ratio falls from 1 to 0 and the ends are given in reverse, so the intensity
            // rises smoothly from 0 to full, with half reached at half time.
            zone.m_windzone_intensity = Mathf.SmoothStep(wind_zone_intensity, 0f, timer / wind_zone_attack_time);
            timer -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        timer = wind_zone_decay_time;
        while (timer > 0f)
        {
            // Here the ends are the other way round, so the same falling ratio takes the intensity
            // from full back to 0.
            zone.m_windzone_intensity = Mathf.SmoothStep(0f, wind_zone_intensity, timer / wind_zone_decay_time);
            timer -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        // The manager may have been destroyed while the gust was running.
        if (manager)
            manager.RemoveWindZone(id);
    }

    public override void DeactivateLightsAll()
    {
        if (!explosion_light || m_explosion_light_instances is null)
            return;
        foreach (var light in m_explosion_light_instances)
        {
            if (light)
                light!.Enabled = false;
        }
        m_explosion_light_current = null;
        // With the lights off, the next play starts again at the designer's light.
        m_explosion_light_ix = 0;
    }

    protected override void OnDisable()
    {
        DeactivateLightsAll();
        // Clears the sound limit's stamp, so a time from before the disabling does not count
        // against later plays.
        m_last_sound_play_time = 0f;
        // The engine stops the countdown with the other routines.
        if (m_deactivate_time != 0f)
            EndCountdown();
    }

    public override void StopAllRoutinesMy()
    {
        StopAllRoutines();
        // The stopped routine can no longer finish its countdown. Left above 0, the time would
        // make later plays refill it without switching the particles on or starting a new routine.
        if (m_deactivate_time != 0f)
            EndCountdown();
    }
}
