using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Settling: colliders without bodies that kept still go over from the dynamic tree into the settled tree. The
/// settled tree is built again, from its colliders and the still ones, a share at each step while the old one
/// answers the searches, so the build is spread over steps. The share is counted between nodes: a node that
/// passes it is still written whole (the first node of a build reads every collider three times over). A build
/// first reads the settled tree's colliders (<see cref="ReadSettled"/>), then writes its nodes from a stack of
/// <see cref="BuildStep"/>s (<see cref="BuildSome"/>), then takes the settled tree's place (<see cref="FinishBuild"/>).
/// </summary>
internal sealed partial class ColliderTree
{
    // Steps between two looks for colliders to settle; a collider without a body that kept still that long may.
    private const int SettleSteps = 8;
    // A build starts when this many still colliders wait in the dynamic tree, or when more settled colliders left
    // the settled tree than are still in it, and more than this many. As many colliders come in at once make a
    // placement, whose step the build leaves alone.
    private const int SettleAtLeast = 16;
    // The work of a build one step takes on, in colliders read (a node of n colliders reads 3n); the node that
    // passes it is finished in the same step. A build of many colliders takes a larger share, so that it is done
    // within about BuildSteps steps (a level of tens of thousands of buildings settles in a second or two of play,
    // not in twenty), each share still small beside a step of such a level.
    private const int BuildShare = 2048;
    private const int BuildSteps = 64;

    private struct FlatNode
    {
        public Vector3 Min;
        public Vector3 Max;
        // Where a search goes when it misses this box: past the node's subtree.
        public int Skip;
    }

    /// <summary>A leaf's collider and its index (see <see cref="Collider.m_treeIndex"/>); no collider for an inner node or one that left.</summary>
    private struct FlatLeaf
    {
        public Collider? Collider;
        public int Index;
    }

    // The settled tree in walk order (a node's subtree follows it), with each leaf's collider beside it. A left
    // collider's box stays until the next build.
    private FlatNode[] m_flat = new FlatNode[32];
    private FlatLeaf[] m_flatLeaves = new FlatLeaf[32];
    private int m_flatCount;
    // Its fresh leaves, those of the colliders that settled with its build (still ones then), in walk order, with
    // their boxes, the box of each run of FreshRun of them and the box of all: what a kept room carried across the
    // hand-over tests.
    // Of a build with more than FreshMost only the count is kept, and the rooms are read again instead.
    private const int FreshMost = 1024;
    private const int FreshRun = 8;
    private int[] m_freshSlots = new int[FreshMost];
    private int m_freshCount;
    private Vector3[] m_freshMin = new Vector3[FreshMost];
    private Vector3[] m_freshMax = new Vector3[FreshMost];
    private readonly Vector3[] m_freshRunMin = new Vector3[FreshMost / FreshRun];
    private readonly Vector3[] m_freshRunMax = new Vector3[FreshMost / FreshRun];
    private Vector3 m_freshAllMin;
    private Vector3 m_freshAllMax;
    private int m_settledCount;
    // The settled trees built: what a collider keeps of the one before is no longer where it was.
    private int m_settledBuilds;
    private int m_settledLeft;
    // Each collider in the trees has an index (Collider.m_treeIndex, given when it comes, freed when it goes) into
    // what the settled trees keep of it: its slot in the tree that answers, its slot in the build, the build's
    // ticket (see SlotOf for the rule), so that a build writes them without touching the collider; freed indices
    // are taken again, the last freed first.
    private int[] m_answerSlots = new int[16];
    private int[] m_buildSlots = new int[16];
    private int[] m_tickets = new int[16];
    private int[] m_freeIndices = new int[16];
    private int m_freeIndexCount;
    private int m_indexCount;
    // The dynamic tree's changes counted, the count at the last look for still colliders, and how many colliders
    // without bodies it found there not yet still: with no change and none to wait for, a look finds the same.
    private int m_changes;
    private int m_lookedAt = -1;
    private int m_waiting;
    // Colliders that came into the dynamic tree since the last step, and whether the last step's share waited.
    private int m_cameIn;
    private bool m_waited;

