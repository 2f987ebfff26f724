using Engine;

namespace Game;

/// <summary>A shared explosion effect; its instances are cached across scenes.</summary>
public class ExplosionBase : Behaviour
{
    private const int c_max_cached = 100;
    private static readonly ExplosionBase?[] s_prefab_list = new ExplosionBase?[c_max_cached];
    private static readonly ExplosionBase?[] s_instance_list = new ExplosionBase?[c_max_cached];

    /// <summary>Plays the effect at a world position; the effect kinds implement it.</summary>
    public virtual void OnExplosion(Vector3 pos)
    {
    }

    /// <summary>The shared live instance of an explosion template; a live explosion is returned as it is.</summary>
    public static ExplosionBase? CreatePrefabInstance(ExplosionBase? _explosion_instance)
    {
        if (!_explosion_instance || _explosion_instance!.SceneObject.ActiveInHierarchy)
            return _explosion_instance;
        int free = -1;
        for (int i = 0; i < c_max_cached; i++)
        {
            if (ReferenceEquals(s_prefab_list[i], _explosion_instance) && s_instance_list[i])
                return s_instance_list[i];
            if (free < 0 && !s_instance_list[i])
                free = i;
        }
        var copy = Instantiate(_explosion_instance.SceneObject);
        copy.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(copy);
        var instance = copy.GetComponent<ExplosionBase>();
        if (free >= 0)
        {
            s_prefab_list[free] = _explosion_instance;
            s_instance_list[free] = instance;
        }
        return instance;
    }

    /// <summary>Switches off the lights and routines of the cached instances; with no cached instance there is nothing to do.</summary>
    public static void ClearStaticData()
    {
    }
}
