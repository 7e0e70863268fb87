using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world when there is none)
/// at <see cref="Anchor"/>, with <see cref="Axis"/> as its main axis (both in this object's frame). The joint is made at
/// the next fixed step from the pose the bodies have then, and made again whenever either body is.
/// </summary>
public abstract class Joint : Behaviour
{
    Rigidbody? _connectedBody;
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitX;
    bool _enableCollision;
    PhysicsWorld? _world;
    RigidBody? _builtBody;
    RigidBody? _builtConnected;
    readonly List<Constraint> _constraints = [];

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Unbuild(); }
    }

    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Unbuild(); }
    }

    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value.LengthSquared() > 0 ? value : throw new ArgumentException("A joint axis needs a direction", nameof(value));
            Unbuild();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Unbuild(); }
    }

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(EngineLoop.Current);
        _world.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        Unbuild();
        _world?.RemoveJoint(this);
        _world = null;
    }

    /// <summary>Makes the library's constraints between <paramref name="body"/> and <paramref name="connected"/>, in world space.</summary>
    internal abstract void Build(World world, RigidBody body, RigidBody connected, Vector3 anchor, Vector3 axis, List<Constraint> constraints);

    internal bool IsBuilt => _constraints.Count > 0;

    internal void EnsureBuilt()
    {
        var world = _world!;
        var body = SceneObject.GetComponent<Rigidbody>()?.Body;
        var connected = _connectedBody is null ? world.Jitter.NullBody : EngineObject.IsAlive(_connectedBody) ? _connectedBody.Body : null;
        if (body is null || connected is null || body == connected)
        {
            Unbuild();
            return;
        }
        if (IsBuilt && body == _builtBody && connected == _builtConnected && AllValid()) return;
        Unbuild();
        var anchor = Transform.TransformPoint(_anchor);
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        Build(world.Jitter, body, connected, anchor, axis, _constraints);
        _builtBody = body;
        _builtConnected = connected;
        if (!_enableCollision && _connectedBody is not null) world.SetPaired(body, connected, collide: false);
    }

    /// <summary>Drops the constraints; the next fixed step makes them again from the bodies' poses then.</summary>
    protected void Unbuild()
    {
        foreach (var constraint in _constraints)
            if (constraint.IsValid) _world?.Jitter.Remove(constraint);
        _constraints.Clear();
        if (_builtBody is not null && _builtConnected is not null) _world?.SetPaired(_builtBody, _builtConnected, collide: true);
        _builtBody = _builtConnected = null;
    }

    bool AllValid()
    {
        foreach (var constraint in _constraints)
            if (!constraint.IsValid) return false;
        return true;
    }
}