    // The build under way, written beside the settled tree and put in its place when done: its number (0 when
    // none; the ticket of the colliders it took, see SlotOf) and how many colliders it took.
    private FlatNode[] m_nextFlat = new FlatNode[32];
    private FlatLeaf[] m_nextFlatLeaves = new FlatLeaf[32];
    private int m_nextFlatCount;
    // How many of m_nextFlatLeaves may be left from when it answered: the tree that goes out at a hand-over lets go
    // of its colliders a share a step until the next build starts (each still in one is settled in the tree that
    // answers); that build writes over them, and what is left past its nodes goes when it ends.
    private int m_nextFlatStale;
    private int[] m_nextFreshSlots = new int[FreshMost];
    private Vector3[] m_nextFreshMin = new Vector3[FreshMost];
    private Vector3[] m_nextFreshMax = new Vector3[FreshMost];
    private int m_nextFreshCount;
    private int m_build;
    private int m_lastBuild;
    private int m_buildCount;
    // The still colliders it took first; its colliders written in it, and those gone from it (their boxes stay).
    private int m_buildStill;
    private int m_buildSettled;
    private int m_buildLeft;
    // How far it has read the settled tree's colliders, and whether it read them all (then it writes nodes).
    private int m_buildRead;
    private bool m_buildReadAll;
    private int m_buildShare = BuildShare;
    // The steps left to write the build's nodes, the next on top.
    private BuildStep[] m_buildSteps = new BuildStep[64];
    private int m_buildStepCount;
    // The still colliders a build took, with their indices; its items, sorted in place as nodes are written, so that
    // a node reads its items in a row; and their centres along a node's split axis.
    private Collider?[] m_building = new Collider?[16];
    private int[] m_buildingIndices = new int[16];
    // The dynamic leaves of the still ones, taken out at the hand-over.
    private int[] m_leaving = new int[16];
    private BuildItem[] m_buildItems = new BuildItem[16];
    private float[] m_buildKeys = new float[16];

    /// <summary>
    /// A collider of a build: its box, and where the collider is, ~k for the k-th still one, else its slot in the
    /// settled tree. Neither reading the settled ones nor writing their leaves touches a collider: what the build
    /// reads and writes of them is in the trees' own arrays (a reference goes into an array in a struct, as
    /// storing one in an array of a class reads the object's type).
    /// </summary>
    private struct BuildItem
    {
        // The box's x, y and z in the first three lanes.
        public Vector128<float> Min;
        public Vector128<float> Max;
        public int Source;
    }

    private static Vector128<float> Lanes(Vector3 v) => Vector128.Create(v.x, v.y, v.z, 0f);

    private static Vector3 FromLanes(Vector128<float> v) => new(v.GetElement(0), v.GetElement(1), v.GetElement(2));

    /// <summary>
    /// One step of writing a build's nodes: write the node over the build's colliders from <see cref="Lo"/> to
    /// before <see cref="Hi"/>, or close the node <see cref="Closes"/> written before, once its subtree is written
    /// behind it, by pointing its skip past that subtree. A written inner node pushes its own close first and its two
    /// halves on top, so the close comes off the stack after its whole subtree.
    /// </summary>
    private readonly struct BuildStep
    {
        public readonly int Lo;
        public readonly int Hi;
        // The node to close, or Null for a step that writes one.
        public readonly int Closes;

        private BuildStep(int lo, int hi, int closes) => (Lo, Hi, Closes) = (lo, hi, closes);

        public static BuildStep Write(int lo, int hi) => new(lo, hi, Null);

        public static BuildStep Close(int node) => new(0, 0, node);

        public bool IsClose => Closes != Null;
    }

