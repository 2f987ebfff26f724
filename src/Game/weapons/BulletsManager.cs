using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A pool of copies of one bullet template, handed out in ring order. All pools share one live list
/// of at most 100 bullets, walked once per frame; a hidden bullet leaves it by taking the last entry
/// into its slot.
/// </summary>
public class BulletsManager : Behaviour
{
    public const int c_max_active_bullets = 100;
    public const int c_max_instances = 100;

    public SceneObject? bullet_prefab;
    public int bullets_cnt = 100;
    public bullet[]? bullets_array;
    public SceneObject? new_bullet;
    public int activeIndex;
    public bullet? m_bullet;

    // The damage last set on the pool, given also to a bullet made again later.
    private float m_bullets_damage;
    private bool m_bullets_damage_set;

    /// <summary>The live bullets; entries below <see cref="s_active_bullets_cnt"/> are in use.</summary>
    public static bullet?[]? s_active_bullets_array;
    public static int s_active_bullets_cnt;
    public static BulletsManager?[] s_bullets_mng_instance_list = new BulletsManager?[c_max_instances];
    public static BulletsManager?[] s_bullets_mng_prefab_list = new BulletsManager?[c_max_instances];
    public static int s_bullets_mng_instances_cnt;
    public static int s_update_bullet_ix;

    /// <summary>Frames in which the live bullets were walked.</summary>
    public static int s_update_cnt;

    /// <summary>Shots dropped because the ring's next bullet was busy or the live list was full.</summary>
    public static int s_dropped_cnt;

    /// <summary>The most live bullets seen at once.</summary>
    public static int s_peak_active_cnt;

    protected override void Awake()
    {
        s_active_bullets_array ??= new bullet?[c_max_active_bullets];
    }

    protected override void Start()
    {
        if (!bullet_prefab)
        {
            Log.Warning("Missing bullet prefab in: " + Name);
            return;
        }
        var template = bullet_prefab!;
        var arr = new bullet[Math.Max(0, bullets_cnt)];
        for (int i = 0; i < arr.Length; i++)
            arr[i] = MakeBullet(template);
        bullets_array = arr;
        template.SetActive(false);
    }

