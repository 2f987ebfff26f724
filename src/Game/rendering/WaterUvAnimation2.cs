using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Slides the normal map of one of its object's materials along v, forward or backward, and hands the
/// same offset to the water shader as its height-map offset. It animates the renderer's own copy of
/// that material, so other water using the shared one keeps still.
/// </summary>
public class WaterUvAnimation2 : Behaviour
{
    public bool IsReverse;
    public float Speed = 1f;
    /// <summary>Index of the animated material among the object's materials.</summary>
    public int MaterialNomber;

    /// <summary>The animated material, taken when the component is created; none when the index fits no material.</summary>
    [NotCloned] public Material? mat;

    /// <summary>The current offset, 0 .. 1.</summary>
    [NotCloned] public float offset;

    protected override void Awake()
    {
        var found = GetComponent<Renderer>();
        if (!found)
        {
            Log.Error("WaterUvAnimation2 on '" + SceneObject.Name + "': no renderer to animate.");
            return;
        }
        var r = found!;
        // A bad index is refused here once, rather than failing every frame.
        if (MaterialNomber < 0 || MaterialNomber >= r.MaterialCount)
        {
            Log.Error("WaterUvAnimation2 on '" + SceneObject.Name + "': material " + MaterialNomber.ToString(CultureInfo.InvariantCulture)
                + " of " + r.MaterialCount.ToString(CultureInfo.InvariantCulture) + " does not exist.");
            return;
        }
        mat = r.Materials[MaterialNomber];
    }

    protected override void Update()
    {
        if (mat is null)
            return;
        float step = Time.DeltaTime * Speed;
        // The overshoot is dropped at the wrap, not carried over: the shader's repeat hides the jump.
        if (IsReverse)
        {
            offset -= step;
            if (offset < 0f)
                offset = 1f;
        }
        else
        {
            offset += step;
            if (offset > 1f)
                offset = 0f;
        }
        mat.SetTextureOffset("_BumpMap", new Vector2(0f, offset));
        mat.SetFloat("_OffsetYHeightMap", offset);
    }
}
