namespace Engine;

/// <summary>
/// Physics queries and settings of the running host (see <see cref="PhysicsModule"/>). Without a host the
/// queries find nothing.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2: colliders that the default ray casts pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = -1;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static EngineHost? s_host;
    private static PhysicsModule? s_module;

    /// <summary>The running host's physics, if any.</summary>
    public static PhysicsModule? Module
    {
        get
        {
            var host = EngineHost.Current;
            if (!ReferenceEquals(host, s_host) || s_module is null)
            {
                s_host = host;
                s_module = host?.GetModule<PhysicsModule>();
            }
            return s_module;
        }
    }

    public static Vector3 Gravity
    {
        get => Module?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (Module is { } m)
                m.Gravity = value;
        }
    }

    /// <summary>Whether queries report triggers when they do not say (true by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => Module?.QueriesHitTriggers ?? true;
        set
        {
            if (Module is { } m)
                m.QueriesHitTriggers = value;
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Module?.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Module?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>Refreshes the cached collider shapes from the transforms now (after moving colliders far by code).</summary>
    public static void SyncTransforms() => Module?.Sync();

    // Ray casts.

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return Module?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.magnitude;
        hitInfo = default;
        return len > 0f && Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) ?? Array.Empty<RaycastHit>();

    /// <summary>The nearest hits of a ray, as many as fit, into <paramref name="results"/>; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    // Sphere casts: a ray with a radius, answered by the same queries as the ray casts. A sphere that starts
    // touching a collider does not hit it; a hit's point is where the sphere touches, its distance how far the
    // sphere's centre went.

    /// <summary>The first collider a sphere of <paramref name="radius"/> swept along a ray touches within <paramref name="maxDistance"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return Module?.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider a sphere swept along a ray touches, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction) ?? Array.Empty<RaycastHit>();

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    // Overlaps.

    /// <summary>Every collider touching or inside a sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction) ?? Array.Empty<Collider>();

    /// <summary>The colliders of <see cref="OverlapSphere"/>, as many as fit, into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction) ?? 0;

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module?.CheckSphere(position, radius, layerMask, queryTriggerInteraction) ?? false;
}