    // The two slot sets, one rule. A collider has a slot for each of the two settled trees (m_flat answers
    // searches, m_nextFlat is the build's), kept by its index:
    //  - its answering slot (m_answerSlots, SlotOf) is its leaf in the tree that answers while it is settled there,
    //    else Null;
    //  - its build slot (m_buildSlots) means something only while its ticket is the build under way's
    //    (m_tickets == m_build != 0): then it is its leaf in the build once written there, else Null. Any other
    //    value is left from an earlier build and is never read.
    // Every write keeps that: an index is given with both slots Null and no ticket, taking a still collider into a
    // build gives it the ticket and clears its build slot, writing a leaf gives its collider the ticket and sets it
    // (a settled one is in the build while it is in the settled tree, its slot there read, and gets the ticket only
    // then), one that changes or goes loses the ticket and its build leaf (LeaveBuild), one that leaves the settled
    // tree has both cleared (Unsettle), and the hand-over swaps the trees and the two slot sets in one go, so the
    // build's slots are the answering ones from then on (exactly those written and not left: every settled one is
    // read before any leaf is written).

    /// <summary>A collider's slot in the settled tree that answers searches, or -1.</summary>
    public int SlotOf(Collider c) => c.m_treeIndex == Null ? Null : m_answerSlots[c.m_treeIndex];

    /// <summary>Gives a collider coming into the trees its index, with nothing settled.</summary>
    private void GiveIndex(Collider c)
    {
        int index = m_freeIndexCount > 0 ? m_freeIndices[--m_freeIndexCount] : m_indexCount++;
        m_answerSlots[index] = Null;
        m_buildSlots[index] = Null;
        m_tickets[index] = 0;
        c.m_treeIndex = index;
    }

    /// <summary>Frees the index of a collider leaving the trees.</summary>
    private void FreeIndex(Collider c)
    {
        m_freeIndices[m_freeIndexCount++] = c.m_treeIndex;
        c.m_treeIndex = Null;
    }

    /// <summary>Takes a settled collider out of the settled tree (its box stays until the next build).</summary>
    private void Unsettle(Collider c)
    {
        LeaveBuild(c);
        int index = c.m_treeIndex;
        m_flatLeaves[m_answerSlots[index]] = default;
        m_answerSlots[index] = m_buildSlots[index] = Null;
        m_settledCount--;
        m_settledLeft++;
    }

    /// <summary>
    /// A collider that changed or goes is out of the build under way that took it: written there already, its
    /// box stays empty.
    /// </summary>
    private void LeaveBuild(Collider c)
    {
        int index = c.m_treeIndex;
        if (m_build != 0 && m_tickets[index] == m_build)
        {
            ref int slot = ref m_buildSlots[index];
            if (slot != Null)
            {
                m_nextFlatLeaves[slot] = default;
                slot = Null;
                m_buildSettled--;
                m_buildLeft++;
            }
        }
        m_tickets[index] = 0;
    }

    /// <summary>Gives a still collider to the build under way, its build slot not written yet.</summary>
    private void TakeIntoBuild(int index)
    {
        m_tickets[index] = m_build;
        m_buildSlots[index] = Null;
    }

