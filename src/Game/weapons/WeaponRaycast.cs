using Engine;

namespace Game;

/// <summary>
/// Finds one target for a linked weapon: parallel rays forward from the emitter, and of the objects in
/// front of the camera and below the top of the view, the hit nearest the centre line. Each frame the
/// linked weapon hears "OnSetRaycastTarget" with it, or "OnResetRaycastTarget" when there is none.
/// </summary>
public class WeaponRaycast : Behaviour
{
    public Transform? linked_transform;
    public LayerMask layer_mask = -1;
    public float raycast_width = 1f;
    public int raycast_count_1_3_5 = 1;
    public float max_length = 350f;
    public bool set_local_pos_y_to_zero;
    public float hit_offset;
    public SceneObject? linked_weapon;
    public bool allow_length_fov_add;

    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public int m_directions_cnt;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public Vector3[]? m_direction_list;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public int m_direction_ix;
    public Transform? m_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public Vector3 m_player_prev_rel_pos;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public float m_ray_shift;
    public float m_max_length_actual = 350f;

    /// <summary>The record sent, shared by every finder: receivers copy what they need during the message.</summary>
    public static readonly RaycastHitInfo s_raycast_hit_info = new();
    /// <summary>Scratch of the view test.</summary>
    public static Vector3 s_view_pos;

    protected override void Start() => InitWeapon();

    protected override void OnEnable()
    {
        // The first enabling comes before the set-up; later ones redo it.
        if (m_transform)
            InitWeapon();
    }

    public virtual void InitWeapon()
    {
        m_transform = Transform;
        if (linked_transform)
            m_transform.SetPositionAndRotation(linked_transform!.Position, linked_transform.Rotation);
        m_max_length_actual = max_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);
        KeepLocalHeight();
    }

    private void KeepLocalHeight()
    {
        if (!set_local_pos_y_to_zero)
            return;
        var p = m_transform!.LocalPosition;
        p.y = 0f;
        m_transform.LocalPosition = p;
    }

    protected override void LateUpdate()
    {
        if (Time.TimeScale == 0f)
            return;
        LateUpdateInternal(Time.SmoothDeltaTime, false);
    }

    public virtual void LateUpdateInternal(float _delta_time, bool _simulation)
    {
        var t = m_transform;
        if (!t)
            return;
        var info = s_raycast_hit_info;
        info.trans = null;
        int count = raycast_count_1_3_5;
        if (count >= 3)
            m_ray_shift = raycast_width / (count - 1);
        if (linked_transform)
            t!.SetPositionAndRotation(linked_transform!.Position, linked_transform.Rotation);
        KeepLocalHeight();

        if (m_max_length_actual > 0.001f && count >= 1)
        {
            var pos = t!.Position;
            var fwd = t.Forward;
            var right = t.Right;
            var cam = camera_movement.s_camera;
            float best = 100000f;
            int mask = layer_mask;
            for (int i = 0; i < count; i++)
            {
                var offset = Vector3.zero;
                if (i > 0)
                {
                    offset = right * ((i + 1) / 2 * m_ray_shift);
                    if ((i & 1) == 1)
                        offset = -offset;
                }
                if (!Physics.Raycast(pos + offset, fwd, out var hit, m_max_length_actual, mask) || hit.Transform is not { } c)
                    continue;
                var target = DamageDealing.HitObject(c);
                if (cam)
                {
                    s_view_pos = cam!.WorldToViewportPoint(target.Position);
                    if (s_view_pos.z <= 0f || s_view_pos.y >= 1f)
                        continue;
                }
                float m = Vector3.Cross(fwd, hit.Point - pos).magnitude;
                if (m < best)
                {
                    info.point = hit.Point;
                    info.trans = target;
                    info.colido_trans = c;
                    info.distance = m;
                    best = m;
                }
            }
        }

        var weapon = linked_weapon;
        if (!weapon)
            return;
        if (info.trans)
        {
            if (hit_offset != 0f)
            {
                var centre = info.colido_trans!.Position;
                var to = centre - info.point;
                float sq = to.sqrMagnitude;
                if (sq > 0.1f)
                {
                    float dist = MathF.Sqrt(sq);
                    info.point += to / dist * Math.Min(dist, hit_offset);
                }
            }
            weapon!.SendMessage(GameMessages.OnSetRaycastTarget, info);
        }
        else
            weapon!.SendMessage(GameMessages.OnResetRaycastTarget);
    }
}
