using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// What the water surfaces and the reflective ground share: one water camera per viewing camera for
/// each picture, the picture textures, their release when the component is disabled, and the render
/// of the mirrored and the refracted picture. Each surface keeps its own designer values and its own
/// re-entry flag.
/// </summary>
public abstract class PlanarWaterSurface : Behaviour
{
    /// <summary>Which pictures a surface makes: none, the reflection, or the reflection and the refraction.</summary>
    public enum WaterMode
    {
        Simple = 0,
        Reflective = 1,
        Refractive = 2,
    }

    protected readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    protected readonly Dictionary<Camera, Camera> m_RefractionCameras = new();
    protected RenderTexture? m_ReflectionTexture;
    protected RenderTexture? m_RefractionTexture;
    protected WaterMode m_HardwareWaterSupport = WaterMode.Refractive;
    protected int m_OldReflectionTextureSize;
    protected int m_OldRefractionTextureSize;

    public const string ReflectionTextureName = "_ReflectionTex";
    public const string RefractionTextureName = "_RefractionTex";
    public const string GroundReflectionTextureName = "_GroundReflectionTex";

    /// <summary>The reflection camera made for each viewing camera.</summary>
    public IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;

    /// <summary>The refraction camera made for each viewing camera.</summary>
    public IReadOnlyDictionary<Camera, Camera> RefractionCameras => m_RefractionCameras;

    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    public RenderTexture? RefractionTexture => m_RefractionTexture;

    /// <summary>How far the clip plane is pushed along the surface normal.</summary>
    protected abstract float ClipPlaneOffset { get; }

