using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// The simulation of one engine loop. At each fixed step, after the fixed-step behaviours: bodies and static colliders
/// follow transforms moved by hand, the world steps, transforms show the new poses, triggers are tested, and contact and
/// trigger notices go out. After the frame's last fixed step, interpolated bodies are placed between their last two poses.
/// </summary>
sealed class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter
{
    static readonly ConditionalWeakTable<EngineLoop, PhysicsWorld> Worlds = new();
    [ThreadStatic] static PhysicsWorld? _last;

    readonly EngineLoop _loop;
    readonly Dictionary<ulong, Collider> _colliders = [];
    readonly Dictionary<ulong, RigidBodyShape> _triggerShapes = [];
    readonly List<Rigidbody> _bodies = [];
    readonly List<Collider> _statics = [];
    readonly List<Joint> _joints = [];
    readonly List<Collider> _pending = [];
    readonly List<(int Depth, Rigidbody Body)> _nested = [];
    readonly HashSet<(RigidBody, RigidBody)> _unpaired = [];
    readonly PairTracker _contacts = new(triggers: false);
    readonly PairTracker _triggerPairs = new(triggers: true);
    /// <summary>The shapes whose colliders hear contacts, so that the library's contact callback stays out of engine objects for the rest.</summary>
    readonly HashSet<ulong> _listeningShapes = [];
    int _listenersFoundAt = -1;
    bool _shapesChanged;
    readonly TriggerScan _triggerScan;
    /// <summary>The library's own contact filter, which smooths contacts on the inner edges of triangle meshes.</summary>
    readonly INarrowPhaseFilter? _meshEdges;

    PhysicsWorld(EngineLoop loop)
    {
        _loop = loop;
        Jitter = new World { Gravity = new JVector(0, -9.81f, 0) };
        _meshEdges = Jitter.NarrowPhaseFilter;
        Jitter.BroadPhaseFilter = this;
        Jitter.NarrowPhaseFilter = this;
        _queries = new PhysicsQueries(this);
        _triggerScan = new TriggerScan(this, _triggerPairs);
        loop.PhysicsStep += Step;
        loop.FixedStepsEnded += ShowBetweenSteps;
    }

    /// <summary>The library's world keeps its bodies in native memory, which only its disposal returns.</summary>
    ~PhysicsWorld() => Jitter.Dispose();

    public static PhysicsWorld Of(EngineLoop loop)
    {
        var last = _last;
        if (last is not null && last._loop == loop) return last;
        return _last = Worlds.GetValue(loop, static l => new PhysicsWorld(l));
    }

    public World Jitter { get; }
    public PhysicsQueries Queries
    {
        get
        {
            AttachPending();
            return _queries;
        }
    }

    readonly PhysicsQueries _queries;
    public LayerCollisionMatrix Layers { get; } = new();
    public float StepSeconds => _loop.FrameClock.FixedDeltaTime;
    public bool QueriesHitTriggers { get; set; } = true;
    float _dampedStep;

    /// <summary>The collider a shape belongs to: read off its body when the body holds one collider, which is the common case.</summary>
    public Collider? ColliderOf(RigidBodyShape shape) => shape.RigidBody?.Tag switch
    {
        Collider own => own,
        Rigidbody { Colliders.Count: 1 } body => body.Colliders[0],
        _ => _colliders.GetValueOrDefault(shape.ShapeId),
    };
    public void Map(RigidBodyShape shape, Collider collider)
    {
        _colliders[shape.ShapeId] = collider;
        _shapesChanged = true;
        if (collider.IsTrigger) _triggerShapes[shape.ShapeId] = shape;
    }

    public void Unmap(RigidBodyShape shape)
    {
        if (!_colliders.Remove(shape.ShapeId, out var collider)) return;
        _shapesChanged = true;
        if (collider.IsTrigger) _triggerShapes.Remove(shape.ShapeId);
    }

    public RigidBody AddBody(Rigidbody body)
    {
        _bodies.Add(body);
        var created = Jitter.CreateRigidBody();
        created.Tag = body;
        return created;
    }

    public void RemoveBody(Rigidbody body)
    {
        _bodies.Remove(body);
        Forget(body.Body!);
        Jitter.Remove(body.Body!);
    }

    public RigidBody AddStatic(Collider collider)
    {
        _statics.Add(collider);
        var created = Jitter.CreateRigidBody();
        created.MotionType = MotionType.Static;
        created.Tag = collider;
        return created;
    }

    public void RemoveStatic(Collider collider, RigidBody body)
    {
        _statics.Remove(collider);
        Forget(body);
        Jitter.Remove(body);
    }

    public void QueueAttach(Collider collider)
    {
        collider.Pending = true;
        _pending.Add(collider);
    }

    public void CancelAttach(Collider collider) => _pending.Remove(collider);

