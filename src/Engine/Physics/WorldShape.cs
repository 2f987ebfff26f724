/*
 * Holds collision geometry as plain values, with stateless tests between those values, rays and
 * points. The factories on WorldShape fill in a shape together with its bounds, and Translate
 * moves both in step. Ray, SphereCast, ClosestPoint and Penetration switch on Kind and hand over
 * to a routine for that shape or pair. Harder cases reduce to simpler ones: a swept sphere becomes
 * a ray against a grown shape, and a capsule contact becomes a sphere contact at one point of its
 * segment. Directions must be unit length, rotations unit quaternions, and sizes non-negative.
 */
namespace Engine;

/// <summary>
/// None is the zero value, so a default WorldShape has no volume and the ray, sweep and penetration
/// tests report a miss for it.
/// </summary>
internal enum ShapeKind : byte
{
    None,
    Sphere,
    Box,
    Capsule,
}

/// <summary>
/// A collider's shape in world space: a sphere, an oriented box or a capsule (a segment with a radius),
/// with its axis-aligned bounds.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Centre of the sphere or box; midpoint of the capsule.</summary>
    public Vector3 Center;
    /// <summary>Orientation of the box.</summary>
    public Quaternion Rotation;
    /// <summary>Half size of the box along its own axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Radius of the sphere or capsule.</summary>
    public float Radius;
    /// <summary>Ends of the capsule's segment.</summary>
    public Vector3 P0;
    /// <summary>
    /// Sphere and Box set both ends to the centre, so the ends hold a real position for each kind.
    /// </summary>
    public Vector3 P1;
    /// <summary>
    /// The bounds are stored, not computed on reading. Writing Center, Radius or the ends directly
    /// leaves them out of date; build a new shape or use Translate instead.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>
    /// The radius must not be negative, or Min and Max would change places and overlap tests on the
    /// bounds would fail.
    /// </summary>
    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = Quaternion.identity,
            Radius = radius,
            P0 = center,
            P1 = center,
            Min = center - r,
            Max = center + r,
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // The rotation's matrix: each world axis of the bounds sums the box's half sizes along it.
        float x = rotation.x, y = rotation.y, z = rotation.z, w = rotation.w;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        float hx = halfExtents.x, hy = halfExtents.y, hz = halfExtents.z;
        // Absolute values are taken because some corner of the box always has the signs that add
        // up. Half sizes (2, 1, 1) turned 90 degrees about z give (1, 2, 1): the long side now
        // reaches along y.
        var e = new Vector3(
            MathF.Abs(1f - 2f * (yy + zz)) * hx + MathF.Abs(2f * (xy - wz)) * hy + MathF.Abs(2f * (xz + wy)) * hz,
            MathF.Abs(2f * (xy + wz)) * hx + MathF.Abs(1f - 2f * (xx + zz)) * hy + MathF.Abs(2f * (yz - wx)) * hz,
            MathF.Abs(2f * (xz - wy)) * hx + MathF.Abs(2f * (yz + wx)) * hy + MathF.Abs(1f - 2f * (xx + yy)) * hz);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            HalfExtents = halfExtents,
            P0 = center,
            P1 = center,
            Min = center - e,
            Max = center + e,
        };
    }

    /// <summary>
    /// The ends are the centres of the round caps, not the tips. Ends at y = -1 and y = 1 with
    /// radius 0.5 give bounds from -1.5 to 1.5 in y. Equal ends describe a sphere.
    /// </summary>
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            Rotation = Quaternion.identity,
            Radius = radius,
            P0 = p0,
            P1 = p1,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    /// <summary>
    /// Moves the shape without rebuilding it; rotation and sizes do not depend on position. It
    /// changes the struct in place, so calling it on a copy leaves the source where it was.
    /// </summary>
    public void Translate(Vector3 d)
    {
        Center += d;
        P0 += d;
        P1 += d;
        Min += d;
        Max += d;
    }
}

