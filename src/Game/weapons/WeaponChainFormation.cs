using Engine;

namespace Game;

/// <summary>
/// Links held in a formation that blends from a small to a big layout as the player moves across the
/// screen (or with its place on it). Like the chain, it relays the escort's damage to its links.
/// </summary>
public class WeaponChainFormation : Behaviour
{
    // Designer values.
    public Transform? linked_transform;
    public Transform?[]? chain_childs;
    public int create_chain_childs_cnt;
    public SceneObject? chain_child_prefab;
    /// <summary>Entry i: the local place of link i in the small formation.</summary>
    public Transform?[]? formation_small;
    /// <summary>Entry i: the local place of link i in the big formation.</summary>
    public Transform?[]? formation_big;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public ExplosionBase? explosion_hit;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public float damage;
    /// <summary>Above 0 the links come in mirrored pairs (for the count the escort's level turns on).</summary>
    public int mirrored_cnt;
    public bool shooting;
    public bool one_shoot_per_cannon;
    /// <summary>Blend change per screen size of movement.</summary>
    public float screen_pos_ratio = 5f;
    /// <summary>The blend follows the player's movement on screen (true) or its place (false).</summary>
    public bool screen_pos_relative = true;
    public float screen_pos_offset;
    public bool screen_pos_axis_x;
    /// <summary>Set the links' local place (true) or place them through the anchor (false).</summary>
    public bool use_local_pos;
    public float super_damage_ratio = 1f;

    // Runtime state.
    /// <summary>Own transform; the set-up happens once, while it is none.</summary>
    public Transform? m_transform;
    /// <summary>Blend between the small (0) and the big (1) formation.</summary>
    public float m_lerp;
    public Vector3 m_prev_screen_pos;

    protected override void OnEnable()
    {
        InitWeapon();
        var links = chain_childs;
        if (links is not null)
        {
            var anchor = Anchor;
            for (int i = 0; i < links.Length; i++)
            {
                var link = links[i];
                if (!link)
                    continue;
                if (!Place(link!, i, 0.5f))
                    link!.SetPositionAndRotation(anchor.Position, anchor.Rotation);
                WeaponChainLinks.EnableLink(link!, i, links.Length, shooting, one_shoot_per_cannon);
            }
        }
        m_lerp = 0f;
        var player = player_controller.GetPlayer(m_transform);
        m_prev_screen_pos = player ? player!.GetScreenPos() : Vector3.zero;
    }

    private Transform Anchor => linked_transform ? linked_transform! : Transform;

    public virtual void InitWeapon()
    {
        if (m_transform)
        {
            WeaponChainLinks.MoveOnto(m_transform!, linked_transform);
            return;
        }
        m_transform = Transform;
        WeaponChainLinks.MoveOnto(m_transform, linked_transform);
        chain_childs = WeaponChainLinks.CreateLinks(this, chain_child_prefab, create_chain_childs_cnt, chain_childs);
        if (mirrored_cnt < 0)
            mirrored_cnt = 0;
    }

    public virtual void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo _damage_info) =>
        WeaponChainLinks.SetSidesPlanesDamageInfo(chain_childs, mirrored_cnt, shooting, super_damage_ratio, _damage_info);

    public virtual void OnSetDamagePerSecond(float _damage_per_second)
    {
        if (super_damage_ratio != 0f)
            WeaponChainLinks.BroadcastDamagePerSecond(chain_childs, super_damage_ratio * _damage_per_second);
    }

    protected override void LateUpdate()
    {
        if (Time.TimeScale == 0f || !m_transform || !camera_movement.s_instance)
            return;
        var player = player_controller.GetPlayer(m_transform);
        var s = player ? player!.GetScreenPos() : Vector3.zero;
        float c = screen_pos_axis_x ? s.x : s.y;
        if (screen_pos_relative)
            c -= screen_pos_axis_x ? m_prev_screen_pos.x : m_prev_screen_pos.y;
        float size = screen_pos_axis_x ? Screen.Width : Screen.Height;
        if (PlayerSpecialWeapon.s_main_menu_preview)
            m_lerp = screen_pos_ratio != 0f ? Mathf.PingPong(0.5f * Time.TimeSinceSceneLoad, 1f) : 0f;
        else if (screen_pos_relative)
        {
            m_lerp = Mathf.Clamp01(m_lerp + c / size * screen_pos_ratio);
            m_prev_screen_pos = s;
        }
        else
            m_lerp = Mathf.Clamp01(c / size * screen_pos_ratio + screen_pos_offset);

        var links = chain_childs;
        if (links is null)
            return;
        float t = m_lerp * m_lerp * (3f - 2f * m_lerp);
        for (int i = 0; i < links.Length; i++)
        {
            if (links[i])
                Place(links[i]!, i, t);
        }
    }

    /// <summary>Puts link <paramref name="i"/> at blend <paramref name="t"/> of its two entries; false when it lacks one.</summary>
    private bool Place(Transform link, int i, float t)
    {
        var small = formation_small is not null && i < formation_small.Length ? formation_small[i] : null;
        var big = formation_big is not null && i < formation_big.Length ? formation_big[i] : null;
        if (!small || !big)
            return false;
        var pos = Vector3.Lerp(small!.LocalPosition, big!.LocalPosition, t);
        var rot = Quaternion.Slerp(small.LocalRotation, big.LocalRotation, t);
        if (use_local_pos)
            link.SetLocalPositionAndRotation(pos, rot);
        else
        {
            var anchor = Anchor;
            link.SetPositionAndRotation(anchor.TransformPoint(pos), anchor.Rotation * rot);
        }
        return true;
    }
}
