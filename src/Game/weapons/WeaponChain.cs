using Engine;

namespace Game;

/// <summary>
/// A row of links that follows the player like the wagons of a snake: the player's movement relative
/// to the camera is sampled into a ring of points that travels with the camera, and a link is put every
/// <see cref="childs_distance"/> along that path, optionally mirrored through the head. Two damage lines
/// can be drawn along the same path. The links' own weapons do the shooting; the chain places them and
/// relays the escort's damage.
/// </summary>
public class WeaponChain : Behaviour
{
    // Designer values.
    public Transform? linked_transform;
    public Transform?[]? chain_childs;
    public int create_chain_childs_cnt;
    public SceneObject? chain_child_prefab;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public ExplosionBase? explosion_hit;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public float damage;
    /// <summary>Path length between two links, and between the head and the first link.</summary>
    public float childs_distance = 10f;
    public bool rotation_from_parent;
    /// <summary>Mirrored copies placed for each path point, 0 to 3.</summary>
    public int mirrored_cnt;
    /// <summary>Without mirroring: the links go through the head, so the chain reaches ahead.</summary>
    public bool forward_chain;
    public bool shooting;
    public trigger_damage_line_renderer? damage_line_renderer;
    public trigger_damage_line_renderer? damage_line_renderer_mirror;
    public bool one_shoot_per_cannon;
    /// <summary>Factor on the damage handed on; 0 stops the hand-over.</summary>
    public float super_damage_ratio = 1f;

    // Runtime state.
    public int m_positions_cnt;
    /// <summary>Ring of path samples in world space; the newest at <see cref="m_positions_ix"/>.</summary>
    public Vector3[]? m_positions_list;
    public int m_positions_ix;
    public Transform? m_transform;
    public Vector3 m_player_prev_rel_pos;
    /// <summary>Movement relative to the camera that opens a new sample; at most half the spacing.</summary>
    public float m_sample_dist = 2f;

    // A chain without a ring repeats its set-up at every enabling: the links are still made only once.
    private bool m_childs_created;
    private bool m_spacing_reported;

    private static readonly Vector3 s_unplaced_step = new(3f, 0f, -3f);
    private static readonly Vector3 s_trailing_offset = new(5f, -1f, 5f);

    protected override void OnEnable()
    {
        InitWeapon();
        var anchor = Anchor;
        var list = m_positions_list;
        if (m_positions_cnt > 0 && list is not null)
        {
            // The resting chain: a straight line to the anchor's right, the newest sample on the anchor.
            var origin = anchor.Position;
            var right = anchor.Right;
            for (int i = 0; i < m_positions_cnt; i++)
                list[i] = origin + right * (m_sample_dist * (m_positions_cnt - 1 - i));
            m_positions_ix = m_positions_cnt - 1;
        }
        var links = chain_childs;
        if (links is null)
            return;
        for (int i = 0; i < links.Length; i++)
        {
            var link = links[i];
            if (!link)
                continue;
            link!.SetPositionAndRotation(anchor.Position, anchor.Rotation);
            WeaponChainLinks.EnableLink(link, i, links.Length, shooting, one_shoot_per_cannon);
        }
    }

    private Transform Anchor => linked_transform ? linked_transform! : Transform;

