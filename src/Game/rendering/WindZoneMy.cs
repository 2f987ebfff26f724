/*
 * Publishes its object's position, reach and strength as global shader values each frame; the
 * globals hold one source, so with several instances the last to update wins.
 */
using Engine;

namespace Game;

/// <summary>One global wind source, published to the shaders every frame.</summary>
public class WindZoneMy : Behaviour
{
    public const string WindZonePosGlobalName = "_VekWindZonePosGlobal";

    public float radius = 10f;
    public float intensity = 1f;
    /// <summary>Not read.</summary>
    public Material? material;

    private Transform? m_transform;

    protected override void Start() => m_transform = Transform;

    protected override void Update()
    {
        var p = (m_transform ?? Transform).Position;
        // The w component carries the reciprocal of the radius: 10 gives 0.1.
        Shader.SetGlobalVector(WindZonePosGlobalName, new Vector4(p.x, p.y, p.z, 1f / radius));
        Shader.SetGlobalFloat(globals.WindZoneIntensityGlobal, intensity);
    }
}
