using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keyhole.Engine;

/// <summary>
/// What an eye can see of some objects, judged by the meshes that are drawn rather than by
/// colliders: each live mesh renderer counts as its mesh's local box, turned and scaled with its
/// object. Renderers whose materials are all transparent let the view through.
/// </summary>
public static class LineOfSight
{
    [ThreadStatic] private static SightView? _view;

    /// <summary>
    /// The share (0 to 1) of the sight lines from <paramref name="eye"/> to the objects' meshes (and
    /// their children's) that reach them before any other mesh on the masked layers. Each mesh is
    /// looked at through its centre and eight points halfway to the corners of its box (an object of
    /// many meshes through the centres of its largest ones, at most 64 lines); a sight line that meets
    /// none of the objects at all is not counted. 1 when the objects draw nothing.
    /// For several questions from one eye while nothing moves, capture a <see cref="SightView"/> once.
    /// </summary>
    public static float VisibleShare(World world, Vector3 eye, IReadOnlyList<SceneObject> objects, int layerMask = Layers.Everything)
    {
        var view = _view ??= new SightView();
        view.Capture(world, eye, layerMask);
        try { return view.VisibleShare(objects); }
        finally { view.Release(); }
    }
}

/// <summary>
/// The meshes that can stand in the way of an eye's sight lines, as they stand when captured, sorted
/// into a tree of boxes so that a sight line is tested only against the meshes near it: a room full of
/// meshes away from the line costs no more than an empty one. Capture again once something moved,
/// switched or changed its mesh; <see cref="Release"/> lets go of the captured renderers. The buffers
/// are kept from one capture to the next. The loops below run a few times per walk, too seldom for
/// the runtime to promote them from its first quick compilation, so they are compiled optimised at once.
/// </summary>
public sealed class SightView
{
    private const int MaxSightLines = 64;

    private const int LeafSize = 4;

    /// <summary>Holds every sight line against every captured mesh, past the tree: the plain answer to compare with.</summary>
    internal bool TestEveryMesh { get; init; }

    /// <summary>Boxes (of the tree and of meshes) a sight line was held against since the capture.</summary>
    internal int BoxesTested { get; private set; }

    private World? _world;
    private Vector3 _eye;
    private int _mask;

    // The meshes that can hide something: live, drawn, on a seen layer and not wholly transparent.
    private Occluder[] _occluders = [];
    private int _count;
    private int[] _order = []; // occluder indices, grouped by tree node
    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _stack = new int[64];

    private readonly HashSet<MeshRenderer> _own = new();
    private readonly List<Target> _targets = new();
    private readonly List<(MeshRenderer Renderer, float Size, int Found)> _looked = new();

    private struct Occluder
    {
        public MeshRenderer Renderer;
        public int Slot; // the renderer's place among the live ones: the earlier one wins a tie
        public Vector3 Min, Max, Centroid; // a world box round the turned, scaled mesh box
        public Matrix4x4 ToLocal;
        public byte Local; // 0 not worked out yet, 1 known, 2 flattened to nothing (cannot hide anything)
    }

    private struct Node
    {
        public Vector3 Min, Max;
        public int First; // a leaf's first entry in _order, or an inner node's first child (the second follows)
        public int Count; // entries of a leaf; 0 for an inner node
    }

    private readonly record struct Target(MeshRenderer Renderer, int Slot, Matrix4x4 ToLocal, Bounds Box);

    /// <summary>Whether this view holds a capture of <paramref name="world"/> from this eye through this mask.</summary>
    public bool IsOf(World world, Vector3 eye, int layerMask) =>
        ReferenceEquals(_world, world) && _eye == eye && _mask == layerMask;

