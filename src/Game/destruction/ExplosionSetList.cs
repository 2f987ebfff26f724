using System.Collections.Generic;
using Engine;

namespace Game;

/// <summary>
/// The persistent list of explosion sets on the weapons object, with the shared hit effects every
/// damaged target uses: hit voices in turn, one hit spark, short hit lights and the falling-plane voices.
/// </summary>
public class ExplosionSetList : Behaviour
{
    public ExplosionSet? explosion_set_plane;
    public ExplosionSet? explosion_set_tank;
    public ExplosionSet? explosion_set_factory;
    public ExplosionSet? explosion_set_freezer;
    public FallingPlaneSoundInfo[]? falling_plane_sounds;
    public SceneObject? falling_plane_particle;
    public SceneObject? falling_part_particle;
    public AudioSource?[]? hit_sounds;
    public ParticleEmitter? hit_particle;
    public Light?[]? hit_lights;
    public Vector3 light_offset = Vector3.zero;
    public Color hit_light_color = Color.white;

    public const float HitLightTime = 0.05f;

    private readonly ExplosionSet?[] m_explosion_set_list = new ExplosionSet?[(int)eExplosionSetType.EXPLOSION_SET_COUNT];
    private int m_hit_sound_ix;
    private Transform? m_hit_particle_transform;
    private int m_hit_light_ix;

    public static ExplosionSetList? s_instance;
    public static AudioSource? s_hit_audio_source;
    public static AudioSource? s_falling_plane_audio_source;
    public static Vector3 s_last_hit_point = Vector3.zero;
    public static bool s_use_custom_hit_light_color;
    public static Color s_custom_hit_light_color = Color.white;
    public static Plane s_enemy_plane;
    public static Ray s_ray;
    public static float s_isect_dist;
    public static Vector3 s_cam_dir_xz;

    // The list is the one on the persistent weapons object, so it may take the instance as soon as it wakes.
    protected override void Awake() => InitExplosionSetList();

    /// <summary>Builds the set table and remembers the spark; the list becomes the instance.</summary>
    public virtual void InitExplosionSetList()
    {
        s_instance = this;
        m_explosion_set_list[0] = null;
        m_explosion_set_list[1] = explosion_set_plane;
        m_explosion_set_list[2] = explosion_set_tank;
        m_explosion_set_list[3] = explosion_set_factory;
        m_explosion_set_list[4] = explosion_set_freezer;
        m_hit_particle_transform = hit_particle ? hit_particle!.Transform : null;
        if (hit_particle && PlatformUtils.IsStandalone() && hit_particle!.SceneObject.GetComponent<ParticleRenderer>() is { } renderer)
            renderer.MaxParticleSize = 0.035f;
    }

    /// <summary>The set of a kind; none for the none kind, or without the weapons object or its list.</summary>
    public static ExplosionSet? GetExplosionSet(eExplosionSetType _explosion_set_type)
    {
        if (!s_instance)
        {
            var weapons = GlobalPlayerData.GetSafeWeaponsInstance();
            if (!weapons)
                return null;
            var list = weapons!.GetComponent<ExplosionSetList>();
            if (list is null)
                return null;
            s_instance = list;
            list.InitExplosionSetList();
        }
        int ix = (int)_explosion_set_type;
        if (ix < 0 || ix >= s_instance!.m_explosion_set_list.Length)
            return null;
        return s_instance.m_explosion_set_list[ix];
    }

    /// <summary>Plays the next hit voice at a slightly random pitch; a new hit cuts the oldest voice short.</summary>
    public virtual void PlayHitSound()
    {
        if (AudioListener.Volume == 0f || hit_sounds is null || hit_sounds.Length == 0)
            return;
        var voice = hit_sounds[m_hit_sound_ix];
        s_hit_audio_source = voice;
        if (voice)
        {
            voice!.Stop();
            voice.Pitch = Rand.Range(0.97f, 1.03f);
            voice.Play();
        }
        m_hit_sound_ix = (m_hit_sound_ix + 1) % hit_sounds.Length;
    }

    /// <summary>Moves the one shared spark above the target and emits a particle.</summary>
    public virtual void PlayHitParticle(Transform _transform)
    {
        if (!hit_particle)
            return;
        var t = m_hit_particle_transform ?? hit_particle!.Transform;
        t.Position = _transform.Position + new Vector3(Rand.Range(-4, 3), 5f, Rand.Range(-4, 3));
        hit_particle!.Emit(1);
    }

