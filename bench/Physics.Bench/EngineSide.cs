using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics.Bench;

/// <summary>The crates as scene objects with box colliders and rigid bodies, stepped by the engine loop.</summary>
sealed class EngineSide : ISide
{
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly List<Transform> _crates = [];

    public EngineSide(Vector3[] positions)
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = Crates.FloorCentre;
        floor.AddComponent<BoxCollider>().Size = Crates.FloorSize;
        foreach (var position in positions)
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = position;
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            _crates.Add(crate.Transform);
        }
        _loop.Tick();
        // Colliders join the world at the first step or query; a query here keeps that set-up out of the timed steps.
        Physics.Raycast(Vector3.Zero, Vector3.UnitY);
    }

    public void Steps(int count)
    {
        var step = TimeSpan.FromSeconds(Crates.Step);
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(step);
            _loop.Tick();
        }
    }

    public int Rays(Vector3[] origins)
    {
        var hits = 0;
        foreach (var origin in origins)
            if (Physics.Raycast(origin, -Vector3.UnitY, out _, 100f, Physics.AllLayers)) hits++;
        return hits;
    }

    public float MeanHeight() => _crates.Average(t => t.Position.Y);

    public void Dispose() => _loop.Dispose();
}
