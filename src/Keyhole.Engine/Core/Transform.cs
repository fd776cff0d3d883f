/*
 * Stores each object's pose relative to its parent and derives world positions, rotations and
 * matrices from the parent chain on demand. Pose changes and relinking go through PoseChanged,
 * which drops the cached matrices below them; LocalToWorld rebuilds those on the next read.
 * Linking writes both the child's parent and the parent's child list, then calls
 * SceneObject.RefreshHierarchy, which reads the new parent. SetParent can also restore the world
 * pose and reports to Lifecycle, while the raw helpers only relink. Rotations converts between
 * quaternions and Euler angles.
 */
using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Left-handed, y up, z forward; Euler angles in
/// degrees applied about z, then x, then y. Local Euler angles are kept exactly as they were set, so an
/// authored 270 stays 270 (tweens that interpolate each angle directly rely on that).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    /// <summary>
    /// True while _localEuler matches _localRotation. Starts true because zero angles and the
    /// identity rotation agree.
    /// </summary>
    private bool _eulerKnown = true;
    private Vector3 _localScale = Vector3.One;
    // The local-to-world matrix as last computed. A transform that knows it has ancestors that know
    // theirs, so a change forgets it for the transform and those below it down to the first that had
    // already forgotten.
    private Matrix4x4 _toWorld;
    private bool _toWorldKnown;

    public Transform? Parent => _parent;
    internal IReadOnlyList<Transform> ChildTransforms => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IEnumerable<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PoseChanged(); } }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Only marks the angles stale; the getter below derives them when first asked, so
        // rotations set each frame cost no trigonometry.
        set { _localRotation = Quaternion.Normalize(value); _eulerKnown = false; PoseChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get
        {
            if (!_eulerKnown) { _localEuler = Rotations.ToEuler(_localRotation); _eulerKnown = true; }
            return _localEuler;
        }
        // Stores the angles unwrapped beside the quaternion: a yaw of -90 reads back as -90,
        // whereas the same turn set through LocalRotation reads back as 270.
        set { _localEuler = value; _eulerKnown = true; _localRotation = Rotations.FromEuler(value); PoseChanged(); }
    }

    /// <summary>Maps local coordinates to world coordinates (row-vector convention: p' = p × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_toWorldKnown) return _toWorld;
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            // Local matrix first, parent second, as row vectors require. Reading the parent's
            // property also fills its cache, so a known matrix implies known ancestors.
            _toWorld = _parent == null ? m : m * _parent.LocalToWorld;
            _toWorldKnown = true;
            return _toWorld;
        }
    }

    private void PoseChanged()
    {
        // Stopping here is sound only while no descendant of an unknown transform is known, so any
        // new code that changes a parent or a pose field must call this too.
        if (!_toWorldKnown) return;
        _toWorldKnown = false;
        for (int i = 0; i < _children.Count; i++) _children[i].PoseChanged();
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale axis, yields the identity, so
    /// points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Rotations.Combine(_parent.Rotation, _localRotation);
        // Undoes the parent's world rotation after applying the wanted one, leaving the local
        // part; scale plays no role.
        set => LocalRotation = _parent == null ? value : Rotations.Combine(Quaternion.Inverse(_parent.Rotation), value);
    }

    public Vector3 EulerAngles
    {
        // A root returns its angles as they were set, a child gets them recomputed in [0, 360): a
        // yaw of -90 reads -90 on a root but 270 under an unrotated parent.
        get => _parent == null ? LocalEulerAngles : Rotations.ToEuler(Rotation);
        set { if (_parent == null) LocalEulerAngles = value; else Rotation = Rotations.FromEuler(value); }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only rotated, so unlike points they keep their length whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Vector3 euler) { LocalPosition = position; LocalEulerAngles = euler; }

    /// <summary>Points the forward axis at a world position.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than about a millionth of a unit there is no direction to normalise, so the
        // rotation is left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
        // Positive pitch tips forward downwards, hence the minus: a target straight up gives -90.
        // The clamp keeps rounding just past 1 from turning Asin into NaN.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * Rotations.Rad2Deg;
        EulerAngles = new Vector3(pitch, yaw, 0);
    }

    // ---- hierarchy ----

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
        set
        {
            if (_parent != null)
            {
                _parent._children.Remove(this);
                // Clamped after the removal, so the index counts the remaining siblings: moving A
                // to 2 in A, B, C gives B, C, A, and int.MaxValue appends.
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else SceneObject.Scene?.SetRootIndex(SceneObject, value);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse itself as parent.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (null: a root of the same scene), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("an object cannot become its own descendant");
        var obj = SceneObject;
        // Read before unlinking, because world pose, liveness and scene all depend on the old
        // parent chain.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasLive = obj.IsLive, wasActive = obj.ActiveInHierarchy;
        var oldScene = obj.Scene;

        if (_parent != null) _parent._children.Remove(this);
        else obj._scene?.RemoveRoot(obj, silent: true);
        _parent = parent;
        // Needed even when the local pose stays the same, since the cached matrix still includes
        // the old parent.
        PoseChanged();
        // Only a root holds its scene directly; a child finds it through its root, so its own
        // reference is cleared.
        if (parent != null) { parent._children.Add(this); obj._scene = null; }
        else oldScene?.AddRoot(obj, silent: true);
        obj.RefreshHierarchy();

        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 2 under a parent of scale 4
            // becomes 0.5.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }

        bool nowLive = obj.IsLive, nowActive = obj.ActiveInHierarchy;
        // Comes last, so whatever Lifecycle runs sees the final parent and pose. A change of
        // activity is reported only if the object was live before and after.
        if (!wasLive && nowLive) Lifecycle.Joined(obj);
        else if (wasLive && !nowLive) Lifecycle.Left(obj);
        else if (nowLive && wasActive != nowActive) Lifecycle.ActivationChanged(obj, nowActive);
    }

    /// <summary>
    /// A parent axis of practically zero scale cannot be divided out, so the world value is kept
    /// instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Leaves the local pose, the scene and Lifecycle untouched; DestroyNow calls it after killing
    /// the components.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        _children.Remove(child);
        child._parent = null;
        child.PoseChanged();
        child.SceneObject.RefreshHierarchy();
    }

    /// <summary>
    /// Copies fields directly so the authored angles and their flag travel with the quaternion; the
    /// LocalRotation setter would discard them. Parent and children are not copied.
    /// </summary>
    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localEuler = other._localEuler;
        _eulerKnown = other._eulerKnown;
        _localScale = other._localScale;
        PoseChanged();
    }

    /// <summary>
    /// Does none of SetParent's work on cycles, a former parent, world pose or Lifecycle, so the
    /// child must come without a parent. Call order becomes sibling order.
    /// </summary>
    internal void AddChildRaw(Transform child)
    {
        _children.Add(child);
        child._parent = this;
        child.PoseChanged();
        child.SceneObject.RefreshHierarchy();
    }
}

