using KernoEngine.Core;
using KernoEngine.Physics;
using KernoEngine.Rendering;

/// <summary>
/// A breakable model: its pieces are bodies held still (kinematic, colliders off) and its own colliders are triggers
/// that damage queries find. Damage releases every piece at once and blows them apart; it never mends.
/// </summary>
public sealed class Destructable : Behaviour
{
    /// <summary>Pieces that fall below this height are put to sleep.</summary>
    public float sleepHeight = -100f;

    readonly List<Collider> triggers = [];
    readonly List<Collider> destrbs = [];
    // A disabled collider belongs to no body, so each piece's body is kept beside it.
    readonly List<Rigidbody> _pieceBodies = [];
    SkinnedMeshRenderer? skinnedMeshRenderer;

    public IReadOnlyList<Collider> Triggers => triggers;
    public IReadOnlyList<Collider> Pieces => destrbs;

    protected override void Start()
    {
        foreach (var own in SceneObject.GetComponents<Collider>())
        {
            own.IsTrigger = true;
            triggers.Add(own);
        }
        var under = new List<Collider>();
        SceneObject.GetComponentsInChildren(under, includeInactive: true);
        foreach (var collider in under)
        {
            if (collider.IsTrigger || collider.AttachedRigidbody is not { } body) continue;
            body.IsKinematic = true;
            collider.Enabled = false;
            destrbs.Add(collider);
            _pieceBodies.Add(body);
        }
        skinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
    }

    protected override void FixedUpdate()
    {
        for (var i = 0; i < destrbs.Count; i++)
        {
            var body = _pieceBodies[i];
            if (destrbs[i].Enabled && !body.IsSleeping() && body.Position.Y < sleepHeight) body.Sleep();
        }
    }

    /// <summary>Releases every piece and throws it away from <paramref name="pos"/>, <paramref name="force"/> at the centre fading to nothing at <paramref name="radius"/>.</summary>
    public void ApplyDamage(float force, System.Numerics.Vector3 pos, float radius)
    {
        for (var i = 0; i < destrbs.Count; i++)
        {
            destrbs[i].Enabled = true;
            _pieceBodies[i].IsKinematic = false;
            _pieceBodies[i].AddExplosionForce(force, pos, radius);
        }
        foreach (var trigger in triggers) trigger.Enabled = false;
        if (skinnedMeshRenderer is not null) skinnedMeshRenderer.UpdateWhenOffscreen = true;
    }
}
