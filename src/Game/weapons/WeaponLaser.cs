/*
 * Each LateUpdate casts rays from the beam's object, turns a hit into a length, draws the line to
 * it, damages the object hit and rescales the texture. Start and OnEnable both work out the
 * maximum length and reset the smoothing, so a beam switched on again begins at full length. With
 * smoothing on, the drawn length carries over from frame to frame. The projected modes pass their
 * ray and hit through static scratch objects, so these hold good only within one beam's step.
 */
using Engine;

namespace Game;

/// <summary>
/// A straight beam along its object's forward axis, as long as its maximum or up to the nearest thing
/// its parallel rays hit, dealing its damage per second to that one object. A projection mode finds
/// the hit on the flight plane as the camera sees it, so the beam hurts what it seems to touch.
/// </summary>
public class WeaponLaser : Behaviour
{
    public float laser_length = 150f;
    public Transform? laser_end_transform;
    public ExplosionBase? explosion_hit;
    public float damage = 1f;
    public ScaleMaterialUVType scale_material_uv = ScaleMaterialUVType.SM_None;
    public float laser_width = 1f;
    /// <summary>
    /// Counts the centre ray plus pairs of side rays: 3 casts five rays when nothing is projected.
    /// At 0 nothing is cast, so nothing is hurt.
    /// </summary>
    public int raycast_count = 1;
    public LayerMask collision_mask = 4608;
    public DamageProjectionType damage_projection = DamageProjectionType.DPT_NONE;
    public bool stop_on_player_height;
    public Transform? direction_transform;
    public float add_hit_distance;
    public float add_no_hit_distance;
    /// <summary>
    /// Smoothing runs only when both times and both speeds are above 0; with any one of the four at
    /// 0 the length jumps at once.
    /// </summary>
    public float smooth_time;
    public float smooth_max_speed;
    public float smooth_time_hit;
    public float smooth_max_speed_hit;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public bool use_hit_light_color;
    public Color hit_light_color = Color.white;
    public bool allow_length_fov_add;

    public Transform? m_transform;
    public Material? m_material;
    public Vector2 m_orig_uv_scale = new(1f, 1f);
    public LineRenderer? m_line_renderer;
    /// <summary>
    /// The length the next frame's rays start from: the last smoothed length, or the full maximum
    /// while smoothing is off.
    /// </summary>
    public float m_prev_distance_to_hit;
    public float m_ray_shift;
    public float m_distance_speed_smooth;
    public float m_distance_speed_smooth_hit;
    public float m_max_length_actual = 350f;

    private bool m_no_line_reported;

