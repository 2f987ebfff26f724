using Engine;

namespace Game;

/// <summary>
/// A weapon pod in front of the plane that flies out ahead for an attack: each enabling detaches it,
/// switching from the attached to the detached weapon set, moves it out to a set distance while it
/// follows the plane with a lag that grows with the distance, and near the end of the attack plays the
/// attach animation. Its damage zone takes the weapon's damage per second.
/// </summary>
public class WeaponRType : Behaviour
{
    // Designer values.
    /// <summary>Seconds from detaching to the attach animation plus <see cref="detach_anim_length"/>; 0: no attach.</summary>
    public float attack_time = 8f;
    /// <summary>Distance ahead of the anchor when fully out, and the outward speed per second.</summary>
    public float max_detach_dist = 75f;
    public Transform? linked_transform;
    /// <summary>The object that moves; the own object when none.</summary>
    public Transform? moving_transform;
    public SceneObject? attached_weapons;
    public SceneObject? detached_weapons;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public Transform?[]? chain_childs;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public ExplosionBase? explosion_hit;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public float childs_distance = 10f;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public bool shooting;
    public trigger_damage_black_hole? damage_trigger;
    public Animation? detach_anim;
    /// <summary>Seconds before the end of the attack at which the attach starts.</summary>
    public float detach_anim_length = 1f;
    /// <summary>Smoothing time of the follow movement when fully out.</summary>
    public float smooth = 0.5f;
    public float smooth_max_speed = 100f;

    // Runtime state.
    public Transform? m_transform;
    public bool m_attached = true;
    /// <summary>Distance ahead of the anchor now.</summary>
    public float m_detach_dist = 5f;
    public Vector3 m_speed_smooth;
    /// <summary>The next frame puts the pod onto the anchor.</summary>
    public bool m_first_frame = true;

    /// <summary>Seconds the pod moves out after detaching.</summary>
    public const float c_detach_time = 1.1f;

    /// <summary>Where the attach animation's clip starts.</summary>
    public const float c_attach_anim_time = 8f;

    protected override void OnEnable()
    {
        InitWeapon();
        StartRoutine(DoWeaponCycle());
    }

    public virtual void InitWeapon()
    {
        m_transform = moving_transform ? moving_transform : Transform;
        if (linked_transform)
            m_transform!.SetPositionAndRotation(linked_transform!.Position, linked_transform.Rotation);
        m_detach_dist = 5f;
        m_attached = true;
        m_speed_smooth = Vector3.zero;
        m_first_frame = true;
    }

    /// <summary>One attack: detach, then (unless the attack has no end) attach near its end.</summary>
    public virtual IEnumerator<Wait> DoWeaponCycle()
    {
        StartRoutine(DetachWeaponCR());
        if (attack_time == 0f)
            yield break;
        yield return Wait.NextFrame;
        float wait = attack_time - detach_anim_length;
        if (wait > 0f)
            yield return Wait.Seconds(wait);
        AttachWeaponCR();
    }

    public virtual IEnumerator<Wait> DetachWeaponCR()
    {
        m_attached = false;
        if (detach_anim)
        {
            detach_anim!.Rewind();
            detach_anim.Play();
        }
        if (detached_weapons)
        {
            detached_weapons!.SetActive(true);
            detached_weapons.BroadcastMessage(WeaponChainLinks.OnEnableShooting);
        }
        if (attached_weapons)
        {
            attached_weapons!.BroadcastMessage(WeaponChainLinks.OnDisableShooting);
            attached_weapons.SetActive(false);
        }
        float timer = c_detach_time;
        while (timer > 0f)
        {
            float dt = Time.DeltaTime;
            m_detach_dist = Math.Min(max_detach_dist, m_detach_dist + max_detach_dist * dt);
            timer -= dt;
            yield return Wait.NextFrame;
        }
        if (detach_anim)
            detach_anim!.Stop();
    }

    /// <summary>Plays the attach animation from its attach point; the weapon sets stay as they are until the next enabling.</summary>
    public virtual void AttachWeaponCR()
    {
        m_attached = true;
        if (!detach_anim)
            return;
        detach_anim!.Stop();
        detach_anim.Play();
        foreach (var state in detach_anim)
            state.Time = c_attach_anim_time;
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second)
    {
        if (damage_trigger)
            damage_trigger!.OnSetDamagePerSecond(_damage_per_second);
    }

    /// <summary>Takes effect at the next enabling.</summary>
    public virtual void OnSetAttackTime(float _attack_time) => attack_time = _attack_time;

    protected override void LateUpdate()
    {
        var moving = m_transform;
        if (!moving || !linked_transform)
            return;
        var anchor = linked_transform!;
        if (m_first_frame)
        {
            moving!.Position = anchor.Position;
            m_first_frame = false;
        }
        var target = anchor.Position + anchor.Forward * m_detach_dist;
        // Close in the pod holds to the plane; the further out, the more it trails.
        float smooth_time = smooth * (max_detach_dist <= 0f ? 1f : Mathf.Clamp01(m_detach_dist / max_detach_dist));
        moving!.Position = Vector3.SmoothDamp(moving.Position, target, ref m_speed_smooth, smooth_time, smooth_max_speed, Time.DeltaTime);
    }
}