    /// <summary>
    /// Counts a physics step and goes on with a build under way. Otherwise, every few steps, when enough colliders
    /// without bodies kept still in the dynamic tree, or enough settled ones left, a build starts from the settled
    /// colliders and those. A step after a placement (many colliders came in) takes no share of the build, nor
    /// its hand-over, unless the step before took none either: that step pays for their leaves, bodies and contacts.
    /// </summary>
    public void Settle(long frame)
    {
        m_steps++;
        if (m_build == 0 && m_nextFlatStale > 0)
        {
            int from = Math.Max(0, m_nextFlatStale - BuildShare);
            Array.Clear(m_nextFlatLeaves, from, m_nextFlatStale - from);
            m_nextFlatStale = from;
        }
        bool placement = m_cameIn >= SettleAtLeast;
        m_cameIn = 0;
        if (m_build == 0)
        {
            if (m_steps % SettleSteps != 0 || (m_lookedAt == m_changes && m_waiting == 0))
                return;
            int still = m_root == Null ? 0 : GatherStill(frame);
            if (still < SettleAtLeast && m_settledLeft <= Math.Max(SettleAtLeast, m_settledCount))
            {
                Array.Clear(m_building, 0, still);
                return;
            }
            StartBuild(still);
        }
        if (placement && !m_waited)
        {
            m_waited = true;
            return;
        }
        m_waited = false;
        int share = m_buildShare;
        if (ReadSettled(ref share) && BuildSome(ref share))
            FinishBuild();
    }

    /// <summary>
    /// Lists in the build the leaves of the dynamic tree whose colliders have no body and kept still for the
    /// settling steps, each with the bounds it settles with; returns how many.
    /// </summary>
    private int GatherStill(long frame)
    {
        int found = 0;
        m_waiting = 0;
        m_lookedAt = m_changes;
        int top = 0;
        m_stack[top++] = m_root;
        while (top > 0)
        {
            ref readonly var node = ref m_nodes[m_stack[--top]];
            if (!node.IsLeaf)
            {
                Push(ref top, node.Left, node.Right);
                continue;
            }
            var c = node.Collider!;
            if (c.m_body is not null)
                continue;
            if (m_steps - c.m_treeStill < SettleSteps)
            {
                m_waiting++;
                continue;
            }
            SettledBounds(c, frame);
            m_buildingIndices[found] = c.m_treeIndex;
            m_building[found++] = c;
        }
        return found;
    }

    /// <summary>
    /// Pads a still collider as a refresh at <paramref name="frame"/> would: by the contact offset and the most it
    /// moved in one refresh this frame and the last, which for one still this long is usually nothing. A collider
    /// moved far by code once keeps no padding of that jump once settled, and no search around it meets it for
    /// that. (Its leaf keeps its box until it settles: it holds the new one.)
    /// </summary>
    private static void SettledBounds(Collider c, long frame) => c.PadBounds(c.ReachAt(frame));

    /// <summary>Starts a build with the still colliders listed first; the settled ones follow as it reads them.</summary>
    private void StartBuild(int still)
    {
        m_build = ++m_lastBuild;
        if (m_build == 0)
            m_build = m_lastBuild = 1;
        for (int i = 0; i < still; i++)
        {
            var c = m_building[i]!;
            TakeIntoBuild(m_buildingIndices[i]);
            ref var item = ref m_buildItems[i];
            item.Min = Lanes(c.m_fatMin);
            item.Max = Lanes(c.m_fatMax);
            item.Source = ~i;
        }
        m_buildCount = still;
        m_buildStill = still;
        m_buildSettled = 0;
        m_buildLeft = 0;
        m_buildRead = 0;
        m_buildReadAll = false;
        // A build reads about 3n colliders on each of its log2(n) levels.
        long colliders = still + m_settledCount;
        long work = 3 * colliders * (System.Numerics.BitOperations.Log2((ulong)colliders) + 1);
        m_buildShare = (int)Math.Max(BuildShare, work / BuildSteps);
        m_nextFlatCount = 0;
        m_nextFreshCount = 0;
        m_buildStepCount = 0;
    }

    /// <summary>Takes the settled colliders into the build, within the step's share; true when all are in.</summary>
    private bool ReadSettled(ref int share)
    {
        if (m_buildReadAll)
            return true;
        int end = Math.Min(m_flatCount, m_buildRead + Math.Max(share, 0));
        for (int i = m_buildRead; i < end; i++)
        {
            if (m_flatLeaves[i].Collider is null)
                continue;
            ref var item = ref m_buildItems[m_buildCount];
            item.Min = Lanes(m_flat[i].Min);
            item.Max = Lanes(m_flat[i].Max);
            item.Source = i;
            m_buildCount++;
        }
        share -= end - m_buildRead;
        m_buildRead = end;
        if (m_buildRead < m_flatCount)
            return false;
        // All read: the whole is the first node to write.
        m_buildReadAll = true;
        if (m_buildCount > 0)
            PushStep(BuildStep.Write(0, m_buildCount));
        return true;
    }

