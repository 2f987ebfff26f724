using System.Collections;
using Engine;

namespace Game;

/// <summary>When its object dies, fades a colour of the object's own material to a destination colour.</summary>
public class MaterialColorFadeOut : Behaviour
{
    public Color dest_color = new(0f, 0f, 0f, 1f);
    public float lerp_time = 1f;
    public string color_property_name = "_Color";
    public bool auto_deactivate;

    public IEnumerator OnDestroyMy()
    {
        var r = GetComponent<Renderer>();
        var material = r ? r!.Material : null;
        if (material is null)
            yield break;
        var start = material.GetColor(color_property_name);
        // The last colour written is the one of the last positive timer: close to, not at, the destination.
        for (float timer = lerp_time; timer > 0f; timer -= Time.DeltaTime)
        {
            material.SetColor(color_property_name, Color.Lerp(dest_color, start, timer / lerp_time));
            yield return null;
        }
        if (auto_deactivate)
            SceneObject.SetActive(false);
    }
}

/// <summary>When its object dies, fades its projector's colour on a copy of the projector's material.</summary>
public class ProjectorColor : Behaviour
{
    public Color dest_color = new(0f, 0f, 0f, 1f);
    public float lerp_time = 1f;
    public bool auto_deactivate;

    public IEnumerator OnDestroyMy()
    {
        var projector = GetComponent<Projector>();
        if (!projector || projector!.Material is null)
            yield break;
        // Other projectors draw with the same material: the fade is on this one's copy.
        var material = new Material(projector.Material);
        projector.Material = material;
        var start = material.Color;
        for (float timer = lerp_time; timer > 0f; timer -= Time.DeltaTime)
        {
            material.Color = Color.Lerp(dest_color, start, timer / lerp_time);
            yield return null;
        }
        if (auto_deactivate)
            SceneObject.SetActive(false);
    }
}

/// <summary>Holds a property block for shaders that read a radius and an intensity; it does nothing a frame.</summary>
public class MaterialPropertyBlockMy : Behaviour
{
    public float radius = 10f;
    public float intensity = 1f;
    public Material? material;
    public float test_val = 0.5f;

    [NotCloned] public Transform? m_transform;
    [NotCloned] public MaterialPropertyBlock? materialProperty;

    protected override void Start()
    {
        m_transform = Transform;
        materialProperty = new MaterialPropertyBlock();
    }
}