    /// <summary>Scratch of the plane intersections, shared by every beam within its own step.</summary>
    public static Ray s_dp_ray;
    /// <summary>The projected ray, shared by every beam within its own step.</summary>
    public static readonly DamageProjectorInfo s_damage_proj_info = new();

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_line_renderer = GetComponent<LineRenderer>();
        m_transform = Transform;
        m_max_length_actual = MaxLength();
        if (m_line_renderer)
        {
            // The line lives in the beam's own space, except when it is drawn on the projected points.
            m_line_renderer!.UseWorldSpace = damage_projection == DamageProjectionType.DPT_GRAPHICS;
            m_line_renderer.SetVertexCount(2);
            m_line_renderer.SetPosition(0, Vector3.zero);
            m_line_renderer.SetPosition(1, new Vector3(0f, 0f, m_max_length_actual));
        }
        if (scale_material_uv != ScaleMaterialUVType.SM_None && GetComponent<Renderer>() is { } r && r)
        {
            m_material = r.Material;
            if (m_material)
                m_orig_uv_scale = m_material!.MainTextureScale;
        }
        // Spreads the side rays so that the outermost pair lies half the width from the centre:
        // width 1 with count 3 gives a shift of 0.25 and offsets of 0.25 and 0.5 on each side. The
        // check also keeps a count of 1 from dividing by zero.
        if (raycast_count > 1)
            m_ray_shift = laser_width * 0.5f / (raycast_count - 1);
        ResetLength();
    }

    protected override void OnEnable()
    {
        // The shared length addition may have changed while the beam was off, so the maximum is
        // read again before the reset that depends on it.
        m_max_length_actual = MaxLength();
        ResetLength();
    }

    private float MaxLength() => laser_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);

    private void ResetLength()
    {
        m_distance_speed_smooth = 0f;
        m_distance_speed_smooth_hit = 0f;
        m_prev_distance_to_hit = m_max_length_actual;
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = _damage_per_second;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var t = m_transform;
        if (dt == 0f || !t)
            return;
        var line = m_line_renderer;
        if (!line)
        {
            // Without its line the beam shows nothing, so it hurts nothing either.
            if (!m_no_line_reported)
            {
                m_no_line_reported = true;
                Log.Warning("WeaponLaser on '" + SceneObject.Name + "' has no line renderer; the beam is off.");
            }
            return;
        }
        // The turn must come before position and direction are read, or the rays would use last
        // frame's heading.
        if (direction_transform)
            t!.Forward = direction_transform!.Forward;
        var pos = t!.Position;
        var fwd = t.Forward;

        float L = m_prev_distance_to_hit;
        if (stop_on_player_height)
        {
            s_dp_ray = new Ray(pos, fwd);
            // The rays end where the beam crosses the player's plane, but at least 1 away; a beam
            // that misses the plane also gets length 1.
            L = player_controller.s_player_plane.Raycast(s_dp_ray, out float enter) ? Math.Max(enter, 1f) : 1f;
        }

        float d = L + add_no_hit_distance;
        float r = 1f;
        bool hit = false;
        Transform? target = null;
        var proj = s_damage_proj_info;
        var mode = damage_projection;
        bool projected = mode is DamageProjectionType.DPT_DAMAGE or DamageProjectionType.DPT_GRAPHICS;
        int mask = collision_mask;
        for (int i = 0; i < raycast_count; i++)
        {
            if (i == 0)
            {
                if (!projected)
                {
                    if (Physics.Raycast(pos, fwd, out var h, L, mask))
                    {
                        d = h.Distance;
                        target = h.Transform;
                        hit = true;
                    }
                    continue;
                }
                proj.start_pos = pos;
                proj.end_pos = pos + fwd * L;
                hit = DamageProjector.DamageProjectRaycast(proj, mask);
                if (mode == DamageProjectionType.DPT_GRAPHICS)
                {
                    float D = (proj.end_pos - proj.start_pos).magnitude;
                    d = D;
                    // Keeps the ratio of real to projected length, so the texture scale can be
                    // worked out in the beam's own units: 150 projected to 100 gives 1.5, and a
                    // drawn length of 50 then counts as 75.
                    if (D > 0f)
                        r = L / D;
                }
                continue;
            }
            // With a projection only the projected centre ray gives the distance and the target, so side
            // rays would decide nothing.
            if (projected)
                break;
            var offset = t.Right * (i * m_ray_shift);
            SideRay(pos + offset, fwd, L, mask, ref d, ref target, ref hit);
            SideRay(pos - offset, fwd, L, mask, ref d, ref target, ref hit);
        }

        if (hit)
        {
            if (mode == DamageProjectionType.DPT_DAMAGE)
            {
                var hit_trans = proj.raycast_hit.Transform;
                if (hit_trans)
                {
                    // The target is seen from the camera, so the sight line to it is carried on to
                    // the plane through the beam, and the distance from the emitter to that
                    // meeting point becomes the length. If the sight line misses the plane, the
                    // no-hit length stays.
                    var cam = camera_movement.s_camera_pos;
                    var plane = new Plane(t.Up, pos);
                    s_dp_ray = new Ray(cam, (hit_trans!.Position - cam).normalized);
                    if (plane.Raycast(s_dp_ray, out float meet))
                        d = (s_dp_ray.GetPoint(meet) - pos).magnitude;
                }
                target = hit_trans;
            }
            else if (mode == DamageProjectionType.DPT_GRAPHICS)
            {
                d = proj.raycast_hit.Distance;
                target = proj.raycast_hit.Transform;
            }
            d += add_hit_distance;
        }

        Vector3 end;
        if (smooth_time_hit <= 0f || smooth_max_speed_hit <= 0f || smooth_time <= 0f || smooth_max_speed <= 0f)
        {
            end = t.TransformPoint(new Vector3(0f, 0f, d));
            m_prev_distance_to_hit = m_max_length_actual;
        }
        else
        {
            // The clamp keeps the added hit distance from passing the maximum: a hit at 149 plus 5
            // is held at 150. The end point uses this aim, so outside the graphics mode the effect
            // and damage sit at the hit even while the line is still moving there.
            float aim = Mathf.Clamp(d, 1f, m_max_length_actual);
            end = t.TransformPoint(new Vector3(0f, 0f, aim));
            float smoothed;
            if (hit)
            {
                smoothed = Mathf.SmoothDamp(m_prev_distance_to_hit, aim, ref m_distance_speed_smooth_hit, smooth_time_hit, smooth_max_speed_hit, dt);
                m_distance_speed_smooth = 0f;
            }
            else
            {
                // Without a hit the length grows toward the maximum rather than toward aim. Each
                // direction has its own speed, and the other one is zeroed so that a change
                // between hit and no hit starts from rest.
                smoothed = Mathf.SmoothDamp(m_prev_distance_to_hit, m_max_length_actual, ref m_distance_speed_smooth, smooth_time, smooth_max_speed, dt);
                m_distance_speed_smooth_hit = 0f;
            }
            d = Mathf.Clamp(smoothed, 1f, m_max_length_actual);
            m_prev_distance_to_hit = d;
        }

        if (mode == DamageProjectionType.DPT_GRAPHICS)
        {
            // This mode's line is in world space, so both ends are world points along the
            // projected ray, and the end point is replaced to match what is drawn.
            var a = proj.start_pos;
            var b = a + (proj.end_pos - a).normalized * d;
            line!.SetPosition(0, a);
            line.SetPosition(1, b);
            end = b;
        }
        else
        {
            line!.SetPosition(0, Vector3.zero);
            line.SetPosition(1, new Vector3(0f, 0f, d));
        }

        if (hit && target)
            Damage(target!, end, dt);

        if (laser_end_transform)
        {
            // The local position puts the end marker on the beam only if it is a child of the
            // beam's object. The hit effect below also depends on the marker being set.
            if (mode == DamageProjectionType.DPT_GRAPHICS)
                laser_end_transform!.Position = end;
            else
                laser_end_transform!.LocalPosition = new Vector3(0f, 0f, d);
            if (hit && explosion_hit)
                explosion_hit!.OnExplosion(end);
        }

        var m = m_material;
        if (m && m_max_length_actual != 0f)
        {
            // Scales from the tiling stored in Start, not from the current one, so the change does
            // not build up over frames; the other axis is kept.
            var s = m!.MainTextureScale;
            if (scale_material_uv == ScaleMaterialUVType.SM_U)
                m.MainTextureScale = new Vector2(m_orig_uv_scale.x * d * r / m_max_length_actual, s.y);
            else if (scale_material_uv == ScaleMaterialUVType.SM_V)
                m.MainTextureScale = new Vector2(s.x, m_orig_uv_scale.y * d * r / m_max_length_actual);
        }
    }

    private static void SideRay(Vector3 from, Vector3 fwd, float length, int mask, ref float d, ref Transform? target, ref bool hit)
    {
        if (!Physics.Raycast(from, fwd, out var h, length, mask))
            return;
        // The first hit is taken whatever its distance, because until then d holds the no-hit
        // length and not a measured one. After that only a nearer hit replaces the target.
        if (!hit || h.Distance < d)
        {
            d = h.Distance;
            target = h.Transform;
        }
        hit = true;
    }

    private void Damage(Transform target, Vector3 end, float dt)
    {
        // The hit point and light colour are static, so they must be set before the damage is
        // sent; the colour flag is cleared right after it, or later hits by other weapons would
        // take this colour.
        if (stats_weapon_type != eSpecialWeaponType.SW_NONE)
            ExplosionSetList.s_last_hit_point = end;
        if (use_hit_light_color)
        {
            ExplosionSetList.s_use_custom_hit_light_color = true;
            ExplosionSetList.s_custom_hit_light_color = hit_light_color;
        }
        DamageDealing.SendDamage(target.SceneObject, damage * dt, stats_weapon_type);
        if (use_hit_light_color)
            ExplosionSetList.s_use_custom_hit_light_color = false;
    }
}
