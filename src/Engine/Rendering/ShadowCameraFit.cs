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
/// Where the last fit of a pair of view slices ended its two searches, kept by the caller from frame
/// to frame: a view that moves a little ends its searches where the last frame's ended, so the steps
/// towards that place are asked all at once instead of one after another. Only a guess: the fit's
/// answers are the same bits whatever it holds.
/// </summary>
public struct ShadowFitGuess
{
    internal Vector256<float> m_along;
    internal bool m_has;

    public void Reset() => this = default;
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
    /// <see cref="FrustumBoundingSphere"/> of two slices of the eye's view that begin at the same
    /// <paramref name="near"/> distance (the level's shadow slice and its particle slice), bit for bit
    /// what the two calls give, from one look at the eye and its near face, with the two searches
    /// stepped side by side: each step of a search waits for its last answer, so two at once keep the
    /// processor busy through the wait, and neither waits for a guessed branch.
    /// </summary>
    public static void FrustumBoundingSpheres(Camera eye, float near, float far, float secondFar, out BoundingSphere first, out BoundingSphere second,
        float margin = 0f, float maxError = 0.01f, int maxSteps = 20)
    {
        var guess = new ShadowFitGuess();
        FrustumBoundingSpheres(eye, near, far, secondFar, out first, out second, ref guess, margin, maxError, maxSteps);
    }

    /// <summary>
    /// <see cref="FrustumBoundingSpheres(Camera, float, float, float, out BoundingSphere, out BoundingSphere, float, float, int)"/>
    /// with the searches started towards where the last fit's ended (<paramref name="guess"/>, which
    /// is then set to where these end): the same bits, in fewer waits when the view hardly moved.
    /// </summary>
    public static void FrustumBoundingSpheres(Camera eye, float near, float far, float secondFar, out BoundingSphere first, out BoundingSphere second,
        ref ShadowFitGuess guess, float margin = 0f, float maxError = 0.01f, int maxSteps = 20)
    {
        // A slice ending before its start is turned round, and then the two no longer share a face.
        if (far >= near && secondFar >= near && Vector256.IsHardwareAccelerated)
        {
            var t = eye.Transform;
            var origin = t.Position;
            var rotation = t.Rotation;
            var axis = rotation * Vector3.forward;
            eye.ViewSliceFaces(origin, rotation, near, far, secondFar, out var nearFace, out var farFace, out var secondFarFace);
            // The side-by-side search takes the larger of sums of squares as the processor does, which
            // is the one-by-one answer while nothing is NaN: with a corner or the eye not finite, the
            // one-by-one fits decide.
            if (Finite(nearFace) && Finite(farFace) && Finite(secondFarFace) && Finite(origin) && Finite(axis))
            {
                var along = SearchBoth(nearFace, farFace, secondFarFace, origin, axis, near, far, secondFar, maxError, maxSteps, guess);
                guess.m_along = along;
                guess.m_has = true;
                first = Sphere(new CornerLanes(nearFace, farFace), origin + axis * along.GetElement(0), margin);
                second = Sphere(new CornerLanes(nearFace, secondFarFace), origin + axis * along.GetElement(4), margin);
                return;
            }
        }
        first = FrustumBoundingSphere(eye, near, far, margin, maxError, maxSteps);
        second = FrustumBoundingSphere(eye, near, secondFar, margin, maxError, maxSteps);
    }

    private static BoundingSphere Sphere(in CornerLanes corners, Vector3 center, float margin) =>
        new(center, MathF.Sqrt(corners.FurthestSquared(center)) + margin);