    public void AttachPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var collider in batch)
            if (collider.Pending) collider.AttachShapes();
    }

    public void AddJoint(Joint joint) => _joints.Add(joint);

    public void RemoveJoint(Joint joint) => _joints.Remove(joint);

    /// <summary>Keeps two bodies joined by a joint from colliding with each other.</summary>
    public void SetPaired(RigidBody a, RigidBody b, bool collide)
    {
        if (collide) { _unpaired.Remove((a, b)); _unpaired.Remove((b, a)); }
        else _unpaired.Add((a, b));
    }

    void Forget(RigidBody body)
    {
        if (_unpaired.Count == 0) return;
        _unpaired.RemoveWhere(p => p.Item1 == body || p.Item2 == body);
    }

    public static void ApplyMaterial(RigidBody body, PhysicMaterial? material)
    {
        body.Friction = material?.DynamicFriction ?? 0.6f;
        body.Restitution = material?.Bounciness ?? 0f;
    }

    void Step()
    {
        var dt = StepSeconds;
        if (dt != _dampedStep)
        {
            _dampedStep = dt;
            foreach (var body in _bodies) body.RefreshDamping();
        }
        AttachPending();
        foreach (var body in _bodies) body.FollowTransform();
        foreach (var collider in _statics) collider.FollowStaticTransform();
        foreach (var joint in _joints) joint.EnsureBuilt();
        FindListeners();

        Jitter.Step(dt, multiThread: false);

        ShowPoses();
        _triggerScan.Run();
        _contacts.EndStep();
        _triggerPairs.EndStep();
    }

    /// <summary>Works the listening shapes out again only after shapes or any object's components changed.</summary>
    void FindListeners()
    {
        if (!_shapesChanged && _listenersFoundAt == SceneObject.CompositionVersion) return;
        _shapesChanged = false;
        _listenersFoundAt = SceneObject.CompositionVersion;
        _listeningShapes.Clear();
        foreach (var (id, collider) in _colliders)
            if (collider.HearsContacts) _listeningShapes.Add(id);
    }

    /// <summary>
    /// Writes the moved bodies' poses, parents before the bodies nested under them, so that no write moves a body already
    /// shown; nested bodies are written even asleep, since a parent that moved carried their transforms away.
    /// </summary>
    void ShowPoses()
    {
        _nested.Clear();
        foreach (var body in _bodies)
        {
            if (body.Transform.Parent is not null) _nested.Add((Depth(body.Transform), body));
            else if (body.Body is { IsActive: true }) body.ShowPose();
        }
        for (var i = 1; i < _nested.Count; i++)
        {
            var item = _nested[i];
            var j = i - 1;
            for (; j >= 0 && _nested[j].Depth > item.Depth; j--) _nested[j + 1] = _nested[j];
            _nested[j + 1] = item;
        }
        foreach (var (_, body) in _nested) body.ShowPose();
    }

    static int Depth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent) depth++;
        return depth;
    }

    void ShowBetweenSteps()
    {
        if (_bodies.Count == 0) return;
        var progress = _loop.FrameClock.FixedStepProgress;
        foreach (var body in _bodies) body.ShowBetweenSteps(progress);
    }

    /// <summary>Called by the library for each pair of shapes that newly overlap; only ignored layers and joined bodies need engine objects.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (_triggerShapes.ContainsKey(a.ShapeId) || _triggerShapes.ContainsKey(b.ShapeId)) return false;
        if (!Layers.AnyIgnored && _unpaired.Count == 0) return true;
        if (ColliderOf(a) is not { } ca || ColliderOf(b) is not { } cb) return true;
        if (!Layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        return _unpaired.Count == 0 || !(_unpaired.Contains((a.RigidBody, b.RigidBody)) || _unpaired.Contains((b.RigidBody, a.RigidBody)));
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
        ref float penetration)
    {
        if (_meshEdges is not null && !_meshEdges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (_listeningShapes.Count == 0 || !(_listeningShapes.Contains(shapeA.ShapeId) || _listeningShapes.Contains(shapeB.ShapeId))) return true;
        if (ColliderOf(shapeA) is { } a && ColliderOf(shapeB) is { } b)
            _contacts.Report(a, b, ((pointA + pointB) * 0.5f).ToNumerics(), -normal.ToNumerics(), -penetration);
        return true;
    }

    /// <summary>Tests every trigger collider against what overlaps it, after each step.</summary>
    sealed class TriggerScan(PhysicsWorld world, PairTracker pairs)
    {
        readonly List<IDynamicTreeProxy> _candidates = [];

        public void Run()
        {
            foreach (var triggerShape in world._triggerShapes.Values)
            {
                var trigger = world.ColliderOf(triggerShape)!;
                _candidates.Clear();
                var box = triggerShape.WorldBoundingBox;
                var sink = new ProxySink(_candidates);
                world.Jitter.DynamicTree.Query(ref sink, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape otherShape || otherShape == triggerShape) continue;
                    if (world.ColliderOf(otherShape) is not { } other || other == trigger) continue;
                    if (trigger.IsStatic && other.IsStatic || (!trigger.IsStatic && trigger.Attached == other.Attached)) continue;
                    if (!world.Layers.Collides(trigger.SceneObject.Layer, other.SceneObject.Layer)) continue;
                    if (!Overlaps(triggerShape, otherShape)) continue;
                    pairs.Report(trigger, other, Vector3.Zero, Vector3.Zero, 0);
                }
            }
        }
    }

    public static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }
}
