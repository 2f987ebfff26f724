using Engine;

namespace Game;

/// <summary>Hands the fire's centre and radius to the materials that draw a burning object.</summary>
public class BurningMaterial : Behaviour
{
    public float fire_radius;
    public Material?[] burning_materials = [];

    protected override void Update()
    {
        var list = burning_materials;
        if (list == null)
            return;
        var p = Transform.Position;
        var center = new Vector4(p.x, p.y, p.z, 0f);
        for (int i = 0; i < list.Length; i++)
        {
            var material = list[i];
            if (material == null)
                continue;
            material.SetFloat("_Fire_Offset", fire_radius);
            material.SetVector("_Fire_Center", center);
        }
    }
}