    private static bool Finite(in ViewFace face) => Finite(face.X) && Finite(face.Y) && Finite(face.Z);

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    // x - x is 0 for a finite x, NaN for an infinite or NaN one.
    private static bool Finite(Vector128<float> v) => Vector128.EqualsAll(v - v, Vector128<float>.Zero);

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
    /// <see cref="Search"/> for two slices at once and without a branch on the answers: the first
    /// slice in lanes 0-3 of every wide lane, the second in lanes 4-7, each of its questions asked of
    /// its four corners of a face at a time, and a search whose span has closed keeps its ends while
    /// the other goes on. Each lane does the sums of the one-by-one search in the same order, so the
    /// two distances (lanes 0 and 4) keep their bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Vector256<float> SearchBoth(in ViewFace nearFace, in ViewFace farFace, in ViewFace secondFarFace, Vector3 origin, Vector3 axis,
        float near, float far, float secondFar, float maxError, int maxSteps, in ShadowFitGuess guess)
    {
        var nx = Vector256.Create(nearFace.X, nearFace.X);
        var ny = Vector256.Create(nearFace.Y, nearFace.Y);
        var nz = Vector256.Create(nearFace.Z, nearFace.Z);
        var fx = Vector256.Create(farFace.X, secondFarFace.X);
        var fy = Vector256.Create(farFace.Y, secondFarFace.Y);
        var fz = Vector256.Create(farFace.Z, secondFarFace.Z);
        var ox = Vector256.Create(origin.x);
        var oy = Vector256.Create(origin.y);
        var oz = Vector256.Create(origin.z);
        var ax = Vector256.Create(axis.x);
        var ay = Vector256.Create(axis.y);
        var az = Vector256.Create(axis.z);
        var step = Vector256.Create(Math.Max(maxError * 0.5f, 1e-4f));
        var error = Vector256.Create(maxError);
        var lo = Vector256.Create(near);
        var hi = Vector256.Create(Vector128.Create(far), Vector128.Create(secondFar));
        int i = 0;
        if (guess.m_has)
        {
            // The steps go the way the guess lies, so the next middle never waits for an answer; each
            // answer only checks the way taken, and the first that disagrees turns the search to its
            // side, from where it goes on one answer after another.
            var towards = guess.m_along;
            for (; i < maxSteps; i++)
            {
                var open = Vector256.GreaterThan(hi - lo, error);
                if (open.ExtractMostSignificantBits() == 0)
                    break;
                var mid = (lo + hi) * 0.5f;
                var beyond = Vector256.LessThan(mid, towards);
                var nearer = Nearer(nx, ny, nz, fx, fy, fz, ox, oy, oz, ax, ay, az, mid, step);
                var loBefore = lo;
                var hiBefore = hi;
                lo = Vector256.ConditionalSelect(open & beyond, mid, lo);
                hi = Vector256.ConditionalSelect(Vector256.AndNot(open, beyond), mid, hi);
                if ((Vector256.Xor(nearer, beyond) & open).ExtractMostSignificantBits() != 0)
                {
                    lo = Vector256.ConditionalSelect(open & nearer, mid, loBefore);
                    hi = Vector256.ConditionalSelect(Vector256.AndNot(open, nearer), mid, hiBefore);
                    i++;
                    break;
                }
            }
        }
        for (; i < maxSteps; i++)
        {
            var open = Vector256.GreaterThan(hi - lo, error);
            if (open.ExtractMostSignificantBits() == 0)
                break;
            var mid = (lo + hi) * 0.5f;
            var nearer = Nearer(nx, ny, nz, fx, fy, fz, ox, oy, oz, ax, ay, az, mid, step);
            // Nearer past the middle: the low end comes up to it; otherwise the high end comes down.
            lo = Vector256.ConditionalSelect(open & nearer, mid, lo);
            hi = Vector256.ConditionalSelect(Vector256.AndNot(open, nearer), mid, hi);
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// <see cref="Nearer(float, float)"/> of the furthest corner's squared distance just past
    /// <paramref name="mid"/> and at it, lane by lane, without the roots where the second is so much
    /// larger that its root is too; the roots are taken only for a pair too close to tell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Nearer(Vector256<float> nx, Vector256<float> ny, Vector256<float> nz, Vector256<float> fx, Vector256<float> fy,
        Vector256<float> fz, Vector256<float> ox, Vector256<float> oy, Vector256<float> oz, Vector256<float> ax, Vector256<float> ay,
        Vector256<float> az, Vector256<float> mid, Vector256<float> step)
    {
        var past = mid + step;
        var a = Furthest(nx, ny, nz, fx, fy, fz, ox + ax * past, oy + ay * past, oz + az * past);
        var b = Furthest(nx, ny, nz, fx, fy, fz, ox + ax * mid, oy + ay * mid, oz + az * mid);
        var nearer = Vector256.LessThan(a, b);
        var sure = Vector256.GreaterThan(b, a * RootsApart) & Vector256.GreaterThanOrEqual(a, Vector256.Create(SmallestNormal));
        if (Vector256.AndNot(nearer, sure).ExtractMostSignificantBits() != 0)
            nearer &= Vector256.LessThan(Vector256.Sqrt(a), Vector256.Sqrt(b));
        return nearer;
    }

    /// <summary>
    /// 1 + 2^-19: for a normal a, b &gt; a × this (rounded) means b / a &gt; 1 + 2^-20, and then the
    /// rounded roots differ by far more than their rounding, so sqrt(a) &lt; sqrt(b) holds.
    /// </summary>
    private static readonly Vector256<float> RootsApart = Vector256.Create(1f + 1f / 524288f);

    /// <summary>2^-126: below it the rounding of a × <see cref="RootsApart"/> is too coarse to tell.</summary>
    private const float SmallestNormal = 1.17549435e-38f;

    /// <summary>
    /// The squared distance of the furthest of the eight corners (a near face and a far face, four
    /// lanes each) from the centre, in every lane of each half: the larger of sums of squares
    /// (finite or infinite, never NaN or -0) is the same whichever way round it is taken.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Furthest(Vector256<float> nx, Vector256<float> ny, Vector256<float> nz, Vector256<float> fx, Vector256<float> fy,
        Vector256<float> fz, Vector256<float> cx, Vector256<float> cy, Vector256<float> cz)
    {
        var dnx = nx - cx;
        var dny = ny - cy;
        var dnz = nz - cz;
        var dfx = fx - cx;
        var dfy = fy - cy;
        var dfz = fz - cz;
        var d = Vector256.MaxNative(dnx * dnx + dny * dny + dnz * dnz, dfx * dfx + dfy * dfy + dfz * dfz);
        d = Vector256.MaxNative(d, Vector256.Shuffle(d, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        return Vector256.MaxNative(d, Vector256.Shuffle(d, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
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

        public CornerLanes(in ViewFace n, in ViewFace f)
        {
            m_nearX = n.X;
            m_nearY = n.Y;
            m_nearZ = n.Z;
            m_farX = f.X;
            m_farY = f.Y;
            m_farZ = f.Z;
        }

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
