/*
 * Each LateUpdate picks one target, turns the turret's yaw towards it and switches the weapons
 * object to match. The target is the first entry GetEnemiesInRange puts in m_targets_list or, in
 * the preview, this component's own transform moved to a random point, so both cases share the
 * aiming code. Awake has to run first, as it sizes the list and caches that transform.
 */
using Engine;

namespace Game;

/// <summary>
/// A turret on the player's side: turns about the vertical towards an enemy in range, aimed where
/// the enemy crosses the flight plane, and keeps its weapons on only while it has a target. In the
/// weapon preview it swings to a fresh random direction every second instead.
/// </summary>
public class TurretPlayer : Behaviour
{
    public float smooth_time;
    public float smooth_max_speed;
    public Transform? turret_trans;
    public eActiveEnemyType target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL;
    public float max_range = 50f;
    public int max_target_cnt = 1;
    public SceneObject? weapons_go;

    public Transform? m_enemy_plane_trans;
    public int m_targets_cnt;
    public Transform?[] m_targets_list = [];
    public Transform? m_transform;
    public float m_cur_rotation_speed_y;
    public float m_random_timer;
    public Vector3 m_random_pos;

    private const float PreviewPickSeconds = 1f;

    protected override void Awake()
    {
        // At least one slot, so m_targets_list[0] exists even when the scene sets 0 or less.
        max_target_cnt = Mathf.Max(1, max_target_cnt);
        m_targets_list = new Transform?[max_target_cnt];
        m_transform = Transform;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!turret_trans || dt == 0f)
            return;
        var turret = turret_trans!;
        if (PlayerSpecialWeapon.s_main_menu_preview)
        {
            m_random_timer = Mathf.Max(0f, m_random_timer - dt);
            if (m_random_timer == 0f)
            {
                m_random_timer = PreviewPickSeconds;
                var v = Rand.onUnitSphere;
                v.y = 0f;
                // A nearly vertical direction has almost no length left once y is dropped, so a
                // fixed diagonal of about unit length replaces it.
                v = v.sqrMagnitude <= 0.01f ? new Vector3(0.707f, 0f, 0.707f) : v.normalized;
                m_random_pos = turret.Position + v * max_range;
                m_transform!.Position = m_random_pos;
            }
            m_enemy_plane_trans = m_transform;
        }
        else
        {
            m_targets_cnt = globals.s_instance
                ? globals.s_instance!.GetEnemiesInRange(target_enemy_type, turret, m_targets_list, max_range)
                : 0;
            m_enemy_plane_trans = m_targets_cnt != 0 ? m_targets_list[0] : null;
        }

        bool has_target = m_enemy_plane_trans;
        if (has_target)
        {
            var from = camera_movement.s_camera_pos;
            var ray = new Ray(from, m_enemy_plane_trans!.Position - from);
            // When the line of sight misses the plane the turret keeps its yaw, but the weapons
            // still go on, since has_target is already decided.
            if (player_controller.s_player_plane.Raycast(ray, out float enter) && enter > 0f)
            {
                var v = ray.GetPoint(enter) - turret.Position;
                v.y = 0f;
                if (v.sqrMagnitude > 0f)
                {
                    var e = turret.EulerAngles;
                    float target_yaw = Quaternion.LookRotation(v).eulerAngles.y;
                    // Damps along the shorter arc: from 350 to 10 degrees it turns 20, not 340.
                    // The turning speed carries over between frames in the ref field.
                    e.y = Mathf.SmoothDampAngle(e.y, target_yaw, ref m_cur_rotation_speed_y, smooth_time, smooth_max_speed, dt);
                    turret.EulerAngles = e;
                }
            }
        }
        if (weapons_go && weapons_go!.ActiveSelf != has_target)
            weapons_go.SetActive(has_target);
    }
}
