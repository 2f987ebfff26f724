using Engine;

namespace Game;

// Markers the authored scenes carry for the tools that turn repeated meshes and trees into the level
// root's lists; nothing reads them at run time.

/// <summary>Marks a repeated mesh and the copies of it in the authored scene.</summary>
public class MeshTemplate : Behaviour
{
    public bool normal_object;
    public bool runtime_instances_static_batching = true;
    public string? instances_name_prefix;
    public bool childs_lm;
    public List<SceneObject?>? instances_list;
    public List<SceneObject?>? skip_list;
}

/// <summary>Marks a tree template whose copies take wind data.</summary>
public class TreeTemplate : Behaviour
{
    public bool calc_wind_data = true;
    public string? instances_name_prefix;
}

/// <summary>Marks one placed tree.</summary>
public class TreeInstance : Behaviour
{
    public bool calc_wind_data = true;
    public string? instances_name_prefix;
}

/// <summary>Marks a group of meshes to choose templates from.</summary>
public class MeshSelector : Behaviour
{
}

/// <summary>Marks the holder of run-time instance records.</summary>
public class RuntimeInstancesList : Behaviour
{
}
