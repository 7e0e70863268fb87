using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Physics;

/// <summary>A loop whose frames are one fixed step long, with helpers for the objects physics tests build.</summary>
public sealed class PhysicsScene : IDisposable
{
    readonly TestLoop _loop = new(0.02);

    public EngineLoop Loop => _loop.Loop;
    public TestLoop Frames => _loop;

    public void Steps(int count) => _loop.Frames(count);

    /// <summary>A static ground slab whose top face is at y = 0.</summary>
    public BoxCollider Ground()
    {
        var box = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        return box;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    public Rigidbody Body(Collider collider, bool gravity = true)
    {
        var body = collider.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        return body;
    }

    public void Dispose() => _loop.Dispose();
}
