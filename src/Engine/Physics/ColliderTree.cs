namespace Engine;

/// <summary>
/// The broad phase of queries and contact searches, over every collider taking part, triggers included, each
/// entered with its padded bounds. Colliders without bodies that kept still for a while (a level's buildings, its
/// ground and zones) settle into a tree built from the top, a share at each step, split where their centres
/// divide, and kept flat in the order a search walks it; every other collider is in a dynamic bounding-volume
/// tree, where a leaf moves only when its bounds change, by taking it out and putting it back where it adds least
/// to the tree, with the tree kept balanced where that grows no box. A settled collider that changes goes over to
/// the dynamic tree. Nothing else is searched, so a collider that code moves every frame, and a moving body's
/// contact search, cost about the same however many settled ones there are (the rigid world keeps its own broad
/// phase for its pairs): a wide ground box does not spread over the moving colliders' boxes. Settled colliders
/// cost nothing after they are placed, and a body far below the level costs no more than one nearby.
/// </summary>
internal sealed partial class ColliderTree
{
    private const int Null = -1;
    // How many refreshes' moves a moving collider's leaf reaches ahead.
    private const float Lookahead = 4f;
    // The room around a searching collider whose settled neighbours it keeps: a fixed margin, and this many of
    // its moves of one refresh, counted up to a most.
    private const float AroundRoom = 0.5f;
    private const float AroundSteps = 8f;
    private const float AroundMost = 2f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public Collider? Collider;
        // A leaf whose collider searches (one of a body's), or a node with such a leaf below it.
        public bool Searching;

        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] m_nodes = new Node[64];
    private int m_root = Null;
    // Free nodes, chained through their parent field.
    private int m_free = Null;
    private int m_used;
    private int[] m_stack = new int[64];
    // The most leaves a leaf keeps as overlapping its own, and the buffer that finds them. A collider's list is
    // made at its first link with room for the most: that link is mostly where the collider was made, and a list
    // sized there would grow in mid-flight once it moves among others.
    private const int MostNear = 32;
    private Collider[] m_linking = new Collider[64];
    // Physics steps counted; colliders in the trees: the buffers of a build, and the settled tree, have room for
    // them all from the frame that registers them (a level's load), so that settling allocates nothing.
    private int m_steps;
    private int m_count;

    public void Add(Collider c)
    {
        if (c.m_treeIndex != Null)
            return;
        m_cameIn++;
        EnsureRoom(++m_count);
        GiveIndex(c);
        AddLeaf(c, c.m_fatMin, c.m_fatMax);
    }

    /// <summary>Gives a collider a leaf of the dynamic tree with a box.</summary>
    private void AddLeaf(Collider c, Vector3 min, Vector3 max)
    {
        m_changes++;
        int leaf = Allocate();
        ref var n = ref m_nodes[leaf];
        n.Min = min;
        n.Max = max;
        n.Collider = c;
        n.Left = n.Right = Null;
        n.Height = 0;
        // A collider registered before its body (a scene adds the collider first, so this is the usual case) is
        // linked here as one without a body; the body's arrival relinks it through SearchingChanged.
        n.Searching = c.m_body is not null;
        c.m_treeLeaf = leaf;
        c.m_treeStill = m_steps;
        Insert(leaf);
    }

    public void Remove(Collider c)
    {
        m_changes++;
        c.m_settledNear?.Forget();
        if (c.m_treeIndex == Null)
            return;
        m_count--;
        if (SlotOf(c) != Null)
            Unsettle(c);
        else
        {
            int leaf = c.m_treeLeaf;
            LeaveBuild(c);
            Detach(leaf);
            m_nodes[leaf].Collider = null;
            Release(leaf);
            c.m_treeLeaf = Null;
        }
        FreeIndex(c);
    }

    /// <summary>
    /// Moves a collider's leaf to its refreshed padded bounds. A collider that moves (<paramref name="reach"/>,
    /// how far it went in one refresh, above 0) gets a leaf that many refreshes wider ahead, and keeps it while its
    /// bounds stay inside: queries only see a few more candidates, and the leaf moves once in a while.
    /// </summary>
    public void Refresh(Collider c, float reach)
    {
        m_changes++;
        var min = c.m_fatMin;
        var max = c.m_fatMax;
        int slot = SlotOf(c);
        if (slot != Null)
        {
            ref readonly var f = ref m_flat[slot];
            if (Same(f.Min, min) && Same(f.Max, max))
                return;
            // Changed: it leaves the settled tree for a leaf of its own in the dynamic one.
            Unsettle(c);
            var grow = reach > 0f ? new Vector3(reach * Lookahead, reach * Lookahead, reach * Lookahead) : Vector3.zero;
            AddLeaf(c, min - grow, max + grow);
            return;
        }
        int leaf = c.m_treeLeaf;
        if (leaf == Null)
            return;
        ref var n = ref m_nodes[leaf];
        if (reach > 0f)
        {
            // Moving: a build under way that took it has an old box.
            LeaveBuild(c);
            c.m_treeStill = m_steps;
            if (n.Min.x <= min.x && n.Min.y <= min.y && n.Min.z <= min.z && n.Max.x >= max.x && n.Max.y >= max.y && n.Max.z >= max.z)
                return;
            var ahead = new Vector3(reach * Lookahead, reach * Lookahead, reach * Lookahead);
            min -= ahead;
            max += ahead;
        }
        else if (Same(n.Min, min) && Same(n.Max, max))
            return;
        Detach(leaf);
        LeaveBuild(c);
        c.m_treeStill = m_steps;
        n = ref m_nodes[leaf];
        n.Min = min;
        n.Max = max;
        Insert(leaf);
    }

    /// <summary>Appends the colliders whose leaves overlap a box (each once).</summary>
    public void Query(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        QuerySettled(min, max, ref results, ref count);
        QueryDynamic(min, max, ref results, ref count);
    }

    /// <summary>
    /// <see cref="Query"/> with a collider's padded bounds, for one that searches at every step (a moving body's):
    /// the settled colliders around it are kept with it and read again only when its bounds leave the room they
    /// were read for (or the settled tree was built again more than once since, or took in very many), so a step
    /// tests those few; across a hand-over they are carried, with the newly settled ones in the room added. The
    /// dynamic leaves are those its own leaf, which holds its bounds, overlaps (kept as leaves go in and out), or,
    /// where too many overlap it to keep, those found walking up from its leaf, looking only into the other side of
    /// each node above it.
    /// The colliders found are those of <see cref="Query"/>, itself perhaps left out.
    /// </summary>
    public void QueryAround(Collider c, ref Collider[] results, ref int count)
    {
        var min = c.m_fatMin;
        var max = c.m_fatMax;
        if (m_settledCount > 0)
        {
            var near = c.m_settledNear ??= new SettledNear();
            if (!ReferenceEquals(near.Tree, this) || !Within(min, max, near.Min, near.Max) || near.Build < m_settledBuilds - 1 ||
                (near.Build != m_settledBuilds && m_freshCount > FreshMost))
                ReadAround(near, c);
            else if (near.Build != m_settledBuilds)
                CarryAround(near);
            // By their slots, kept with them: a collider is read only when its box meets the bounds.
            var flat = m_flat;
            var leaves = m_flatLeaves;
            var slots = near.Slots;
            for (int i = 0; i < near.Count; i++)
            {
                int slot = slots[i];
                ref readonly var f = ref flat[slot];
                if (f.Min.x > max.x || f.Max.x < min.x || f.Min.y > max.y || f.Max.y < min.y || f.Min.z > max.z || f.Max.z < min.z)
                    continue;
                // One that left the settled tree since is in the dynamic one, and found there if at all.
                if (leaves[slot].Collider is { } s)
                    Append(s, ref results, ref count);
            }
        }
        int leaf = c.m_treeLeaf;
        if (leaf == Null || !Within(min, max, m_nodes[leaf].Min, m_nodes[leaf].Max))
        {
            QueryDynamic(min, max, ref results, ref count);
            return;
        }
        var nodes = m_nodes;
        if (c.m_leafNearCount >= 0)
        {
            // Any leaf that overlaps the bounds overlaps the leaf holding them.
            var near = c.m_leafNear;
            for (int i = 0; i < c.m_leafNearCount; i++)
            {
                var o = near![i];
                ref readonly var n = ref nodes[o.m_treeLeaf];
                if (n.Min.x > max.x || n.Max.x < min.x || n.Min.y > max.y || n.Max.y < min.y || n.Min.z > max.z || n.Max.z < min.z)
                    continue;
                Append(o, ref results, ref count);
            }
            return;
        }
        for (int at = leaf, parent = nodes[leaf].Parent; parent != Null; at = parent, parent = nodes[at].Parent)
        {
            ref readonly var p = ref nodes[parent];
            QueryDynamicBelow(p.Left == at ? p.Right : p.Left, min, max, ref results, ref count);
        }
    }

    /// <summary>
    /// Reads the settled colliders around a collider's padded bounds, with room for the moves of a few steps at
    /// its pace (<see cref="AroundSteps"/>), up to <see cref="AroundMost"/> each way.
    /// </summary>
    private void ReadAround(SettledNear near, Collider c)
    {
        // The padding is the contact offset and how far the collider went in one refresh.
        float room = AroundRoom + AroundSteps * MathF.Min(c.m_shape.Min.x - c.m_fatMin.x, AroundMost);
        var grow = new Vector3(room, room, room);
        near.Tree = this;
        near.Build = m_settledBuilds;
        near.Min = c.m_fatMin - grow;
        near.Max = c.m_fatMax + grow;
        near.Count = 0;
        QuerySettled(near.Min, near.Max, ref near.Colliders, ref near.Count);
        near.KeepSlots(this);
    }

    /// <summary>
    /// Brings the settled colliders kept around a collider from the settled tree before the one that answers to
    /// this one: the colliders still settled kept their boxes, so the room holds those it held and the fresh ones
    /// (settled with this tree's build) it overlaps, and no other.
    /// </summary>
    private void CarryAround(SettledNear near)
    {
        var around = near.Colliders;
        int kept = 0;
        for (int i = 0; i < near.Count; i++)
        {
            var s = around[i];
            int slot = SlotOf(s);
            // Gone, or fresh: one that left and settled again is found below where it is now.
            if (slot == Null || Array.BinarySearch(m_freshSlots, 0, m_freshCount, slot) >= 0)
                continue;
            near.Slots[kept] = slot;
            around[kept++] = s;
        }
        Array.Clear(around, kept, near.Count - kept);
        near.Count = kept;
        near.Build = m_settledBuilds;
        var min = near.Min;
        var max = near.Max;
        if (m_freshCount == 0 || !Overlaps(m_freshAllMin, m_freshAllMax, min, max))
            return;
        var runMin = m_freshRunMin;
        var runMax = m_freshRunMax;
        var freshMin = m_freshMin;
        var freshMax = m_freshMax;
        for (int run = 0, first = 0; first < m_freshCount; run++, first += FreshRun)
        {
            if (!Overlaps(runMin[run], runMax[run], min, max))
                continue;
            for (int i = first, end = Math.Min(first + FreshRun, m_freshCount); i < end; i++)
            {
                if (Overlaps(freshMin[i], freshMax[i], min, max) && m_flatLeaves[m_freshSlots[i]].Collider is { } c)
                    near.Add(c, m_freshSlots[i]);
            }
        }
    }

    private static bool Overlaps(in Vector3 aMin, in Vector3 aMax, in Vector3 bMin, in Vector3 bMax) =>
        aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;

    private static bool Within(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        outerMin.x <= min.x && outerMin.y <= min.y && outerMin.z <= min.z && outerMax.x >= max.x && outerMax.y >= max.y && outerMax.z >= max.z;

    private void QuerySettled(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        var flat = m_flat;
        var settled = m_flatLeaves;
        for (int i = 0, end = m_flatCount; i < end;)
        {
            ref readonly var f = ref flat[i];
            if (f.Min.x > max.x || f.Max.x < min.x || f.Min.y > max.y || f.Max.y < min.y || f.Min.z > max.z || f.Max.z < min.z)
            {
                i = f.Skip;
                continue;
            }
            if (settled[i].Collider is { } c)
                Append(c, ref results, ref count);
            i++;
        }
    }

    private void QueryDynamic(Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        if (m_root != Null)
            QueryDynamicBelow(m_root, min, max, ref results, ref count);
    }

    private void QueryDynamicBelow(int start, Vector3 min, Vector3 max, ref Collider[] results, ref int count)
    {
        var nodes = m_nodes;
        int top = 0;
        m_stack[top++] = start;
        while (top > 0)
        {
            ref readonly var node = ref nodes[m_stack[--top]];
            if (node.Min.x > max.x || node.Max.x < min.x || node.Min.y > max.y || node.Max.y < min.y || node.Min.z > max.z || node.Max.z < min.z)
                continue;
            if (node.IsLeaf)
            {
                Append(node.Collider!, ref results, ref count);
                continue;
            }
            Push(ref top, node.Left, node.Right);
        }
    }

    /// <summary>
    /// Appends the colliders whose leaves a ray passes through within <paramref name="maxDistance"/> (each
    /// once); with a radius, those a sphere swept along it may touch.
    /// </summary>
    public void QueryRay(Vector3 origin, Vector3 direction, float maxDistance, float radius, ref Collider[] results, ref int count)
    {
        var grow = new Vector3(radius, radius, radius);
        var inverse = ShapeMath.InverseDirection(direction);
        var flat = m_flat;
        var settled = m_flatLeaves;
        for (int i = 0, end = m_flatCount; i < end;)
        {
            ref readonly var f = ref flat[i];
            if (!ShapeMath.RayAabb(origin, inverse, f.Min - grow, f.Max + grow, maxDistance, out _))
            {
                i = f.Skip;
                continue;
            }
            if (settled[i].Collider is { } c)
                Append(c, ref results, ref count);
            i++;
        }
        if (m_root == Null)
            return;
        var nodes = m_nodes;
        int top = 0;
        m_stack[top++] = m_root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[m_stack[--top]];
            if (!ShapeMath.RayAabb(origin, inverse, node.Min - grow, node.Max + grow, maxDistance, out _))
                continue;
            if (node.IsLeaf)
            {
                Append(node.Collider!, ref results, ref count);
                continue;
            }
            Push(ref top, node.Left, node.Right);
        }
    }

    private static void Append(Collider c, ref Collider[] results, ref int count)
    {
        if (count == results.Length)
            Array.Resize(ref results, results.Length * 2);
        results[count++] = c;
    }

    private void Push(ref int top, int left, int right)
    {
        if (top + 2 > m_stack.Length)
            Array.Resize(ref m_stack, m_stack.Length * 2);
        m_stack[top++] = left;
        m_stack[top++] = right;
    }

    // Nodes.

    private int Allocate()
    {
        int index;
        if (m_free != Null)
        {
            index = m_free;
            m_free = m_nodes[index].Parent;
        }
        else
        {
            if (m_used == m_nodes.Length)
                Array.Resize(ref m_nodes, m_nodes.Length * 2);
            index = m_used++;
        }
        m_nodes[index].Parent = Null;
        return index;
    }

    private void Release(int index)
    {
        ref var n = ref m_nodes[index];
        n.Collider = null;
        n.Left = n.Right = Null;
        n.Height = -1;
        n.Parent = m_free;
        m_free = index;
    }

    // Insertion and removal of leaves.

    /// <summary>
    /// Puts a leaf beside the node where the tree's surface grows least, balances the path up, and tells the
    /// leaves it overlaps.
    /// </summary>
    private void Insert(int leaf)
    {
        Place(leaf);
        Link(leaf);
    }

    private void Place(int leaf)
    {
        var nodes = m_nodes;
        if (m_root == Null)
        {
            m_root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }
        var min = nodes[leaf].Min;
        var max = nodes[leaf].Max;
        int index = m_root;
        while (!nodes[index].IsLeaf)
        {
            ref readonly var node = ref nodes[index];
            float area = Area(node.Min, node.Max);
            float combined = Area(Vector3.Min(node.Min, min), Vector3.Max(node.Max, max));
            // Making a new parent here costs the combined box; going down costs what each box above grows.
            float here = 2f * combined;
            float inherited = 2f * (combined - area);
            float left = Descend(node.Left, min, max) + inherited;
            float right = Descend(node.Right, min, max) + inherited;
            if (here < left && here < right)
                break;
            index = left < right ? node.Left : node.Right;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int parent = Allocate();
        nodes = m_nodes;
        ref var p = ref nodes[parent];
        p.Parent = oldParent;
        p.Collider = null;
        p.Min = Vector3.Min(min, nodes[sibling].Min);
        p.Max = Vector3.Max(max, nodes[sibling].Max);
        p.Height = nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        nodes[sibling].Parent = parent;
        nodes[leaf].Parent = parent;
        if (oldParent == Null)
            m_root = parent;
        else if (nodes[oldParent].Left == sibling)
            nodes[oldParent].Left = parent;
        else
            nodes[oldParent].Right = parent;
        Refit(parent);
    }

    private float Descend(int child, Vector3 min, Vector3 max)
    {
        ref readonly var c = ref m_nodes[child];
        float grown = Area(Vector3.Min(c.Min, min), Vector3.Max(c.Max, max));
        return c.IsLeaf ? grown : grown - Area(c.Min, c.Max);
    }

    /// <summary>Takes a leaf out of the tree (it keeps its node); its sibling takes its parent's place.</summary>
    private void Detach(int leaf)
    {
        int grand = Splice(leaf);
        if (grand != Null)
            Refit(grand);
    }

    /// <summary>
    /// <see cref="Detach"/> without the refit: returns the node whose box is now too wide (the leaf's parent's
    /// parent, gone with the sibling in its place), or Null.
    /// </summary>
    private int Splice(int leaf)
    {
        Unlink(leaf);
        var nodes = m_nodes;
        if (leaf == m_root)
        {
            m_root = Null;
            return Null;
        }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        nodes[sibling].Parent = grand;
        if (grand == Null)
            m_root = sibling;
        else
        {
            if (nodes[grand].Left == parent)
                nodes[grand].Left = sibling;
            else
                nodes[grand].Right = sibling;
        }
        Release(parent);
        nodes[leaf].Parent = Null;
        return grand;
    }

    /// <summary>
    /// Takes many leaves out at once and releases them, refitting the boxes above once they are all out: each path
    /// up only as far as a node changes, and without turning nodes, so that a hand-over of many still colliders
    /// costs about the nodes around each rather than a walk to the root for each. The nodes turn again as leaves
    /// come and go.
    /// </summary>
    private void DetachAll(int[] leaves, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int leaf = leaves[i];
            leaves[i] = Splice(leaf);
            Release(leaf);
        }
        var nodes = m_nodes;
        for (int i = 0; i < count; i++)
        {
            // A node released by a later splice (its height -1) is no longer in the tree.
            for (int at = leaves[i]; at != Null && nodes[at].Height >= 0; at = nodes[at].Parent)
            {
                ref var n = ref nodes[at];
                ref readonly var l = ref nodes[n.Left];
                ref readonly var r = ref nodes[n.Right];
                int height = 1 + Math.Max(l.Height, r.Height);
                var min = Vector3.Min(l.Min, r.Min);
                var max = Vector3.Max(l.Max, r.Max);
                bool searching = l.Searching || r.Searching;
                if (height == n.Height && searching == n.Searching && Same(min, n.Min) && Same(max, n.Max))
                    break;
                n.Height = height;
                n.Min = min;
                n.Max = max;
                n.Searching = searching;
            }
        }
    }

    /// <summary>Balances and refits the boxes and heights from a node up to the root.</summary>
    private void Refit(int index)
    {
        var nodes = m_nodes;
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref nodes[index];
            ref readonly var l = ref nodes[n.Left];
            ref readonly var r = ref nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            n.Searching = l.Searching || r.Searching;
            index = n.Parent;
        }
    }

    /// <summary>
    /// Turns the taller child of a lopsided node up in its place, unless that makes the boxes a search enters
    /// larger (moving leaves taken out and put back would otherwise pile up wide boxes); returns the node now there.
    /// </summary>
    private int Balance(int a)
    {
        var nodes = m_nodes;
        ref var na = ref nodes[a];
        if (na.IsLeaf || na.Height < 2)
            return a;
        int b = na.Left, c = na.Right;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1 && RotationShrinks(c, b))
            return Rotate(a, c, b, rightTaller: true);
        if (balance < -1 && RotationShrinks(b, c))
            return Rotate(a, b, c, rightTaller: false);
        return a;
    }

    /// <summary>
    /// Whether lifting child <paramref name="up"/> (see <see cref="Rotate"/>) leaves no larger box below it: the
    /// node that goes down spans <paramref name="other"/> and the shorter child of the lifted one.
    /// </summary>
    private bool RotationShrinks(int up, int other)
    {
        ref readonly var nu = ref m_nodes[up];
        int give = m_nodes[nu.Left].Height > m_nodes[nu.Right].Height ? nu.Right : nu.Left;
        ref readonly var no = ref m_nodes[other];
        ref readonly var ng = ref m_nodes[give];
        return Area(Vector3.Min(no.Min, ng.Min), Vector3.Max(no.Max, ng.Max)) <= Area(nu.Min, nu.Max);
    }

    /// <summary>Lifts child <paramref name="up"/> of <paramref name="a"/> above it; <paramref name="other"/> is a's other child.</summary>
    private int Rotate(int a, int up, int other, bool rightTaller)
    {
        var nodes = m_nodes;
        ref var na = ref nodes[a];
        ref var nu = ref nodes[up];
        int f = nu.Left, g = nu.Right;
        // The lifted node takes a's place under a's parent, and a becomes its child.
        nu.Left = a;
        nu.Parent = na.Parent;
        na.Parent = up;
        if (nu.Parent == Null)
            m_root = up;
        else if (nodes[nu.Parent].Left == a)
            nodes[nu.Parent].Left = up;
        else
            nodes[nu.Parent].Right = up;
        // The lifted node keeps its taller child; the shorter goes to a, in the lifted node's old slot.
        int keep = nodes[f].Height > nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        nu.Right = keep;
        if (rightTaller)
            na.Right = give;
        else
            na.Left = give;
        nodes[give].Parent = a;
        ref readonly var no = ref nodes[other];
        ref readonly var ng = ref nodes[give];
        ref readonly var nk = ref nodes[keep];
        na.Min = Vector3.Min(no.Min, ng.Min);
        na.Max = Vector3.Max(no.Max, ng.Max);
        na.Height = 1 + Math.Max(no.Height, ng.Height);
        na.Searching = no.Searching || ng.Searching;
        nu.Min = Vector3.Min(na.Min, nk.Min);
        nu.Max = Vector3.Max(na.Max, nk.Max);
        nu.Height = 1 + Math.Max(na.Height, nk.Height);
        nu.Searching = na.Searching || nk.Searching;
        return up;
    }

    // The leaves that overlap each other's. Only a body's collider searches (reads its list): its leaf lists every
    // leaf its box overlaps; any other leaf lists only the searching ones it overlaps, the lists it is in, so that
    // a collider moved by code pays nothing for the others it passes.

    /// <summary>
    /// Gives a leaf just put in the list of the leaves its box overlaps (the searching ones only, for one that does
    /// not search), and adds it to the list of each that keeps it; a list that would go over <see cref="MostNear"/>
    /// is dropped, and that leaf walks the tree instead.
    /// </summary>
    private void Link(int leaf)
    {
        var c = m_nodes[leaf].Collider!;
        int count = FindOverlapping(leaf, !m_nodes[leaf].Searching);
        KeepNear(c, count);
        var found = m_linking;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(found[i], c))
                AddNear(found[i], c);
        }
        Array.Clear(found, 0, count);
    }

    /// <summary>
    /// Makes a collider's list the others of the first <paramref name="count"/> leaves in the shared buffer
    /// <see cref="m_linking"/>, in their order: its caller has just filled it (<see cref="Link"/>) or compacted it
    /// in place (<see cref="SearchingChanged"/>), and clears it afterwards.
    /// </summary>
    private void KeepNear(Collider c, int count)
    {
        var found = m_linking;
        int others = 0;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(found[i], c))
                others++;
        }
        if (c.m_leafNear is { } old)
            Array.Clear(old, 0, Math.Max(c.m_leafNearCount, 0));
        c.m_leafNear ??= new Collider[MostNear];
        c.m_leafNearCount = 0;
        if (others > MostNear)
        {
            c.m_leafNearCount = -1;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(found[i], c))
                c.m_leafNear[c.m_leafNearCount++] = found[i];
        }
    }

    /// <summary>
    /// Lists in <see cref="m_linking"/> the leaves whose boxes overlap a leaf's, itself among them (with
    /// <paramref name="searchingOnly"/>, only those that search, entering only nodes with such a leaf below);
    /// returns how many.
    /// </summary>
    private int FindOverlapping(int leaf, bool searchingOnly)
    {
        int count = 0;
        if (!searchingOnly)
        {
            QueryDynamicBelow(m_root, m_nodes[leaf].Min, m_nodes[leaf].Max, ref m_linking, ref count);
            return count;
        }
        var nodes = m_nodes;
        var min = nodes[leaf].Min;
        var max = nodes[leaf].Max;
        int top = 0;
        m_stack[top++] = m_root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[m_stack[--top]];
            if (!node.Searching || node.Min.x > max.x || node.Max.x < min.x || node.Min.y > max.y || node.Max.y < min.y || node.Min.z > max.z || node.Max.z < min.z)
                continue;
            if (node.IsLeaf)
            {
                Append(node.Collider!, ref m_linking, ref count);
                continue;
            }
            Push(ref top, node.Left, node.Right);
        }
        return count;
    }

    private static void AddNear(Collider o, Collider c)
    {
        int n = o.m_leafNearCount;
        if (n < 0)
            return;
        if (n == MostNear)
        {
            o.m_leafNearCount = -1;
            Array.Clear(o.m_leafNear!);
            return;
        }
        o.m_leafNear![n] = c;
        o.m_leafNearCount = n + 1;
    }

    /// <summary>Takes a leaf about to leave out of the lists of the leaves it overlaps, and empties its own.</summary>
    private void Unlink(int leaf)
    {
        var c = m_nodes[leaf].Collider!;
        if (c.m_leafNearCount >= 0)
        {
            var near = c.m_leafNear;
            for (int i = 0; i < c.m_leafNearCount; i++)
            {
                RemoveNear(near![i], c);
                near[i] = null!;
            }
        }
        else
        {
            // Kept by no list of its own: the leaves whose lists hold it are found again.
            int count = FindOverlapping(leaf, !m_nodes[leaf].Searching);
            for (int i = 0; i < count; i++)
            {
                if (!ReferenceEquals(m_linking[i], c))
                    RemoveNear(m_linking[i], c);
            }
            Array.Clear(m_linking, 0, count);
        }
        c.m_leafNearCount = 0;
    }

    private static void RemoveNear(Collider o, Collider c)
    {
        int n = o.m_leafNearCount;
        var near = o.m_leafNear;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(near![i], c))
            {
                // In the order they came: a search finds its colliders in a steady order.
                Array.Copy(near, i + 1, near, i, n - i - 1);
                near[n - 1] = null!;
                o.m_leafNearCount = n - 1;
                return;
            }
        }
    }

    /// <summary>
    /// A collider with a leaf got a body, or lost the one it had: its leaf now searches, or no longer does. The
    /// lists change where a leaf that does not search meets it; the searching leaves' lists hold it either way.
    /// Not a rare path: a body that comes after its collider (as in an ordinary scene, which adds the collider
    /// first) finds its leaf linked as one without a body, so every such new body relinks here once, at the first
    /// refresh after it registers.
    /// </summary>
    public void SearchingChanged(Collider c)
    {
        int leaf = c.m_treeLeaf;
        bool searching = c.m_body is not null;
        if (leaf == Null || m_nodes[leaf].Searching == searching)
            return;
        var nodes = m_nodes;
        nodes[leaf].Searching = searching;
        for (int at = nodes[leaf].Parent; at != Null; at = nodes[at].Parent)
            nodes[at].Searching = nodes[nodes[at].Left].Searching || nodes[nodes[at].Right].Searching;
        int count = FindOverlapping(leaf, false);
        var found = m_linking;
        for (int i = 0; i < count; i++)
        {
            var o = found[i];
            if (ReferenceEquals(o, c) || nodes[o.m_treeLeaf].Searching)
                continue;
            if (searching)
                AddNear(o, c);
            else
                RemoveNear(o, c);
        }
        if (!searching)
        {
            // Its own list keeps the searching ones alone: the overlaps found above are compacted in place in
            // m_linking, which KeepNear then reads.
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                if (nodes[found[i].m_treeLeaf].Searching)
                    found[kept++] = found[i];
            }
            Array.Clear(found, kept, count - kept);
            count = kept;
        }
        KeepNear(c, count);
        Array.Clear(found, 0, count);
    }

    /// <summary>
    /// Whether every inner node of the dynamic tree holds exactly its two children (box, height, and whether a
    /// searching leaf is below): what each change of the tree keeps (for tests).
    /// </summary>
    internal bool IsTight()
    {
        var nodes = m_nodes;
        for (int i = 0; i < m_used; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.Height <= 0)
                continue;
            ref readonly var l = ref nodes[n.Left];
            ref readonly var r = ref nodes[n.Right];
            if (n.Height != 1 + Math.Max(l.Height, r.Height) || n.Searching != (l.Searching || r.Searching) ||
                !Same(n.Min, Vector3.Min(l.Min, r.Min)) || !Same(n.Max, Vector3.Max(l.Max, r.Max)))
                return false;
        }
        return true;
    }

    /// <summary>Half the surface of a box: what a query pays for entering it.</summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.x * d.y + d.y * d.z + d.z * d.x;
    }

    private static bool Same(in Vector3 a, in Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
}
