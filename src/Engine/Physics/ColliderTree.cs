using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A collider's entry in the query tree: its padded bounds as last refreshed.</summary>
internal sealed class ColliderProxy : IDynamicTreeProxy
{
    public ColliderProxy(Collider collider) => Collider = collider;

    public readonly Collider Collider;
    public JBoundingBox Bounds;
    public bool InTree;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => Bounds;
}

/// <summary>
/// The broad phase of queries and contact searches: Jitter2's dynamic bounding-volume tree over every collider
/// taking part, triggers included, each entered with its padded bounds. An entry moves in the tree only when its
/// bounds change, so static colliders cost nothing after they are placed and a body far below the level costs
/// no more than one nearby.
/// </summary>
internal sealed class ColliderTree
{
    private readonly DynamicTree m_tree = new(static (_, _) => false);
    private Collider[] m_results = null!;
    private int[] m_stack = new int[64];
    private int m_count;

    public void Add(Collider c)
    {
        var p = c.m_proxy ??= new ColliderProxy(c);
        if (p.InTree)
            return;
        p.Bounds = new JBoundingBox(RigidWorld.J(c.m_fatMin), RigidWorld.J(c.m_fatMax));
        m_tree.AddProxy(p, false);
        p.InTree = true;
    }

    public void Remove(Collider c)
    {
        if (c.m_proxy is not { InTree: true } p)
            return;
        m_tree.RemoveProxy(p);
        p.InTree = false;
    }

    /// <summary>Moves a collider's entry to its refreshed padded bounds.</summary>
    public void Refresh(Collider c)
    {
        if (c.m_proxy is not { InTree: true } p)
            return;
        var min = RigidWorld.J(c.m_fatMin);
        var max = RigidWorld.J(c.m_fatMax);
        ref var b = ref p.Bounds;
        if (b.Min.X == min.X && b.Min.Y == min.Y && b.Min.Z == min.Z && b.Max.X == max.X && b.Max.Y == max.Y && b.Max.Z == max.Z)
            return;
        b = new JBoundingBox(min, max);
        m_tree.Update(p);
    }

    /// <summary>Appends the colliders whose entries overlap a box (each once).</summary>
    public void Query(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        var box = new JBoundingBox(RigidWorld.J(min), RigidWorld.J(max));
        m_results = results;
        m_count = count;
        var sink = new Sink(this);
        m_tree.Query(ref sink, in box);
        results = m_results;
        count = m_count;
        m_results = null!;
    }

    /// <summary>
    /// Appends the colliders whose entries a ray passes through within <paramref name="maxDistance"/> (each
    /// once); with a radius, those a sphere swept along it may touch.
    /// </summary>
    public void QueryRay(Vector3 origin, Vector3 direction, float maxDistance, float radius, ref Collider[] results, ref int count)
    {
        var grow = new Vector3(radius, radius, radius);
        int root = m_tree.Root;
        if (root == DynamicTree.NullNode)
            return;
        var nodes = m_tree.Nodes;
        var inverse = ShapeMath.InverseDirection(direction);
        int top = 0;
        m_stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[m_stack[--top]];
            var box = node.ExpandedBox;
            if (!ShapeMath.RayAabb(origin, inverse, RigidWorld.V(box.Min) - grow, RigidWorld.V(box.Max) + grow, maxDistance, out _))
                continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderProxy p)
                {
                    if (count == results.Length)
                        Array.Resize(ref results, results.Length * 2);
                    results[count++] = p.Collider;
                }
                continue;
            }
            if (top + 2 > m_stack.Length)
                Array.Resize(ref m_stack, m_stack.Length * 2);
            m_stack[top++] = node.Left;
            m_stack[top++] = node.Right;
        }
    }

    private void Append(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderProxy p)
            return;
        if (m_count == m_results.Length)
            Array.Resize(ref m_results, m_results.Length * 2);
        m_results[m_count++] = p.Collider;
    }

    private readonly struct Sink : ISink<IDynamicTreeProxy>
    {
        private readonly ColliderTree m_owner;

        public Sink(ColliderTree owner) => m_owner = owner;

        public void Add(in IDynamicTreeProxy item) => m_owner.Append(item);
    }
}
