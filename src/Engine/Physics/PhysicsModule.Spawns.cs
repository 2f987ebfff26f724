namespace Engine;

/// <summary>
/// Spawns. A dynamic body that appears inside static colliders (a crate dropped into a building, a part of a
/// break-up) is moved out before its first step, by the shortest move that leaves it free of every static
/// collider: the world's own push-out takes the shallowest way out of each collider alone, which can drive a
/// body out of a building's floor and into the ground under it. A body made while it touches its neighbours
/// (a wall block that becomes a falling part) overlaps them only a little against its own size: that is left
/// to the solver, which separates it gently, so that the part falls from where it stood.
/// </summary>
public sealed partial class PhysicsModule
{
    // Overlaps shallower than this are left to the solver.
    private const float SpawnTolerance = 0.02f;
    // A body overlapping no static collider deeper than this share of its smallest size is left to the solver.
    private const float ShallowShare = 0.25f;
    private const int SpawnPasses = 4;

    private readonly List<Rigidbody> m_spawned = new();
    private Collider[] m_spawnCandidates = new Collider[16];
    private int m_spawnCandidateCount;

    private void FreeSpawnedBodies()
    {
        if (m_spawned.Count == 0)
            return;
        for (int i = 0; i < m_spawned.Count; i++)
        {
            var b = m_spawned[i];
            if (b.m_registered && !b.IsKinematic)
                FreeFromStatics(b);
        }
        m_spawned.Clear();
    }

    private void FreeFromStatics(Rigidbody b)
    {
        var colliders = b.m_bodyColliders;
        if (!DeepestStaticOverlap(colliders, Vector3.zero, out _, out _, out _, out _, ShallowShare * SmallestSize(colliders)))
            return;
        for (int pass = 0; pass < SpawnPasses; pass++)
        {
            if (!DeepestStaticOverlap(colliders, Vector3.zero, out var inside, out var blocker, out var normal, out float depth))
                return;
            // Ways out: the shallowest one, along the blocker's own axes, and straight up.
            var best = Vector3.zero;
            float bestLength = float.PositiveInfinity;
            Consider(colliders, normal * (depth + ContactOffset), ref best, ref bestLength);
            ShapeMath.Axes(blocker.m_shape.Kind == ShapeKind.Box ? blocker.m_shape.Rotation : Quaternion.identity, out var ax, out var ay, out var az);
            ConsiderAlong(colliders, inside, blocker, ax, ref best, ref bestLength);
            ConsiderAlong(colliders, inside, blocker, -ax, ref best, ref bestLength);
            ConsiderAlong(colliders, inside, blocker, az, ref best, ref bestLength);
            ConsiderAlong(colliders, inside, blocker, -az, ref best, ref bestLength);
            ConsiderAlong(colliders, inside, blocker, ay, ref best, ref bestLength);
            ConsiderAlong(colliders, inside, blocker, Vector3.up, ref best, ref bestLength);
            if (float.IsPositiveInfinity(bestLength))
            {
                // Nothing free nearby: up out of this blocker, and the next pass looks again.
                best = Vector3.up * (Reach(inside.m_shape, blocker.m_shape, Vector3.up) + ContactOffset);
            }
            b.Transform.Position += best;
            for (int i = 0; i < colliders.Count; i++)
                colliders[i].m_shape.Translate(best);
        }
    }

    /// <summary>The smallest side of the bounds of a body's solid colliders.</summary>
    private static float SmallestSize(List<Collider> colliders)
    {
        var min = Vector3.zero;
        var max = Vector3.zero;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger)
                continue;
            min = any ? Vector3.Min(min, c.m_shape.Min) : c.m_shape.Min;
            max = any ? Vector3.Max(max, c.m_shape.Max) : c.m_shape.Max;
            any = true;
        }
        var size = max - min;
        return any ? MathF.Min(size.x, MathF.Min(size.y, size.z)) : 0f;
    }

    private void ConsiderAlong(List<Collider> colliders, Collider inside, Collider blocker, Vector3 direction, ref Vector3 best, ref float bestLength)
    {
        float reach = Reach(inside.m_shape, blocker.m_shape, direction);
        if (reach > 0f)
            Consider(colliders, direction * (reach + ContactOffset), ref best, ref bestLength);
    }

    private void Consider(List<Collider> colliders, Vector3 move, ref Vector3 best, ref float bestLength)
    {
        float length = move.magnitude;
        if (length >= bestLength || DeepestStaticOverlap(colliders, move, out _, out _, out _, out _))
            return;
        best = move;
        bestLength = length;
    }

    /// <summary>How far <paramref name="a"/> goes along a unit direction before its extent there clears <paramref name="b"/>'s.</summary>
    private static float Reach(in WorldShape a, in WorldShape b, Vector3 direction) =>
        Extent(b, direction) + Extent(a, direction) - Vector3.Dot(a.Center - b.Center, direction);

    private static float Extent(in WorldShape s, Vector3 d)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                ShapeMath.Axes(s.Rotation, out var x, out var y, out var z);
                return MathF.Abs(Vector3.Dot(x, d)) * s.HalfExtents.x + MathF.Abs(Vector3.Dot(y, d)) * s.HalfExtents.y + MathF.Abs(Vector3.Dot(z, d)) * s.HalfExtents.z;
            case ShapeKind.Capsule:
                return s.Radius + MathF.Abs(Vector3.Dot(s.P1 - s.P0, d)) * 0.5f;
            default:
                return s.Radius;
        }
    }

    /// <summary>The deepest overlap of a body's solid colliders, moved by <paramref name="move"/>, with a static collider.</summary>
    private bool DeepestStaticOverlap(List<Collider> colliders, Vector3 move, out Collider inside, out Collider blocker, out Vector3 normal, out float depth, float tolerance = SpawnTolerance)
    {
        inside = null!;
        blocker = null!;
        normal = Vector3.zero;
        depth = MathF.Max(tolerance, SpawnTolerance);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger)
                continue;
            var shape = c.m_shape;
            shape.Translate(move);
            int layer = c.SceneObject.Layer;
            m_spawnCandidateCount = 0;
            BroadQuery(shape.Min, shape.Max, ref m_spawnCandidates, ref m_spawnCandidateCount);
            for (int k = 0; k < m_spawnCandidateCount; k++)
            {
                var o = m_spawnCandidates[k];
                if (o.m_body is not null || o.IsTrigger || !o.m_registered || LayersIgnored(layer, o.SceneObject.Layer))
                    continue;
                if (!ShapeMath.Penetration(shape, o.m_shape, 0f, out var n, out float d, out _) || d <= depth)
                    continue;
                inside = c;
                blocker = o;
                normal = n;
                depth = d;
            }
            Array.Clear(m_spawnCandidates, 0, m_spawnCandidateCount);
        }
        return blocker is not null;
    }
}