    /// <summary>Writes nodes of the build within the step's share; true when it is written whole.</summary>
    private bool BuildSome(ref int share)
    {
        while (m_buildStepCount > 0)
        {
            if (share <= 0)
                return false;
            var step = m_buildSteps[--m_buildStepCount];
            if (step.IsClose)
                m_nextFlat[step.Closes].Skip = m_nextFlatCount;
            else
                share -= BuildNode(step.Lo, step.Hi);
        }
        return true;
    }

    /// <summary>
    /// Puts the build in the settled tree's place, its colliders' slots there now the ones that count. Its colliders
    /// that changed since it took them (moved, gone) left their boxes there empty; the still ones leave the dynamic tree.
    /// </summary>
    private void FinishBuild()
    {
        m_changes++;
        int leaving = 0;
        for (int i = 0; i < m_buildStill; i++)
        {
            var c = m_building[i]!;
            if (m_tickets[m_buildingIndices[i]] == m_build && c.m_treeLeaf != Null)
            {
                m_leaving[leaving++] = c.m_treeLeaf;
                c.m_treeLeaf = Null;
            }
        }
        DetachAll(m_leaving, leaving);
        if (m_nextFlatStale > m_nextFlatCount)
            Array.Clear(m_nextFlatLeaves, m_nextFlatCount, m_nextFlatStale - m_nextFlatCount);
        m_nextFlatStale = m_flatCount;
        (m_flat, m_nextFlat) = (m_nextFlat, m_flat);
        (m_flatLeaves, m_nextFlatLeaves) = (m_nextFlatLeaves, m_flatLeaves);
        (m_answerSlots, m_buildSlots) = (m_buildSlots, m_answerSlots);
        m_flatCount = m_nextFlatCount;
        TakeFresh();
        m_settledBuilds++;
        m_nextFlatCount = 0;
        m_settledCount = m_buildSettled;
        m_settledLeft = m_buildLeft;
        Array.Clear(m_building, 0, m_buildStill);
        m_buildCount = 0;
        m_buildStill = 0;
        m_build = 0;
    }

    private void PushStep(BuildStep step)
    {
        if (m_buildStepCount == m_buildSteps.Length)
            Array.Resize(ref m_buildSteps, m_buildSteps.Length * 2);
        m_buildSteps[m_buildStepCount++] = step;
    }

