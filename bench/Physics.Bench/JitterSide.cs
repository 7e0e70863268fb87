/*
 * Builds the crate scene directly in a Jitter2 world and steps it on one thread. The constructor
 * adds a static floor and one unit box per given position, with the constants from Crates. Steps
 * advances the world and copies the poses of active bodies into two arrays that share their index
 * with _crates. Rays and MeanHeight read the world as the last step left it.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace KernoEngine.Physics.Bench;

/// <summary>The same crates written straight against the library, reading every moving pose after each step as a renderer would.</summary>
sealed class JitterSide : ISide
{
    readonly World _world = new() { Gravity = new JVector(0, -9.81f, 0) };
    readonly List<RigidBody> _crates = [];
    readonly Vector3[] _shownPositions;
    readonly Quaternion[] _shownRotations;

    public JitterSide(Vector3[] positions)
    {
        var floor = _world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(Crates.FloorSize.X, Crates.FloorSize.Y, Crates.FloorSize.Z), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(Crates.FloorCentre.X, Crates.FloorCentre.Y, Crates.FloorCentre.Z);
        floor.Friction = Crates.Friction;
        floor.Restitution = 0;
        foreach (var p in positions)
        {
            var crate = _world.CreateRigidBody();
            crate.Position = new JVector(p.X, p.Y, p.Z);
            crate.AddShape(new BoxShape(1), MassInertiaUpdateMode.Preserve);
            // Works out the inertia from the shapes already attached, scaled to mass 1, so it must
            // follow AddShape, which was told to leave the mass alone.
            crate.SetMassInertia(1);
            crate.Friction = Crates.Friction;
            crate.Restitution = 0;
            // The angular part is 0.05 × 0.02 = 0.001, so it is tied to the step length and
            // changes with Crates.Step.
            crate.Damping = (0, Crates.AngularDamping);
            crate.DeactivationThreshold = (Crates.SleepSpeed, Crates.SleepSpeed);
            _crates.Add(crate);
        }
        _shownPositions = new Vector3[positions.Length];
        _shownRotations = new Quaternion[positions.Length];
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _world.Step(Crates.Step, multiThread: false);
            for (var c = 0; c < _crates.Count; c++)
            {
                var body = _crates[c];
                // A sleeping body does not move, so the pose copied earlier still holds.
                if (!body.IsActive) continue;
                var p = body.Position;
                var q = body.Orientation;
                _shownPositions[c] = new Vector3(p.X, p.Y, p.Z);
                _shownRotations[c] = new Quaternion(q.X, q.Y, q.Z, q.W);
            }
        }
    }

    public int Rays(Vector3[] origins)
    {
        var hits = 0;
        var down = new JVector(0, -1, 0);
        // The direction has length 1, so 100 is a distance: a ray from height 40 reaches down to
        // -60, past the floor's top at 0. The floor counts as a hit too.
        foreach (var o in origins)
            if (_world.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), down, 100f, null, null, out _, out _, out _)) hits++;
        return hits;
    }

    /// <summary>
    /// Average throws on an empty list, so at least one crate is needed.
    /// </summary>
    public float MeanHeight() => _crates.Average(b => b.Position.Y);

    public void Dispose() => _world.Dispose();
}
