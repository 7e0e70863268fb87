using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// Tells, step by step, which collider pairs began, kept or stopped touching, and hands each change to the behaviours
/// of both sides. Pairs whose bodies both sleep are kept without notices until they wake.
/// </summary>
sealed class PairTracker(bool triggers)
{
    Dictionary<long, Pair> _now = [];
    Dictionary<long, Pair> _before = [];
    readonly List<(Pair Pair, Phase Phase)> _changes = [];
    readonly List<ITriggerHandler> _triggerHandlers = [];
    readonly List<ICollisionHandler> _collisionHandlers = [];

    enum Phase { Enter, Stay, Exit }

    public void Report(Collider a, Collider b, Vector3 point, Vector3 normal, float separation)
    {
        if (a.InstanceId > b.InstanceId) (a, b, normal) = (b, a, -normal);
        var key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_now, key, out var exists);
        if (!exists)
        {
            pair = _before.TryGetValue(key, out var known) && known.A == a && known.B == b ? known : new Pair(a, b);
            pair.ForA.Points.Clear();
            pair.ForB.Points.Clear();
        }
        if (triggers || pair!.ForA.Points.Count >= 4) return;
        pair.ForA.Points.Add(new ContactPoint(point, normal, a, b, separation));
        pair.ForB.Points.Add(new ContactPoint(point, -normal, b, a, separation));
    }

    /// <summary>Closes the step: finds what changed, then tells the behaviours.</summary>
    public void EndStep()
    {
        _changes.Clear();
        foreach (var (key, pair) in _now) _changes.Add((pair, _before.ContainsKey(key) ? Phase.Stay : Phase.Enter));
        foreach (var (key, pair) in _before)
        {
            if (_now.ContainsKey(key)) continue;
            if (pair.A.World is null || pair.B.World is null) { if (Alive(pair)) _changes.Add((pair, Phase.Exit)); continue; }
            if (!triggers && Resting(pair.A) && Resting(pair.B)) _now[key] = pair;
            else _changes.Add((pair, Phase.Exit));
        }
        (_before, _now) = (_now, _before);
        _now.Clear();
        foreach (var (pair, phase) in _changes)
        {
            Notify(pair.A, pair.B, pair.ForA, phase);
            Notify(pair.B, pair.A, pair.ForB, phase);
        }
        _changes.Clear();
    }

    public void Clear()
    {
        _now.Clear();
        _before.Clear();
    }

    static bool Alive(Pair pair) => EngineObject.IsAlive(pair.A) && EngineObject.IsAlive(pair.B);

    static bool Resting(Collider c) => c.Host is not { IsActive: true };

    void Notify(Collider self, Collider other, Collision collision, Phase phase)
    {
        if (!EngineObject.IsAlive(self)) return;
        var owner = self.SceneObject;
        var bodyOwner = self.AttachedRigidbody?.SceneObject;
        if (bodyOwner == owner) bodyOwner = null;
        if (triggers) NotifyTrigger(owner, bodyOwner, other, phase);
        else NotifyCollision(owner, bodyOwner, collision, phase);
    }

    void NotifyTrigger(SceneObject owner, SceneObject? bodyOwner, Collider other, Phase phase)
    {
        _triggerHandlers.Clear();
        owner.GetComponents(_triggerHandlers);
        bodyOwner?.GetComponents(_triggerHandlers);
        foreach (var handler in _triggerHandlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (phase == Phase.Enter) handler.OnTriggerEnter(other);
                else if (phase == Phase.Stay) handler.OnTriggerStay(other);
                else handler.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void NotifyCollision(SceneObject owner, SceneObject? bodyOwner, Collision collision, Phase phase)
    {
        _collisionHandlers.Clear();
        owner.GetComponents(_collisionHandlers);
        bodyOwner?.GetComponents(_collisionHandlers);
        foreach (var handler in _collisionHandlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (phase == Phase.Enter) handler.OnCollisionEnter(collision);
                else if (phase == Phase.Stay) handler.OnCollisionStay(collision);
                else handler.OnCollisionExit(collision);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    sealed class Pair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Collision ForA = new(a, b);
        public readonly Collision ForB = new(b, a);
    }
}
