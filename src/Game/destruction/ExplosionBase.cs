using Engine;

namespace Game;

/// <summary>
/// Base of every explosion effect: the play interface and the cache that turns a designer's
/// reference to an inactive template into one live instance shared by every holder.
/// </summary>
public class ExplosionBase : Behaviour
{
    public const int MaxCachedInstances = 100;

    /// <summary>The shared instances of explosion templates.</summary>
    public static readonly SharedInstanceCache<ExplosionBase> s_cache = new();

    public static ExplosionBase?[] s_explosion_prefab_list => s_cache.m_prefab_list;
    public static ExplosionBase?[] s_explosion_instance_list => s_cache.m_instance_list;
    public static int s_explosion_instances_cnt => s_cache.m_instances_cnt;

    /// <summary>A destroyed instance frees its slot for the next template; the count stays.</summary>
    protected override void OnDestroy() => s_cache.Forget(this);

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
    public static ExplosionBase? CreatePrefabInstance(ExplosionBase? _explosion_instance) => s_cache.Get(_explosion_instance);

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
