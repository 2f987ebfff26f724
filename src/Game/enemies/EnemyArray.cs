using Engine;

namespace Game;

/// <summary>The pool of one unit template: copies made on first demand and handed out again once given back.</summary>
public class EnemyArray
{
    public EnemyInfo? m_enemy_prefab;
    public int m_enemy_cnt;
    public eEnemyType m_enemy_type;
    public EnemyInfo?[] m_enemy_list = [];
    public int m_active_ix;

    public virtual void Init(int _cnt, EnemyInfo _enemy_prefab, eEnemyType _enemy_type)
    {
        m_enemy_prefab = _enemy_prefab;
        m_enemy_type = _enemy_type;
        m_enemy_list = new EnemyInfo?[Math.Max(0, _cnt)];
    }

    /// <summary>Prepares the template and switches it off; its copies are made on demand.</summary>
    public virtual void CreateEnemyInstances()
    {
        var prefab = m_enemy_prefab;
        if (!prefab)
            return;
        prefab!.PrefabInit();
        prefab.SetEnemyArray(this);
        var root = prefab.m_root_transform ? prefab.m_root_transform! : prefab.Transform;
        root.SceneObject.SetActive(false);
    }

    private static bool IsIdle(EnemyInfo? e)
    {
        if (!e)
            return false;
        var root = e!.m_root_transform ? e.m_root_transform! : e.Transform;
        return !root.SceneObject.ActiveSelf;
    }

    /// <summary>
    /// An idle instance, or a new copy while the pool has room; none when 100 units are active or every
    /// instance is. The position and rotation are not applied: the caller places the unit.
    /// </summary>
    public virtual EnemyInfo? SpawnEnemy(Vector3 pos, Quaternion rot)
    {
        var mng = EnemyManager.GetInstance();
        if (mng.GetActiveEnemyCnt() >= EnemyManager.MaxActiveEnemies)
            return null;
        EnemyInfo? found = null;
        if (m_active_ix < m_enemy_cnt && IsIdle(m_enemy_list[m_active_ix]))
            found = m_enemy_list[m_active_ix];
        else
        {
            for (int i = 0; i < m_enemy_cnt; i++)
            {
                m_active_ix = m_active_ix + 1 >= m_enemy_cnt ? 0 : m_active_ix + 1;
                if (IsIdle(m_enemy_list[m_active_ix]))
                {
                    found = m_enemy_list[m_active_ix];
                    break;
                }
            }
        }
        if (found is null && m_enemy_cnt < m_enemy_list.Length && m_enemy_prefab)
        {
            var prefab = m_enemy_prefab!;
            var prefab_root = prefab.m_root_transform ? prefab.m_root_transform! : prefab.Transform;
            var copy = EngineObject.Instantiate(prefab_root.SceneObject, Vector3.zero, Quaternion.identity);
            copy.SetActive(true);
            found = copy.GetComponent<EnemyInfo>();
            if (found is null)
            {
                Log.Error("EnemyArray - the copy of " + prefab_root.Name + " carries no EnemyInfo");
                return null;
            }
            found.SetEnemyArray(this);
            m_enemy_list[m_enemy_cnt] = found;
            found.InternalInit(prefab);
            m_active_ix = m_enemy_cnt;
            m_enemy_cnt++;
        }
        if (found is null)
            return null;
        found.SetEnemyIx(mng.GetActiveEnemyCnt());
        m_active_ix = m_active_ix + 1 >= m_enemy_cnt ? 0 : m_active_ix + 1;
        mng.AddEnemy(found);
        if (!found.IsFriendUnit)
            Stats.StatsEnemySpawned(m_enemy_type);
        return found;
    }
}
