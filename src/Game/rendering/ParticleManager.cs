using Engine;

namespace Game;

/// <summary>Shares one instance of each particle emitter template among all its users.</summary>
public class ParticleManager : Behaviour
{
    public const int c_max_instances = 100;

    public static ParticleEmitter?[] s_instance_list = new ParticleEmitter?[c_max_instances];
    public static ParticleEmitter?[] s_prefab_list = new ParticleEmitter?[c_max_instances];
    public static int s_instances_cnt;

    /// <summary>An emitter on an active object as it is; for a template, its shared instance, made on first use.</summary>
    public static ParticleEmitter? CreatePrefabInstance(ParticleEmitter? _emitter)
    {
        if (!_emitter || _emitter!.SceneObject.ActiveInHierarchy)
            return _emitter;
        for (int i = 0; i < s_instances_cnt; i++)
        {
            if (ReferenceEquals(s_prefab_list[i], _emitter) && s_instance_list[i])
                return s_instance_list[i];
        }
        var copy = Instantiate(_emitter.SceneObject);
        copy.SetActive(true);
        if (globals.s_loading_static_player_data)
            DontDestroyOnLoad(copy);
        var emitter = copy.GetComponent<ParticleEmitter>()!;
        // A slot whose instance died with its scene is taken again, so the registry does not fill up over a run.
        int slot = -1;
        for (int i = 0; i < s_instances_cnt; i++)
        {
            if (!s_instance_list[i])
            {
                slot = i;
                break;
            }
        }
        if (slot < 0 && s_instances_cnt < c_max_instances)
            slot = s_instances_cnt++;
        if (slot >= 0)
        {
            s_instance_list[slot] = emitter;
            s_prefab_list[slot] = _emitter;
        }
        return emitter;
    }

    public static void ClearStaticData()
    {
        Array.Clear(s_instance_list);
        Array.Clear(s_prefab_list);
        s_instances_cnt = 0;
    }
}
