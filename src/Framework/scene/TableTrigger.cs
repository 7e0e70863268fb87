using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;
using Prismel;

/// <summary>
/// A trigger volume the scripts shape once, as a sphere or a box, and hear from when objects carrying a
/// <see cref="TablePhysical"/> enter or leave it.
/// </summary>
public sealed class TableTrigger : Behaviour, ITriggerHandler
{
    public EventUtils.EventPhysical EnterEvent = static _ => { };
    public EventUtils.EventPhysical ExitEvent = static _ => { };

    SphereCollider? _sphereCollider;
    BoxCollider? _boxCollider;
    bool _isDestroy;

    protected override void Awake() => SceneObject.Layer = LayerUtil.Trigger;

    /// <summary>Makes the trigger a sphere of this radius; a trigger already shaped as a box keeps its box.</summary>
    public float Radius
    {
        set
        {
            if (_boxCollider is not null) return;
            _sphereCollider ??= AddShape<SphereCollider>();
            _sphereCollider.Radius = value;
        }
    }

    /// <summary>Makes the trigger a box of this size; a trigger already shaped as a sphere keeps its sphere.</summary>
    public void Rect(float x, float y, float z)
    {
        if (_sphereCollider is not null) return;
        _boxCollider ??= AddShape<BoxCollider>();
        _boxCollider.Size = new Vector3(x, y, z);
    }

    /// <summary>Marks the trigger; its object goes at the next physics step.</summary>
    public void Destroy() => _isDestroy = true;

    protected override void FixedUpdate()
    {
        if (_isDestroy) EngineObject.Destroy(SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<TablePhysical>() is { } physical) EnterEvent(physical);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<TablePhysical>() is { } physical) ExitEvent(physical);
    }

    T AddShape<T>() where T : Collider
    {
        var shape = SceneObject.AddComponent<T>();
        shape.IsTrigger = true;
        var body = SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = false;
        return shape;
    }
}
