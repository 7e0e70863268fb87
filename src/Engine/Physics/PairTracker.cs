/*
 * Turns the contacts reported during one physics step into enter, stay and exit notices. Report
 * runs for each contact and files the pair in _now; EndStep then compares _now with _before, the
 * pairs of the last closed step, lists the changes, swaps the two dictionaries and notifies both
 * sides. The triggers flag fixes which handler interface a tracker serves and whether contact
 * points are kept. Reports must come before the EndStep that closes their step.
 */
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

    /// <summary>
    /// The normal must point from b towards a, since it is stored unchanged for a's side and
    /// negated for b's.
    /// </summary>
    public void Report(Collider a, Collider b, Vector3 point, Vector3 normal, float separation)
    {
        // Ordering by id gives a pair one key whichever way round it is reported; the normal turns
        // with the swap.
        if (a.InstanceId > b.InstanceId) (a, b, normal) = (b, a, -normal);
        // Ids 3 and 7 give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a negative low id from
        // sign-extending over the high half.
        var key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_now, key, out var exists);
        if (!exists)
        {
            // A pair known from the last step is reused, so handlers see the same Collision
            // objects while contact lasts. Its points are the old ones and are cleared on the
            // step's first report only.
            pair = _before.TryGetValue(key, out var known) && known.A == a && known.B == b ? known : new Pair(a, b);
            pair.ForA.Points.Clear();
            pair.ForB.Points.Clear();
        }
        // Trigger pairs need no points, and a solid pair keeps its first four in a step.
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
            // Pairs missing from _now were not reported this step. They keep their old points, so
            // an exit notice still carries the last contacts.
            if (_now.ContainsKey(key)) continue;
            if (pair.A.World is null || pair.B.World is null) { if (Alive(pair)) _changes.Add((pair, Phase.Exit)); continue; }
            // A resting solid pair is carried over silently, so its next report counts as Stay and
            // not Enter.
            if (!triggers && Resting(pair.A) && Resting(pair.B)) _now[key] = pair;
            else _changes.Add((pair, Phase.Exit));
        }
        (_before, _now) = (_now, _before);
        // After the swap _now is the older dictionary, emptied here for reuse in the next step.
        _now.Clear();
        foreach (var (pair, phase) in _changes)
        {
            Notify(pair.A, pair.B, pair.ForA, phase);
            Notify(pair.B, pair.A, pair.ForB, phase);
        }
        _changes.Clear();
    }

    /// <summary>
    /// Forgets the pairs without exit notices. It leaves _changes alone, so a call from a handler
    /// does not disturb the loop in EndStep.
    /// </summary>
    public void Clear()
    {
        _now.Clear();
        _before.Clear();
    }

    static bool Alive(Pair pair) => EngineObject.IsAlive(pair.A) && EngineObject.IsAlive(pair.B);

    /// <summary>
    /// True as well when the collider has no host.
    /// </summary>
    static bool Resting(Collider c) => c.Host is not { IsActive: true };

    void Notify(Collider self, Collider other, Collision collision, Phase phase)
    {
        // Checked per notice, because an earlier handler in the same step may have destroyed this
        // collider.
        if (!EngineObject.IsAlive(self)) return;
        var owner = self.SceneObject;
        var bodyOwner = self.AttachedRigidbody?.SceneObject;
        // With the body on the collider's own object, a second lookup would tell the same handlers
        // twice.
        if (bodyOwner == owner) bodyOwner = null;
        if (triggers) Tell(_triggerHandlers, owner, bodyOwner, other, phase, TellTrigger);
        else Tell(_collisionHandlers, owner, bodyOwner, collision, phase, TellCollision);
    }

    /// <summary>
    /// The argument is passed in and not captured, so one cached delegate serves all notices.
    /// </summary>
    static readonly Action<ITriggerHandler, Collider, Phase> TellTrigger = static (h, other, phase) =>
    {
        if (phase == Phase.Enter) h.OnTriggerEnter(other);
        else if (phase == Phase.Stay) h.OnTriggerStay(other);
        else h.OnTriggerExit(other);
    };

    static readonly Action<ICollisionHandler, Collision, Phase> TellCollision = static (h, collision, phase) =>
    {
        if (phase == Phase.Enter) h.OnCollisionEnter(collision);
        else if (phase == Phase.Stay) h.OnCollisionStay(collision);
        else h.OnCollisionExit(collision);
    };

    static void Tell<THandler, TArg>(List<THandler> handlers, SceneObject owner, SceneObject? bodyOwner, TArg arg, Phase phase,
        Action<THandler, TArg, Phase> tell) where THandler : class
    {
        handlers.Clear();
        owner.GetComponents(handlers);
        bodyOwner?.GetComponents(handlers);
        foreach (var handler in handlers)
        {
            // Tested just before the call, so a handler switched off by an earlier one is skipped.
            // Handlers that are not behaviours pass.
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            // A throwing handler is logged and the remaining ones still get their notice.
            try { tell(handler, arg, phase); }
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
