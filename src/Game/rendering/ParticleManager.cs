using Engine;

namespace Game;

/// <summary>Shares one instance of each particle emitter template among all its users.</summary>
public class ParticleManager : Behaviour
{
    public const int c_max_instances = 100;

    public static ParticleEmitter?[] s_mng_instance_list = new ParticleEmitter?[c_max_instances];
    public static ParticleEmitter?[] s_mng_prefab_list = new ParticleEmitter?[c_max_instances];
    public static int s_mng_instances_cnt;

    /// <summary>An emitter on an active object as it is; for a template, its shared instance, made on first use.</summary>
    public static ParticleEmitter? CreatePrefabInstance(ParticleEmitter? _instance)
    {
        if (!_instance || _instance!.SceneObject.ActiveInHierarchy)
            return _instance;
        for (int i = 0; i < s_mng_instances_cnt; i++)
        {
            if (ReferenceEquals(s_mng_prefab_list[i], _instance) && s_mng_instance_list[i])
                return s_mng_instance_list[i];
        }
        var copy = Instantiate(_instance.SceneObject);
        copy.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(copy);
        var emitter = copy.GetComponent<ParticleEmitter>()!;
        // A slot whose instance died with its scene is taken again, so the registry does not fill up over a run.
        int slot = -1;
        for (int i = 0; i < s_mng_instances_cnt; i++)
        {
            if (!s_mng_instance_list[i])
            {
                slot = i;
                break;
            }
        }
        if (slot < 0 && s_mng_instances_cnt < c_max_instances)
            slot = s_mng_instances_cnt++;
        if (slot >= 0)
        {
            s_mng_instance_list[slot] = emitter;
            s_mng_prefab_list[slot] = _instance;
        }
        return emitter;
    }

    /// <summary>The shared emitters outlive every level: nothing is forgotten at a scene transition.</summary>
    public static void ClearStaticData()
    {
    }

    /// <summary>A fresh run: an empty registry.</summary>
    public static void ResetForNewRun()
    {
        Array.Clear(s_mng_instance_list);
        Array.Clear(s_mng_prefab_list);
        s_mng_instances_cnt = 0;
    }
}