    /// <summary>
    /// Writes the node over the build's items from <paramref name="lo"/> to before <paramref name="hi"/>, before its
    /// subtree, whose two halves are left to write next: split at the middle centre along the axis where the centres
    /// spread most. Returns the work, in colliders read.
    /// </summary>
    private int BuildNode(int lo, int hi)
    {
        int at = m_nextFlatCount++;
        ref var node = ref m_nextFlat[at];
        var items = m_buildItems;
        if (hi - lo == 1)
        {
            node.Min = FromLanes(items[lo].Min);
            node.Max = FromLanes(items[lo].Max);
            node.Skip = at + 1;
            int source = items[lo].Source;
            var leaf = BuildLeaf(source);
            m_nextFlatLeaves[at] = leaf;
            if (leaf.Collider is not null)
            {
                m_tickets[leaf.Index] = m_build;
                m_buildSlots[leaf.Index] = at;
                m_buildSettled++;
                if (source < 0)
                    AddFresh(at, node.Min, node.Max);
            }
            else
                m_buildLeft++;
            return 1;
        }
        // The lanes of the boxes, the centres (doubled) and the areas, as Area sums them. The boxes are finite, so
        // the platform's own min and max do: they differ only in a zero's sign, which no search compares.
        var min = Vector128.Create(float.MaxValue);
        var max = Vector128.Create(float.MinValue);
        var low = min;
        var high = max;
        int widest = lo;
        float widestArea = -1f;
        for (int i = lo; i < hi; i++)
        {
            var a = items[i].Min;
            var b = items[i].Max;
            min = Vector128.MinNative(min, a);
            max = Vector128.MaxNative(max, b);
            var centre = a + b;
            low = Vector128.MinNative(low, centre);
            high = Vector128.MaxNative(high, centre);
            var d = b - a;
            var products = d * Vector128.Shuffle(d, Vector128.Create(1, 2, 0, 3));
            float area = products.GetElement(0) + products.GetElement(1) + products.GetElement(2);
            if (area > widestArea)
            {
                widestArea = area;
                widest = i;
            }
        }
        node.Min = FromLanes(min);
        node.Max = FromLanes(max);
        m_nextFlatLeaves[at] = default;
        PushStep(BuildStep.Close(at));
        // A box over most of this one (a level's ground) is a child of its own here, so that it widens no box below.
        if (hi - lo > 2 && widestArea >= 0.5f * Area(node.Min, node.Max))
        {
            (items[lo], items[widest]) = (items[widest], items[lo]);
            PushStep(BuildStep.Write(lo + 1, hi));
            PushStep(BuildStep.Write(lo, lo + 1));
            return hi - lo;
        }
        var spread = FromLanes(high - low);
        int axis = spread.x >= spread.y && spread.x >= spread.z ? 0 : spread.y >= spread.z ? 1 : 2;
        var keys = m_buildKeys;
        for (int i = lo; i < hi; i++)
            keys[i] = (items[i].Min + items[i].Max).GetElement(axis);
        int mid = (lo + hi) >> 1;
        SelectMiddle(lo, hi, mid);
        PushStep(BuildStep.Write(mid, hi));
        PushStep(BuildStep.Write(lo, mid));
        return 3 * (hi - lo);
    }

    /// <summary>
    /// The leaf of a build's item (<see cref="BuildItem.Source"/>) while its collider is still in the build: a still
    /// one that kept its ticket, a settled one still at its slot in the settled tree; else none.
    /// </summary>
    private FlatLeaf BuildLeaf(int source)
    {
        if (source >= 0)
            return m_flatLeaves[source];
        int k = ~source;
        int index = m_buildingIndices[k];
        return m_tickets[index] == m_build ? new FlatLeaf { Collider = m_building[k], Index = index } : default;
    }

    /// <summary>
    /// Orders the build's items from <paramref name="lo"/> to before <paramref name="hi"/> so that none before
    /// <paramref name="mid"/> has a greater centre along the split axis than the one there, and none after a smaller.
    /// </summary>
    private void SelectMiddle(int lo, int hi, int mid)
    {
        var keys = m_buildKeys;
        var items = m_buildItems;
        int left = lo, right = hi - 1;
        while (right > left)
        {
            float pivot = keys[(left + right) >> 1];
            int i = left, j = right;
            while (i <= j)
            {
                while (keys[i] < pivot)
                    i++;
                while (keys[j] > pivot)
                    j--;
                if (i <= j)
                {
                    (keys[i], keys[j]) = (keys[j], keys[i]);
                    (items[i], items[j]) = (items[j], items[i]);
                    i++;
                    j--;
                }
            }
            if (mid <= j)
                right = j;
            else if (mid >= i)
                left = i;
            else
                break;
        }
    }

    /// <summary>Lists a leaf the build writes for a still collider, with its box, while the list has room.</summary>
    private void AddFresh(int slot, Vector3 min, Vector3 max)
    {
        int i = m_nextFreshCount++;
        if (i >= FreshMost)
            return;
        m_nextFreshSlots[i] = slot;
        m_nextFreshMin[i] = min;
        m_nextFreshMax[i] = max;
    }

