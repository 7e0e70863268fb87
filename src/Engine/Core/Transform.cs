/*
 * Keeps a tree of transforms, each storing position, rotation and scale relative to its parent,
 * and derives world values from them on demand. LocalToWorld caches its matrix behind a dirty
 * flag, and a change to the local values ends in MarkChanged, which raises that flag on the whole
 * subtree. World setters convert into the parent's space and then use the local setters.
 * SetParent, AdoptFrom and DetachForDestroy relink the tree, where a child's _parent and its
 * parent's ChildList must agree.
 */
using System.Numerics;

namespace KernoEngine.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.</summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> ChildList = [];
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _worldDirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    /// <summary>
    /// Hands out the live list, not a copy, so reparenting a child while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    /// <summary>Rotation as Euler angles in degrees, applied Z, then X, then Y.</summary>
    [DerivedState]
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost factor acts first: scale, then rotation, then
    /// translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's matrix refreshes stale ancestors first. Under an unrotated
                // parent at (10, 0, 0) with scale 2, local position (1, 0, 0) lands at (12, 0, 0).
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, yields identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    [DerivedState]
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    [DerivedState]
    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first, the opposite order to the matrices.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, in the order of <see cref="LocalEulerAngles"/>.</summary>
    [DerivedState]
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores the rotations between them, so skew
    /// present in LocalToWorld does not show here.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Checked before anything changes, so a refused parent leaves the tree intact. The walk
        // starts at the new parent itself, which also rules out self-parenting; a cycle would make
        // Root and MarkChanged recurse without end.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent!.Name}");

        // World values and the active state must be read while the old parent is still linked.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        _parent?.ChildList.Remove(this);
        var oldParent = _parent;
        _parent = parent;
        parent?.ChildList.Add(this);
        SceneObject.OnParentChanged(oldParent);

        if (worldPositionStays)
        {
            // Fields are written directly so the subtree is invalidated once, by the MarkChanged
            // call below.
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocal);
            _localRotation = parent is null ? worldRotation : Quaternion.Inverse(parent.Rotation) * worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under parent scale 2 becomes local 3; a zero parent axis gives 0
            // rather than a division by zero.
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        // Needed even when the local values are kept, since a new parent alone changes the world
        // matrix.
        MarkChanged();
        OnParentChanged();
        if (wasActive != SceneObject.ActiveInHierarchy) EngineLoop.Current.ActivationChanged(SceneObject);
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.ChildList.Remove(this);
        // Clamped after the removal, so Count is the last slot: among four siblings, int.MaxValue
        // becomes 3.
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
        OnHierarchyOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button/Text").</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Each step takes the first child with the exact
        // name and never backtracks to a later namesake.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Invalidates cached matrices of this transform and every descendant.</summary>
    protected void MarkChanged()
    {
        // Raised before the hook runs, so OnChanged can read a fresh world matrix. The descent
        // does not stop at children already stale, so their hooks run too.
        _worldDirty = true;
        OnChanged();
        foreach (var child in ChildList) child.MarkChanged();
    }

    /// <summary>Hook for subclasses whose layout depends on the transform.</summary>
    protected virtual void OnChanged() { }

    protected virtual void OnParentChanged() { }

    protected virtual void OnHierarchyOrderChanged() { }

    /// <summary>
    /// Puts this transform in the place of another, taking over its local values, parent and
    /// children.
    /// </summary>
    internal void AdoptFrom(Transform previous)
    {
        _localPosition = previous._localPosition;
        _localRotation = previous._localRotation;
        _localScale = previous._localScale;
        _parent = previous._parent;
        // Overwrites the old slot instead of appending, which keeps the sibling order.
        if (_parent is not null) _parent.ChildList[_parent.ChildList.IndexOf(previous)] = this;
        foreach (var child in previous.ChildList)
        {
            child._parent = this;
            ChildList.Add(child);
        }
        // Cleared so that the replaced transform no longer reaches children that now belong to
        // this one.
        previous.ChildList.Clear();
        previous._parent = null;
        MarkChanged();
    }

    internal void DetachForDestroy()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }
}
