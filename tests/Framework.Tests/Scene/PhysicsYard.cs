using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace Prismel.Tests.Scene;

/// <summary>A loop whose frames are one fixed physics step long, and the destructible and pushable objects damage tests place.</summary>
public sealed class PhysicsYard : IDisposable
{
    public const float Step = 0.02f;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public PhysicsYard() => _loop = new EngineLoop(_clock).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Step));
            _loop.Tick();
        }
    }

    /// <summary>A small free body on the destruction layer, without gravity, so that only a push moves it.</summary>
    public static Rigidbody Crate(Vector3 position, float size = 0.2f)
    {
        var so = new SceneObject("Crate") { Layer = LayerUtil.Destruction };
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>().Size = new Vector3(size);
        var body = so.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }

    /// <summary>A wall of <paramref name="pieces"/> unit bricks in a row along x, its own box as the trigger damage finds.</summary>
    public static Destructable Wall(Vector3 position, int pieces = 4)
    {
        var root = new SceneObject("Wall") { Layer = LayerUtil.Destruction };
        root.Transform.Position = position;
        root.AddComponent<BoxCollider>().Size = new Vector3(pieces, 1, 1);
        for (var i = 0; i < pieces; i++)
        {
            var brick = new SceneObject("Brick " + i, root.Transform) { Layer = LayerUtil.Destruction };
            brick.Transform.LocalPosition = new Vector3(i - (pieces - 1) / 2f, 0, 0);
            brick.AddComponent<BoxCollider>();
            brick.AddComponent<Rigidbody>().UseGravity = false;
        }
        return root.AddComponent<Destructable>();
    }
}
