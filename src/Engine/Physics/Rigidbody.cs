using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// Puts its object under the simulation: the body takes the colliders on its object and below it, moves at each fixed
/// step and writes its pose back to the transform. Moving the transform by hand moves the body there.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    RigidbodyConstraints _constraints;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    float _sleepThreshold = 0.005f;
    PhysicsWorld? _world;
    Vector3 _writtenPosition;
    Quaternion _writtenRotation;
    Vector3 _previousPosition;
    Quaternion _previousRotation;
    Vector3 _currentPosition;
    Quaternion _currentRotation;

    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = [];

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive");
            RefreshMass();
        }
    }

    /// <summary>Share of linear speed lost per second (0 keeps it all).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = NonNegative(value); RefreshDamping(); }
    }

    /// <summary>Share of turning speed lost per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = NonNegative(value); RefreshDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is null) return;
            Body.AffectedByGravity = value;
            Body.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body is moved only by its transform (or velocity); forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) Body.Velocity = Body.AngularVelocity = JVector.Zero;
            Body.SetActivationState(true);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = AllowedMotion(value);
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public Vector3 Velocity
    {
        get => Body?.Velocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToNumerics() ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Speed (per unit mass, squared) under which a body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = NonNegative(value); RefreshSleepThreshold(); }
    }

    /// <summary>The body's pose in the simulation (the transform shows it after each step).</summary>
    public Vector3 Position => Body?.Position.ToNumerics() ?? Transform.Position;
    public Quaternion Rotation => Body?.Orientation.ToNumerics() ?? Transform.Rotation;

    public bool IsSleeping() => Body is { IsActive: false };

    /// <summary>Puts the body to sleep at the next step; contacts or forces wake it again.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// A force or acceleration acts over the next fixed step, so it is given to the body at once as the impulse it adds
    /// over that step; an impulse or velocity change acts at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var impulse = ImpulseOf(force, mode).ToJitter();
        Body.ApplyImpulse(impulse);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var impulse = ImpulseOf(force, mode).ToJitter();
        var at = position.ToJitter();
        Body.ApplyImpulse(impulse, at);
    }

    /// <summary>Turns the body: the same force modes, as torques about each world axis.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var angularImpulse = ImpulseOf(torque, mode).ToJitter();
        var inverseInertia = Body.InverseInertia;
        Body.AngularVelocity += mode is ForceMode.Acceleration or ForceMode.VelocityChange
            ? angularImpulse * (1 / _mass)
            : JVector.Transform(angularImpulse, inverseInertia);
        Body.SetActivationState(true);
    }

    Vector3 ImpulseOf(Vector3 amount, ForceMode mode) => mode switch
    {
        ForceMode.Force => amount * _world!.StepSeconds,
        ForceMode.Acceleration => amount * (_mass * _world!.StepSeconds),
        ForceMode.Impulse => amount,
        _ => amount * _mass,
    };

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: <paramref name="explosionForce"/> at the centre,
    /// fading linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 reaches any distance at full strength).
    /// <paramref name="upwardsModifier"/> moves the centre down for the direction, lifting the body as it is thrown.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var toBody = Position - explosionPosition;
        var distance = toBody.Length();
        if (explosionRadius > 0 && distance >= explosionRadius) return;
        var strength = explosionRadius > 0 ? explosionForce * (1 - distance / explosionRadius) : explosionForce;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = Position - from;
        if (direction.LengthSquared() < 1e-10f) direction = Vector3.UnitY;
        AddForce(Vector3.Normalize(direction) * strength, mode);
    }

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(EngineLoop.Current);
        Body = _world.AddBody(this);
        Body.Position = Transform.Position.ToJitter();
        Body.Orientation = Transform.Rotation.ToJitter();
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = _useGravity;
        if (_constraints != RigidbodyConstraints.None) Body.AllowedMotion = AllowedMotion(_constraints);
        Body.Velocity = _velocity.ToJitter();
        Body.AngularVelocity = _angularVelocity.ToJitter();
        RefreshDamping();
        RefreshSleepThreshold();
        Remember(Transform.Position, Transform.Rotation);
        var found = new List<Collider>();
        SceneObject.GetComponentsInChildren(found);
        foreach (var collider in found)
            if (collider is { World: not null, Pending: false }) collider.Rehome();
        RefreshMass();
        RefreshMaterial();
    }

    protected internal override void OnDisable()
    {
        if (Body is null || _world is null) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
        var moved = Colliders.ToArray();
        foreach (var collider in moved) collider.DetachShapes();
        _world.RemoveBody(this);
        Body = null;
        foreach (var collider in moved)
            if (collider.World is not null) _world.QueueAttach(collider);
        _world = null;
    }

    internal void RefreshMass() => Body?.SetMassInertia(_mass);

    internal void RefreshMaterial()
    {
        if (Body is null) return;
        PhysicMaterial? material = null;
        foreach (var collider in Colliders)
            if (collider.Material is { } m) { material = m; break; }
        PhysicsWorld.ApplyMaterial(Body, material);
    }

    internal void RefreshDamping()
    {
        if (Body is null || _world is null) return;
        var step = _world.StepSeconds;
        Body.Damping = (Math.Clamp(_drag * step, 0, 1), Math.Clamp(_angularDrag * step, 0, 1));
    }

    void RefreshSleepThreshold()
    {
        if (Body is null) return;
        var speed = MathF.Sqrt(_sleepThreshold);
        Body.DeactivationThreshold = (speed, speed);
    }

    /// <summary>Before a step: a transform moved by hand since the last step puts the body there.</summary>
    internal void FollowTransform()
    {
        var transform = Transform;
        var root = transform.Parent is null;
        var position = root ? transform.LocalPosition : transform.Position;
        var rotation = root ? transform.LocalRotation : transform.Rotation;
        if (position == _writtenPosition && rotation == _writtenRotation) return;
        Body!.Position = position.ToJitter();
        Body.Orientation = rotation.ToJitter();
        Body.SetActivationState(true);
        Remember(position, rotation);
    }

    /// <summary>After a step: the transform shows where the body went.</summary>
    internal void ShowPose()
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = Body!.Position.ToNumerics();
        _currentRotation = Body.Orientation.ToNumerics();
        Write(_currentPosition, _currentRotation);
    }

    /// <summary>Between steps: an interpolated body is drawn part of the way from its previous pose to its current one.</summary>
    internal void ShowBetweenSteps(float progress)
    {
        if (Interpolation != RigidbodyInterpolation.Interpolate || Body is not { IsActive: true }) return;
        Write(Vector3.Lerp(_previousPosition, _currentPosition, progress), Quaternion.Slerp(_previousRotation, _currentRotation, progress));
    }

    void Write(Vector3 position, Quaternion rotation)
    {
        var transform = Transform;
        if (transform.Parent is null)
        {
            transform.LocalPosition = _writtenPosition = position;
            transform.LocalRotation = rotation;
            _writtenRotation = transform.LocalRotation;
            return;
        }
        transform.Position = position;
        transform.Rotation = rotation;
        _writtenPosition = transform.Position;
        _writtenRotation = transform.Rotation;
    }

    void Remember(Vector3 position, Quaternion rotation)
    {
        _writtenPosition = _previousPosition = _currentPosition = position;
        _writtenRotation = _previousRotation = _currentRotation = rotation;
    }

    static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionX)) axes &= ~MotionAxes.LinearX;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionY)) axes &= ~MotionAxes.LinearY;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionZ)) axes &= ~MotionAxes.LinearZ;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationX)) axes &= ~MotionAxes.AngularX;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationY)) axes &= ~MotionAxes.AngularY;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationZ)) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    static float NonNegative(float value) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The value cannot be negative");
}
