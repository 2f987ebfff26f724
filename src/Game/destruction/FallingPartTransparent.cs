/*
 * Moves a broken-off part by plain arithmetic instead of a rigid body. OnDestroyPart detaches the
 * part, gives it a velocity and a spin, then fades and deactivates it over later frames, while
 * Update moves it along in the meantime. The alive flag links the two: Update acts only while it
 * is false, and a second OnDestroyPart returns at once. OnSpawn undoes the flight from the parent
 * and local pose held in the inherited fields.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>A part that falls on a scripted ballistic path, spinning, and fades out, without physics.</summary>
public class FallingPartTransparent : FallingPart
{
    public const float Gravity = 9.81f;
    public const float SpinSpeed = 180f;
    public const float FadeStart = 1f;
    public const float FadeTime = 0.5f;

    protected Renderer? m_renderer;
    protected Vector3 m_speed_vector = Vector3.zero;
    protected Vector3 m_torque = Vector3.zero;

    public override void Init(destroyable? _destroyable_root, ExplosionSet? _explosion_set)
    {
        base.Init(_destroyable_root, _explosion_set);
        m_renderer = GetComponent<Renderer>();
    }

    public override void OnSpawn()
    {
        alive = true;
        m_falling = false;
        m_main_body_particle_inst = null;
        m_transform.SetParent(m_parent, false);
        m_transform.LocalPosition = m_local_pos;
        m_transform.LocalRotation = m_local_rot;
        m_weapon_type = eSpecialWeaponType.SW_NONE;
        SpawnChildren();
        // Only a turret shows right after a spawn; other types stay inactive until something
        // activates them, as FallingPartRoots does for the tree at the first damage.
        SceneObject.SetActive(falling_part_type == FallingPartType.FPT_TURRET);
        SetAlpha(m_renderer, 1f);
    }

    protected override void Update()
    {
        if (alive)
            return;
        float dt = Time.DeltaTime;
        m_transform.Position += m_speed_vector * dt;
        m_speed_vector.y -= Gravity * dt;
        m_transform.Rotate(m_torque * dt);
    }

    public override IEnumerator OnDestroyPart(Vector3 _speed_vector)
    {
        if (!alive)
            yield break;
        if (falling_parts is not null)
            foreach (var part in falling_parts)
                if (part)
                    StartRoutine(part!.OnDestroyPart(_speed_vector));
        m_weapon_type = Stats.s_weapon_type;
        alive = false;
        m_falling = true;
        m_transform.SetParent(null);
        // The parent's position still serves as centre after the detach. A part that is not the
        // root, hit at speed (40, 0, 0), starts with (10, 0, 0) plus 10 units/s away from that
        // centre.
        var centre = m_parent ? m_parent!.Position : m_transform.Position;
        m_speed_vector = _speed_vector * (falling_part_type == FallingPartType.FPT_ROOT ? 1f : 0.25f)
            + (m_transform.Position - centre).normalized * 10f;
        m_torque = Rand.onUnitSphere * SpinSpeed;
        if (main_body_smoke_pin && ExplosionSetList.s_instance)
            m_main_body_particle_inst = AttachSmoke(ExplosionSetList.s_instance!.falling_plane_particle, main_body_smoke_pin!.Position, main_body_smoke_pin);
        SetAlpha(m_renderer, 1f);
        yield return Wait.Seconds(FadeStart);
        float left = FadeTime;
        while (left > 0f)
        {
            // The factor 2 is 1 / FadeTime, so the two must change together: 0.5 s left gives
            // alpha 1, 0.25 s gives 0.5.
            SetAlpha(m_renderer, 2f * left);
            yield return null;
            left -= Time.DeltaTime;
        }
        SetAlpha(m_renderer, 0f);
        m_falling = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Sets the alpha of the renderer's own material, keeping its colour.</summary>
    public static void SetAlpha(Renderer? _renderer, float _alpha)
    {
        if (!_renderer || _renderer!.Material is not { } m)
            return;
        var c = m.Color;
        c.a = _alpha;
        m.Color = c;
    }
}
