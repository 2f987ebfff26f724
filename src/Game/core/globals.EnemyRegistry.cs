using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The live-enemy registry of the level: 100 fixed slots and one live counter per
/// <see cref="eActiveEnemyType"/>, so that adding, removing and counting allocate nothing and every
/// target search is one bounded pass over the slots.
/// </summary>
public partial class globals
{
    /// <summary>Capacity of the registry.</summary>
    public const int MaxActiveEnemies = 100;

    /// <summary>Squared distance within which ground targets are looked for.</summary>
    public const float GroundTargetRangeSq = 300000f;

    private ActiveEnemyInfo[]? m_enemies;
    private int[]? m_enemies_count;

    private void InitEnemyList()
    {
        m_enemies = new ActiveEnemyInfo[MaxActiveEnemies];
        for (int i = 0; i < m_enemies.Length; i++)
            m_enemies[i] = new ActiveEnemyInfo();
        m_enemies_count = new int[(int)eActiveEnemyType.AET_COUNT];
    }

    /// <summary>A slot is free when it holds no transform or the transform's object was destroyed.</summary>
    private static bool IsFree(ActiveEnemyInfo info) => !info.m_enemy_trans;

    private static bool IsLive(ActiveEnemyInfo info) => info.m_enemy_trans;

    private void Count(ActiveEnemyInfo info, int delta)
    {
        var counts = m_enemies_count!;
        counts[(int)info.m_enemy_type] += delta;
        counts[(int)(info.IsPlayerSide() ? eActiveEnemyType.AET_PLAYER_ALL : eActiveEnemyType.AET_ENEMY_ALL)] += delta;
        counts[(int)eActiveEnemyType.AET_ALL] += delta;
    }

    /// <summary>
    /// Frees the slots of units destroyed without being removed and takes their counts back, so the
    /// counters match the live units at every query. One pass over the slots, run by every operation.
    /// </summary>
    private void ReclaimDestroyed()
    {
        var slots = m_enemies;
        if (slots is null || m_enemies_count is null)
            return;
        for (int i = 0; i < slots.Length; i++)
        {
            var info = slots[i];
            if (info.m_enemy_trans is null || info.m_enemy_trans)
                continue;
            Count(info, -1);
            info.m_enemy_trans = null;
            info.m_destroyable = null;
            info.m_camera_collider_trans = null;
        }
    }

    /// <summary>
    /// Registers a unit in the first free slot and counts it; -1 when all 100 slots are taken. Slots of
    /// units destroyed without being removed are free, their counts already taken back.
    /// A kind that has no counter is refused (logged), so no slot is taken without its counts.
    /// </summary>
    public virtual int AddEnemy(SceneObject enemy, destroyable? _destroyable, SceneObject? _camera_collider, eActiveEnemyType _enemy_type)
    {
        var slots = m_enemies;
        if (slots is null || m_enemies_count is null || !enemy)
            return -1;
        if ((uint)_enemy_type >= (uint)eActiveEnemyType.AET_COUNT)
        {
            Log.Error("AddEnemy - no counter for enemy type " + ((int)_enemy_type).ToString(CultureInfo.InvariantCulture) + " of " + enemy.Name);
            return -1;
        }
        ReclaimDestroyed();
        for (int i = 0; i < slots.Length; i++)
        {
            var info = slots[i];
            if (!IsFree(info))
                continue;
            info.m_enemy_trans = enemy.Transform;
            info.m_destroyable = _destroyable;
            info.m_camera_collider_trans = _camera_collider ? _camera_collider!.Transform : null;
            info.m_enemy_type = _enemy_type;
            Count(info, 1);
            return i;
        }
        return -1;
    }

    /// <summary>Frees a slot and takes its counts back; -1, an unknown index and a slot already free are ignored.</summary>
    public virtual void RemoveEnemy(int index)
    {
        var slots = m_enemies;
        if (index < 0 || slots is null || m_enemies_count is null || index >= slots.Length)
            return;
        ReclaimDestroyed();
        var info = slots[index];
        if (info.m_enemy_trans is null)
            return;
        Count(info, -1);
        info.m_enemy_trans = null;
        info.m_destroyable = null;
        info.m_camera_collider_trans = null;
    }

    /// <summary>The live counter of that kind.</summary>
    public virtual int GetEnemyTypeCount(eActiveEnemyType _enemy_type)
    {
        ReclaimDestroyed();
        var counts = m_enemies_count;
        int i = (int)_enemy_type;
        return counts is null || (uint)i >= (uint)counts.Length ? 0 : counts[i];
    }

    /// <summary>A target for homing bullets and turrets, or none.</summary>
    public virtual Transform? GetRandomEnemyTransform(eActiveEnemyType _enemy_type, Transform? _sender_trans)
    {
        if (_enemy_type == eActiveEnemyType.AET_PLAYER)
            return player_controller.s_player_transform ? player_controller.s_player_transform : null;
        ReclaimDestroyed();
        var slots = m_enemies;
        var counts = m_enemies_count;
        if (slots is null || counts is null || (uint)_enemy_type >= (uint)counts.Length)
            return null;
        int count = counts[(int)_enemy_type];
        int n = count > 0 ? Rand.Range(0, count) : 0;

        switch (_enemy_type)
        {
            case eActiveEnemyType.AET_ENEMY_ALL:
                return count == 0 ? null : RandomOnScreenEnemy(slots, n, count);
            case eActiveEnemyType.AET_PLAYER_ALL:
                return NthLive(slots, n, playerSide: true, type: null);
            case eActiveEnemyType.AET_ENEMY_GROUND or eActiveEnemyType.AET_PLAYER_GROUND when _sender_trans:
                return NearestGroundTarget(slots, _enemy_type, _sender_trans!, count);
            default:
                return NthLive(slots, n, playerSide: null, type: _enemy_type);
        }
    }

