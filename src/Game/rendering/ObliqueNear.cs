using Engine;

namespace Game;

/// <summary>Before its camera culls, puts the camera's near plane on the horizontal plane through the water object.</summary>
public class ObliqueNear : Behaviour
{
    public Transform? plane;

    protected override void OnPreCull()
    {
        var cam = GetComponent<Camera>();
        if (!cam || !plane)
            return;
        var p = cam!.ProjectionMatrix;
        var v = cam.WorldToCameraMatrix;
        var point = v.MultiplyPoint(plane!.Position);
        var normal = v.MultiplyVector(Vector3.down).normalized;
        var clip = new Vector4(normal.x, normal.y, normal.z, -Vector3.Dot(normal, point));
        cam.ProjectionMatrix = CalculateObliqueMatrix(p, clip);
    }

    /// <summary>The oblique projection of <paramref name="projection"/> cut at <paramref name="clipPlane"/>; a zero plane component counts as positive.</summary>
    public Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        PlanarReflection.CalculateObliqueMatrix(ref projection, clipPlane, zeroIsPositive: true);
        return projection;
    }
}