/// <summary>Exact ray, point and shape-against-shape tests for spheres, oriented boxes and capsules.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Serves both as a limit for direction components and for squared lengths. As a squared length
    /// it treats segments shorter than about 0.00003 as points.
    /// </summary>
    private const float Epsilon = 1e-9f;

    /// <summary>The world position, rotation and lossy scale of a transform in one walk up its parents.</summary>
    public static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        // The pose starts out in the space of the direct parent; each pass of the loop carries it
        // one level up, until there is no parent.
        position = t.LocalPosition;
        rotation = t.LocalRotation;
        scale = t.LocalScale;
        for (var p = t.m_parent; p is not null; p = p.m_parent)
        {
            var ps = p.LocalScale;
            var pr = p.LocalRotation;
            // The parent's scale applies first, then its rotation, then its position. A child at
            // (1, 0, 0) under a parent at (5, 0, 0) with scale 2 and a 90 degree turn about z
            // lands at (5, 2, 0).
            position = p.LocalPosition + pr * new Vector3(ps.x * position.x, ps.y * position.y, ps.z * position.z);
            rotation = pr * rotation;
            // Scales multiply axis by axis without regard to rotation, so a turned child under an
            // unevenly scaled parent gets no skew, which three numbers could not express.
            scale = new Vector3(scale.x * ps.x, scale.y * ps.y, scale.z * ps.z);
        }
    }

    /// <summary>The volume of a shape (at least a tiny one, so that a flat collider still weighs in).</summary>
    public static float Volume(in WorldShape s)
    {
        float v;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                v = 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius;
                break;
            case ShapeKind.Capsule:
                // A cylinder plus two half spheres, with the common factor taken out. Radius 0.5
                // and segment length 1 give pi * 0.25 * (1 + 0.667), about 1.31.
                v = MathF.PI * s.Radius * s.Radius * ((s.P1 - s.P0).magnitude + 4f / 3f * s.Radius);
                break;
            case ShapeKind.Box:
                // Half sizes are stored, so the product is an eighth of the volume.
                v = 8f * MathF.Abs(s.HalfExtents.x * s.HalfExtents.y * s.HalfExtents.z);
                break;
            default:
                // Returns before the lower limit below, so a shape of no kind weighs exactly
                // nothing.
                return 0f;
        }
        return MathF.Max(v, 1e-9f);
    }

    // Rays. Each takes a unit direction; a ray that starts inside a shape does not hit it.

    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // A hit at exactly maxDistance counts. On a miss the distance is 0 and the normal is zero,
        // so the return value must be checked before either is used.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, direction, s.Center, s.Radius, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(origin, direction, s.Center, s.Rotation, s.HalfExtents, maxDistance, out distance, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(origin, direction, s.P0, s.P1, s.Radius, maxDistance, out distance, out normal);
            default:
                distance = 0f;
                normal = default;
                return false;
        }
    }

    /// <summary>
    /// Solves t * t + 2 * b * t + cc = 0 for the nearer root; the square term has no factor because
    /// d is a unit vector. From (0, 0, -5) along +z at a unit sphere in the origin: cc = 24, b =
    /// -5, disc = 1, so t = 4 and the normal is (0, 0, -1).
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Only a start strictly inside is refused. An origin on the surface has cc = 0 and still
        // hits at distance 0 when it heads inward.
        if (cc < 0f)
            return false;
        float b = Vector3.Dot(m, d);
        // The origin is outside here, so a ray that leads away from the centre can't come back to
        // the sphere.
        if (b > 0f)
            return false;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        float t = -b - MathF.Sqrt(disc);
        // For an origin on or very near the surface, rounding can push the root slightly below
        // zero.
        if (t < 0f)
            t = 0f;
        if (t > maxDistance)
            return false;
        distance = t;
        // A sphere of radius zero has no surface direction, and dividing by it would give NaN, so
        // the normal faces back along the ray.
        normal = r > 0f ? (o + d * t - c) / r : -d;
        return true;
    }

    /// <summary>
    /// Slab test in the box's own space: the ray is inside the box while it is between all three
    /// pairs of faces, from the latest entry to the earliest exit. With half sizes 1, a ray from
    /// (-3, 0, 0) along +x enters at 2 and leaves at 4, giving distance 2 and normal -x.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 h, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = Quaternion.Inverse(rot);
        var lo = inv * (o - c);
        var ld = inv * d;
        // The comparison is strict, so a start on a face can still hit, and a box with a zero half
        // size never contains the origin.
        if (MathF.Abs(lo.x) < h.x && MathF.Abs(lo.y) < h.y && MathF.Abs(lo.z) < h.z)
            return false;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            // A ray parallel to this pair of faces stays on one side for its whole length. It
            // either misses the box or puts no limit on t, and dividing by di would blow up.
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi)
                    return false;
                continue;
            }
            float inverse = 1f / di;
            float t0 = (-hi - oi) * inverse;
            float t1 = (hi - oi) * inverse;
            // A negative direction meets the far face first; after the swap t0 is the entry and t1
            // the exit.
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            // The last slab to be entered is the face that is hit. The strict comparison gives an
            // exact edge or corner hit to the earlier axis, x before y before z.
            if (t0 > tNear)
            {
                tNear = t0;
                axis = i;
                // A ray moving in the positive direction comes in through the negative face, and
                // the other way round.
                sign = di > 0f ? -1f : 1f;
            }
            if (t1 < tFar)
                tFar = t1;
            if (tNear > tFar || tFar < 0f)
                return false;
        }
        // No axis was chosen if the direction was practically zero. A negative entry means the ray
        // started on the surface and heads outward, which is a miss.
        if (axis < 0 || tNear < 0f || tNear > maxDistance)
            return false;
        distance = tNear;
        var ln = Vector3.zero;
        ln[axis] = sign;
        normal = rot * ln;
        return true;
    }

    /// <summary>
    /// Tests the two cap spheres and the side of the cylinder and keeps the nearest hit. The best
    /// distance so far is passed on as the limit, so later pieces can only bring the hit closer.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // This must come first: a start in the middle of the capsule lies outside both cap spheres
        // and would otherwise hit one of them from within.
        if ((ClosestOnSegment(p0, p1, o) - o).sqrMagnitude < r * r)
            return false;
        bool found = false;
        float best = maxDistance;
        if (RaySphere(o, d, p0, r, best, out float t, out var n))
        {
            found = true;
            best = t;
            normal = n;
        }
        if (RaySphere(o, d, p1, r, best, out t, out n) && (!found || t < best))
        {
            found = true;
            best = t;
            normal = n;
        }
        var axis = p1 - p0;
        float len = axis.magnitude;
        // With hardly any length there is no usable axis to divide by, and the cap spheres already
        // cover the shape.
        if (len > 1e-6f)
        {
            axis /= len;
            var m = o - p0;
            // Taking away the parts along the axis turns the cylinder into a circle in a flat
            // plane. The shortened direction is no longer a unit vector, hence the full quadratic
            // with its own a.
            var dp = d - axis * Vector3.Dot(d, axis);
            var mp = m - axis * Vector3.Dot(m, axis);
            float a = Vector3.Dot(dp, dp);
            // A ray parallel to the axis can only come in through a cap, and those were tested
            // above.
            if (a > Epsilon)
            {
                float b = 2f * Vector3.Dot(mp, dp);
                float c = Vector3.Dot(mp, mp) - r * r;
                float disc = b * b - 4f * a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / (2f * a);
                    if (tc >= 0f && tc <= best)
                    {
                        float along = Vector3.Dot(m + d * tc, axis);
                        // The quadratic describes an endless cylinder. A hit beyond either end of
                        // the segment is dropped, since the caps close the shape there.
                        if (along >= 0f && along <= len)
                        {
                            found = true;
                            best = tc;
                            var hit = o + d * tc;
                            // The point on the axis level with the hit is exactly r away from it,
                            // so dividing by r gives a unit normal.
                            normal = (hit - (p0 + axis * along)) / r;
                        }
                    }
                }
            }
        }
        if (!found)
            return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// A sphere of radius <paramref name="r"/> swept along a unit direction: how far it goes before it touches
    /// the shape, and the shape's normal there. A sphere that starts touching the shape does not hit it.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 origin, Vector3 direction, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        // Shrinks the moving sphere to a point and grows the target by r instead, so the distance
        // is how far the sphere's centre travels. A sphere of radius 0.5 aimed at a unit sphere 5
        // away stops after 3.5.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, direction, s.Center, s.Radius + r, maxDistance, out distance, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(origin, direction, s.P0, s.P1, s.Radius + r, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return SphereCastBox(s, origin, direction, r, maxDistance, out distance, out normal);
            default:
                distance = 0f;
                normal = default;
                return false;
        }
    }

    /// <summary>
    /// A ray against the box grown by the sphere: the union of the box grown along each of its axes alone and
    /// a capsule of the sphere's radius on each of its twelve edges.
    /// </summary>
    private static bool SphereCastBox(in WorldShape s, Vector3 o, Vector3 d, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Without a radius there is nothing to round off, and the plain box test gives the same
        // surface.
        if (r <= 0f)
            return RayBox(o, d, s.Center, s.Rotation, s.HalfExtents, maxDistance, out distance, out normal);
        // Checks the start against the whole grown shape at once. The pieces below overlap, so a
        // start inside one of them could otherwise hit another from within.
        if ((ClosestPoint(s, o) - o).sqrMagnitude < r * r)
            return false;
        bool found = false;
        float best = maxDistance;
        var h = s.HalfExtents;
        // Growing one axis at a time moves the faces out by r but leaves the edges and corners
        // open. Growing all three together would make square corners that reach further than the
        // sphere does.
        for (int i = 0; i < 3; i++)
        {
            var grown = h;
            grown[i] += r;
            // Until something is found, a hit at exactly maxDistance must be accepted; after that
            // only a nearer one replaces it.
            if (RayBox(o, d, s.Center, s.Rotation, grown, best, out float t, out var n) && (!found || t < best))
            {
                found = true;
                best = t;
                normal = n;
            }
        }
        Axes(s.Rotation, out var ax, out var ay, out var az);
        for (int i = 0; i < 3; i++)
        {
            // The four edges along axis i, at each corner of the other two.
            var along = (i == 0 ? ax * h.x : i == 1 ? ay * h.y : az * h.z);
            // u and v run from the centre to the edge along the two axes other than i: y and z for
            // 0, x and z for 1, x and y for 2.
            var u = i == 0 ? ay * h.y : ax * h.x;
            var v = i == 2 ? ay * h.y : az * h.z;
            for (int k = 0; k < 4; k++)
            {
                // The two low bits of k pick the signs: 0 is +u +v, 1 is -u +v, 2 is +u -v and 3
                // is -u -v.
                var mid = s.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                // The caps of these capsules also round off the box's corners, so corners need no
                // test of their own.
                if (RayCapsule(o, d, mid - along, mid + along, r, best, out float t, out var n) && (!found || t < best))
                {
                    found = true;
                    best = t;
                    normal = n;
                }
            }
        }
        if (!found)
            return false;
        distance = best;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; entering distance (0 when starting inside).</summary>
    public static bool RayAabb(Vector3 o, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance, out float tEnter)
    {
        // Expects the result of InverseDirection, so one ray can be tested against many boxes by
        // multiplication alone. An axis with infinite inverse and the origin strictly between its
        // faces yields minus to plus infinity and sets no limit.
        float t0 = (min.x - o.x) * inverseDirection.x, t1 = (max.x - o.x) * inverseDirection.x;
        float tmin = MathF.Min(t0, t1), tmax = MathF.Max(t0, t1);
        t0 = (min.y - o.y) * inverseDirection.y;
        t1 = (max.y - o.y) * inverseDirection.y;
        tmin = MathF.Max(tmin, MathF.Min(t0, t1));
        tmax = MathF.Min(tmax, MathF.Max(t0, t1));
        t0 = (min.z - o.z) * inverseDirection.z;
        t1 = (max.z - o.z) * inverseDirection.z;
        tmin = MathF.Max(tmin, MathF.Min(t0, t1));
        tmax = MathF.Min(tmax, MathF.Max(t0, t1));
        tEnter = MathF.Max(tmin, 0f);
        // NaN (a zero direction component with the origin on a face) compares false and is let through.
        return !(tmax < tEnter) && !(tEnter > maxDistance);
    }

    /// <summary>
    /// Components too small to divide by become an infinity of the same sign. If the origin lies
    /// outside such a slab, both crossings fall at the same infinity and RayAabb rejects the box.
    /// </summary>
    public static Vector3 InverseDirection(Vector3 d) => new(
        MathF.Abs(d.x) < Epsilon ? (d.x < 0f ? float.NegativeInfinity : float.PositiveInfinity) : 1f / d.x,
        MathF.Abs(d.y) < Epsilon ? (d.y < 0f ? float.NegativeInfinity : float.PositiveInfinity) : 1f / d.y,
        MathF.Abs(d.z) < Epsilon ? (d.z < 0f ? float.NegativeInfinity : float.PositiveInfinity) : 1f / d.z);

    // Points.

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment without length is a point; dividing by its squared length would give NaN or a
        // huge factor.
        if (len2 < Epsilon)
            return a;
        // The fraction along the segment, held to its ends. From (0, 0, 0) to (4, 0, 0) with p at
        // (6, 1, 0) it is 24 / 16 = 1.5, cut to 1, so the second end is returned.
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>The point of the shape nearest to p; p itself when it lies inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                float m = d.magnitude;
                // A point at the very centre is returned here, so the division never sees a zero
                // length.
                return m <= s.Radius ? p : s.Center + d * (s.Radius / m);
            }
            case ShapeKind.Box:
            {
                var local = Quaternion.Inverse(s.Rotation) * (p - s.Center);
                var h = s.HalfExtents;
                // In the box's own space each coordinate is limited separately. Math.Clamp throws
                // when the lower limit is above the upper, so negative half sizes are not allowed.
                var q = new Vector3(Math.Clamp(local.x, -h.x, h.x), Math.Clamp(local.y, -h.y, h.y), Math.Clamp(local.z, -h.z, h.z));
                return s.Center + s.Rotation * q;
            }
            case ShapeKind.Capsule:
            {
                // A capsule acts as a sphere centred on the segment's nearest point to p.
                var c = ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                float m = d.magnitude;
                return m <= s.Radius ? p : c + d * (s.Radius / m);
            }
            default:
                return p;
        }
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        // a and e are the squared lengths of the segments; f, and c and b further down, are the
        // projections from which the best fractions s and t follow.
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments without length are sorted out first, because the general formulas divide by a
        // and e.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Equals a * e times the squared sine of the angle between the segments, so it
                // vanishes when they are parallel. Many pairs are then equally close, and starting
                // from s = 0 finds one of them.
                float denom = a * e - b * b;
                s = denom > Epsilon ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                // The best t for the chosen s. If it falls off the second segment, it is held to
                // that end and s is worked out again for it; keeping the old s would give a pair
                // that isn't closest.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Signed distance from a point in the box's own space to the box (negative inside).</summary>
    private static float BoxDistance(Vector3 local, Vector3 h)
    {
        // Each q is the distance past a pair of faces, negative between them. With half sizes 1,
        // the point (4, 5, 0) gives 3, 4 and -1, so the distance is 5; the point (0.5, 0, 0) gives
        // -0.5, the way to the nearest face.
        float qx = MathF.Abs(local.x) - h.x, qy = MathF.Abs(local.y) - h.y, qz = MathF.Abs(local.z) - h.z;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f), oz = MathF.Max(qz, 0f);
        float outside = MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        float inside = MathF.Min(MathF.Max(qx, MathF.Max(qy, qz)), 0f);
        return outside + inside;
    }

    // Shape against shape. The normal pushes a out of b; depth is the overlap (negative: the gap).

    /// <summary>
    /// True when the shapes overlap or lie within <paramref name="offset"/> of each other; then the
    /// normal (from b toward a), the overlap depth and a contact point on b's surface.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, float offset, out Vector3 normal, out float depth, out Vector3 point)
    {
        bool hit;
        // The pair routines compute a depth whatever the distance, except BoxBox, which stops
        // early once an axis separates the boxes. The offset is applied to all of them at the end.
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                hit = SphereAgainst(a.Center, a.Radius, b, out normal, out depth, out point);
                break;
            case ShapeKind.Capsule:
                hit = CapsuleAgainst(a, b, out normal, out depth, out point);
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box:
                        hit = BoxBox(a, b, offset, out normal, out depth, out point);
                        break;
                    case ShapeKind.Sphere:
                    case ShapeKind.Capsule:
                        // Swapping the arguments lets the sphere and capsule routines serve this
                        // order as well. The call goes only one level deeper, as its first shape
                        // is not a box.
                        hit = Penetration(b, a, offset, out normal, out depth, out point);
                        if (hit)
                        {
                            // The point was on a's surface; b's deepest point lies depth further in.
                            point -= normal * depth;
                            normal = -normal;
                        }
                        break;
                    default:
                        hit = false;
                        normal = default;
                        depth = 0f;
                        point = default;
                        break;
                }
                break;
            default:
                normal = default;
                depth = 0f;
                point = default;
                return false;
        }
        // With an offset of 0.01, a gap of 0.005 has depth -0.005 and passes. The outputs may be
        // filled in even when the result is false.
        return hit && depth >= -offset;
    }

    private static bool SphereAgainst(Vector3 c, float r, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
                return SphereSphere(c, r, b.Center, b.Radius, out normal, out depth, out point);
            case ShapeKind.Capsule:
            {
                // Only the part of the capsule nearest the centre matters, and there it is a
                // sphere.
                var q = ClosestOnSegment(b.P0, b.P1, c);
                return SphereSphere(c, r, q, b.Radius, out normal, out depth, out point);
            }
            case ShapeKind.Box:
                return SphereBox(c, r, b.Center, b.Rotation, b.HalfExtents, out normal, out depth, out point);
            default:
                normal = default;
                depth = 0f;
                point = default;
                return false;
        }
    }

    /// <summary>
    /// Returns true at any distance, with a negative depth for a gap, and leaves the judgement to
    /// Penetration. Radii of 1 with centres 1.5 apart give depth 0.5.
    /// </summary>
    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = ca - cb;
        float dist = d.magnitude;
        // Centres that coincide give no direction, so up is chosen to keep the normal a unit
        // vector.
        normal = dist > 1e-6f ? d / dist : Vector3.up;
        depth = ra + rb - dist;
        point = cb + normal * rb;
        return true;
    }

    private static bool SphereBox(Vector3 c, float r, Vector3 bc, Quaternion rot, Vector3 h, out Vector3 normal, out float depth, out Vector3 point)
    {
        var local = Quaternion.Inverse(rot) * (c - bc);
        var q = new Vector3(Math.Clamp(local.x, -h.x, h.x), Math.Clamp(local.y, -h.y, h.y), Math.Clamp(local.z, -h.z, h.z));
        var diff = local - q;
        float dist2 = diff.sqrMagnitude;
        // The clamped point differs from the centre only when the centre is outside the box.
        // Otherwise there is no direction to normalise and a face has to be chosen.
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            normal = rot * (diff / dist);
            depth = r - dist;
            point = bc + rot * q;
            return true;
        }
        // Centre inside: push out through the nearest face.
        int axis = 0;
        // The remaining distance to the face on the centre's side; the smallest of the three is
        // the shortest way out.
        float best = h.x - MathF.Abs(local.x);
        for (int i = 1; i < 3; i++)
        {
            float f = h[i] - MathF.Abs(local[i]);
            if (f < best)
            {
                best = f;
                axis = i;
            }
        }
        float sign = local[axis] < 0f ? -1f : 1f;
        var ln = Vector3.zero;
        ln[axis] = sign;
        normal = rot * ln;
        // The centre must reach the face and then go a full radius beyond it. Half sizes 1, radius
        // 0.5 and a centre at x = 0.8 give 0.5 + 0.2 = 0.7 along +x.
        depth = r + best;
        var surface = local;
        surface[axis] = sign * h[axis];
        point = bc + rot * surface;
        return true;
    }

    /// <summary>
    /// Finds the point of the segment that matters most against b and treats the capsule as a
    /// sphere there. The result is a single contact, even for a capsule lying flat on a surface.
    /// </summary>
    private static bool CapsuleAgainst(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            {
                var q = ClosestOnSegment(a.P0, a.P1, b.Center);
                return SphereSphere(q, a.Radius, b.Center, b.Radius, out normal, out depth, out point);
            }
            case ShapeKind.Capsule:
            {
                ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
                return SphereSphere(ca, a.Radius, cb, b.Radius, out normal, out depth, out point);
            }
            case ShapeKind.Box:
            {
                var inv = Quaternion.Inverse(b.Rotation);
                var l0 = inv * (a.P0 - b.Center);
                var l1 = inv * (a.P1 - b.Center);
                // The signed distance to a box is convex along the segment: a golden-section search finds its minimum.
                float lo = 0f, hi = 1f;
                const float g = 0.618034f;
                // Because g * g is nearly 1 - g, one inner sample of the narrowed range falls on
                // an old one. Each step therefore needs only one new BoxDistance.
                float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
                float f1 = BoxDistance(Vector3.LerpUnclamped(l0, l1, x1), b.HalfExtents);
                float f2 = BoxDistance(Vector3.LerpUnclamped(l0, l1, x2), b.HalfExtents);
                // Each step keeps 0.618 of the range, so 32 of them shrink it to about 0.0000002
                // of the segment.
                for (int i = 0; i < 32; i++)
                {
                    if (f1 < f2)
                    {
                        hi = x2;
                        x2 = x1;
                        f2 = f1;
                        x1 = hi - g * (hi - lo);
                        f1 = BoxDistance(Vector3.LerpUnclamped(l0, l1, x1), b.HalfExtents);
                    }
                    else
                    {
                        lo = x1;
                        x1 = x2;
                        f1 = f2;
                        x2 = lo + g * (hi - lo);
                        f2 = BoxDistance(Vector3.LerpUnclamped(l0, l1, x2), b.HalfExtents);
                    }
                }
                float t = (lo + hi) * 0.5f;
                float ft = BoxDistance(Vector3.LerpUnclamped(l0, l1, t), b.HalfExtents);
                float f0 = BoxDistance(l0, b.HalfExtents), fe = BoxDistance(l1, b.HalfExtents);
                // The search closes in on an end without reaching it, so both ends are compared
                // outright. The strict comparison keeps the inner point when an end is no deeper,
                // as with a capsule parallel to a face.
                if (f0 < ft)
                {
                    t = 0f;
                    ft = f0;
                }
                if (fe < ft)
                    t = 1f;
                // Rotation and translation keep proportions, so the fraction found in the box's
                // space holds for the world-space segment too.
                var c = Vector3.LerpUnclamped(a.P0, a.P1, t);
                return SphereBox(c, a.Radius, b.Center, b.Rotation, b.HalfExtents, out normal, out depth, out point);
            }
            default:
                normal = default;
                depth = 0f;
                point = default;
                return false;
        }
    }

    /// <summary>The columns of a unit quaternion's rotation matrix: where it turns the x, y and z axes.</summary>
    public static void Axes(in Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        // The formulas need a unit quaternion; another length would give axes that are not unit
        // vectors and distort the sizes measured along them in BoxBox.
        float qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        float xx = qx * qx, yy = qy * qy, zz = qz * qz, xy = qx * qy, xz = qx * qz, yz = qy * qz, wx = qw * qx, wy = qw * qy, wz = qw * qz;
        x = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        y = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
        z = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, float offset, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Separating axes in a's frame (the classic oriented-box test): rIJ = a_I · b_J, eIJ its size with a margin
        // for near-parallel edges; each axis written out, as every moving box meets one at every step.
        Axes(a.Rotation, out var a0, out var a1, out var a2);
        Axes(b.Rotation, out var b0, out var b1, out var b2);
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float e00 = MathF.Abs(r00) + 1e-6f, e01 = MathF.Abs(r01) + 1e-6f, e02 = MathF.Abs(r02) + 1e-6f;
        float e10 = MathF.Abs(r10) + 1e-6f, e11 = MathF.Abs(r11) + 1e-6f, e12 = MathF.Abs(r12) + 1e-6f;
        float e20 = MathF.Abs(r20) + 1e-6f, e21 = MathF.Abs(r21) + 1e-6f, e22 = MathF.Abs(r22) + 1e-6f;
        // Runs from b to a. The t values are its parts along a's axes, from which the later tests
        // build the distance along their own axes.
        var d = a.Center - b.Center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;

        // best ranks the axes and may carry a handicap from Edge, while depth holds the real
        // overlap of the axis in the lead.
        float best = float.PositiveInfinity;
        int bestKind = 0, bestI = 0, bestJ = 0;
        depth = 0f;
        normal = default;
        point = default;
        // The faces of a, then of b.
        if (!Axis(ha.x + (hb.x * e00 + hb.y * e01 + hb.z * e02) - MathF.Abs(t0), offset, 0, 0, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Axis(ha.y + (hb.x * e10 + hb.y * e11 + hb.z * e12) - MathF.Abs(t1), offset, 0, 1, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Axis(ha.z + (hb.x * e20 + hb.y * e21 + hb.z * e22) - MathF.Abs(t2), offset, 0, 2, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        // For a face of b the roles change: a's half sizes are projected through a column of the
        // table, and the centre offset is rebuilt from t0, t1 and t2.
        if (!Axis(ha.x * e00 + ha.y * e10 + ha.z * e20 + hb.x - MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20), offset, 1, 0, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Axis(ha.x * e01 + ha.y * e11 + ha.z * e21 + hb.y - MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21), offset, 1, 0, 1, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Axis(ha.x * e02 + ha.y * e12 + ha.z * e22 + hb.z - MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22), offset, 1, 0, 2, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        // The edges of a across the edges of b.
        if (!Edge(r10, r20, ha.y * e20 + ha.z * e10, hb.y * e02 + hb.z * e01, t2 * r10 - t1 * r20, offset, 0, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        // In a's frame the cross product of a0 and b1 is (0, -r21, r11). That is why only two
        // cosines and two half sizes of each box appear, and the other edge pairs follow the same
        // pattern.
        if (!Edge(r11, r21, ha.y * e21 + ha.z * e11, hb.z * e00 + hb.x * e02, t2 * r11 - t1 * r21, offset, 0, 1, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r12, r22, ha.y * e22 + ha.z * e12, hb.x * e01 + hb.y * e00, t2 * r12 - t1 * r22, offset, 0, 2, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r20, r00, ha.z * e00 + ha.x * e20, hb.y * e12 + hb.z * e11, t0 * r20 - t2 * r00, offset, 1, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r21, r01, ha.z * e01 + ha.x * e21, hb.z * e10 + hb.x * e12, t0 * r21 - t2 * r01, offset, 1, 1, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r22, r02, ha.z * e02 + ha.x * e22, hb.x * e11 + hb.y * e10, t0 * r22 - t2 * r02, offset, 1, 2, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r00, r10, ha.x * e10 + ha.y * e00, hb.y * e22 + hb.z * e21, t1 * r00 - t0 * r10, offset, 2, 0, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r01, r11, ha.x * e11 + ha.y * e01, hb.z * e20 + hb.x * e22, t1 * r01 - t0 * r11, offset, 2, 1, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        if (!Edge(r02, r12, ha.x * e12 + ha.y * e02, hb.x * e21 + hb.y * e20, t1 * r02 - t0 * r12, offset, 2, 2, ref best, ref depth, ref bestKind, ref bestI, ref bestJ))
            return false;
        // Only the winning axis is built as a vector. For kind 2 the cross product can be
        // normalised, because Edge never lets nearly parallel edges win.
        var axis = bestKind switch
        {
            0 => bestI == 0 ? a0 : bestI == 1 ? a1 : a2,
            1 => bestJ == 0 ? b0 : bestJ == 1 ? b1 : b2,
            _ => Vector3.Cross(bestI == 0 ? a0 : bestI == 1 ? a1 : a2, bestJ == 0 ? b0 : bestJ == 1 ? b1 : b2).normalized,
        };
        // Point the normal from b toward a.
        normal = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
        // The corner of a deepest inside b, moved onto b's surface.
        var corner = a.Center
            - a0 * (ha.x * (Vector3.Dot(a0, normal) >= 0f ? 1f : -1f))
            - a1 * (ha.y * (Vector3.Dot(a1, normal) >= 0f ? 1f : -1f))
            - a2 * (ha.z * (Vector3.Dot(a2, normal) >= 0f ? 1f : -1f));
        // The corner furthest against the normal is lifted by the depth. For cubes of half size
        // 0.5 with a 0.9 above b, the depth is about 0.1 and the corner at y = 0.4 moves to 0.5,
        // the top of b.
        point = corner + normal * depth;
        return true;
    }

    /// <summary>
    /// A face axis of <see cref="BoxBox"/> with the boxes' overlap along it: false when it separates them (by more
    /// than the offset), else kept when the least overlap so far.
    /// </summary>
    private static bool Axis(float overlap, float offset, int kind, int i, int j, ref float best, ref float depth, ref int bestKind, ref int bestI, ref int bestJ)
    {
        // A gap no wider than the offset doesn't separate the boxes, so near contacts are still
        // reported with a negative depth.
        if (overlap < -offset)
            return false;
        // On an exact tie the axis tested first stays, so the order of the calls in BoxBox decides
        // between equal faces.
        if (overlap < best)
        {
            best = overlap;
            depth = overlap;
            bestKind = kind;
            bestI = i;
            bestJ = j;
        }
        return true;
    }

    /// <summary>
    /// The axis across edge <paramref name="i"/> of a and edge <paramref name="j"/> of b, from the two cosines that
    /// give its length, both boxes' reach along it and the centres' distance: as <see cref="Axis"/>, skipped for
    /// parallel edges, and won by a face axis at a near tie so that stacked boxes push straight out.
    /// </summary>
    private static bool Edge(float c1, float c2, float ra, float rb, float dist, float offset, int i, int j, ref float best, ref float depth, ref int bestKind, ref int bestI, ref int bestJ)
    {
        // The sine of the angle between the two edges, which is also the length of their cross
        // product.
        float len = MathF.Sqrt(c1 * c1 + c2 * c2);
        // Parallel edges give no axis. True here means only that this pair doesn't separate the
        // boxes; the face axes cover that direction.
        if (len < 1e-5f)
            return true;
        // The reaches and the distance were measured along an axis of length len; the division
        // turns the result into a real distance comparable with the face overlaps.
        float overlap = (ra + rb - MathF.Abs(dist)) / len;
        if (overlap < -offset)
            return false;
        // An edge must beat a positive overlap by about five percent. Against a face overlap of
        // 0.1, an edge overlap of 0.096 counts as 0.1009 and loses.
        if (overlap * 1.05f + 1e-4f < best)
        {
            // The handicapped value is stored, so later edges compete on equal terms, while depth
            // receives the true overlap for the caller.
            best = overlap * 1.05f + 1e-4f;
            depth = overlap;
            bestKind = 2;
            bestI = i;
            bestJ = j;
        }
        return true;
    }
}
