using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Rendering;
using KernoEngine.Bench;
using static KernoEngine.Bench.EngineAgainstRaw;
using static KernoEngine.Bench.FrameTiming;

namespace KernoParticles.Bench;

/// <summary>
/// Times a frame of 20,000 particles in 20 systems (simulated by the engine, drawn by their particle renderers
/// through the pipeline) against a raw loop that integrates the same particles with the same maths and draws them
/// in one instanced GL draw (see <see cref="RawParticles"/>), alternating frame by frame, offscreen, each frame ended
/// with glFinish, on a clock stepped by a sixtieth of a second. Both pictures are read back and compared first.
/// Prints the median ratio and the most bytes the engine's frame allocated.
/// Command line: [--frames N] [--warmup N].
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;
    const int Systems = 20;
    const int PerSystem = 1000;
    const double Goal = 1.5;

    // Quad corners are placed by different sums on each side, so a pixel at an edge may land either way.
    const int ChannelTolerance = 2;
    const double PixelShareTolerance = 0.002;

    public static int Main(string[] args)
    {
        if (!BenchStart.ReadFrames(args, "Particles.Bench", 300, 20, out var frames, out var warmup)) return 2;
        using var window = BenchStart.OpenWindow("Particles.Bench", Width, Height);
        var device = window.Device;
        var clock = new ManualClock();
        using var loop = new EngineLoop(clock).MakeCurrent();
        var tick = BenchStart.SteadyTick(loop, clock);
        tick();

        var camera = Stage();
        for (var i = 0; i < 5; i++) tick();
        var before = GC.GetAllocatedBytesForCurrentThread();
        tick();
        var pipelineBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var systems = Fill();
        using var raw = new RawParticles(device.GL, camera, systems);
        Action rawFrame = () => raw.Frame((float)TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60).TotalSeconds);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, load {Load()}");
        Console.WriteLine($"scene: {systems.Length} systems, {raw.Count} particles, camera-facing quads, additive");
        if (!SamePicture(device, tick, rawFrame, Path.Combine(Path.GetTempPath(), "kerno-particles-bench"), ChannelTolerance, PixelShareTolerance)) return 1;

        var (engine, bare, bytes) = Alternate(device, tick, rawFrame, warmup, frames);
        var alive = systems.Sum(s => s.ParticleCount);
        var ratio = engine / bare;
        Console.WriteLine($"{alive} particles over {frames} frames: raw GL loop {bare:F3} ms, engine {engine:F3} ms, ratio {ratio:F2}x; engine allocates at most {bytes} B a frame, the pipeline's frame without particles {pipelineBytes} B");
        RenderPipeline.Current.Dispose();
        Console.WriteLine($"RESULT particles-frame ratio={ratio:F2} goal=<={Goal:F1} met={(ratio <= Goal ? "yes" : "no")}");
        Console.WriteLine($"RESULT particles-frame-bytes ratio={bytes} goal=<=0 met={(bytes <= 0 ? "yes" : "no")}");
        return 0;
    }

    static Camera Stage()
    {
        var camera = new SceneObject("Camera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 3.6f, -8);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f);
        return camera;
    }

    /// <summary>Twenty seeded systems on a grid, each holding its thousand particles from the start, drifting and slowly falling.</summary>
    static ParticleSystem[] Fill()
    {
        var material = new Material(Shader.Find("Kerno/Particles")!);
        material.EnableKeyword("PARTICLES_ADDITIVE");
        var systems = new ParticleSystem[Systems];
        for (var s = 0; s < Systems; s++)
        {
            var so = new SceneObject($"Particles {s}", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
            so.Transform.Position = new Vector3((s % 5 - 2) * 2.4f, 1.2f + s / 5 * 1.6f, 2f + s / 5 * 1.5f);
            so.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = material;
            var system = systems[s] = so.GetComponent<ParticleSystem>()!;
            system.RandomSeed = (uint)(s + 1);
            var main = system.Main;
            (main.PlayOnAwake, main.MaxParticles, main.StartLifetime, main.GravityModifier) = (false, PerSystem, 1000f, 0.01f);
            (main.StartSpeed, main.StartSize) = (new MinMaxCurve(0.05f, 0.3f), new MinMaxCurve(0.04f, 0.09f));
            main.StartColor = new MinMaxGradient(new Color(1f, 0.55f, 0.2f, 0.5f), new Color(0.3f, 0.6f, 1f, 0.5f));
            (system.Shape.ShapeType, system.Shape.Radius) = (ParticleSystemShapeType.Sphere, 1f);
            system.Emission.RateOverTime = 0f;
            system.Play();
            system.Emit(PerSystem);
        }
        return systems;
    }
}
