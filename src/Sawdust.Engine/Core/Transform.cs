/*
 * Stores a pose relative to a parent and derives the world pose from the chain of parents. The
 * local setters call MarkDirty, which bumps versions and flags the subtree; localToWorldMatrix
 * then rebuilds a flagged matrix on the next read, asking its parent first. World setters convert
 * their value into the parent's space and go through the local setters. Parent and child links are
 * two halves of one relation, so SetParent and DetachFromParentForDestroy change both together.
 */
using System.Numerics;

namespace Sawdust.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Grows every time this transform's world pose may have changed.</summary>
    public int version { get; private set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the list after removal, so the largest index means the end: moving A to 2
        // in [A, B, C] leaves [B, C], and inserting at 2 gives [B, C, A]. SetAsLastSibling relies
        // on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenReordered();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Called when the order of the children changed (layouts listen).</summary>
    protected virtual void OnChildrenReordered() { }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing here keeps repeated Rotate calls from drifting away from unit length.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // System.Numerics multiplies row vectors from the left, so scale applies first,
                // then rotation, translation and finally the parent. With scale 2 and position (5,
                // 0, 0), the point (1, 0, 0) lands at (7, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A zero scale on an axis leaves nothing to invert; identity is returned then, so
    /// InverseTransformPoint gives its input back unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Composed from quaternions up the chain, not taken from the matrix, so scale has no part
        // in it. The right-hand factor, the local rotation, applies first.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it happens about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>Re-parents this transform; keeps the world pose when asked to.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting to itself throws too, and it throws
        // before anything has been changed.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose depends on the old parent, so it must be read before the links change.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var scene = gameObject.scene;
        // A transform is listed either among its parent's children or among the scene's roots; it
        // leaves the one before joining the other.
        if (_parent != null) _parent._children.Remove(this);
        else scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (_parent != null) _parent._children.Add(this);
        else scene.AddRoot(gameObject);
        if (worldPositionStays)
        {
            // World scale 2 under a parent of scale 4 becomes local scale 0.5. The fields are
            // written directly so that MarkDirty runs once, after the whole pose is set.
            _localScale = _parent == null ? ws : SafeDivide(ws, _parent.lossyScale);
            _localRotation = _parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * wr);
            _worldDirty = true;
            _localPosition = _parent == null ? wp : _parent.InverseTransformPoint(wp);
        }
        MarkDirty();
        scene.OnHierarchyChanged(gameObject);
        OnParentChanged();
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// A zero divisor yields 0 on that axis, keeping infinity and NaN out of the local scale.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>
    /// Only cuts the links: it neither adds the object to the scene's roots nor calls MarkDirty or
    /// OnParentChanged.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
    }

    protected void MarkDirty()
    {
        version++;
        // An already dirty leaf has nothing more to flag, so it stops after the version bump, and
        // OnTransformChanged is not called again until the matrix has been read. With children the
        // walk goes on, because their versions must grow too.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
        OnTransformChanged();
    }

    private void MarkDirtyFromParent()
    {
        version++;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
        OnTransformChanged();
    }

    /// <summary>Hook for subclasses that cache derived geometry.</summary>
    protected virtual void OnTransformChanged() { }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            // A child's subtree is searched before its next sibling, so a deep match under the
            // first child wins over a direct second child of the same name.
            var f = c.FindDeep(childName);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }
}