    /// <summary>At the hand-over: the build's fresh leaves are the settled tree's, with the boxes of their runs.</summary>
    private void TakeFresh()
    {
        (m_freshSlots, m_nextFreshSlots) = (m_nextFreshSlots, m_freshSlots);
        (m_freshMin, m_nextFreshMin) = (m_nextFreshMin, m_freshMin);
        (m_freshMax, m_nextFreshMax) = (m_nextFreshMax, m_freshMax);
        m_freshCount = m_nextFreshCount;
        m_nextFreshCount = 0;
        if (m_freshCount > FreshMost)
            return;
        m_freshAllMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        m_freshAllMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < m_freshCount; i++)
        {
            m_freshAllMin = Vector3.Min(m_freshAllMin, m_freshMin[i]);
            m_freshAllMax = Vector3.Max(m_freshAllMax, m_freshMax[i]);
            int run = i / FreshRun;
            if (i % FreshRun == 0)
            {
                m_freshRunMin[run] = m_freshMin[i];
                m_freshRunMax[run] = m_freshMax[i];
            }
            else
            {
                m_freshRunMin[run] = Vector3.Min(m_freshRunMin[run], m_freshMin[i]);
                m_freshRunMax[run] = Vector3.Max(m_freshRunMax[run], m_freshMax[i]);
            }
        }
    }

    /// <summary>
    /// Room in a build's buffers for <paramref name="count"/> colliders, and in the settled trees for their nodes;
    /// what a build under way holds is kept.
    /// </summary>
    private void EnsureRoom(int count)
    {
        if (m_building.Length >= count)
            return;
        int size = Math.Max(count, m_building.Length * 2);
        Array.Resize(ref m_building, size);
        Array.Resize(ref m_buildingIndices, size);
        Array.Resize(ref m_leaving, size);
        Array.Resize(ref m_answerSlots, size);
        Array.Resize(ref m_buildSlots, size);
        Array.Resize(ref m_tickets, size);
        Array.Resize(ref m_freeIndices, size);
        Array.Resize(ref m_buildItems, size);
        Array.Resize(ref m_buildKeys, size);
        Array.Resize(ref m_flat, 2 * size);
        Array.Resize(ref m_flatLeaves, 2 * size);
        Array.Resize(ref m_nextFlat, 2 * size);
        Array.Resize(ref m_nextFlatLeaves, 2 * size);
    }

    /// <summary>
    /// The settled colliders kept around a collider that searches at every step, with their slots in the settled
    /// tree they were read or carried for (<see cref="Build"/>), and where they were read.
    /// </summary>
    internal sealed class SettledNear
    {
        public ColliderTree? Tree;
        public int Build;
        public Vector3 Min;
        public Vector3 Max;
        public Collider[] Colliders = new Collider[4];
        public int[] Slots = new int[4];
        public int Count;

        public void Add(Collider c, int slot)
        {
            if (Count == Colliders.Length)
                Array.Resize(ref Colliders, Colliders.Length * 2);
            if (Count == Slots.Length)
                Array.Resize(ref Slots, Colliders.Length);
            Colliders[Count] = c;
            Slots[Count++] = slot;
        }

        /// <summary>The slots of the colliders just read from a tree.</summary>
        public void KeepSlots(ColliderTree tree)
        {
            if (Slots.Length < Colliders.Length)
                Array.Resize(ref Slots, Colliders.Length);
            for (int i = 0; i < Count; i++)
                Slots[i] = tree.SlotOf(Colliders[i]);
        }

        /// <summary>Lets go of the colliders, for one that leaves the trees (it may come back from a pool).</summary>
        public void Forget()
        {
            Array.Clear(Colliders, 0, Count);
            Count = 0;
            Tree = null;
        }
    }
}
