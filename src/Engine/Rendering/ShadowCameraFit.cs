using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
        var found = new SliceCorners();
        eye.ViewSliceCorners(near, far, found);
        var corners = new CornerLanes(found);
        float along = Search(corners, origin, axis, near, far, maxError, maxSteps);
        var center = origin + axis * along;
        float furthest = corners.FurthestSquared(center);
        // A NaN corner: the one-by-one walk decides which NaN is the answer, as it always has.
        if (float.IsNaN(furthest))
            furthest = FurthestSquared(found, center);
        return new BoundingSphere(center, MathF.Sqrt(furthest) + margin);
    }

    /// <summary>
    /// The bisection for the centre's distance along the view axis. Kept out of its callers so that
    /// the compiler, with a budget of its own here, inlines every distance question into the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float Search(in CornerLanes corners, Vector3 origin, Vector3 axis, float near, float far, float maxError, int maxSteps)
    {
        float lo = near, hi = far;
        float step = Math.Max(maxError * 0.5f, 1e-4f);
        if (Vector256.IsHardwareAccelerated)
        {
            // Both questions of a step at once, one centre to each half of the wide lanes.
            var wide = new WideCornerLanes(corners);
            for (int i = 0; i < maxSteps && hi - lo > maxError; i++)
            {
                float mid = (lo + hi) * 0.5f;
                var both = wide.FurthestSquared(origin, axis, mid + step, mid);
                if (Nearer(both.GetElement(0), both.GetElement(4)))
                    lo = mid;
                else
                    hi = mid;
            }
            return (lo + hi) * 0.5f;
        }
        for (int i = 0; i < maxSteps && hi - lo > maxError; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Nearer(corners.FurthestSquared(origin, axis, mid + step), corners.FurthestSquared(origin, axis, mid)))
                lo = mid;
            else
                hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// sqrt(a) &lt; sqrt(b), the comparison of the two radii: a square root is rounded and never
    /// decreasing, so it can only hold when a &lt; b, and the roots are taken only then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Nearer(float a, float b) => a < b && MathF.Sqrt(a) < MathF.Sqrt(b);

    private static float FurthestSquared(in SliceCorners corners, Vector3 center)
    {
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
        return best;
    }

    /// <summary>The eight corners of a view slice, near face first, on the stack.</summary>
    [InlineArray(Count)]
    private struct SliceCorners
    {
        public const int Count = 8;
        private Vector3 m_first;
    }

    /// <summary>
    /// The slice's corners one coordinate to a lane, near face and far face apart, so the search's
    /// forty-odd distance questions a fit are four corners at a time. Each lane does the sums of the
    /// one-by-one walk in the same order, and the largest of sums of squares (never -0) is the same
    /// whatever the order it is taken in, so the answers keep their bits.
    /// </summary>
    private readonly struct CornerLanes
    {
        internal readonly Vector128<float> m_nearX, m_nearY, m_nearZ, m_farX, m_farY, m_farZ;

        public CornerLanes(in SliceCorners c)
        {
            m_nearX = Vector128.Create(c[0].x, c[1].x, c[2].x, c[3].x);
            m_nearY = Vector128.Create(c[0].y, c[1].y, c[2].y, c[3].y);
            m_nearZ = Vector128.Create(c[0].z, c[1].z, c[2].z, c[3].z);
            m_farX = Vector128.Create(c[4].x, c[5].x, c[6].x, c[7].x);
            m_farY = Vector128.Create(c[4].y, c[5].y, c[6].y, c[7].y);
            m_farZ = Vector128.Create(c[4].z, c[5].z, c[6].z, c[7].z);
        }

        /// <summary>
        /// <see cref="FurthestSquared(Vector3)"/> from origin + axis × distance, worked out as
        /// Vector3's operators do.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float FurthestSquared(Vector3 origin, Vector3 axis, float distance) =>
            Furthest(origin.x + axis.x * distance, origin.y + axis.y * distance, origin.z + axis.z * distance);

        /// <summary>The squared distance of the furthest corner from <paramref name="center"/>; NaN when any is.</summary>
        public float FurthestSquared(Vector3 center) => Furthest(center.x, center.y, center.z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private float Furthest(float x, float y, float z)
        {
            var cx = Vector128.Create(x);
            var cy = Vector128.Create(y);
            var cz = Vector128.Create(z);
            var nx = m_nearX - cx;
            var ny = m_nearY - cy;
            var nz = m_nearZ - cz;
            var fx = m_farX - cx;
            var fy = m_farY - cy;
            var fz = m_farZ - cz;
            var dn = nx * nx + ny * ny + nz * nz;
            var df = fx * fx + fy * fy + fz * fz;
            // The larger lane by lane, then across the lanes in two swaps, a NaN on either side
            // winning: no branch, as the search's answers are not for the processor to guess.
            var d = Larger(dn, df);
            d = Larger(d, Vector128.Shuffle(d, Vector128.Create(1, 0, 3, 2)));
            d = Larger(d, Vector128.Shuffle(d, Vector128.Create(2, 3, 0, 1)));
            return d.ToScalar();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> Larger(Vector128<float> a, Vector128<float> b) =>
            Vector128.ConditionalSelect(Vector128.GreaterThan(b, a) | ~Vector128.Equals(b, b), b, a);
    }

    /// <summary>
    /// The corner lanes twice over, so that one pass answers the furthest corner from two centres: the
    /// first centre in lanes 0-3, the second in lanes 4-7. Each lane does the sums of
    /// <see cref="CornerLanes"/> in the same order, so the answers keep their bits; of a NaN only that
    /// it is one counts to the search.
    /// </summary>
    private readonly struct WideCornerLanes
    {
        private readonly Vector256<float> m_nearX, m_nearY, m_nearZ, m_farX, m_farY, m_farZ;

        public WideCornerLanes(in CornerLanes c)
        {
            m_nearX = Vector256.Create(c.m_nearX, c.m_nearX);
            m_nearY = Vector256.Create(c.m_nearY, c.m_nearY);
            m_nearZ = Vector256.Create(c.m_nearZ, c.m_nearZ);
            m_farX = Vector256.Create(c.m_farX, c.m_farX);
            m_farY = Vector256.Create(c.m_farY, c.m_farY);
            m_farZ = Vector256.Create(c.m_farZ, c.m_farZ);
        }

        /// <summary>
        /// The squared distances of the furthest corner from origin + axis × <paramref name="first"/>
        /// (lane 0) and from origin + axis × <paramref name="second"/> (lane 4).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<float> FurthestSquared(Vector3 origin, Vector3 axis, float first, float second)
        {
            var cx = Vector256.Create(Vector128.Create(origin.x + axis.x * first), Vector128.Create(origin.x + axis.x * second));
            var cy = Vector256.Create(Vector128.Create(origin.y + axis.y * first), Vector128.Create(origin.y + axis.y * second));
            var cz = Vector256.Create(Vector128.Create(origin.z + axis.z * first), Vector128.Create(origin.z + axis.z * second));
            var nx = m_nearX - cx;
            var ny = m_nearY - cy;
            var nz = m_nearZ - cz;
            var fx = m_farX - cx;
            var fy = m_farY - cy;
            var fz = m_farZ - cz;
            var dn = nx * nx + ny * ny + nz * nz;
            var df = fx * fx + fy * fy + fz * fz;
            var d = Larger(dn, df);
            d = Larger(d, Vector256.Shuffle(d, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
            return Larger(d, Vector256.Shuffle(d, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Larger(Vector256<float> a, Vector256<float> b) =>
            Vector256.ConditionalSelect(Vector256.GreaterThan(b, a) | ~Vector256.Equals(b, b), b, a);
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