    public virtual void PlayHitLight(Transform _transform)
    {
        if (hit_lights is null || hit_lights.Length == 0)
            return;
        StartRoutine(PlayHitLightCR(_transform));
    }

    /// <summary>Places and lights the next hit light at once (using the stored hit point and colour), off after a moment.</summary>
    public virtual IEnumerator<Wait> PlayHitLightCR(Transform _transform)
    {
        var light = hit_lights![m_hit_light_ix];
        m_hit_light_ix = (m_hit_light_ix + 1) % hit_lights.Length;
        var target = _transform.Position;
        if (s_last_hit_point == Vector3.zero)
            s_last_hit_point = target;
        else
        {
            s_enemy_plane = new Plane(Vector3.down, target.y);
            s_ray = new Ray(camera_movement.s_camera_pos, s_last_hit_point - camera_movement.s_camera_pos);
            if (s_enemy_plane.Raycast(s_ray, out s_isect_dist))
                s_last_hit_point = s_ray.GetPoint(s_isect_dist);
        }
        var cam = camera_movement.s_camera_transform;
        s_cam_dir_xz = cam ? cam!.Forward : Vector3.forward;
        s_cam_dir_xz.y = 0f;
        var pos = s_last_hit_point + s_cam_dir_xz.normalized * light_offset.z + new Vector3(0f, light_offset.y, 0f);
        s_last_hit_point = Vector3.zero;
        if (!light)
            yield break;
        light!.Transform.Position = pos;
        light.Color = s_use_custom_hit_light_color ? s_custom_hit_light_color : hit_light_color;
        light.Enabled = true;
        yield return Wait.Seconds(HitLightTime);
        if (light)
            light.Enabled = false;
    }

    /// <summary>Gives the plane the first free voice at a random pitch; silent when every voice is held.</summary>
    public virtual void PlayFallingPlaneSound(SceneObject _sender)
    {
        if (AudioListener.Volume == 0f || falling_plane_sounds is null)
            return;
        foreach (var info in falling_plane_sounds)
        {
            if (info is null || IsHeld(info))
                continue;
            info.sender = _sender;
            s_falling_plane_audio_source = info.audio_source;
            if (info.audio_source)
            {
                info.audio_source!.Stop();
                info.audio_source.Pitch = Rand.Range(0.8f, 1.3f);
                info.audio_source.Play();
            }
            return;
        }
    }

    // A pooled plane is never destroyed: one that went back to its pool (inactive) no longer holds its voice.
    private static bool IsHeld(FallingPlaneSoundInfo info) => info.sender && info.sender!.ActiveInHierarchy;

    /// <summary>Stops and frees the voice the plane holds.</summary>
    public virtual void StopFallingPlaneSound(SceneObject _sender)
    {
        if (falling_plane_sounds is null)
            return;
        foreach (var info in falling_plane_sounds)
        {
            if (info is not null && info.sender is not null && ReferenceEquals(info.sender, _sender))
            {
                if (info.audio_source)
                    info.audio_source!.Stop();
                info.sender = null;
                return;
            }
        }
    }

    /// <summary>At a scene transition: frees the voices, switches the hit lights off and drops the stored hit point and colour flag; the list survives.</summary>
    public static void ClearStaticData()
    {
        if (!s_instance)
            return;
        var list = s_instance!;
        if (list.falling_plane_sounds is not null)
        {
            foreach (var info in list.falling_plane_sounds)
            {
                if (info is not null)
                    info.sender = null;
            }
        }
        if (list.hit_lights is not null)
        {
            foreach (var light in list.hit_lights)
            {
                if (light)
                    light!.Enabled = false;
            }
        }
        s_last_hit_point = Vector3.zero;
        s_use_custom_hit_light_color = false;
    }

    /// <summary>Back to the start values of a fresh run.</summary>
    public static void ResetRunStatics()
    {
        s_instance = null;
        s_hit_audio_source = null;
        s_falling_plane_audio_source = null;
        s_last_hit_point = Vector3.zero;
        s_use_custom_hit_light_color = false;
        s_custom_hit_light_color = Color.white;
        ExplosionBase.s_cache.Clear();
        ExplosionSet.s_cache.Clear();
        explosion.s_wind_zone_id = 0;
        explosion.s_played_cnt = 0;
        explosion.s_last_played_pos = Vector3.zero;
    }
}