    /// <summary>Records the meshes of <paramref name="world"/> that may stand between the eye and anything.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Capture(World world, Vector3 eye, int layerMask = Layers.Everything)
    {
        Release();
        _world = world; _eye = eye; _mask = layerMask;
        var renderers = LiveComponents<MeshRenderer>.Raw(world);
        if (renderers == null) return;
        if (_occluders.Length < renderers.Count)
        {
            int size = Math.Max(renderers.Count, _occluders.Length * 2);
            _occluders = new Occluder[size];
            _order = new int[size];
            _nodes = new Node[2 * size];
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Drawn(r, layerMask) || SeeThrough(r!)) continue;
            var m = r!.Transform.LocalToWorld;
            var box = r.Mesh!.Bounds;
            var center = Vector3.Transform(box.Center, m);
            var e = box.Extents;
            // The half size of a world box round the turned box, with a margin for rounding, so a
            // sight line that meets the mesh always meets its box.
            var half = new Vector3(
                MathF.Abs(e.X * m.M11) + MathF.Abs(e.Y * m.M21) + MathF.Abs(e.Z * m.M31),
                MathF.Abs(e.X * m.M12) + MathF.Abs(e.Y * m.M22) + MathF.Abs(e.Z * m.M32),
                MathF.Abs(e.X * m.M13) + MathF.Abs(e.Y * m.M23) + MathF.Abs(e.Z * m.M33));
            half += new Vector3(1e-4f) + (half + Vector3.Abs(center)) * 1e-5f;
            if (!float.IsFinite(half.X + half.Y + half.Z + center.X + center.Y + center.Z)) continue;
            _occluders[_count] = new Occluder { Renderer = r, Slot = i, Min = center - half, Max = center + half, Centroid = center };
            _order[_count] = _count;
            _count++;
        }
        if (_count > 0) Build();
    }

    /// <summary>Forgets the captured renderers (the buffers stay for the next capture).</summary>
    public void Release()
    {
        Array.Clear(_occluders, 0, _count);
        _count = 0; _nodeCount = 0; _world = null; BoxesTested = 0;
        _own.Clear(); _targets.Clear(); _looked.Clear();
    }

    /// <summary>
    /// The share (0 to 1) of the sight lines from the eye to the objects' meshes that reach them before
    /// any other mesh, as <see cref="LineOfSight.VisibleShare"/> tells it, against the captured meshes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float VisibleShare(IReadOnlyList<SceneObject> objects)
    {
        if (_world == null) throw new InvalidOperationException("capture a world before asking what it hides");
        var own = _own;
        own.Clear(); _targets.Clear(); _looked.Clear();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { IsDestroyed: false, ActiveInHierarchy: true } o) CollectDrawn(o, own);
        if (own.Count == 0) return 1;

        // The objects' own meshes that a sight line can meet, each with where it stands among the live ones.
        foreach (var r in own)
            if (Layers.Contains(_mask, r.SceneObject.Layer) && Invert(r.Transform.LocalToWorld, out var toLocal))
                _targets.Add(new Target(r, ((ILiveSlot)r).Slot, toLocal, r.Mesh!.Bounds));

        // A budget of sight lines: nine per mesh for a small object; for a big one the centres of its
        // largest meshes.
        var looked = _looked;
        foreach (var r in own) looked.Add((r, r.Bounds.Extents.LengthSquared(), looked.Count));
        looked.Sort(LargestFirst);
        int perMesh = looked.Count * 9 <= MaxSightLines ? 9 : 1;
        if (looked.Count > MaxSightLines) looked.RemoveRange(MaxSightLines, looked.Count - MaxSightLines);

        int counted = 0, seen = 0;
        foreach (var (r, _, _) in looked)
        {
            var box = r.Mesh!.Bounds;
            var toWorld = r.Transform.LocalToWorld;
            for (int i = 9 - perMesh; i < 9; i++)
            {
                var corner = i == 8 ? Vector3.Zero
                    : new Vector3((i & 1) == 0 ? -0.25f : 0.25f, (i & 2) == 0 ? -0.25f : 0.25f, (i & 4) == 0 ? -0.25f : 0.25f);
                var toTarget = Vector3.Transform(box.Center + corner * box.Size, toWorld) - _eye;
                if (toTarget.LengthSquared() < 1e-12f) continue;
                var ray = new Ray(_eye, toTarget);

                // The nearest of the objects' own meshes on the line; a line that meets none is not counted.
                float nearest = float.PositiveInfinity;
                int nearestSlot = int.MaxValue;
                foreach (var t in _targets)
                {
                    if (!BoxCollider.IntersectBox(t.ToLocal, t.Box.Center, t.Box.Size, ray, out var d, out _)) continue;
                    if (d < nearest || (d == nearest && t.Slot < nearestSlot)) { nearest = d; nearestSlot = t.Slot; }
                }
                if (nearestSlot == int.MaxValue) continue;
                counted++;
                if (!Blocked(ray, nearest, nearestSlot)) seen++;
            }
        }
        return counted == 0 ? 1 : (float)seen / counted;
    }

    /// <summary>
    /// Whether a mesh other than the objects' own meets the line before <paramref name="limit"/> (or at
    /// it, when it comes earlier among the live renderers).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Blocked(Ray ray, float limit, int limitSlot)
    {
        if (_nodeCount == 0) return false;
        if (TestEveryMesh)
        {
            for (int k = 0; k < _count; k++, BoxesTested++)
                if (BlocksAt(ref _occluders[k], ray, limit, limitSlot)) return true;
            return false;
        }
        var o = ray.Origin;
        var dir = ray.Direction;
        // A very large step stands in for an infinite one so an origin on a box face gives no 0 × ∞.
        var inv = new Vector3(Reciprocal(dir.X), Reciprocal(dir.Y), Reciprocal(dir.Z));
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            BoxesTested++;
            if (!Meets(node.Min, node.Max, o, inv, limit)) continue;
            if (node.Count == 0)
            {
                if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
                _stack[top++] = node.First;
                _stack[top++] = node.First + 1;
                continue;
            }
            for (int k = node.First; k < node.First + node.Count; k++)
            {
                ref var c = ref _occluders[_order[k]];
                BoxesTested++;
                if (Meets(c.Min, c.Max, o, inv, limit) && BlocksAt(ref c, ray, limit, limitSlot)) return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool BlocksAt(ref Occluder c, Ray ray, float limit, int limitSlot)
    {
        if (c.Slot == limitSlot || _own.Contains(c.Renderer)) return false;
        if (c.Local == 0) c.Local = Invert(c.Renderer.Transform.LocalToWorld, out c.ToLocal) ? (byte)1 : (byte)2;
        if (c.Local == 2) return false;
        var box = c.Renderer.Mesh!.Bounds;
        if (!BoxCollider.IntersectBox(c.ToLocal, box.Center, box.Size, ray, out var d, out _)) return false;
        return d < limit || (d == limit && c.Slot < limitSlot);
    }

    private static float Reciprocal(float v) => v == 0 ? 1e30f : 1 / v;

    /// <summary>Whether the ray passes through the box somewhere between its origin and <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meets(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float limit)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        float leave = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        return leave >= MathF.Max(enter, 0) && enter <= limit;
    }

    // ---- the tree ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build()
    {
        _nodeCount = 1;
        var stack = _stack;
        int top = 0;
        stack[top++] = 0;
        _nodes[0] = new Node { First = 0, Count = _count };
        while (top > 0)
        {
            int n = stack[--top];
            ref var node = ref _nodes[n];
            int first = node.First, count = node.Count;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = min, cmax = max;
            for (int k = first; k < first + count; k++)
            {
                ref readonly var c = ref _occluders[_order[k]];
                min = Vector3.Min(min, c.Min); max = Vector3.Max(max, c.Max);
                cmin = Vector3.Min(cmin, c.Centroid); cmax = Vector3.Max(cmax, c.Centroid);
            }
            node.Min = min; node.Max = max;
            if (count <= LeafSize) continue;

            // Halve the longest side of the box round the centres; when every centre falls on one
            // side (meshes stacked on one spot), halve the entries instead.
            var spread = cmax - cmin;
            int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            float split = Axis((cmin + cmax) * 0.5f, axis);
            int i = first, j = first + count - 1;
            while (i <= j)
            {
                if (Axis(_occluders[_order[i]].Centroid, axis) < split) i++;
                else { (_order[i], _order[j]) = (_order[j], _order[i]); j--; }
            }
            int left = i - first;
            if (left == 0 || left == count) left = count / 2;

            int child = _nodeCount;
            _nodeCount += 2;
            _nodes[child] = new Node { First = first, Count = left };
            _nodes[child + 1] = new Node { First = first + left, Count = count - left };
            node.First = child; node.Count = 0;
            if (top + 2 > stack.Length) { Array.Resize(ref _stack, stack.Length * 2); stack = _stack; }
            stack[top++] = child;
            stack[top++] = child + 1;
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // ---- what counts ----

    private static bool Drawn(MeshRenderer? r, int mask) =>
        r is { IsActiveAndEnabled: true, Mesh: not null } && Layers.Contains(mask, r.SceneObject.Layer);

    private static bool Invert(Matrix4x4 m, out Matrix4x4 inverse) => Matrix4x4.Invert(m, out inverse);

    // Ties keep the order the renderers were found in.
    private static readonly Comparison<(MeshRenderer Renderer, float Size, int Found)> LargestFirst = static (a, b) =>
    {
        int c = b.Size.CompareTo(a.Size);
        return c != 0 ? c : a.Found.CompareTo(b.Found);
    };

    /// <summary>The drawn meshes of an active object and its active descendants.</summary>
    private static void CollectDrawn(SceneObject o, HashSet<MeshRenderer> into)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } r) into.Add(r);
        var children = o.Transform.ChildTransforms;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) CollectDrawn(children[i].SceneObject, into);
    }

    private static bool SeeThrough(MeshRenderer r)
    {
        if (r.Materials.Count == 0) return false;
        foreach (var m in r.Materials)
            if (m is not { Transparent: true }) return false;
        return true;
    }
}