    public void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane) =>
        PlanarReflection.CalculateReflectionMatrix(ref reflectionMat, plane);

    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        PlanarReflection.CameraSpacePlane(cam, pos, normal, sideSign, ClipPlaneOffset);

    public void CalculateObliqueMatrix(ref Matrix4x4 projection, Vector4 clipPlane) =>
        PlanarReflection.CalculateObliqueMatrix(ref projection, clipPlane);

    public float sgn(float a) => PlanarReflection.sgn(a);

    /// <summary>The most the device and the surface's material allow, by the material's "WATERMODE" tag.</summary>
    public WaterMode FindHardwareWaterSupport()
    {
        if (!SystemInfo.SupportsRenderTextures)
            return WaterMode.Simple;
        var renderer = GetComponent<Renderer>();
        if (!renderer)
            return WaterMode.Simple;
        var material = renderer!.SharedMaterial;
        if (!material)
            return WaterMode.Simple;
        string mode = material!.GetTag("WATERMODE", false);
        if (mode == "Refractive")
            return WaterMode.Refractive;
        if (mode == "Reflective")
            return WaterMode.Reflective;
        return WaterMode.Simple;
    }

    /// <summary>
    /// The start of a draw-started pass: the camera being rendered when the component is enabled with
    /// an enabled renderer that has a material and no pass of its class is running (the class's flag is
    /// then set); none otherwise.
    /// </summary>
    protected Camera? BeginDrawPass(ref bool insideWater, out Renderer renderer)
    {
        renderer = GetComponent<Renderer>()!;
        if (!Enabled || !renderer || !renderer.SharedMaterial || !renderer.Enabled)
            return null;
        var cam = Camera.Current;
        if (!cam || insideWater)
            return null;
        insideWater = true;
        return cam;
    }

    protected override void OnDisable()
    {
        if (m_ReflectionTexture)
            DestroyImmediate(m_ReflectionTexture);
        m_ReflectionTexture = null;
        if (m_RefractionTexture)
            DestroyImmediate(m_RefractionTexture);
        m_RefractionTexture = null;
        DestroyCameras(m_ReflectionCameras);
        DestroyCameras(m_RefractionCameras);
    }

    private static void DestroyCameras(Dictionary<Camera, Camera> cameras)
    {
        foreach (var entry in cameras)
        {
            if (entry.Value)
                DestroyImmediate(entry.Value.SceneObject);
        }
        cameras.Clear();
    }

    /// <summary>
    /// Drops the water cameras of viewing cameras that are gone: cameras made and destroyed every frame
    /// would otherwise leave one water camera each behind.
    /// </summary>
    protected void DropCamerasOfGoneViewers()
    {
        DropGone(m_ReflectionCameras);
        DropGone(m_RefractionCameras);
    }

    private static void DropGone(Dictionary<Camera, Camera> cameras)
    {
        foreach (var entry in cameras)
        {
            if (entry.Key)
                continue;
            if (entry.Value)
                DestroyImmediate(entry.Value.SceneObject);
            // Removing the current entry during the walk is allowed and keeps it free of allocations.
            cameras.Remove(entry.Key);
        }
    }

    /// <summary>A picture texture of the family: 16-bit depth, the default colour format, no anti-aliasing, never saved.</summary>
    protected RenderTexture NewPictureTexture(int width, int height, string prefix, bool powerOfTwo)
    {
        return new RenderTexture(width, height, 16, RenderTextureFormat.Default)
        {
            Name = prefix + InstanceId.ToString(CultureInfo.InvariantCulture),
            IsPowerOfTwo = powerOfTwo,
            AntiAliasing = 1,
            DontSave = true,
        };
    }

    /// <summary>
    /// The water camera of <paramref name="viewer"/> in <paramref name="cameras"/>, made when missing: a
    /// disabled camera at the surface, from <paramref name="preset"/>'s object when given, else new with
    /// the components asked for.
    /// </summary>
    protected Camera WaterCamera(Dictionary<Camera, Camera> cameras, Camera viewer, string kind, bool skybox, bool flareLayer,
        Camera? preset = null)
    {
        if (cameras.TryGetValue(viewer, out var existing) && existing)
            return existing;
        string name = "Water " + kind + " Camera id" + InstanceId.ToString(CultureInfo.InvariantCulture) + " for "
            + viewer.InstanceId.ToString(CultureInfo.InvariantCulture);
        Camera camera;
        if (preset)
        {
            var clone = Instantiate(preset!.SceneObject);
            clone.Name = name;
            clone.SetActive(true);
            camera = clone.GetComponent<Camera>() ?? clone.AddComponent<Camera>();
        }
        else
        {
            var go = new SceneObject(name);
            camera = go.AddComponent<Camera>();
            if (skybox)
                go.AddComponent<Skybox>();
        }
        camera.Enabled = false;
        camera.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (flareLayer)
            camera.SceneObject.AddComponent<FlareLayer>();
        cameras[viewer] = camera;
        return camera;
    }

    /// <summary>
    /// The square pictures of <paramref name="mode"/> at <paramref name="size"/> (reflection from
    /// <see cref="WaterMode.Reflective"/>, refraction at <see cref="WaterMode.Refractive"/>) and the water
    /// cameras of <paramref name="currentCamera"/>, each with a sky and a lens-flare layer.
    /// </summary>
    protected void CreateSquarePictures(Camera currentCamera, WaterMode mode, int size, out Camera? reflectionCamera,
        out Camera? refractionCamera)
    {
        reflectionCamera = null;
        refractionCamera = null;
        DropCamerasOfGoneViewers();
        if (mode >= WaterMode.Reflective)
        {
            RemakeTexture(ref m_ReflectionTexture, ref m_OldReflectionTextureSize, size, size, size, "__WaterReflection", true);
            reflectionCamera = WaterCamera(m_ReflectionCameras, currentCamera, "Refl", true, true);
        }
        if (mode >= WaterMode.Refractive)
        {
            RemakeTexture(ref m_RefractionTexture, ref m_OldRefractionTextureSize, size, size, size, "__WaterRefraction", true);
            refractionCamera = WaterCamera(m_RefractionCameras, currentCamera, "Refr", true, true);
        }
    }

    /// <summary>
    /// Replaces <paramref name="texture"/> when it is missing (also when something else destroyed it) or
    /// was made for another size key; returns whether it made a new one.
    /// </summary>
    protected bool RemakeTexture(ref RenderTexture? texture, ref int oldSize, int sizeKey, int width, int height, string prefix,
        bool powerOfTwo)
    {
        if (texture && oldSize == sizeKey)
            return false;
        if (texture)
            DestroyImmediate(texture);
        texture = NewPictureTexture(width, height, prefix, powerOfTwo);
        oldSize = sizeKey;
        return true;
    }

    /// <summary>
    /// Renders the mirrored picture of <paramref name="viewer"/>'s view into <paramref name="target"/>:
    /// oblique near plane on the surface, the water layer left out, back faces culled the other way, the
    /// camera at the mirrored position meanwhile and back at the viewer's position afterwards.
    /// </summary>
    protected void RenderReflection(Camera viewer, Camera reflectionCamera, Vector3 point, Vector3 normal, int layers,
        RenderTexture? target)
    {
        var oldPos = viewer.Transform.Position;
        var mirrored = PlanarReflection.MirrorView(viewer, reflectionCamera, point, normal, ClipPlaneOffset);
        reflectionCamera.CullingMask = ~PlanarReflection.WaterLayerBit & layers;
        reflectionCamera.TargetTexture = target;
        GL.InvertCulling = true;
        reflectionCamera.Transform.Position = mirrored;
        var euler = viewer.Transform.EulerAngles;
        reflectionCamera.Transform.EulerAngles = new Vector3(-euler.x, euler.y, euler.z);
        try
        {
            RenderReflectionCamera(reflectionCamera);
        }
        finally
        {
            reflectionCamera.Transform.Position = oldPos;
            GL.InvertCulling = false;
        }
    }

    /// <summary>The render of the reflection camera itself; surfaces that draw it differently say how.</summary>
    protected virtual void RenderReflectionCamera(Camera reflectionCamera) => reflectionCamera.Render();

    /// <summary>Renders what lies beyond the surface from the viewer's own view, cut at the surface.</summary>
    protected void RenderRefraction(Camera viewer, Camera refractionCamera, Vector3 point, Vector3 normal, int layers,
        RenderTexture? target)
    {
        refractionCamera.WorldToCameraMatrix = viewer.WorldToCameraMatrix;
        var clip = CameraSpacePlane(refractionCamera, point, normal, -1f);
        var projection = viewer.ProjectionMatrix;
        CalculateObliqueMatrix(ref projection, clip);
        refractionCamera.ProjectionMatrix = projection;
        refractionCamera.CullingMask = ~PlanarReflection.WaterLayerBit & layers;
        refractionCamera.TargetTexture = target;
        refractionCamera.Transform.SetPositionAndRotation(viewer.Transform.Position, viewer.Transform.Rotation);
        refractionCamera.Render();
    }

    /// <summary>The water keywords for a mode: exactly one of them on.</summary>
    protected static void SetWaterKeywords(WaterMode mode)
    {
        switch (mode)
        {
            case WaterMode.Refractive:
                Shader.DisableKeyword("WATER_SIMPLE");
                Shader.DisableKeyword("WATER_REFLECTIVE");
                Shader.EnableKeyword("WATER_REFRACTIVE");
                break;
            case WaterMode.Reflective:
                Shader.DisableKeyword("WATER_SIMPLE");
                Shader.EnableKeyword("WATER_REFLECTIVE");
                Shader.DisableKeyword("WATER_REFRACTIVE");
                break;
            default:
                Shader.EnableKeyword("WATER_SIMPLE");
                Shader.DisableKeyword("WATER_REFLECTIVE");
                Shader.DisableKeyword("WATER_REFRACTIVE");
                break;
        }
    }

    protected static WaterMode Lower(WaterMode a, WaterMode b) => a < b ? a : b;
}