    /// <summary>The first on-screen enemy at or after rank n, else the first on-screen enemy before it.</summary>
    private static Transform? RandomOnScreenEnemy(ActiveEnemyInfo[] slots, int n, int count)
    {
        var cam = camera_movement.s_camera;
        Transform? remembered = null;
        int r = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var info = slots[i];
            if (IsFree(info) || info.IsPlayerSide())
                continue;
            var collider = info.m_camera_collider_trans;
            if (collider && (r >= n || remembered is null) && IsOnScreen(cam, info.m_enemy_trans!.Position))
            {
                remembered = collider;
                if (r >= n)
                    return remembered;
            }
            r++;
            if (r >= count)
                return remembered;
        }
        return remembered;
    }

    /// <summary>In front of the level camera and strictly inside 0 &lt; x &lt; 1, 0.05 &lt; y &lt; 0.95 of its viewport.</summary>
    private static bool IsOnScreen(Camera? cam, Vector3 position)
    {
        if (!cam)
            return false;
        var p = cam!.WorldToViewportPoint(position);
        return p.z > 0f && p.x > 0f && p.x < 1f && p.y > 0.05f && p.y < 0.95f;
    }

    private static Transform? NthLive(ActiveEnemyInfo[] slots, int n, bool? playerSide, eActiveEnemyType? type)
    {
        int seen = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var info = slots[i];
            if (!IsLive(info))
                continue;
            if (playerSide is { } side && info.IsPlayerSide() != side)
                continue;
            if (type is { } t && info.m_enemy_type != t)
                continue;
            if (seen == n)
                return info.m_enemy_trans;
            seen++;
        }
        return null;
    }

    /// <summary>The nearest entry of the kind within range that no turret follows yet, else the nearest.</summary>
    private static Transform? NearestGroundTarget(ActiveEnemyInfo[] slots, eActiveEnemyType type, Transform sender, int count)
    {
        var from = sender.Position;
        float best = GroundTargetRangeSq;
        Transform? nearest = null;
        Transform? preferred = null;
        int visited = 0;
        for (int i = 0; i < slots.Length && visited < count; i++)
        {
            var info = slots[i];
            if (!IsLive(info) || info.m_enemy_type != type)
                continue;
            visited++;
            var trans = info.m_enemy_trans!;
            float d2 = (trans.Position - from).sqrMagnitude;
            if (d2 >= best)
                continue;
            best = d2;
            nearest = trans;
            var unit = trans.SceneObject.GetComponent<ai_controller_spline>();
            if (unit && unit!.GetFollowingTurret() is null)
                preferred = trans;
        }
        return preferred ?? nearest;
    }

    /// <summary>
    /// Fills the caller's array with the targets closer than the range and returns how many it wrote;
    /// a one-element array receives the nearest one.
    /// </summary>
    public virtual int GetEnemiesInRange(eActiveEnemyType _enemy_type, Transform _sender_transform, Transform?[] _enemies_list, float _range)
    {
        ReclaimDestroyed();
        var slots = m_enemies;
        var counts = m_enemies_count;
        if (slots is null || counts is null || !_sender_transform || _enemies_list.Length == 0)
            return 0;
        float range_sq = _range * _range;
        var from = _sender_transform.Position;

        if (_enemy_type == eActiveEnemyType.AET_ENEMY_ALL)
        {
            int total = counts[(int)eActiveEnemyType.AET_ENEMY_ALL];
            int written = 0;
            int visited = 0;
            for (int i = 0; i < slots.Length && visited < total; i++)
            {
                var info = slots[i];
                if (IsFree(info) || info.IsPlayerSide())
                    continue;
                visited++;
                var tested = info.m_camera_collider_trans ? info.m_camera_collider_trans! : info.m_enemy_trans!;
                float d2 = (tested.Position - from).sqrMagnitude;
                if (d2 >= range_sq)
                    continue;
                if (_enemies_list.Length == 1)
                {
                    _enemies_list[0] = info.m_enemy_trans;
                    written = 1;
                    range_sq = d2;
                    continue;
                }
                _enemies_list[written++] = info.m_enemy_trans;
                if (written >= _enemies_list.Length)
                    break;
            }
            return written;
        }

        if (_enemy_type == eActiveEnemyType.AET_PLAYER)
        {
            var player = player_controller.s_player_transform;
            if (!player)
                return 0;
            var eye = camera_movement.s_camera_pos;
            var ray = new Ray(eye, from - eye);
            if (!player_controller.s_player_plane.Raycast(ray, out float enter))
                return 0;
            if ((ray.GetPoint(enter) - player_controller.s_player_pos).sqrMagnitude >= range_sq)
                return 0;
            _enemies_list[0] = player;
            return 1;
        }
        return 0;
    }
}
