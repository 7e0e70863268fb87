/*
 * Builds a lake scene in an engine loop of its own. The loop is made current before anything else,
 * because the pipeline settings and objects that follow are meant for it. The fixed seed puts the
 * boxes in the same places with and without water, so two scenes differ only by the lake. A caller
 * holding several scenes must make a scene's Loop current before ticking it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoWater.Bench;

/// <summary>
/// One loop's lake scene under the game's render feature: a lit ground, a sun without shadows, 200 boxes on the
/// reflect layer around a 60 m square of water in front of a camera looking over it; with or without the water.
/// </summary>
internal sealed class WaterScene
{
    public WaterScene(bool withWater)
    {
        Loop = new EngineLoop().MakeCurrent();
        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0.6f, 0);
        sun.Shadows = LightShadows.None;
        RenderSettings.Sun = sun;
        Add("Ground", PrimitiveMeshes.Plane(200, 20), Lit(new Color(0.4f, 0.5f, 0.3f)), new Vector3(0, -0.5f, 30), LayerUtil.Scene);
        var boxes = Lit(new Color(0.7f, 0.5f, 0.4f));
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            // Boxes stand 32 to 62 from the lake's centre at (0, 30). The water's sides are 30
            // from there and its corners about 42, so a box near a diagonal can stand in the
            // water.
            var distance = 32 + random.NextSingle() * 30;
            var box = Add("Box", PrimitiveMeshes.Box(), boxes, new Vector3(MathF.Cos(angle) * distance, 1, 30 + MathF.Sin(angle) * distance), LayerUtil.Reflect);
            box.Transform.LocalScale = new Vector3(1.5f, 2 + random.NextSingle() * 4, 1.5f);
        }
        if (withWater)
        {
            var surface = Add("Lake", PrimitiveMeshes.Plane(60, 8), new Material(ShaderCache.Find("Prismel/Nature/Water")!), new Vector3(0, 0, 30), LayerUtil.Water);
            var water = surface.SceneObject.AddComponent<Water>();
            // Set before Init, so that Init already finds the planar type.
            water.reflectionType = ReflectionType.Planar;
            water.Init();
        }
        var camera = new SceneObject("Main Camera", typeof(Camera), typeof(PipelineCameraSettings)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.SceneObject.AddComponent<RenderManager>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.65f, 0.85f);
        camera.FieldOfView = 55;
        camera.FarClipPlane = 300;
        // The water's near edge is at z = 0, so the camera stands 8 in front of it and 6 above,
        // tilted by about 14 degrees.
        camera.Transform.Position = new Vector3(0, 6, -8);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
    }

    public EngineLoop Loop { get; }

    /// <summary>
    /// Makes a new material at each call; the boxes share one because the constructor calls this
    /// once for them all.
    /// </summary>
    static Material Lit(Color color) => new(ShaderCache.Find("Prismel/Scene/Lit")!) { Color = color };

    static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, int layer)
    {
        var so = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { Layer = layer };
        so.Transform.Position = position;
        so.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var renderer = so.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
