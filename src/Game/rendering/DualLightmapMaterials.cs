using Engine;

namespace Game;

/// <summary>A normal material and its dual-lightmap twin, which carries its own built-in light colour.</summary>
[Serializable]
public class DualLightmapMaterialPair
{
    public Material? normal_material;
    public Material? dual_lm_material;
    public Color dual_lm_color = new(0.75f, 0.5f, 0f, 0.5f);

    /// <summary>Gives the twin its light colour, published as the vertex lights publish theirs.</summary>
    public void Init()
    {
        if (dual_lm_material)
            dual_lm_material!.SetColor(DualLightmapVertexLight.LightColorName, DualLightmapVertexLight.PublishedColor(dual_lm_color));
    }
}

/// <summary>The scene's table of normal materials and their dual-lightmap twins.</summary>
public class DualLightmapMaterials : Behaviour
{
    public List<DualLightmapMaterialPair?>? materials_list;

    /// <summary>The last table created; a table of a scene that is gone counts as none.</summary>
    public static DualLightmapMaterials? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        if (materials_list == null)
            return;
        foreach (var pair in materials_list)
            pair?.Init();
    }

    /// <summary>The twin of the first pair whose normal material is this one, or none.</summary>
    public Material? FindDualMaterial(Material? _normal_mat)
    {
        if (materials_list == null || !_normal_mat)
            return null;
        foreach (var pair in materials_list)
        {
            if (pair != null && pair.normal_material == _normal_mat)
                return pair.dual_lm_material;
        }
        return null;
    }

    /// <summary>The normal material of the first pair whose twin is this one, or none.</summary>
    public Material? FindNormalMaterial(Material? _dual_lm_mat)
    {
        if (materials_list == null || !_dual_lm_mat)
            return null;
        foreach (var pair in materials_list)
        {
            if (pair != null && pair.dual_lm_material == _dual_lm_mat)
                return pair.normal_material;
        }
        return null;
    }

    /// <summary>The live table with a list, or none: the dual-material paths do nothing without it.</summary>
    internal static DualLightmapMaterials? Table => s_instance && s_instance!.materials_list != null ? s_instance : null;
}
