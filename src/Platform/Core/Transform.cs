/*
 * Holds the local position, rotation and scale of an object and links it into a tree of parents
 * and children. World matrices are worked out on demand: a changed local value marks this
 * transform and its descendants dirty, and LocalToWorld rebuilds a dirty matrix from the parent's
 * when it is read. Setting a world position converts it to a local one first. Parent, the parent's
 * _children and the scene's RootList describe the same tree, and SetParent changes them together.
 */
using System.Numerics;

namespace ZV.Platform;

/// <summary>Position, rotation and scale of a game object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// True when _world is out of date. It starts true, so the first read builds the matrix.
    /// </summary>
    private bool _dirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public string Name => GameObject.Name;

    // Setting the value a transform already holds (bit for bit) leaves its and its children's matrices valid:
    // animations and followers write unchanged values every frame.
    public Vector3 LocalPosition { get => _localPosition; set { if (Same(_localPosition, value)) return; _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { if (Same(_localRotation, value)) return; _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { if (Same(_localScale, value)) return; _localScale = value; MarkDirty(); } }

    /// <summary>
    /// Comparing bits differs from == in two cases: 0 and -0 count as different, and a NaN equals a
    /// NaN with the same bits, so writing it again does not mark the tree dirty.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>Rotation in degrees around X, Y, Z (applied Z, then X, then Y like the usual engine convention).</summary>
    public Vector3 LocalEulerAngles
    {
        // CreateFromYawPitchRoll takes the angles in the order Y, X, Z and in radians.
        set => LocalRotation = Quaternion.CreateFromYawPitchRoll(Deg(value.Y), Deg(value.X), Deg(value.Z));
    }

    private static float Deg(float d) => d * MathF.PI / 180f;

    /// <summary>
    /// System.Numerics applies the left factor first: scale, then rotation, then translation. With
    /// scale 2 and position (5, 0, 0), the point (1, 0, 0) becomes (2, 0, 0) and then (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Reading the parent's property refreshes dirty ancestors too, so a clean
                // transform has only clean ancestors.
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // The inverse takes the world point into the parent's space. Under an unrotated,
            // unscaled parent at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : _localRotation * Parent.Rotation;
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Scales are multiplied axis by axis and rotations are ignored, so the result is exact
            // only where no rotation mixes uneven axes. A scale of (2, 2, 2) under (3, 1, 1) gives
            // (6, 2, 2).
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything is changed. A cycle would make LocalToWorld
        // and MarkDirtyDeep recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("Cannot parent a transform under itself: " + Name);
        // Both values must be read before the links change: Position still needs the old parent,
        // and the lifecycle call at the end needs the former active state.
        var wp = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        // Must run while GameObject.Scene is still the old scene, whose root list holds this
        // transform.
        if (Parent == null) GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToSceneRecursive(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);
        // Needed even when the local values stay the same, because the matrix also depends on the
        // parent. Only the position is restored after this; rotation and scale keep their local
        // values.
        MarkDirty();
        if (worldPositionStays) Position = wp;
        GameObject.World.Lifecycle.OnHierarchyActiveChanged(GameObject, wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : GameObject.Scene?.RootList;
        if (list == null) return;
        // Removed first, so the index counts positions among the other siblings. In A, B, C,
        // moving A to 5 leaves B, C, clamps 5 to 2 and gives B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Roots are looked up in the scene's root list; without a parent or a scene the result is 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootList.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name and does not go back. If two children are called
            // "Panel" and only the second has a "Title", "Panel/Title" gives null.
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its own descendants, and its whole subtree before the next
        // sibling. The transform the search starts from is not tested.
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Changes only this list; the child's Parent property is left as it is.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        // Can stop here because everything below a dirty transform is dirty already: a child
        // cannot become clean without refreshing its parent first.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyDeep();
    }

    private void MarkDirtyDeep()
    {
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyDeep();
    }
}
