/*
 * Compares a full engine frame with a plain loop over the same renderers. Run opens an offscreen
 * window, makes a loop current, has BuildScene fill it, then times loop.Tick and BareDraw in turn.
 * Warm-up rounds run in full but their times are dropped. The report gives both medians and their
 * ratio, while the draw count and allocated bytes are those of the last round.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;
using KernoEngine.Rendering;

using static KernoEngine.Bench.FrameTiming;

namespace KernoEngine.Bench;

/// <summary>
/// Times one engine frame of a lit scene drawn by the render pipeline (culling, sorting, shadow map, lights, sky),
/// against the same meshes drawn by a bare loop of material set-up and draw calls, alternating frame by frame,
/// each ended with glFinish.
/// </summary>
internal static class PipelineBenchmark
{
    const int Width = 1280;
    const int Height = 720;
    /// <summary>
    /// Cubes along each side of the square, so the scene has 24 * 24 = 576 of them.
    /// </summary>
    const int Grid = 24;

    public static int Run(int frames, int warmup)
    {
        using var window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "bench" });
        var device = window.Device;
        using var loop = new EngineLoop().MakeCurrent();
        var (renderers, camera) = BuildScene();
        var pipeline = RenderPipeline.Current;
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen");
        Console.WriteLine($"scene: {renderers.Count} lit meshes, a shadowed sun, 4 point lights, sky");

        var pipelineTimes = new List<double>();
        var bareTimes = new List<double>();
        long pipelineDraws = 0, allocated = 0;
        // One delegate for the whole run: a frame's allocations are the pipeline's own.
        Action tick = loop.Tick;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            // DrawCalls is a running total, so a frame's draws are the difference between two
            // readings. The second is taken before BareDraw, whose draws would otherwise be
            // counted too.
            var before = device.Stats.DrawCalls;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var a = Time(device, tick);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            pipelineDraws = device.Stats.DrawCalls - before;
            // This lambda makes a new delegate each round, but only after the allocation reading,
            // so it does not count against the pipeline.
            var b = Time(device, () => BareDraw(device, renderers, camera));
            if (frame < warmup) continue;
            pipelineTimes.Add(a);
            bareTimes.Add(b);
        }
        var pipelineMedian = Median(pipelineTimes);
        var bareMedian = Median(bareTimes);
        Console.WriteLine($"bare draws:     median {bareMedian:F3} ms/frame ({renderers.Count} GL draws), the baseline");
        Console.WriteLine($"pipeline frame: median {pipelineMedian:F3} ms/frame ({pipelineDraws} GL draws incl. shadow map and sky)   ratio {pipelineMedian / bareMedian:F2}x");
        Console.WriteLine($"allocations:    {allocated} bytes in one pipeline frame");
        // Disposed by hand while the loop and window still exist; their using declarations end
        // only on return, loop first and window last.
        pipeline.Dispose();
        return 0;
    }

    static (List<MeshRenderer> Renderers, Camera Camera) BuildScene()
    {
        // The cubes share this one mesh and four materials, so they differ only in transform and
        // colour.
        var mesh = PrimitiveMeshes.Box();
        var materials = new[] { Color.Red, Color.Green, Color.Blue, Color.White }
            .Select(c => new Material(Shader.Find("Kerno/Lit")!) { Color = c }).ToArray();
        var renderers = new List<MeshRenderer>();
        for (var x = 0; x < Grid; x++)
            for (var z = 0; z < Grid; z++)
            {
                var so = new SceneObject($"Cube {x},{z}", typeof(MeshFilter), typeof(MeshRenderer));
                // Centres are 2 apart: x runs from -24 to 22 and z from 0 to 46.
                so.Transform.Position = new Vector3(x * 2 - Grid, 0.5f, z * 2);
                so.GetComponent<MeshFilter>()!.SharedMesh = mesh;
                var renderer = so.GetComponent<MeshRenderer>()!;
                // Neighbours along either axis get different materials: the cube at (1, 2) takes
                // index 3, white, and the one at (2, 2) wraps to index 0, red.
                renderer.SharedMaterial = materials[(x + z) % materials.Length];
                renderers.Add(renderer);
            }
        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Shadows = LightShadows.Soft;
        for (var i = 0; i < 4; i++)
        {
            var point = new SceneObject($"Point {i}", typeof(Light)).GetComponent<Light>()!;
            point.Type = LightType.Point;
            point.Range = 8;
            // Places the lights at x = -9, -3, 3 and 9, in a row above the cubes nearest the
            // camera.
            point.Transform.Position = new Vector3(i * 6 - 9, 2, 8);
        }
        RenderSettings.Skybox = new Material(Shader.Find("Kerno/Skybox")!);
        var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0, 8, -10);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        return (renderers, camera);
    }

    /// <summary>
    /// Draws each renderer in list order, with no culling, sorting or lighting passes of its own.
    /// The camera and materials are the ones the pipeline uses, so a change to BuildScene affects
    /// both sides.
    /// </summary>
    static void BareDraw(GraphicsDevice device, List<MeshRenderer> renderers, Camera camera)
    {
        // System.Numerics multiplies row vectors from the left, so the order is world, then view,
        // then projection. This product is the same for the whole frame and is computed once.
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var overrides = new ShaderProperties();
        var mvp = Shader.PropertyToId("_MatrixMVP");
        var model = Shader.PropertyToId("_MatrixM");
        foreach (var renderer in renderers)
        {
            // One property set serves all cubes: both matrices are overwritten, and SetPass must
            // hand them over before DrawMesh.
            overrides.SetMatrix(model, renderer.LocalToWorld);
            overrides.SetMatrix(mvp, renderer.LocalToWorld * viewProjection);
            renderer.SharedMaterial!.SetPass(overrides);
            device.DrawMesh(renderer.CurrentMesh!);
        }
    }
}
