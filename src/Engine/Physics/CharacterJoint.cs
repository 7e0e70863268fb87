/*
 * Joins two bodies at one anchor with three constraints: a ball socket holds the point, a twist
 * limit bounds rotation about the axis, and an elliptical cone bounds its swing. Build reads the
 * stored limits and adds each constraint to the caller's list; the setters store a value and call
 * Unbuild.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace KernoEngine.Physics;

/// <summary>
/// A ball joint for ragdoll limbs: the body twists about <see cref="Joint.Axis"/> between the low and high twist limits,
/// and that axis swings within a cone of <see cref="Swing1Limit"/> degrees about <see cref="SwingAxis"/> and
/// <see cref="Swing2Limit"/> degrees about the axis across both.
/// </summary>
public sealed class CharacterJoint : Joint
{
    const float NarrowestSwing = 0.5f;
    Vector3 _swingAxis = Vector3.UnitY;
    SoftJointLimit _lowTwist = new(-20);
    SoftJointLimit _highTwist = new(70);
    SoftJointLimit _swing1 = new(40);
    SoftJointLimit _swing2 = new(40);

    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            // The length need not be one, because Build normalises the direction; NaN fails the
            // comparison and throws too.
            _swingAxis = value.LengthSquared() > 0 ? value : throw new ArgumentException("A swing axis needs a direction", nameof(value));
            Unbuild();
        }
    }

    public SoftJointLimit LowTwistLimit
    {
        get => _lowTwist;
        set { _lowTwist = value; Unbuild(); }
    }

    public SoftJointLimit HighTwistLimit
    {
        get => _highTwist;
        set { _highTwist = value; Unbuild(); }
    }

    public SoftJointLimit Swing1Limit
    {
        get => _swing1;
        set { _swing1 = value; Unbuild(); }
    }

    public SoftJointLimit Swing2Limit
    {
        get => _swing2;
        set { _swing2 = value; Unbuild(); }
    }

    internal override void Build(World world, RigidBody body, RigidBody connected, Vector3 anchor, Vector3 axis, List<Constraint> constraints)
    {
        var twistAxis = axis.ToJitter();
        var across = Vector3.Cross(Vector3.Normalize(Transform.TransformDirection(_swingAxis)), axis);
        // A swing axis parallel to the twist axis gives a cross product near zero, with no
        // direction to normalise. World Y replaces it, or X when the twist axis is itself close to
        // Y, so the two are never parallel.
        if (across.LengthSquared() < 1e-8f) across = Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis);

        var socket = world.CreateConstraint<BallSocket>(connected, body);
        socket.Initialize(anchor.ToJitter());
        constraints.Add(socket);

        // Limits set in reverse still form a valid range: low 70 and high -20 give -20 to 70.
        var low = MathF.Min(_lowTwist.Limit, _highTwist.Limit);
        var high = MathF.Max(_lowTwist.Limit, _highTwist.Limit);
        var twist = world.CreateConstraint<TwistAngle>(connected, body);
        twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(low, high));
        constraints.Add(twist);

        var cone = world.CreateConstraint<EllipticalConeLimit>(connected, body);
        cone.Initialize(twistAxis, Vector3.Normalize(across).ToJitter(), Swing(_swing1), Swing(_swing2));
        constraints.Add(cone);
    }

    /// <summary>
    /// The sign is dropped and the angle kept between 0.5 and 177 degrees: -40 becomes 40, 0
    /// becomes 0.5 and 200 becomes 177.
    /// </summary>
    static AngularLimit Swing(SoftJointLimit limit) => AngularLimit.FromDegree(0, Math.Clamp(MathF.Abs(limit.Limit), NarrowestSwing, 177f));
}
