using Engine;

namespace Game;

/// <summary>
/// Base of every explosion effect: the play interface and the cache that turns a designer's
/// reference to an inactive template into one live instance shared by every holder.
/// </summary>
public class ExplosionBase : Behaviour
{
    public const int MaxCachedInstances = 100;

    public static ExplosionBase?[] s_explosion_prefab_list = new ExplosionBase?[MaxCachedInstances];
    public static ExplosionBase?[] s_explosion_instance_list = new ExplosionBase?[MaxCachedInstances];
    public static int s_explosion_instances_cnt;

    /// <summary>A destroyed instance frees its slot for the next template; the count stays.</summary>
    protected override void OnDestroy()
    {
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (ReferenceEquals(s_explosion_instance_list[i], this))
            {
                s_explosion_instance_list[i] = null;
                s_explosion_prefab_list[i] = null;
                break;
            }
        }
    }

    public virtual void OnExplosion(Vector3 pos)
    {
    }

    public virtual void OnExplosion(Vector3 pos, Quaternion rot)
    {
    }

    public virtual void OnExplosion(Transform _attach_to)
    {
    }

    public virtual void OnExplosionSelf()
    {
    }

    public virtual void DeactivateLightsAll()
    {
    }

    public virtual void StopAllRoutinesMy()
    {
    }

    public virtual bool IsInstanced() => false;

    /// <summary>
    /// The explosion to use in place of a designer reference: none for none, a live active object
    /// itself, else the shared instance of the template (a fresh uncached clone once all slots are used).
    /// </summary>
    public static ExplosionBase? CreatePrefabInstance(ExplosionBase? _explosion_instance)
    {
        if (!_explosion_instance)
            return null;
        var template = _explosion_instance!;
        if (template.SceneObject.ActiveInHierarchy)
            return template;
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (ReferenceEquals(s_explosion_prefab_list[i], template) && s_explosion_instance_list[i])
                return s_explosion_instance_list[i];
        }
        var clone_go = Instantiate(template.SceneObject);
        // A designer's switched-off template still gives a live instance, since plays run routines on it.
        if (!clone_go.ActiveSelf)
            clone_go.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(clone_go);
        var clone = clone_go.GetComponent<ExplosionBase>();
        if (clone is null)
            return null;
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            if (!s_explosion_instance_list[i])
            {
                s_explosion_instance_list[i] = clone;
                s_explosion_prefab_list[i] = template;
                return clone;
            }
        }
        if (s_explosion_instances_cnt < MaxCachedInstances)
        {
            s_explosion_instance_list[s_explosion_instances_cnt] = clone;
            s_explosion_prefab_list[s_explosion_instances_cnt] = template;
            s_explosion_instances_cnt++;
        }
        return clone;
    }

    /// <summary>At a scene transition: every cached instance switches its lights off and stops its plays; the cache stays.</summary>
    public static void ClearStaticData()
    {
        for (int i = 0; i < s_explosion_instances_cnt; i++)
        {
            var inst = s_explosion_instance_list[i];
            if (!inst)
                continue;
            inst!.DeactivateLightsAll();
            inst.StopAllRoutinesMy();
        }
    }
}
