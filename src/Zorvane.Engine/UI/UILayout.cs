/*
 * Turns the canvases' widget trees into flat node arrays and computes each node's rectangle,
 * scale, clip and alpha from them. Update first compares the trees with the last recorded walk and
 * may stop there. Otherwise Flatten rebuilds the node list, the size passes run if something is
 * dirty, and Place computes the final rectangles, a second time when a scroll rectangle reports a
 * change. Nodes are stored depth first, parents before their children, so every pass is a plain
 * loop up or down the indices. The state is static and shared, and changes the comparison does not
 * look at must be announced through MarkDirty.
 */
using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// Lays out every canvas: anchors, layout groups, size fitters, canvas scaling, clipping and group
/// alpha. Runs before pointer events are handled and before the renderer draws; the size passes run
/// only when something changed, the placement pass every time (it is cheap and allocation-free).
/// </summary>
public static class UILayout
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<ScrollRect> s_scrollRects = new();
    private static readonly Pass s_pass = new();
    /// <summary>
    /// Raised by MarkDirty and compared with s_doneVersion, so many changes between two updates
    /// cost only one run of the size passes.
    /// </summary>
    private static int s_version;
    /// <summary>
    /// Starts different from s_version, which sends the first update down the full path.
    /// </summary>
    private static int s_doneVersion = -1;
    /// <summary>
    /// Kept apart from s_version so that a change of interactable state does not by itself cause a
    /// size pass.
    /// </summary>
    private static int s_interactableVersion;
    private static int s_canvasCounter;
    private static Vector2 s_lastScreen = new(-1f, -1f);
    private static Vector2? s_screenOverride;
    private static int s_updates;

    /// <summary>Screen size in pixels the canvases fill (the engine's screen unless overridden).</summary>
    public static Vector2 ScreenSize => s_screenOverride ?? new Vector2(Screen.Width, Screen.Height);

    /// <summary>Lays out for this screen size instead of the engine's (null to follow the engine again).</summary>
    public static void SetScreenSizeOverride(Vector2? size)
    {
        s_screenOverride = size;
        MarkDirty();
    }

    /// <summary>How many layout updates have run (a rectangle read after a higher count is current).</summary>
    public static int UpdateCount => s_updates;

    internal static Pass Nodes => s_pass;

    internal static int InteractableVersion => s_interactableVersion;

    /// <summary>Marks the layout as changed; the next update runs the size passes.</summary>
    public static void MarkDirty() => s_version++;

    internal static void NotifyInteractableChanged() => s_interactableVersion++;

    /// <summary>Brings every rectangle up to date (sizes only when something changed).</summary>
    public static void Update()
    {
        // Counted before the early return, so an update that finds nothing to do raises the number
        // too.
        s_updates++;
        var screen = ScreenSize;
        // nothing marked, same screen, same trees: at most a transform's scale or turn moved
        if (s_version == s_doneVersion && screen == s_lastScreen && s_pass.Verify(out var moved))
        {
            if (moved)
            {
                // Local scale and rotation are read only during placement, so the node list and
                // the sizes from the last full run can be reused here.
                s_pass.Place();
                if (ClampScrollRects())
                    s_pass.Place();
            }
            return;
        }
        var structureChanged = s_pass.Flatten(s_canvases, screen);
        // Verify can fail although the node list comes out the same. Adding an inactive child, for
        // example, alters the recorded walk but creates no node, so only placement is needed.
        var dirty = structureChanged || s_version != s_doneVersion || screen != s_lastScreen;
        if (dirty)
        {
            var version = s_version;
            s_pass.RunSizePasses();
            s_doneVersion = version;
            s_lastScreen = screen;
        }
        s_pass.Place();
        // AfterLayout runs on freshly placed rectangles. If it reports a change, those rectangles
        // are out of date and everything is placed once more; the scroll rectangles are not asked
        // again after that.
        if (ClampScrollRects())
            s_pass.Place();
        // changes made by the passes themselves (driven sizes) do not make the next frame dirty
        if (dirty)
            s_doneVersion = s_version;
    }

    /// <summary>Runs a full layout now, so rectangles read right after a change are current.</summary>
    public static void ForceUpdate()
    {
        // Without this mark, Update could take its early return and skip the size passes.
        MarkDirty();
        Update();
    }

    internal static void AddCanvas(Canvas c)
    {
        if (s_canvases.Contains(c))
            return;
        // The number breaks ties between root canvases of equal sort order. A canvas that is
        // removed and added again gets a new, higher number and so moves behind its equals.
        c.RegistrationOrder = ++s_canvasCounter;
        s_canvases.Add(c);
        MarkDirty();
    }

    internal static void RemoveCanvas(Canvas c)
    {
        s_canvases.Remove(c);
        MarkDirty();
    }

    internal static void AddScrollRect(ScrollRect s)
    {
        if (!s_scrollRects.Contains(s))
            s_scrollRects.Add(s);
    }

    internal static void RemoveScrollRect(ScrollRect s) => s_scrollRects.Remove(s);

    /// <summary>Forgets every canvas and cached layout (the engine is being reset).</summary>
    internal static void Reset()
    {
        s_canvases.Clear();
        s_scrollRects.Clear();
        s_pass.Clear();
        // The two versions must differ after a reset. With no roots and no recorded entries,
        // Verify would succeed, and equal versions could then let the next update return before it
        // has flattened anything.
        s_version = 0;
        s_doneVersion = -1;
        s_lastScreen = new Vector2(-1f, -1f);
        s_screenOverride = null;
    }

    private static bool ClampScrollRects()
    {
        var moved = false;
        for (var i = 0; i < s_scrollRects.Count; i++)
        {
            var s = s_scrollRects[i];
            // The stamp test leaves out scroll rectangles that the last flatten did not reach,
            // whose rectangles were not placed. The |= operator does not short-circuit, so
            // AfterLayout still runs for the rest once one has moved.
            if (s.IsActiveAndEnabled && s.RectTransform.LayoutStamp == s_pass.Stamp)
                moved |= s.AfterLayout();
        }
        return moved;
    }

    /// <summary>The flattened widget trees of all canvases and the passes over them.</summary>
    internal sealed class Pass
    {
        /// <summary>
        /// The node arrays are parallel: index i means the same widget in each of them, so Grow has
        /// to enlarge them together. Only the first _count entries are current.
        /// </summary>
        private RectTransform[] _rt = new RectTransform[64];
        private int[] _parent = new int[64];
        /// <summary>
        /// Index just past the last descendant of a node. The subtree of node i is the range from i
        /// up to, but not including, _end[i].
        /// </summary>
        private int[] _end = new int[64];
        private int[] _group = new int[64];
        /// <summary>
        /// The six size arrays hold two values per node, x then y, at node * 2 + axis. The y value
        /// of node 3 is at index 7.
        /// </summary>
        private float[] _min = new float[128];
        private float[] _pref = new float[128];
        private float[] _flex = new float[128];
        /// <summary>
        /// The layout group's own result, kept before the graphic and the layout element change it.
        /// Written only for nodes that have a layout group.
        /// </summary>
        private float[] _gMin = new float[128];
        private float[] _gPref = new float[128];
        private float[] _gFlex = new float[128];
        /// <summary>
        /// Position of the node's pivot in its parent's local space, written by ChildAxis one axis
        /// at a time and read by Place.
        /// </summary>
        private Vector2[] _pivotInParent = new Vector2[64];
        private float[] _alpha = new float[64];
        private bool[] _blocks = new bool[64];
        private Rect[] _clip = new Rect[64];
        private bool[] _clipped = new bool[64];
        private Canvas[] _root = new Canvas[64];
        private int _count;
        private readonly List<DrawGroup> _groups = new();
        private int[] _drawOrder = new int[64];

        // Every transform the last flatten visited, in walk order; null closes a child list.
        private Transform?[] _seq = new Transform?[128];
        private bool[] _seqActive = new bool[128];
        private RectTransform?[] _seqRt = new RectTransform?[128];
        private Vector3[] _seqScale = new Vector3[128];
        private Quaternion[] _seqRot = new Quaternion[128];
        /// <summary>
        /// Number of recorded entries. A root R with an active child A, which holds B, and an
        /// inactive child C is recorded as R, A, B, null, null, C, null. The inactive C has no
        /// closing null because its children are not walked.
        /// </summary>
        private int _seqCount;
        /// <summary>
        /// Scratch list shared by Measure and Arrange. Layout groups receive a span over its
        /// storage, so that span is usable only until CollectChildren runs again.
        /// </summary>
        private readonly List<int> _children = new();
        private readonly List<Canvas> _sortedRoots = new();
        /// <summary>
        /// Number of the latest flatten, copied to each widget it visits. A widget's NodeIndex
        /// means something only while its LayoutStamp equals this number, so widgets that drop out
        /// of the trees need no clean-up.
        /// </summary>
        private int _stamp;

        /// <summary>
        /// A run of nodes drawn together: one for each root canvas and one for each nested canvas
        /// that overrides sorting.
        /// </summary>
        private struct DrawGroup
        {
            public int SortOrder;
            public int Sequence;
            public int Rank;
        }

        public int Count => _count;

        public int Stamp => _stamp;

        public RectTransform Node(int i) => _rt[i];

        public int ParentOf(int i) => _parent[i];

        public float Alpha(int i) => _alpha[i];

        public bool BlocksRaycasts(int i) => _blocks[i];

        public bool IsClipped(int i) => _clipped[i];

        public Rect Clip(int i) => _clip[i];

        public Canvas RootOf(int i) => _root[i];

        /// <summary>Node indices in draw order (first drawn first); hit tests walk it backwards.</summary>
        public ReadOnlySpan<int> DrawOrder => _drawOrder.AsSpan(0, _count);

        public int DrawSortOrder(int i) => _groups[_group[i]].SortOrder;

        public void Clear()
        {
            // Clearing the arrays lets go of the old widgets while keeping the capacity. The stamp
            // is not reset, so the next flatten gets a new number instead of repeating an old one.
            Array.Clear(_rt);
            Array.Clear(_root);
            Array.Clear(_seq);
            Array.Clear(_seqRt);
            _count = 0;
            _seqCount = 0;
            _groups.Clear();
            _sortedRoots.Clear();
        }

        /// <summary>Rebuilds the node list; true when it differs from the last one.</summary>
        public bool Flatten(List<Canvas> canvases, Vector2 screen)
        {
            _stamp++;
            var oldCount = _count;
            // Add finds differences by comparing with what the slots still hold from the previous
            // flatten, so the arrays must not be cleared before the walk.
            var changed = false;
            _count = 0;
            _groups.Clear();
            _sortedRoots.Clear();
            foreach (var c in canvases)
            {
                if (c.IsActiveAndEnabled && !c.IsDestroyed && c.IsRootCanvas)
                    _sortedRoots.Add(c);
            }
            // stable insertion sort: sort order, then the order canvases came into being
            for (var i = 1; i < _sortedRoots.Count; i++)
            {
                var c = _sortedRoots[i];
                var j = i - 1;
                while (j >= 0 && Compare(_sortedRoots[j], c) > 0)
                {
                    _sortedRoots[j + 1] = _sortedRoots[j];
                    j--;
                }
                _sortedRoots[j + 1] = c;
            }
            _seqCount = 0;
            foreach (var c in _sortedRoots)
            {
                Record(c.Transform, true, c.RectTransform);
                // Computed before the walk because Walk copies the root's scale to its nested
                // canvases.
                c.ScaleValue = c.ComputeScale(screen);
                _groups.Add(new DrawGroup { SortOrder = c.SortOrder, Sequence = _groups.Count });
                var rootIndex = _count;
                Add(c.RectTransform, -1, _groups.Count - 1, c, ref changed);
                Walk(c.Transform, rootIndex, _groups.Count - 1, c, ref changed);
                // The end is known only once the whole subtree has been added.
                _end[rootIndex] = _count;
            }
            // Catches nodes lost from the end of the list, where the remaining slots all match and
            // Add sees no difference.
            if (_count != oldCount)
                changed = true;
            // Empties the slots the shorter list no longer uses, so the arrays do not keep removed
            // widgets alive.
            for (var i = _count; i < oldCount && i < _rt.Length; i++)
            {
                _rt[i] = null!;
                _root[i] = null!;
            }
            BuildDrawOrder();
            return changed;
        }

        private static int Compare(Canvas a, Canvas b)
        {
            var s = a.SortOrder.CompareTo(b.SortOrder);
            return s != 0 ? s : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        }

        /// <summary>
        /// Adds the active rectangles below t in depth-first order and records each child visited,
        /// including inactive ones, so that Verify can later repeat the same walk.
        /// </summary>
        private void Walk(Transform t, int parentNode, int group, Canvas root, ref bool changed)
        {
            var n = t.ChildCount;
            for (var k = 0; k < n; k++)
            {
                var child = t.GetChild(k);
                var go = child.GameObject;
                // ActiveSelf is enough because the walk never goes below an inactive object, so
                // the ancestors up to the canvas are already known to be active.
                if (!go.ActiveSelf || go.IsDestroyed)
                {
                    Record(child, false, null);
                    continue;
                }
                var rt = child.GetComponent<RectTransform>();
                Record(child, true, rt);
                if (rt is null)
                {
                    // an object without a rectangle passes its parent's rectangle through
                    Walk(child, parentNode, group, root, ref changed);
                    continue;
                }
                var g = group;
                var nested = rt.OwnCanvas;
                if (nested is not null && nested.OverrideSorting)
                {
                    // The nested canvas and what lies below it leave the surrounding draw group,
                    // but parentNode stays the same: only the drawing order is separate, not the
                    // layout.
                    _groups.Add(new DrawGroup { SortOrder = nested.SortOrder, Sequence = _groups.Count });
                    g = _groups.Count - 1;
                }
                if (nested is not null)
                    nested.ScaleValue = root.ScaleValue;
                var index = _count;
                Add(rt, parentNode, g, root, ref changed);
                Walk(child, index, g, root, ref changed);
                _end[index] = _count;
            }
            // The closing null tells Verify where a child list ended. Without it, moving the last
            // child of A to become A's next sibling would give the same sequence.
            Record(null, false, null);
        }

        private void Record(Transform? t, bool active, RectTransform? rt)
        {
            if (_seqCount == _seq.Length)
            {
                var n = _seq.Length * 2;
                Array.Resize(ref _seq, n);
                Array.Resize(ref _seqActive, n);
                Array.Resize(ref _seqRt, n);
                Array.Resize(ref _seqScale, n);
                Array.Resize(ref _seqRot, n);
            }
            var k = _seqCount++;
            _seq[k] = t;
            _seqActive[k] = active;
            _seqRt[k] = rt;
            if (t is not null)
            {
                _seqScale[k] = t.LocalScale;
                _seqRot[k] = t.LocalRotation;
            }
        }

        /// <summary>
        /// Whether the trees are as the last flatten found them (same children, same active flags,
        /// same rectangles); <paramref name="moved"/> tells when a scale or a turn changed.
        /// </summary>
        public bool Verify(out bool moved)
        {
            moved = false;
            var k = 0;
            foreach (var c in _sortedRoots)
            {
                if (c.IsDestroyed || k >= _seqCount || !ReferenceEquals(_seq[k], c.Transform))
                    return false;
                // The root's own scale and rotation are not compared, since placement does not use
                // them for a root.
                k++;
                if (!VerifyChildren(c.Transform, ref k, ref moved))
                    return false;
            }
            return k == _seqCount;
        }

        private bool VerifyChildren(Transform t, ref int k, ref bool moved)
        {
            // Repeats the steps of Walk against the recorded entries, with k as the shared read
            // position. Any mismatch gives up at once, as the flatten that follows records
            // everything again. Anchors, sizes and other component values are not checked here.
            var n = t.ChildCount;
            for (var c = 0; c < n; c++)
            {
                var child = t.GetChild(c);
                if (k >= _seqCount || !ReferenceEquals(_seq[k], child))
                    return false;
                var go = child.GameObject;
                var active = go.ActiveSelf && !go.IsDestroyed;
                if (active != _seqActive[k])
                    return false;
                var rt = _seqRt[k];
                if (rt is not null && rt.IsDestroyed)
                    return false;
                var scale = child.LocalScale;
                var rot = child.LocalRotation;
                if (scale != _seqScale[k] || rot != _seqRot[k])
                {
                    moved = true;
                    // Storing the new values at once means one movement is reported by one Verify
                    // call and not again by the next.
                    _seqScale[k] = scale;
                    _seqRot[k] = rot;
                }
                k++;
                if (active && !VerifyChildren(child, ref k, ref moved))
                    return false;
            }
            // The entry after the last child has to be the closing null; anything else means
            // children were removed since the walk.
            if (k >= _seqCount || _seq[k] is not null)
                return false;
            k++;
            return true;
        }

        /// <summary>
        /// Appends a node and writes its index, stamp and root back to the widget, so that code
        /// starting from a widget can find its node.
        /// </summary>
        private void Add(RectTransform rt, int parent, int group, Canvas root, ref bool changed)
        {
            var i = _count;
            if (i >= _rt.Length)
                Grow();
            if (!ReferenceEquals(_rt[i], rt) || _parent[i] != parent || _group[i] != group)
                changed = true;
            _rt[i] = rt;
            _parent[i] = parent;
            _group[i] = group;
            _root[i] = root;
            // Counts the node as a leaf for now; the caller widens the range after walking the
            // children.
            _end[i] = i + 1;
            rt.LayoutStamp = _stamp;
            rt.NodeIndex = i;
            rt.RootCanvasValue = root;
            _count++;
        }

        private void Grow()
        {
            var n = _rt.Length * 2;
            Array.Resize(ref _rt, n);
            Array.Resize(ref _parent, n);
            Array.Resize(ref _end, n);
            Array.Resize(ref _group, n);
            // These arrays hold one value per axis, hence twice the node capacity.
            Array.Resize(ref _min, n * 2);
            Array.Resize(ref _pref, n * 2);
            Array.Resize(ref _flex, n * 2);
            Array.Resize(ref _gMin, n * 2);
            Array.Resize(ref _gPref, n * 2);
            Array.Resize(ref _gFlex, n * 2);
            Array.Resize(ref _pivotInParent, n);
            Array.Resize(ref _alpha, n);
            Array.Resize(ref _blocks, n);
            Array.Resize(ref _clip, n);
            Array.Resize(ref _clipped, n);
            Array.Resize(ref _root, n);
            Array.Resize(ref _drawOrder, n);
        }

        private void BuildDrawOrder()
        {
            // rank the groups by (sort order, sequence), then list nodes group by group
            for (var gi = 0; gi < _groups.Count; gi++)
            {
                // The rank is the number of groups drawn earlier. Groups with sort orders 0, 5, 0
                // in sequence get ranks 0, 2, 1. Sequence numbers are unique, so no two groups
                // share a rank and the loop below finds one for each r.
                var rank = 0;
                var a = _groups[gi];
                for (var gj = 0; gj < _groups.Count; gj++)
                {
                    var b = _groups[gj];
                    if (b.SortOrder < a.SortOrder || (b.SortOrder == a.SortOrder && b.Sequence < a.Sequence))
                        rank++;
                }
                a.Rank = rank;
                // DrawGroup is a struct, so the changed copy has to be written back into the list.
                _groups[gi] = a;
            }
            var w = 0;
            for (var r = 0; r < _groups.Count; r++)
            {
                var gi = -1;
                for (var k = 0; k < _groups.Count; k++)
                {
                    if (_groups[k].Rank == r)
                    {
                        gi = k;
                        break;
                    }
                }
                // Scanning the indices upwards keeps depth-first order inside a group: a parent is
                // drawn before its children, and earlier siblings before later ones.
                for (var i = 0; i < _count; i++)
                {
                    if (_group[i] == gi)
                        _drawOrder[w++] = i;
                }
            }
        }

        // ---- size passes ----

        public void RunSizePasses()
        {
            // The x axis is finished completely before y starts, because a graphic's preferred
            // height may depend on the width just settled.
            for (var axis = 0; axis < 2; axis++)
            {
                // Backwards, so that children are measured before the parent that adds them up.
                for (var i = _count - 1; i >= 0; i--)
                    Measure(i, axis);
                // Forwards, so that a parent's rectangle is settled before its children are
                // resolved against it.
                for (var i = 0; i < _count; i++)
                    Arrange(i, axis);
            }
        }

        public float Min(int node, int axis) => _min[node * 2 + axis];

        public float Preferred(int node, int axis) => _pref[node * 2 + axis];

        public float Flexible(int node, int axis) => _flex[node * 2 + axis];

        /// <summary>The group's own totals along an axis, before any layout element on it.</summary>
        public void GroupTotals(LayoutGroup group, int axis, out float min, out float preferred, out float flexible)
        {
            var rt = group.RectTransform;
            // A group outside the latest flatten has no valid index and reports zero for all three
            // totals.
            var i = rt.LayoutStamp == _stamp ? rt.NodeIndex : -1;
            min = i < 0 ? 0f : _gMin[i * 2 + axis];
            preferred = i < 0 ? 0f : _gPref[i * 2 + axis];
            flexible = i < 0 ? 0f : _gFlex[i * 2 + axis];
        }

        /// <summary>The current size of a group's own rectangle along an axis.</summary>
        public float OwnSize(LayoutGroup group, int axis) => RectTransform.Get(group.RectTransform.LocalRect.Size, axis);

        /// <summary>The size a child has along an axis from its own anchors and size delta.</summary>
        public float CurrentSize(int node, int axis)
        {
            var rt = _rt[node];
            var p = _parent[node];
            var parentSize = p < 0 ? 0f : RectTransform.Get(_rt[p].LocalRect.Size, axis);
            return (RectTransform.Get(rt.AnchorMax, axis) - RectTransform.Get(rt.AnchorMin, axis)) * parentSize
                   + RectTransform.Get(rt.SizeDelta, axis);
        }

        /// <summary>Places a child <paramref name="inset"/> from its parent's left (x) or top (y) edge.</summary>
        public void Place(int node, int axis, float inset, float size, bool setSize)
        {
            var rt = _rt[node];
            if (!setSize)
                size = CurrentSize(node, axis);
            // Distances run rightwards from anchor 0 in x and downwards from anchor 1 in y, hence
            // the opposite signs. With inset 10, size 100 and pivot 0.5, x gives 60 and y gives
            // -60.
            var pivot = RectTransform.Get(rt.Pivot, axis);
            if (axis == 0)
                rt.SetDrivenAxis(0, 0f, inset + size * pivot, size);
            else
                rt.SetDrivenAxis(1, 1f, -inset - size * (1f - pivot), size);
        }

        /// <summary>
        /// Fills _children with the direct child nodes of i, leaving out those whose layout element
        /// ignores layout.
        /// </summary>
        private void CollectChildren(int i)
        {
            _children.Clear();
            var k = i + 1;
            while (k < _end[i])
            {
                var e = _rt[k].Element;
                if (_parent[k] == i && (e is null || !e.IgnoreLayout))
                    _children.Add(k);
                // Jumps over the whole subtree of a direct child. If node 0 has children 1 (end 3)
                // and 3 (end 4), k goes 1, 3, 4 and never visits node 2.
                k = _parent[k] == i ? _end[k] : k + 1;
            }
        }

        /// <summary>
        /// Computes minimum, preferred and flexible size in three steps: the group's totals, raised
        /// by the graphic's own sizes, then replaced by the layout element's values. The children
        /// must already be measured for this axis.
        /// </summary>
        private void Measure(int i, int axis)
        {
            var rt = _rt[i];
            var j = i * 2 + axis;
            float min = 0f, pref = 0f, flex = 0f;
            var group = rt.LayoutGroupComponent;
            // sizes are read only by a parent group, the widget's own fitter or a group's own placement
            var p = _parent[i];
            if (group is null && rt.Fitter is null && (p < 0 || _rt[p].LayoutGroupComponent is null))
            {
                _min[j] = _pref[j] = _flex[j] = 0f;
                return;
            }
            if (group is not null)
            {
                CollectChildren(i);
                group.CalculateAlongAxis(axis, this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children),
                    out min, out pref, out flex);
                _gMin[j] = min;
                _gPref[j] = pref;
                _gFlex[j] = flex;
            }
            var graphic = rt.Graphic;
            if (graphic is not null)
            {
                min = MathF.Max(min, graphic.MinSize(axis));
                pref = MathF.Max(pref, graphic.PreferredSize(axis, rt.LocalRect.Width));
            }
            var e = rt.Element;
            if (e is not null)
            {
                // A negative value means the element leaves that size alone; zero or more replaces
                // what was found so far, even if it is smaller.
                if (e.Min(axis) >= 0f) min = e.Min(axis);
                if (e.Preferred(axis) >= 0f) pref = e.Preferred(axis);
                if (e.Flexible(axis) >= 0f) flex = e.Flexible(axis);
            }
            _min[j] = min;
            // Preferred never falls below minimum: a minimum of 50 with a preferred size of 30 is
            // stored as 50 and 50.
            _pref[j] = MathF.Max(min, pref);
            _flex[j] = flex;
        }

        /// <summary>
        /// Settles the node's rectangle on one axis, then lets its layout group handle the
        /// children. Their indices are higher, so whatever the group sets on them is picked up when
        /// their own turn comes.
        /// </summary>
        private void Arrange(int i, int axis)
        {
            var rt = _rt[i];
            var p = _parent[i];
            if (p < 0)
            {
                RootAxis(rt, axis);
            }
            else
            {
                var fitter = rt.Fitter;
                if (fitter is not null && fitter.Fit(axis) != FitMode.Unconstrained)
                {
                    var wanted = fitter.Fit(axis) == FitMode.MinSize ? _min[i * 2 + axis] : _pref[i * 2 + axis];
                    var parentSize = RectTransform.Get(_rt[p].LocalRect.Size, axis);
                    var span = (RectTransform.Get(rt.AnchorMax, axis) - RectTransform.Get(rt.AnchorMin, axis)) * parentSize;
                    // ChildAxis adds the anchor span back to the size delta, so it is subtracted
                    // here. For a wanted size of 120 and anchors spanning 100, the delta becomes
                    // 20.
                    rt.SetDrivenSize(axis, wanted - span);
                }
                // Must follow the fitter, whose new size delta goes into this rectangle.
                ChildAxis(i, axis);
            }
            var group = rt.LayoutGroupComponent;
            if (group is not null)
            {
                CollectChildren(i);
                group.SetAlongAxis(axis, this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children), rt.LocalRect.Size);
            }
        }

        /// <summary>
        /// A root ignores its anchors and fills the screen in canvas units. A screen width of 1920
        /// at scale 2 gives 960, and with pivot 0.5 the rectangle runs from -480 to 480.
        /// </summary>
        private static void RootAxis(RectTransform rt, int axis)
        {
            var canvas = rt.RootCanvasValue!;
            var scale = canvas.ScaleValue;
            var screen = ScreenSize;
            var size = RectTransform.Get(screen, axis) / scale;
            var pivot = RectTransform.Get(rt.Pivot, axis);
            SetLocalAxis(rt, axis, -size * pivot, size);
        }

        /// <summary>
        /// LocalRect is measured from the node's own pivot. In a parent 200 wide with pivot 0.5,
        /// whose left edge is -100, a child with anchors 0 to 1, size delta -20, pivot 0.5 and
        /// position 0 gets size 180, its pivot at 0 and its left edge at -90.
        /// </summary>
        private void ChildAxis(int i, int axis)
        {
            var rt = _rt[i];
            var parentRect = _rt[_parent[i]].LocalRect;
            var pMin = RectTransform.Get(parentRect.Min, axis);
            var pSize = RectTransform.Get(parentRect.Size, axis);
            var aMin = pMin + RectTransform.Get(rt.AnchorMin, axis) * pSize;
            var aMax = pMin + RectTransform.Get(rt.AnchorMax, axis) * pSize;
            var size = aMax - aMin + RectTransform.Get(rt.SizeDelta, axis);
            var pivot = RectTransform.Get(rt.Pivot, axis);
            var pivotPos = aMin + (aMax - aMin) * pivot + RectTransform.Get(rt.AnchoredPosition, axis);
            _pivotInParent[i] = RectTransform.With(_pivotInParent[i], axis, pivotPos);
            SetLocalAxis(rt, axis, -size * pivot, size);
        }

        private static void SetLocalAxis(RectTransform rt, int axis, float min, float size)
        {
            var r = rt.LocalRect;
            rt.LocalRect = axis == 0 ? new Rect(min, r.Y, size, r.Height) : new Rect(r.X, min, r.Width, size);
        }

        // ---- placement ----

        public void Place()
        {
            for (var i = 0; i < _count; i++)
            {
                var rt = _rt[i];
                var p = _parent[i];
                var canvas = _root[i];
                var scale = canvas.ScaleValue;
                float alpha;
                bool blocks;
                if (p < 0)
                {
                    RootAxis(rt, 0);
                    RootAxis(rt, 1);
                    rt.WorldScale = Vector2.One;
                    // Puts the root's lower corner at the origin, so canvas positions times the
                    // scale are screen pixels.
                    rt.WorldPivot = -rt.LocalRect.Min;
                    rt.RotationZ = 0f;
                    _clipped[i] = false;
                    _clip[i] = default;
                    alpha = 1f;
                    blocks = true;
                }
                else
                {
                    // Resolved again from the anchors, so a position changed after the size passes
                    // takes effect without running them again.
                    ChildAxis(i, 0);
                    ChildAxis(i, 1);
                    var parent = _rt[p];
                    var ls = rt.Transform.LocalScale;
                    rt.WorldScale = parent.WorldScale * new Vector2(ls.X, ls.Y);
                    rt.WorldPivot = parent.WorldPivot + parent.WorldScale * _pivotInParent[i];
                    rt.RotationZ = parent.RotationZ + RotationOf(rt.Transform);
                    // a mask clips what lies under it, not its own graphic; a popup canvas escapes masks
                    if (rt.OwnCanvas is { OverrideSorting: true })
                    {
                        _clipped[i] = false;
                        _clip[i] = default;
                    }
                    else
                    {
                        // The parent's clip and screen rectangle were computed earlier in this
                        // same loop. Nested masks narrow the clip to their common area.
                        _clipped[i] = _clipped[p] || parent.Mask is not null;
                        if (parent.Mask is not null)
                            _clip[i] = _clipped[p] ? Rect.Intersect(_clip[p], parent.ScreenRectValue) : parent.ScreenRectValue;
                        else
                            _clip[i] = _clip[p];
                    }
                    alpha = _alpha[p];
                    blocks = _blocks[p];
                }
                var g = rt.Group;
                if (g is not null)
                {
                    // Alphas multiply down the tree: 0.5 inside 0.5 gives 0.25, while a group that
                    // ignores its parents keeps 0.5. Raycasts are blocked only if each group down
                    // to here allows it, or down from the last one that ignores its parents.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                }
                _alpha[i] = alpha;
                _blocks[i] = blocks;
                var a = rt.WorldPivot + rt.WorldScale * rt.LocalRect.Min;
                var b = rt.WorldPivot + rt.WorldScale * rt.LocalRect.Max;
                // A negative scale swaps the corners, so they are sorted again. With pivot at 100,
                // scale -1 and a local range of -25 to 75, the corners are 125 and 25, and the
                // result runs from 25 to 125.
                var canvasRect = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
                rt.CanvasRect = canvasRect;
                rt.CanvasScale = scale;
                rt.ScreenHeight = ScreenSize.Y;
                rt.ScreenRectValue = new Rect(canvasRect.X * scale, canvasRect.Y * scale, canvasRect.Width * scale, canvasRect.Height * scale);
            }
        }

        private static float RotationOf(Transform t)
        {
            var q = t.LocalRotation;
            // Returns early for no rotation. The quaternion (0, 0, 0, -1) also means no turn, but
            // the formula below would make it 360. For a quarter turn, Z and W are both about
            // 0.707, Atan2 gives 45 degrees, and doubling gives 90.
            if (q.X == 0f && q.Y == 0f && q.Z == 0f)
                return 0f;
            // the z turn of the rotation, in degrees counter-clockwise
            var angle = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
            return angle;
        }
    }
}