    /// <summary>The set-up; once the ring exists, nothing more.</summary>
    public virtual void InitWeapon()
    {
        if (m_positions_cnt > 0)
            return;
        m_transform = Transform;
        WeaponChainLinks.MoveOnto(m_transform, linked_transform);
        if (!m_childs_created && chain_child_prefab && create_chain_childs_cnt > 0)
        {
            chain_childs = WeaponChainLinks.CreateLinks(this, chain_child_prefab, create_chain_childs_cnt, chain_childs);
            m_childs_created = true;
        }
        if (childs_distance * 0.5f < m_sample_dist)
            m_sample_dist = childs_distance * 0.5f;
        int links = chain_childs?.Length ?? 0;
        if (childs_distance > 0f && m_sample_dist > 0f)
            m_positions_cnt = (int)(childs_distance * (links + 1) / m_sample_dist);
        else if (!m_spacing_reported)
        {
            m_spacing_reported = true;
            Log.Warning("WeaponChain on '" + SceneObject.Name + "': childs_distance " + childs_distance.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " must be above 0; the chain does not follow the player.");
        }
        if (m_positions_cnt > 0)
            m_positions_list = new Vector3[m_positions_cnt];
        if (damage_line_renderer)
            damage_line_renderer!.SetVertexCount(m_positions_cnt);
        if (damage_line_renderer_mirror)
            damage_line_renderer_mirror!.SetVertexCount(m_positions_cnt);
        if (mirrored_cnt < 0)
            mirrored_cnt = 0;
    }

