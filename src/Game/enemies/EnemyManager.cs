using Engine;

namespace Game;

/// <summary>
/// The level's enemy registry: one pool per unit template, the packed list of active units and their
/// single update after the frame, and the cache of template copies that waves share.
/// </summary>
public class EnemyManager : Behaviour
{
    public const string ObjectName = "2__enemy_manager_inst";
    public const int MaxActiveEnemies = 100;
    public const int types_cnt = 100;

    public EnemyArray?[] m_enemy_arrays_list = [];
    public int m_enemy_arrays_cnt;
    public EnemyInfo?[] m_active_enemy_array = [];
    public int m_active_enemy_cnt;

    /// <summary>Frames in which the active units were updated.</summary>
    public int m_late_update_cnt;

    // The walk of the update pass: a unit given back during its own step lowers it (see DeactivateEnemy).
    private int m_update_ix = -1;

    public static bool s_creating_instances;
    public static EnemyManager? s_instance;
    public static readonly SplineControllerEx?[] s_enemy_mng_instance_list = new SplineControllerEx?[types_cnt];
    public static readonly SplineControllerEx?[] s_enemy_mng_prefab_list = new SplineControllerEx?[types_cnt];
    public static int s_enemy_mng_instances_cnt;

    protected override void Awake()
    {
        if (s_instance && s_instance != this)
            return;
        s_instance = this;
        InitArrays();
    }

    /// <summary>Registration closes and the templates are prepared and switched off, in registration order.</summary>
    protected override void Start()
    {
        if (s_instance != this)
            return;
        s_creating_instances = true;
        for (int i = 0; i < m_enemy_arrays_cnt; i++)
            m_enemy_arrays_list[i]!.CreateEnemyInstances();
    }

    /// <summary>The registry of the level; made on first use as the object "2__enemy_manager_inst".</summary>
    public static EnemyManager GetInstance()
    {
        if (s_instance)
            return s_instance!;
        var so = new SceneObject(ObjectName);
        var mng = so.AddComponent<EnemyManager>();
        s_instance = mng;
        return mng;
    }

    public virtual void InitArrays()
    {
        m_enemy_arrays_list = new EnemyArray?[types_cnt];
        m_enemy_arrays_cnt = 0;
        m_active_enemy_array = new EnemyInfo?[MaxActiveEnemies];
        m_active_enemy_cnt = 0;
    }

    /// <summary>Registers the pool of a template; closed once the manager has started.</summary>
    public virtual void CreateEnemyArray(int _cnt, EnemyInfo _enemy_prefab, eEnemyType _enemy_type)
    {
        if (s_creating_instances)
            return;
        if (m_enemy_arrays_cnt >= types_cnt)
        {
            Log.Info("!!! More than " + types_cnt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " enemies types !!!");
            return;
        }
        var array = new EnemyArray();
        array.Init(_cnt, _enemy_prefab, _enemy_type);
        m_enemy_arrays_list[m_enemy_arrays_cnt++] = array;
    }

    /// <summary>Appends a unit to the active list; the caller keeps to the limit.</summary>
    public virtual void AddEnemy(EnemyInfo _enemy) => m_active_enemy_array[m_active_enemy_cnt++] = _enemy;

    public virtual int GetActiveEnemyCnt() => m_active_enemy_cnt;

    /// <summary>Appends a unit made outside the pools; -1 when the list is full.</summary>
    public virtual int SpawnDynamicEnemy(EnemyInfo _spawned_enemy)
    {
        if (m_active_enemy_cnt >= MaxActiveEnemies)
            return -1;
        int ix = m_active_enemy_cnt;
        _spawned_enemy.SetEnemyIx(ix);
        AddEnemy(_spawned_enemy);
        return ix;
    }

    /// <summary>Removes the unit at that index; the last unit moves into the gap and learns its new index.</summary>
    public virtual void DeactivateEnemy(int enemy_ix)
    {
        if (m_active_enemy_cnt <= 0)
        {
            Log.Error("FATAL ERROR : function DeactivateEnemy(enemy_ix : int) < 0");
            m_active_enemy_cnt = 0;
            return;
        }
        if (enemy_ix < 0 || enemy_ix >= m_active_enemy_cnt)
        {
            Log.Error("DeactivateEnemy - no active unit at index " + enemy_ix.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        int last = m_active_enemy_cnt - 1;
        if (enemy_ix == last)
            m_active_enemy_array[enemy_ix] = null;
        else
        {
            var moved = m_active_enemy_array[last];
            m_active_enemy_array[enemy_ix] = moved;
            m_active_enemy_array[last] = null;
            if (moved)
                moved!.SetEnemyIx(enemy_ix);
            // A unit given back in its own step: the walk revisits its slot, so the moved unit gets its step.
            if (enemy_ix == m_update_ix)
                m_update_ix--;
        }
        m_active_enemy_cnt--;
    }

    /// <summary>The update of every active unit, once per frame after the frame's updates; nothing while time stands.</summary>
    public virtual void LateUpdateInternalAll()
    {
        m_late_update_cnt++;
        if (Time.DeltaTime == 0f)
            return;
        for (m_update_ix = 0; m_update_ix < m_active_enemy_cnt; m_update_ix++)
        {
            var e = m_active_enemy_array[m_update_ix];
            if (e)
                e!.LateUpdateInternal();
        }
        m_update_ix = -1;
    }

    /// <summary>Forgets the registry and the copy cache and reopens registration (every scene change).</summary>
    public static void ClearStaticData()
    {
        s_instance = null;
        Array.Clear(s_enemy_mng_instance_list);
        Array.Clear(s_enemy_mng_prefab_list);
        s_enemy_mng_instances_cnt = 0;
        s_creating_instances = false;
    }

    /// <summary>
    /// The live copy of an inactive unit template, one per template, so every wave that names it draws
    /// from one pool. Live objects and set-up controllers come back unchanged.
    /// </summary>
    public static SplineControllerEx? CreatePrefabInstance(SplineControllerEx? _instance)
    {
        if (!_instance)
            return _instance;
        var inst = _instance!;
        if (inst.SceneObject.ActiveInHierarchy || inst.GetEnemyInfo())
            return inst;
        for (int i = 0; i < s_enemy_mng_instances_cnt; i++)
        {
            if (ReferenceEquals(s_enemy_mng_prefab_list[i], inst) && s_enemy_mng_instance_list[i])
                return s_enemy_mng_instance_list[i];
        }
        var root = inst.Transform.Root.SceneObject;
        if (root.GetComponent<EnemyInfo>() is null)
            return inst;
        var copy = EngineObject.Instantiate(root);
        // The shared copy is live even when its template (or a switched-off scene unit) is not.
        if (!copy.ActiveSelf)
            copy.SetActive(true);
        var info = copy.GetComponent<EnemyInfo>()!;
        var controller = info.m_spline_controller;
        if (s_enemy_mng_instances_cnt >= types_cnt)
            return controller;
        s_enemy_mng_instance_list[s_enemy_mng_instances_cnt] = controller;
        s_enemy_mng_prefab_list[s_enemy_mng_instances_cnt] = inst;
        s_enemy_mng_instances_cnt++;
        return controller;
    }
}
