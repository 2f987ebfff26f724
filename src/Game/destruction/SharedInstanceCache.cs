using Engine;

namespace Game;

/// <summary>
/// Turns a designer's reference to an inactive template into one live instance shared by every
/// holder: up to <see cref="ExplosionBase.MaxCachedInstances"/> templates keep a cached instance; past
/// that, each request gets a fresh uncached clone. A destroyed instance frees its slot; the count stays.
/// </summary>
public sealed class SharedInstanceCache<T> where T : Behaviour
{
    public readonly T?[] m_prefab_list = new T?[ExplosionBase.MaxCachedInstances];
    public readonly T?[] m_instance_list = new T?[ExplosionBase.MaxCachedInstances];
    public int m_instances_cnt;

    /// <summary>None for none, a live active object itself, else the shared instance of the template.</summary>
    public T? Get(T? _template)
    {
        if (!_template)
            return null;
        var template = _template!;
        if (template.SceneObject.ActiveInHierarchy)
            return template;
        for (int i = 0; i < m_instances_cnt; i++)
        {
            if (ReferenceEquals(m_prefab_list[i], template) && m_instance_list[i])
                return m_instance_list[i];
        }
        var clone_go = EngineObject.Instantiate(template.SceneObject);
        // A designer's switched-off template still gives a live instance, since plays run routines on it.
        if (!clone_go.ActiveSelf)
            clone_go.SetActive(true);
        if (globals.s_loading_static_player_data)
            EngineObject.DontDestroyOnLoad(clone_go);
        var clone = clone_go.GetComponent<T>();
        if (clone is null)
            return null;
        for (int i = 0; i < m_instances_cnt; i++)
        {
            if (!m_instance_list[i])
            {
                m_instance_list[i] = clone;
                m_prefab_list[i] = template;
                return clone;
            }
        }
        if (m_instances_cnt < m_instance_list.Length)
        {
            m_instance_list[m_instances_cnt] = clone;
            m_prefab_list[m_instances_cnt] = template;
            m_instances_cnt++;
        }
        return clone;
    }

    /// <summary>Frees the slot of a destroyed instance for the next template.</summary>
    public void Forget(T _instance)
    {
        for (int i = 0; i < m_instances_cnt; i++)
        {
            if (ReferenceEquals(m_instance_list[i], _instance))
            {
                m_instance_list[i] = null;
                m_prefab_list[i] = null;
                return;
            }
        }
    }

    /// <summary>Back to empty (a new run).</summary>
    public void Clear()
    {
        Array.Clear(m_prefab_list);
        Array.Clear(m_instance_list);
        m_instances_cnt = 0;
    }
}