/// <summary>Rotation helpers for our Euler convention (z, then x, then y; degrees).</summary>
public static class Rotations
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    public static Quaternion FromEuler(Vector3 eulerDegrees) =>
        Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * Deg2Rad, eulerDegrees.X * Deg2Rad, eulerDegrees.Z * Deg2Rad);

    /// <summary>The rotation that applies <paramref name="inner"/> first, then <paramref name="outer"/>.</summary>
    public static Quaternion Combine(Quaternion outer, Quaternion inner) => Quaternion.Concatenate(inner, outer);

    /// <summary>Euler angles in [0, 360) for a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The matrix terms below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2 * (x * z + w * y), r22 = 1 - 2 * (x * x + y * y);
        float r10 = 2 * (x * y + w * z), r11 = 1 - 2 * (x * x + z * z);
        // Equals minus the sine of the pitch. Asin returns -90 to 90, so a pitch of 120 comes back
        // as 60 with yaw and roll both 180.
        float r12 = 2 * (y * z - w * x);
        float r00 = 1 - 2 * (y * y + z * z), r20 = 2 * (x * z - w * y);
        float ex, ey, ez;
        float s = Math.Clamp(-r12, -1f, 1f);
        ex = MathF.Asin(s);
        if (MathF.Abs(s) < 0.99999f)
        {
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // Within about 0.26 degrees of straight up or down, yaw and roll turn about the same
            // axis and cannot be told apart. Roll is set to 0 and yaw carries both: (90, 30, 10)
            // reads back as (90, 20, 0).
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }
        return new Vector3(Wrap(ex * Rad2Deg), Wrap(ey * Rad2Deg), Wrap(ez * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float deg)
    {
        // The remainder keeps its sign, so -90 stays -90 here and becomes 270 on the next line.
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Without this, 359.99999 would round to 360 and fall outside the range.
        if (deg >= 359.9999f) deg = 0;
        return MathF.Round(deg, 4);
    }
}
