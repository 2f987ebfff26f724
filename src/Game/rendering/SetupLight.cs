using Engine;

namespace Game;

/// <summary>Publishes the light direction (the reverse of this object's forward axis) mapped to 0..1 for the level shaders.</summary>
public class SetupLight : Behaviour
{
    /// <summary>When set, the direction is given in this transform's local space.</summary>
    public Transform? target;

    private static readonly int s_id_dot_light_direction = Shader.PropertyToID("_DotLightDirection");

    protected override void Update()
    {
        var d = -Transform.Forward;
        if (target)
            d = target!.InverseTransformDirection(d);
        Shader.SetGlobalVector(s_id_dot_light_direction, new Vector4(0.5f * d.x + 0.5f, 0.5f * d.y + 0.5f, 0.5f * d.z + 0.5f, 0f));
    }
}
