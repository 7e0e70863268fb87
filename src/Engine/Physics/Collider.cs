using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Physics;

/// <summary>
/// A shape in the physics world. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it;
/// without one it is static scenery that still follows its transform when moved.
/// </summary>
public abstract class Collider : Behaviour
{
    const float MinExtent = 1e-4f;
    bool _isTrigger;
    PhysicMaterial? _material;
    readonly List<RigidBodyShape> _shapes = [];
    readonly List<ShapePart> _parts = [];
    Vector3 _staticPosition;
    Quaternion _staticRotation;

    internal PhysicsWorld? World;
    /// <summary>Enabled but not yet in the world: colliders join at the next step or query, so that a body added after them is found at once.</summary>
    internal bool Pending;
    internal Rigidbody? Attached;
    RigidBody? _staticBody;

    /// <summary>A trigger takes no part in the simulation; it reports what overlaps it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (Attached is not null) Attached.RefreshMaterial();
            else if (_staticBody is not null) PhysicsWorld.ApplyMaterial(_staticBody, _material);
        }
    }

    public Rigidbody? AttachedRigidbody => Pending ? FindRigidbody() : Attached;

    /// <summary>The world-space box around every shape of the collider; empty when it is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Pending) World!.AttachPending();
            if (_shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = _shapes[0].WorldBoundingBox;
            for (var i = 1; i < _shapes.Count; i++)
            {
                var next = _shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in next, out box);
            }
            return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    internal IReadOnlyList<RigidBodyShape> Shapes => _shapes;

    /// <summary>Whether a behaviour on this object or on its body's object listens for contacts.</summary>
    internal bool HearsContacts => Listens(SceneObject.Components) || (Attached is { } body && Listens(body.SceneObject.Components));

    /// <summary>Indexed rather than enumerated: the list comes as an interface, whose enumerator would be allocated.</summary>
    static bool Listens(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ICollisionHandler) return true;
        return false;
    }

    internal RigidBody? Host => Attached?.Body ?? _staticBody;
    internal bool IsStatic => Attached is null;

    /// <summary>Adds this collider's shapes, in its own frame and with <paramref name="scale"/> applied.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<ShapePart> parts);

    /// <summary>True for shapes the simulation can only hold still.</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(EngineLoop.Current);
        Pending = true;
        World.QueueAttach(this);
    }

    protected internal override void OnDisable()
    {
        if (World is null) return;
        if (Pending)
        {
            Pending = false;
            World.CancelAttach(this);
            World = null;
            return;
        }
        DetachShapes();
        if (_staticBody is not null)
        {
            World.RemoveStatic(this, _staticBody);
            _staticBody = null;
        }
        World = null;
    }

    /// <summary>Rebuilds the shapes after a size, flag or placement change.</summary>
    protected void Rebuild()
    {
        if (World is null || Pending) return;
        DetachShapes();
        AttachShapes();
    }

    internal void Rehome() => Rebuild();

    internal void AttachShapes()
    {
        var world = World!;
        Pending = false;
        Attached = StaticOnly ? null : FindRigidbody();
        if (StaticOnly && FindRigidbody() is not null)
            Log.Warning($"{this}: a mesh collider that is not convex stays static; its rigid body moves without it");

        RigidBody host;
        Vector3 offset;
        Quaternion turn;
        if (Attached is { Body: { } body })
        {
            if (_staticBody is not null)
            {
                world.RemoveStatic(this, _staticBody);
                _staticBody = null;
            }
            host = body;
            var hostRotation = Attached.Transform.Rotation;
            var inverse = Quaternion.Inverse(hostRotation);
            offset = Vector3.Transform(Transform.Position - Attached.Transform.Position, inverse);
            turn = Quaternion.Normalize(inverse * Transform.Rotation);
        }
        else
        {
            _staticBody ??= world.AddStatic(this);
            host = _staticBody;
            PlaceStatic();
            offset = Vector3.Zero;
            turn = Quaternion.Identity;
        }

        _parts.Clear();
        BuildShapes(Abs(Transform.LossyScale), _parts);
        foreach (var part in _parts)
        {
            var position = offset + Vector3.Transform(part.Position, turn);
            var rotation = Quaternion.Normalize(turn * part.Rotation);
            var shape = Place(part.Shape, position, rotation);
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            world.Map(shape, this);
            _shapes.Add(shape);
        }
        _parts.Clear();

        if (Attached is not null)
        {
            Attached.Colliders.Add(this);
            Attached.RefreshMass();
            Attached.RefreshMaterial();
        }
        else PhysicsWorld.ApplyMaterial(host, _material);
    }

    internal void DetachShapes()
    {
        var host = Host;
        foreach (var shape in _shapes)
        {
            World!.Unmap(shape);
            if (host is { IsValid: true }) host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        _shapes.Clear();
        if (Attached is null) return;
        Attached.Colliders.Remove(this);
        if (Attached.Body is not null) Attached.RefreshMass();
        Attached = null;
    }

    /// <summary>Moves static scenery after its transform moved; called before each step.</summary>
    internal void FollowStaticTransform()
    {
        if (_staticBody is null) return;
        if (Transform.Position == _staticPosition && Transform.Rotation == _staticRotation) return;
        PlaceStatic();
        foreach (var shape in _shapes) shape.UpdateWorldBoundingBox();
    }

    void PlaceStatic()
    {
        _staticPosition = Transform.Position;
        _staticRotation = Transform.Rotation;
        _staticBody!.Position = _staticPosition.ToJitter();
        _staticBody.Orientation = _staticRotation.ToJitter();
    }

    Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { Body: not null } body) return body;
        return null;
    }

    static RigidBodyShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        if (position.LengthSquared() < 1e-12f && Quaternion.Dot(rotation, Quaternion.Identity) > 0.9999999f) return shape;
        return new TransformedShape(shape, position.ToJitter(), JMatrix.CreateFromQuaternion(rotation.ToJitter()));
    }

    static Vector3 Abs(Vector3 v) => Vector3.Max(Vector3.Abs(v), new Vector3(MinExtent));

    /// <summary>A length that a shape can be built from.</summary>
    protected static float Positive(float value, string what) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite length of at least zero");

    protected static float AtLeast(float value) => MathF.Max(value, MinExtent);
}