    public virtual void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo _damage_info) =>
        WeaponChainLinks.SetSidesPlanesDamageInfo(chain_childs, mirrored_cnt, shooting, super_damage_ratio, _damage_info);

    public virtual void OnSetDamagePerSecond(float _damage_per_second)
    {
        if (super_damage_ratio == 0f)
            return;
        float v = super_damage_ratio * _damage_per_second;
        if (damage_line_renderer)
            damage_line_renderer!.OnSetDamagePerSecond(v);
        if (damage_line_renderer_mirror)
            damage_line_renderer_mirror!.OnSetDamagePerSecond(v);
        WeaponChainLinks.BroadcastDamagePerSecond(chain_childs, v);
    }

    protected override void LateUpdate()
    {
        var list = m_positions_list;
        int cnt = m_positions_cnt;
        if (cnt <= 0 || list is null || Time.TimeScale == 0f || !camera_movement.s_instance)
            return;

        // The path travels with the camera, so it keeps its shape on screen.
        var drift = camera_movement.s_camera_pos - camera_movement.s_prev_cam_pos;
        for (int i = 0; i < cnt; i++)
            list[i] += drift;

        var anchor = Anchor;
        var head = anchor.Position;
        var player = player_controller.GetPlayer(m_transform);
        var rel = player ? player!.GetRelPos() : Vector3.zero;
        var offset = Vector3.zero;
        bool preview = PlayerSpecialWeapon.s_main_menu_preview;
        if (preview && SceneObject.Layer == Layers.PLAYER)
        {
            // The plane-selection preview flies a sine path forward and shifts the drawing back onto the anchor.
            float t = Time.TimeSinceSceneLoad;
            var v = 10f * new Vector3(MathF.Sin(2f * t), 0f, 2.5f * t);
            head += v;
            rel = v;
            offset = -v;
        }

        if ((rel - m_player_prev_rel_pos).sqrMagnitude <= m_sample_dist * m_sample_dist)
            list[m_positions_ix] = head;
        else
        {
            m_positions_ix = (m_positions_ix + 1) % cnt;
            list[m_positions_ix] = head;
            m_player_prev_rel_pos = rel;
        }

        Walk(list, cnt, head, offset, preview, anchor);
    }

    /// <summary>Puts the links and the damage lines' points along the path, newest sample first.</summary>
    private void Walk(Vector3[] list, int cnt, Vector3 head, Vector3 offset, bool preview, Transform anchor)
    {
        var links = chain_childs;
        int n = links?.Length ?? 0;
        int mirrors = mirrored_cnt;
        var line = damage_line_renderer ? damage_line_renderer : null;
        var mirror_line = damage_line_renderer_mirror ? damage_line_renderer_mirror : null;
        float dt = Time.DeltaTime;
        float length = 0f;
        int placed = 0;
        int stopped_at = -1;
        var last_point = head;
        for (int i = 0; i < cnt && stopped_at < 0; i++)
        {
            var c = list[Wrap(m_positions_ix - i, cnt)];
            line?.SetPosition(i, c + offset);
            mirror_line?.SetPosition(i, 2f * head - c + offset);
            // The oldest sample ends the path: the ring's wrap back to the newest is no segment of it.
            if (i == cnt - 1 || n == 0)
                continue;
            var s = list[Wrap(m_positions_ix - i - 1, cnt)] - c;
            float seg = s.magnitude;
            length += seg;
            if (seg <= 0.00001f || length <= childs_distance)
                continue;
            // The point of the path one spacing beyond the previous link (or the head).
            var p = c + s * ((seg + childs_distance - length) / seg);
            last_point = p;
            for (int j = 0; j <= mirrors; j++)
            {
                int ix = placed + j;
                var link = links![ix];
                if (link)
                    PlaceLink(link!, LinkPoint(p, head, j, mirrors) + offset, head, preview, anchor, dt);
                if (ix == n - 1)
                {
                    stopped_at = i;
                    break;
                }
            }
            placed += mirrors + 1;
            length -= childs_distance;
        }

        if (stopped_at >= 0)
        {
            // The lines end at the last link.
            for (int i = stopped_at + 1; i < cnt; i++)
            {
                line?.SetPosition(i, last_point + offset);
                mirror_line?.SetPosition(i, 2f * head - last_point + offset);
            }
            return;
        }
        if (n == 0)
            return;
        float k = dt * 10f;
        if (placed == 0)
        {
            // A path shorter than the spacing: the links gather in a diagonal row beside the head.
            for (int j = 0; j < n; j++)
            {
                if (links![j])
                    links[j]!.Position = Vector3.Lerp(links[j]!.Position, head + s_unplaced_step * j, k);
            }
        }
        else if (n >= 2)
        {
            for (int j = Math.Max(1, placed); j < n; j++)
            {
                if (links![j] && links[j - 1])
                    links[j]!.Position = Vector3.Lerp(links[j]!.Position, links[j - 1]!.Position + s_trailing_offset, k);
            }
        }
    }

    private static int Wrap(int ix, int cnt) => ((ix % cnt) + cnt) % cnt;

    /// <summary>Copy <paramref name="j"/> of path point <paramref name="p"/>: the point itself, or mirrored through the head.</summary>
    private Vector3 LinkPoint(Vector3 p, Vector3 head, int j, int mirrors)
    {
        if (mirrors == 0)
            return forward_chain ? 2f * head - p : p;
        return j switch
        {
            0 => p,
            1 => 2f * head - p,
            2 => new Vector3(p.x, 2f * head.y - p.y, 2f * head.z - p.z),
            3 => new Vector3(2f * head.x - p.x, 2f * head.y - p.y, p.z),
            // Designers use at most three mirrors; further copies have no place of their own.
            _ => Vector3.zero,
        };
    }

    private void PlaceLink(Transform link, Vector3 pos, Vector3 head, bool preview, Transform anchor, float dt)
    {
        link.Position = pos;
        var cam = camera_movement.s_camera;
        if (rotation_from_parent)
        {
            var away = pos - head;
            if (away.sqrMagnitude > 0f)
                link.Rotation = Quaternion.Slerp(link.Rotation, Quaternion.LookRotation(away.normalized), dt * 5f);
        }
        else if (SceneObject.Layer == Layers.PLAYER && player_controller.s_perspective_correction && !preview && cam)
        {
            // The same yaw the player takes for its place on screen, so side links look into the picture.
            float c = cam!.WorldToViewportPoint(pos).x;
            var f = cam.Transform.Forward;
            float yaw = (c - 0.5f) * cam.FieldOfView * Screen.Width / Screen.Height * Mathf.Cos(Mathf.Asin(Mathf.Min(1f, Mathf.Abs(f.y))))
                + cam.Transform.EulerAngles.y;
            link.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        else
            link.Rotation = anchor.Rotation;
    }
}