    /// <summary>A copy of the template, switched off under the pool.</summary>
    private bullet MakeBullet(SceneObject template)
    {
        new_bullet = Instantiate(template, Transform.Position, Quaternion.identity);
        new_bullet.SetActive(true);
        var b = new_bullet.GetComponent<bullet>()!;
        if (m_bullets_damage_set)
            b.damage = m_bullets_damage;
        new_bullet.SetActive(false);
        new_bullet.Transform.SetParent(Transform, true);
        new_bullet = null;
        return b;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < s_bullets_mng_instances_cnt; i++)
        {
            if (ReferenceEquals(s_bullets_mng_instance_list[i], this))
            {
                s_bullets_mng_instance_list[i] = null;
                s_bullets_mng_prefab_list[i] = null;
            }
        }
    }

    /// <summary>The shared pool for a pool template; a live pool is returned as it is.</summary>
    public static BulletsManager? CreatePrefabInstance(BulletsManager? _bullets_mng_instance)
    {
        if (!_bullets_mng_instance || _bullets_mng_instance!.SceneObject.ActiveInHierarchy)
            return _bullets_mng_instance;
        for (int i = 0; i < s_bullets_mng_instances_cnt; i++)
        {
            if (ReferenceEquals(s_bullets_mng_prefab_list[i], _bullets_mng_instance) && s_bullets_mng_instance_list[i])
                return s_bullets_mng_instance_list[i];
        }
        var copy = Instantiate(_bullets_mng_instance.SceneObject);
        copy.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(copy);
        var pool = copy.GetComponent<BulletsManager>()!;
        int slot = -1;
        for (int i = 0; i < s_bullets_mng_instances_cnt; i++)
        {
            if (!s_bullets_mng_instance_list[i])
            {
                slot = i;
                break;
            }
        }
        if (slot < 0 && s_bullets_mng_instances_cnt < c_max_instances)
            slot = s_bullets_mng_instances_cnt++;
        if (slot >= 0)
        {
            s_bullets_mng_instance_list[slot] = pool;
            s_bullets_mng_prefab_list[slot] = _bullets_mng_instance;
        }
        return pool;
    }

    /// <summary>Sets the damage of every bullet of the pool, including one made again later.</summary>
    public virtual void SetBulletsDamage(float _damage_per_bullet)
    {
        m_bullets_damage = _damage_per_bullet;
        m_bullets_damage_set = true;
        if (bullets_array is null)
            return;
        foreach (var b in bullets_array)
        {
            if (b)
                b.damage = _damage_per_bullet;
        }
    }

    public virtual void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot) =>
        EmitBullet(sender_trans, pos, rot, 0f);

    /// <summary>Emits the next bullet of the ring, or drops the shot when that bullet is busy or the live list is full.</summary>
    public virtual void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, float _speed)
    {
        if (!sender_trans || !bullet_prefab || bullets_array is null || bullets_array.Length == 0)
            return;
        var b = bullets_array[activeIndex];
        // A bullet destroyed with something it was left under would block the ring for good: it is made again.
        if (b is null || b.IsDestroyed)
            b = bullets_array[activeIndex] = MakeBullet(bullet_prefab!);
        if (b.SceneObject.ActiveSelf || s_active_bullets_cnt >= c_max_active_bullets)
        {
            s_dropped_cnt++;
            return;
        }
        var list = s_active_bullets_array ??= new bullet?[c_max_active_bullets];
        int ix = s_active_bullets_cnt;
        // The bullet is in the list before its launch, so a hit during the launch finds its slot.
        list[ix] = b;
        s_active_bullets_cnt++;
        if (s_active_bullets_cnt > s_peak_active_cnt)
            s_peak_active_cnt = s_active_bullets_cnt;
        activeIndex++;
        if (activeIndex >= bullets_array.Length)
            activeIndex = 0;
        b.EmitBullet(sender_trans, pos, rot, ix, _speed);
    }

    /// <summary>The template's bullet component, looked up once.</summary>
    public virtual bullet? GetBullet()
    {
        if (!m_bullet && bullet_prefab)
            m_bullet = bullet_prefab!.GetComponent<bullet>();
        return m_bullet;
    }

    /// <summary>Removes the live bullet at an index; the last entry takes its slot and is told so.</summary>
    public static void DeactivateBullet(int bullet_ix)
    {
        var list = s_active_bullets_array;
        if (s_active_bullets_cnt < 1 || list is null)
        {
            Log.Error("FATAL ERROR : static function DeactivateBullet(bullet_ix : int)");
            s_active_bullets_cnt = 0;
            return;
        }
        // An index outside the list names no live bullet: removing the last one instead would drop it
        // from the per-frame step while it flies on.
        if ((uint)bullet_ix >= (uint)s_active_bullets_cnt)
        {
            Log.Error("DeactivateBullet: index " + bullet_ix.ToString(CultureInfo.InvariantCulture) + " is outside the "
                + s_active_bullets_cnt.ToString(CultureInfo.InvariantCulture) + " live bullets");
            return;
        }
        int last = s_active_bullets_cnt - 1;
        if (bullet_ix != last)
        {
            var moved = list[last];
            list[bullet_ix] = moved;
            if (moved)
                moved!.SetBulletIx(bullet_ix);
        }
        list[last] = null;
        s_active_bullets_cnt--;
        s_update_bullet_ix--;
    }

    /// <summary>Steps every live bullet once; the one that hides itself is replaced by the last, stepped next.</summary>
    public static void UpdateInternalAll()
    {
        s_update_cnt++;
        var list = s_active_bullets_array;
        if (list is null)
            return;
        for (s_update_bullet_ix = 0; s_update_bullet_ix < s_active_bullets_cnt; s_update_bullet_ix++)
        {
            if (s_update_bullet_ix < 0)
                continue;
            var b = list[s_update_bullet_ix];
            if (b)
                b!.UpdateInternal();
            else if (b is not null)
                // Destroyed while live: its slot is given back, and the bullet moved into it is stepped next.
                DeactivateBullet(s_update_bullet_ix);
        }
    }

    /// <summary>Hides every live bullet for the level exit and empties the list.</summary>
    public static void DeactivateBulletsOnLevelExit()
    {
        var list = s_active_bullets_array;
        if (list is not null)
        {
            for (int i = 0; i < s_active_bullets_cnt; i++)
            {
                var b = list[i];
                if (b)
                    b!.DeactivateBulletOnLevelExit();
                list[i] = null;
            }
        }
        s_active_bullets_cnt = 0;
    }

    /// <summary>The live list and the pool registry outlive levels; nothing is reset here.</summary>
    public static void ClearStaticData()
    {
    }

    /// <summary>A fresh run: no live list, no shared pools, no counts.</summary>
    public static void ResetForNewRun()
    {
        s_active_bullets_array = null;
        s_active_bullets_cnt = 0;
        Array.Clear(s_bullets_mng_instance_list);
        Array.Clear(s_bullets_mng_prefab_list);
        s_bullets_mng_instances_cnt = 0;
        s_update_bullet_ix = 0;
        s_update_cnt = 0;
        s_dropped_cnt = 0;
        s_peak_active_cnt = 0;
        bullet.s_fired_cnt = 0;
        bullet.s_hit_cnt = 0;
        bullet.s_raycast_hit = default;
        bullet.s_hit_trans = null;
        bullet.s_hit_collider = null;
        bullet.s_clone_explosion = null;
    }
}
