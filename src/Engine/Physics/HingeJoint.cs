using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace KernoEngine.Physics;

/// <summary>A joint that turns only about <see cref="Joint.Axis"/>, within <see cref="Limits"/> when <see cref="UseLimits"/> is on.</summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    JointLimits _limits;
    Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplyLimits(); }
    }

    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value.Min <= value.Max ? value : throw new ArgumentException("The lower hinge limit lies above the upper one", nameof(value));
            ApplyLimits();
        }
    }

    /// <summary>How far the hinge has turned from the pose it was made in, in degrees.</summary>
    public float Angle => IsBuilt && _hinge is not null ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Build(World world, RigidBody body, RigidBody connected, Vector3 anchor, Vector3 axis, List<Constraint> constraints)
    {
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected, body, anchor.ToJitter(), axis.ToJitter(), Range(), JointDrive.None);
        foreach (var constraint in _hinge.Constraints) constraints.Add(constraint);
    }

    AngularLimit Range() => _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;

    void ApplyLimits()
    {
        if (IsBuilt && _hinge is not null) _hinge.HingeAngle.Limit = Range();
    }
}
