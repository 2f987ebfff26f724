using Engine;

namespace Game;

/// <summary>
/// On the main camera: before it culls, clears the screen and draws onto it the mirrored scene of the
/// first registered water object in view and then the water layer's depth, so that the main camera
/// draws the scene over that picture without clearing.
/// </summary>
public class RenderWater : Behaviour
{
    public SceneObject[] water = [];
    public Shader? depthShader;

    public const string ReflectionCameraName = "reflectionCamera";
    public const string DepthCameraName = "depthCam";

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } cam)
            cam.ClearFlags = CameraClearFlags.Nothing;
    }

    protected override void OnPreCull()
    {
        var main = GetComponent<Camera>();
        if (!main)
            return;
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(main!, planes);
        GL.Clear(true, true, main!.BackgroundColor);
        var list = water ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (!w || w.GetComponent<Renderer>() is not { } renderer || !GeometryUtility.TestPlanesAABB(planes, renderer.Bounds))
                continue;
            RenderReflection(main, w, renderer);
            break;
        }
        GL.Clear(true, false, main.BackgroundColor);
        // A scene may leave the list empty: then there is no water layer to take the depth of.
        if (list.Length == 0 || !list[0])
            return;
        var depthObject = new SceneObject(DepthCameraName);
        try
        {
            var depthCam = depthObject.AddComponent<Camera>();
            depthCam.CopyFrom(main);
            depthCam.CullingMask = 1 << list[0].Layer;
            depthCam.RenderWithShader(depthShader, "");
        }
        finally
        {
            DestroyImmediate(depthObject);
        }
    }

    private static void RenderReflection(Camera main, SceneObject w, Renderer renderer)
    {
        var reflectionObject = new SceneObject(ReflectionCameraName);
        try
        {
            var cam = reflectionObject.AddComponent<Camera>();
            cam.CopyFrom(main);
            cam.Enabled = false;
            reflectionObject.AddComponent<ObliqueNear>(o => o.plane = w.Transform);
            var pos = main.Transform.Position;
            float height = w.Transform.Position.y;
            cam.Transform.Position = new Vector3(pos.x, pos.y - 2f * (pos.y - height), pos.z);
            var forward = main.Transform.Forward;
            var surface = new Plane(Vector3.up, renderer.Bounds.center);
            // A view ray that never meets the water (level or looking up) aims the mirror along the view.
            if (surface.Raycast(new Ray(pos, forward), out float t))
                cam.Transform.LookAt(pos + forward * t);
            else
                cam.Transform.LookAt(cam.Transform.Position + forward);
            cam.ProjectionMatrix = cam.ProjectionMatrix * Matrix4x4.Scale(new Vector3(1f, -1f, 1f));
            cam.CullingMask &= ~(1 << w.Layer);
            GL.InvertCulling = true;
            try
            {
                cam.Render();
            }
            finally
            {
                GL.InvertCulling = false;
            }
        }
        finally
        {
            DestroyImmediate(reflectionObject);
        }
    }
}
