namespace Engine;

/// <summary>A sphere in world space.</summary>
public readonly record struct BoundingSphere(Vector3 Center, float Radius);

/// <summary>
/// What the fitting of one shadow cascade keeps from frame to frame: the last radius it used, so a
/// view whose bounds hardly change does not resize (and shimmer) the light camera every frame.
/// </summary>
public sealed class CascadeTemporalData
{
    public bool HasFit;
    public float Radius;

    public void Reset()
    {
        HasFit = false;
        Radius = 0f;
    }
}

/// <summary>
/// Fits a light camera (orthographic) to a directional light so that a slice of an eye camera's view
/// lies inside it: the bounding sphere of the slice, then the light camera placed, turned and sized
/// around it, its position snapped to its shadow-map texels so that moving the eye does not make the
/// shadow edges crawl. Allocates nothing.
/// </summary>
public static class ShadowCameraFit
{
    /// <summary>
    /// The bounding sphere of the eye's view between <paramref name="near"/> and <paramref name="far"/>
    /// (distances along its view axis). The centre lies on the view axis where the sphere through the
    /// slice's corners is smallest, searched by bisection until the step is below
    /// <paramref name="maxError"/> or after <paramref name="maxSteps"/> steps; the radius always
    /// reaches the furthest corner from that centre (plus <paramref name="margin"/>), so the slice is
    /// inside the sphere however the search ends.
    /// </summary>
    public static BoundingSphere FrustumBoundingSphere(Camera eye, float near, float far, float margin = 0f, float maxError = 0.01f, int maxSteps = 20)
    {
        if (far < near)
            (near, far) = (far, near);
        var t = eye.Transform;
        var origin = t.Position;
        var axis = t.Forward;
        // The slice's corners do not move while the centre is searched: find them once, not per step.
        var corners = new SliceCorners();
        eye.ViewSliceCorners(near, far, corners);
        float lo = near, hi = far;
        float step = Math.Max(maxError * 0.5f, 1e-4f);
        for (int i = 0; i < maxSteps && hi - lo > maxError; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (FurthestCorner(corners, origin + axis * (mid + step)) < FurthestCorner(corners, origin + axis * mid))
                lo = mid;
            else
                hi = mid;
        }
        var center = origin + axis * ((lo + hi) * 0.5f);
        return new BoundingSphere(center, FurthestCorner(corners, center) + margin);
    }

    private static float FurthestCorner(in SliceCorners corners, Vector3 center)
    {
        // (corner - center).sqrMagnitude written out: the search calls this some thirty times a fit.
        float best = 0f;
        for (int i = 0; i < SliceCorners.Count; i++)
        {
            ref readonly var corner = ref corners[i];
            float dx = corner.x - center.x, dy = corner.y - center.y, dz = corner.z - center.z;
            float d = dx * dx + dy * dy + dz * dz;
            // Math.Max's answer for a sum of squares (never -0): a NaN, once met, stays the answer.
            if (d > best || float.IsNaN(d))
                best = d;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The eight corners of a view slice, near face first, on the stack.</summary>
    [System.Runtime.CompilerServices.InlineArray(Count)]
    private struct SliceCorners
    {
        public const int Count = 8;
        private Vector3 m_first;
    }

    /// <summary>
    /// Places, turns and sizes <paramref name="lightCamera"/> around <paramref name="sphere"/> for
    /// <paramref name="light"/>: orthographic and square, looking along the light, the sphere between
    /// its near and far planes (its far plane moved out when the sphere needs it), its half size the
    /// radius plus <paramref name="radiusMargin"/> and one texel of <paramref name="snapResolution"/>
    /// (the room the snapping takes); <paramref name="depthMargin"/> more depth is kept in front of the
    /// sphere for casters just outside it.
    /// </summary>
    public static void FitToLight(Camera lightCamera, Light light, BoundingSphere sphere, float depthMargin, float radiusMargin,
        int snapResolution, CascadeTemporalData? temporal)
    {
        float radius = sphere.Radius + radiusMargin;
        // Keep the last radius while the new one is at most 1% smaller: still large enough, no resize.
        if (temporal is not null)
        {
            if (temporal.HasFit && radius <= temporal.Radius && radius >= temporal.Radius * 0.99f)
                radius = temporal.Radius;
            temporal.HasFit = true;
            temporal.Radius = radius;
        }
        int resolution = Math.Max(2, snapResolution);
        float texel = 2f * radius / resolution;
        float size = radius + texel;

        var rotation = light.Transform.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        // Snap the centre across the light's view to whole texels.
        var local = inverse * sphere.Center;
        local.x = MathF.Round(local.x / texel) * texel;
        local.y = MathF.Round(local.y / texel) * texel;
        var center = rotation * local;

        float near = Math.Max(lightCamera.NearClipPlane, 0f);
        float back = near + depthMargin + size;
        lightCamera.Orthographic = true;
        lightCamera.OrthographicSize = size;
        lightCamera.Aspect = 1f;
        float needed = back + size;
        if (lightCamera.FarClipPlane < needed)
            lightCamera.FarClipPlane = needed;
        lightCamera.Transform.SetPositionAndRotation(center - rotation * Vector3.forward * back, rotation);
    }
}
