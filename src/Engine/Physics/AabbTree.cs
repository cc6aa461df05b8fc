/*
 * Finds the items whose boxes may meet a query box or a cast ray, without testing each one. Nodes
 * live in one array and refer to each other by index, and unused slots form a free list. Add, Move
 * and Remove link or unlink a leaf, then Refit walks up to the root, rebalancing and rebuilding
 * boxes on the way. Query and Cast walk down with a shared stack, skip subtrees they can't touch,
 * and hand leaf items to a visitor. The fattened boxes mean a reported leaf is only a candidate.
 */
namespace Vornak.Engine;

/// <summary>Visits the leaves a tree walk reaches; may shrink the walk's reach (closest-hit casts).</summary>
internal interface ITreeVisitor
{
    /// <summary>Called for each candidate leaf item. Return false to stop the walk.</summary>
    bool Visit(int item, ref float maxT);
}

/// <summary>
/// Dynamic bounding-volume tree over fattened boxes, balanced by rotations (the usual dynamic-tree
/// scheme). Leaves hold an item index. Moves inside the fattened box cost nothing, so colliders that
/// move a little every frame rarely touch the tree.
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        /// <summary>
        /// A leaf stores its fattened box, and an inner node the exact union of its two children's
        /// boxes.
        /// </summary>
        public Vector3 min, max;
        public int parent; // next free node while on the free list
        /// <summary>
        /// Both are -1 in a leaf and both are set in an inner node. They are stale while a slot is
        /// free, so IsLeaf means nothing there.
        /// </summary>
        public int child1, child2;
        public int height; // -1 when free, 0 for a leaf
        /// <summary>
        /// Inner nodes keep the -1 that Allocate sets.
        /// </summary>
        public int item;
        public readonly bool IsLeaf => child1 < 0;
    }

    private const float MARGIN = 0.05f;
    /// <summary>
    /// Allocate may replace this array, so a ref to a node must not be used after a call that can
    /// allocate. Indexes stay valid.
    /// </summary>
    private Node[] nodes = new Node[16];
    /// <summary>
    /// -1 while the tree is empty.
    /// </summary>
    private int root = -1;
    private int freeList;
    /// <summary>
    /// Query and Cast share these two arrays. A visitor must therefore not start another walk on
    /// the same tree, and two threads must not walk it at once.
    /// </summary>
    private int[] stack = new int[128];
    private float[] stackT = new float[128];

    public AabbTree()
    {
        InitFree(0);
    }

    /// <summary>
    /// Counts leaves, not nodes; n leaves occupy 2n - 1 nodes.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>
    /// Chains the slots from the given index to the end and makes them the whole free list. Call it
    /// only when that list is empty, or the slots already on it are lost.
    /// </summary>
    private void InitFree(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++) { nodes[i].parent = i + 1; nodes[i].height = -1; }
        nodes[^1].parent = -1; nodes[^1].height = -1;
        freeList = from;
    }

    private int Allocate()
    {
        // Doubles the array when no slot is left: 16 becomes 32, and slots 16 to 31 form the new
        // free list.
        if (freeList < 0)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            InitFree(old);
        }
        int id = freeList;
        freeList = nodes[id].parent;
        // A reused slot still holds its old links, so they are cleared here. The box is left for
        // the caller to fill.
        nodes[id].parent = -1;
        nodes[id].child1 = nodes[id].child2 = -1;
        nodes[id].height = 0;
        nodes[id].item = -1;
        return id;
    }

    private void Free(int id)
    {
        nodes[id].parent = freeList;
        nodes[id].height = -1;
        freeList = id;
    }

    /// <summary>
    /// The returned id is the handle for Move, SetItem and Remove. It stays valid until Remove,
    /// because rotations change links and don't move nodes between slots.
    /// </summary>
    public int Add(Vector3 min, Vector3 max, int item)
    {
        int id = Allocate();
        Vector3 m = new(MARGIN, MARGIN, MARGIN);
        nodes[id].min = min - m;
        nodes[id].max = max + m;
        nodes[id].item = item;
        InsertLeaf(id);
        Count++;
        return id;
    }

    public void Remove(int id)
    {
        // Must come before Free, which overwrites the parent link that unlinking reads.
        RemoveLeaf(id);
        Free(id);
        Count--;
    }

    /// <summary>
    /// The item isn't used to place a leaf, so it can change without touching the tree.
    /// </summary>
    public void SetItem(int id, int item) => nodes[id].item = item;

    /// <summary>Updates a leaf for a new tight box; reinserts only when it left its fattened box.</summary>
    public void Move(int id, Vector3 min, Vector3 max)
    {
        ref Node n = ref nodes[id];
        if (n.min.x <= min.x && n.min.y <= min.y && n.min.z <= min.z && n.max.x >= max.x && n.max.y >= max.y && n.max.z >= max.z)
        {
            // still inside; shrink a box that became much too big (a collider that was scaled down)
            Vector3 fat = n.max - n.min, tight = max - min;
            // The limit is 8 * 0.05 + 1 = 1.4 of slack per axis. Slack is 0.1 after Add and 0.4
            // after Move, so an unchanged size stays put, while a collider that shrinks from 3 to
            // 1 is reinserted.
            if (fat.x - tight.x < 8f * MARGIN + 1f && fat.y - tight.y < 8f * MARGIN + 1f && fat.z - tight.z < 8f * MARGIN + 1f) return;
        }
        // Only unlinks the leaf. The slot isn't freed, so the caller's id survives the move.
        RemoveLeaf(id);
        // grow the margin a little for movers so steady motion reinserts less often
        Vector3 m = new(MARGIN * 4f, MARGIN * 4f, MARGIN * 4f);
        nodes[id].min = min - m;
        nodes[id].max = max + m;
        InsertLeaf(id);
    }

    /// <summary>
    /// Surface area serves as the cost measure, since a larger surface is more likely to be hit by
    /// a ray.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return 2f * (e.x * e.y + e.y * e.z + e.z * e.x);
    }

    private void InsertLeaf(int leaf)
    {
        if (root < 0)
        {
            root = leaf;
            nodes[leaf].parent = -1;
            return;
        }
        // Copied to locals rather than held by ref, because Allocate below may replace the array.
        Vector3 lmin = nodes[leaf].min, lmax = nodes[leaf].max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int c1 = nodes[index].child1, c2 = nodes[index].child2;
            float area = Area(nodes[index].min, nodes[index].max);
            float combined = Area(Vector3.Min(nodes[index].min, lmin), Vector3.Max(nodes[index].max, lmax));
            // cost is the price of pairing the leaf with this node, and inherit the price of
            // enlarging this node if the leaf goes deeper. With area 6 and combined 10 they are 20
            // and 8, so the descent goes on only if a child costs 12 or less.
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, lmin, lmax) + inherit;
            float cost2 = ChildCost(c2, lmin, lmax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].parent;
        int newParent = Allocate();
        nodes[newParent].parent = oldParent;
        nodes[newParent].min = Vector3.Min(lmin, nodes[sibling].min);
        nodes[newParent].max = Vector3.Max(lmax, nodes[sibling].max);
        // Needed before Refit, since Balance reads this height to decide whether a rotation is
        // possible.
        nodes[newParent].height = nodes[sibling].height + 1;
        nodes[newParent].child1 = sibling;
        nodes[newParent].child2 = leaf;
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;
        if (oldParent >= 0)
        {
            if (nodes[oldParent].child1 == sibling) nodes[oldParent].child1 = newParent;
            else nodes[oldParent].child2 = newParent;
        }
        else root = newParent;

        // The ancestors' boxes don't contain the new leaf yet; this walk enlarges them.
        Refit(nodes[leaf].parent);
    }

    private float ChildCost(int c, Vector3 lmin, Vector3 lmax)
    {
        float a = Area(Vector3.Min(nodes[c].min, lmin), Vector3.Max(nodes[c].max, lmax));
        // Joining a leaf creates a new box, so the full area counts. An inner child already has a
        // box, so only its growth counts.
        return nodes[c].IsLeaf ? a : a - Area(nodes[c].min, nodes[c].max);
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            // Balance may put another node on top of this subtree, so the loop continues from the
            // one it returns. Going from the bottom up means the children's heights and boxes are
            // already right when their parent is rebuilt.
            index = Balance(index);
            int c1 = nodes[index].child1, c2 = nodes[index].child2;
            nodes[index].height = 1 + Math.Max(nodes[c1].height, nodes[c2].height);
            nodes[index].min = Vector3.Min(nodes[c1].min, nodes[c2].min);
            nodes[index].max = Vector3.Max(nodes[c1].max, nodes[c2].max);
            index = nodes[index].parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        // The root is a leaf only when it is the last one.
        if (leaf == root) { root = -1; return; }
        int parent = nodes[leaf].parent;
        int grand = nodes[parent].parent;
        // An inner node needs two children, so the parent goes away with the leaf and the sibling
        // takes its place.
        int sibling = nodes[parent].child1 == leaf ? nodes[parent].child2 : nodes[parent].child1;
        if (grand >= 0)
        {
            if (nodes[grand].child1 == parent) nodes[grand].child1 = sibling;
            else nodes[grand].child2 = sibling;
            nodes[sibling].parent = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            // The sibling's own box is unchanged and it has no ancestors left, so there is nothing
            // to refit.
            root = sibling;
            nodes[sibling].parent = -1;
            Free(parent);
        }
        nodes[leaf].parent = -1;
    }

    /// <summary>Rotates the subtree at a if it is unbalanced; returns the new subtree root.</summary>
    private int Balance(int a)
    {
        ref Node A = ref nodes[a];
        // Below height 2 both children are leaves, so their heights can't differ.
        if (A.IsLeaf || A.height < 2) return a;
        int b = A.child1, c = A.child2;
        // Positive when child2 is the taller side. A difference of 1 is accepted, which avoids
        // rotating on every small change.
        int balance = nodes[c].height - nodes[b].height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // promotes "up" (a child of a) above a; "other" is a's remaining child
    private int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = nodes[up].child1, g = nodes[up].child2;
        nodes[up].child1 = a;
        // Has to read a's parent before the next line overwrites it.
        nodes[up].parent = nodes[a].parent;
        nodes[a].parent = up;
        int upParent = nodes[up].parent;
        if (upParent >= 0)
        {
            if (nodes[upParent].child1 == a) nodes[upParent].child1 = up;
            else nodes[upParent].child2 = up;
        }
        else root = up;

        // keep the taller grandchild under "up"
        int keep = nodes[f].height > nodes[g].height ? f : g;
        // The shorter grandchild moves to a. With other at height 0 and grandchildren at 1 and 0,
        // a ends at height 1 and up at 2, where the subtree was 3 high before.
        int give = keep == f ? g : f;
        nodes[up].child2 = keep;
        if (upIsChild2) nodes[a].child2 = give; else nodes[a].child1 = give;
        nodes[give].parent = a;
        // a is now below up, so its box and height must be rebuilt first; up's are derived from
        // them.
        nodes[a].min = Vector3.Min(nodes[other].min, nodes[give].min);
        nodes[a].max = Vector3.Max(nodes[other].max, nodes[give].max);
        nodes[a].height = 1 + Math.Max(nodes[other].height, nodes[give].height);
        nodes[up].min = Vector3.Min(nodes[a].min, nodes[keep].min);
        nodes[up].max = Vector3.Max(nodes[a].max, nodes[keep].max);
        nodes[up].height = 1 + Math.Max(nodes[a].height, nodes[keep].height);
        return up;
    }

    private void Push(ref int top, int node, float t)
    {
        // Both arrays grow together, so one index serves for both.
        if (top == stack.Length)
        {
            Array.Resize(ref stack, top * 2);
            Array.Resize(ref stackT, top * 2);
        }
        stack[top] = node;
        stackT[top] = t;
        top++;
    }

    /// <summary>Visits every leaf whose fattened box meets the given box.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeVisitor
    {
        if (root < 0) return;
        int top = 0;
        // A box query has no reach to shorten, so whatever the visitor writes here is ignored.
        float dummy = float.PositiveInfinity;
        Push(ref top, root, 0f);
        while (top > 0)
        {
            int id = stack[--top];
            ref Node n = ref nodes[id];
            // Strict comparisons make touching boxes count as meeting. A miss rules out the whole
            // subtree, because a node's box contains those of its children.
            if (n.min.x > max.x || n.max.x < min.x || n.min.y > max.y || n.max.y < min.y || n.min.z > max.z || n.max.z < min.z) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.item, ref dummy)) return;
                continue;
            }
            // Pushed first and so popped last; child1's side is walked before child2's.
            Push(ref top, n.child2, 0f);
            Push(ref top, n.child1, 0f);
        }
    }

    /// <summary>
    /// Visits leaves along a ray (grown by radius for sphere casts), nearest boxes first, skipping boxes
    /// the visitor's shrinking reach can no longer get to.
    /// </summary>
    public void Cast<T>(Vector3 origin, Vector3 dir, float radius, float maxT, ref T visitor) where T : struct, ITreeVisitor
    {
        if (root < 0) return;
        // Computed once per cast, so the box tests multiply instead of dividing. Reach is measured
        // in multiples of dir, which makes it a distance only when dir has unit length.
        Vector3 inv = new(Inv(dir.x), Inv(dir.y), Inv(dir.z));
        int top = 0;
        float t0 = Entry(root, origin, inv, radius);
        if (t0 > maxT) return;
        Push(ref top, root, t0);
        while (top > 0)
        {
            top--;
            int id = stack[top];
            // The visitor may have shortened maxT since this node was pushed, so the stored entry
            // distance is tested again.
            if (stackT[top] > maxT) continue;
            ref Node n = ref nodes[id];
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.item, ref maxT)) return;
                continue;
            }
            float ta = Entry(n.child1, origin, inv, radius), tb = Entry(n.child2, origin, inv, radius);
            int a = n.child1, b = n.child2;
            // Puts the nearer child in a, which is pushed last and popped first. With entries at 2
            // and 5, a hit that cuts maxT to 3 in the near child lets the far one be skipped.
            if (ta > tb) { (ta, tb) = (tb, ta); (a, b) = (b, a); }
            if (tb <= maxT) Push(ref top, b, tb);
            if (ta <= maxT) Push(ref top, a, ta);
        }
    }

    /// <summary>
    /// A zero component gets a huge finite reciprocal. Infinity would turn into NaN when multiplied
    /// by a zero offset, as when the ray starts on a box face.
    /// </summary>
    private static float Inv(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;

    /// <summary>Entry distance of the ray into a node's box grown by r; +inf on a miss. Conservative.</summary>
    private float Entry(int id, Vector3 o, Vector3 inv, float r)
    {
        ref Node n = ref nodes[id];
        // On each axis these are the distances at which the ray crosses the two faces. A box from
        // 2 to 3 grown by 0.5, seen from 0 along +X, gives 1.5 and 3.5.
        float tx1 = (n.min.x - r - o.x) * inv.x, tx2 = (n.max.x + r - o.x) * inv.x;
        float ty1 = (n.min.y - r - o.y) * inv.y, ty2 = (n.max.y + r - o.y) * inv.y;
        float tz1 = (n.min.z - r - o.z) * inv.z, tz2 = (n.max.z + r - o.z) * inv.z;
        // The ray is inside the box only while it is between the faces on all three axes, so it
        // enters at the latest entry and leaves at the earliest exit.
        float tmin = MathF.Max(MathF.Max(MathF.Min(tx1, tx2), MathF.Min(ty1, ty2)), MathF.Min(tz1, tz2));
        float tmax = MathF.Min(MathF.Min(MathF.Max(tx1, tx2), MathF.Max(ty1, ty2)), MathF.Max(tz1, tz2));
        // A negative exit means the box lies behind the origin; an entry after the exit means the
        // ray passes beside it.
        if (tmax < 0f || tmin > tmax) return float.PositiveInfinity;
        // A ray that starts inside the box enters at 0.
        return MathF.Max(tmin, 0f);
    }

    /// <summary>Checks the tree's links and boxes (tests).</summary>
    internal void Validate()
    {
        if (root < 0) return;
        int leaves = ValidateNode(root, -1);
        if (leaves != Count) throw new InvalidOperationException($"tree holds {leaves} leaves, expected {Count}");
    }

    /// <summary>
    /// Returns the number of leaves below the node and throws at the first broken link, box or
    /// height.
    /// </summary>
    private int ValidateNode(int id, int parent)
    {
        ref Node n = ref nodes[id];
        if (n.parent != parent) throw new InvalidOperationException("bad parent link");
        if (n.IsLeaf) return 1;
        Node c1 = nodes[n.child1], c2 = nodes[n.child2];
        Vector3 mn = Vector3.Min(c1.min, c2.min), mx = Vector3.Max(c1.max, c2.max);
        // Exact Equals is right here, since the tree builds these boxes with the same Min and Max
        // calls. The tolerant == would let small errors through.
        if (!mn.Equals(n.min) || !mx.Equals(n.max)) throw new InvalidOperationException("node box is not the union of its children");
        if (n.height != 1 + Math.Max(c1.height, c2.height)) throw new InvalidOperationException("bad height");
        return ValidateNode(n.child1, id) + ValidateNode(n.child2, id);
    }
}
