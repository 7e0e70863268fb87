using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render;

/// <summary>
/// A loop whose pipeline carries the render feature and, after it, a probe pass that runs last for every camera and
/// records the passes the camera ran. A base camera at the origin looks along +Z into a target of the given size.
/// Run on the GL thread.
/// </summary>
internal sealed class FeatureScene : IDisposable
{
    public const float FrameSeconds = 0.05f;
    static readonly string[] SwitchedKeywords = [DistortPass.ScreenDistortKeyword, RenderManager.GrayKeyword, ShaderKeywords.ExponentialHeightFog, ShaderKeywords.ExponentialHeightFogSky];

    public FeatureScene(int width = 64, int height = 64)
    {
        Loop = new EngineLoop(Clock).MakeCurrent();
        Pipeline = RenderPipeline.Current;
        Feature = new VornRenderFeature();
        Pipeline.Settings.AddFeature(Feature);
        Probe = new ProbeFeature();
        Pipeline.Settings.AddFeature(Probe);
        Target = new RenderTexture(width, height, 24) { Name = "Scene target" };
        Camera = AddCamera("Main Camera", CameraRenderType.Base);
        Camera.TargetTexture = Target;
        Camera.SceneObject.Tag = Camera.MainCameraTag;
    }

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public RenderPipeline Pipeline { get; }
    public VornRenderFeature Feature { get; }
    public ProbeFeature Probe { get; }
    public RenderTexture Target { get; }
    public Camera Camera { get; }

    public Camera AddCamera(string name, CameraRenderType type, params Type[] components)
    {
        var camera = new SceneObject(name, [typeof(Camera), typeof(PipelineCameraSettings), .. components]).GetComponent<Camera>()!;
        camera.PipelineSettings!.RenderType = type;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Blue;
        camera.FieldOfView = 90;
        return camera;
    }

    /// <summary>Gives <paramref name="camera"/> a render manager (after its tag is set: the manager reads it on wake).</summary>
    public static RenderManager Manage(Camera camera) => camera.SceneObject.AddComponent<RenderManager>();

    /// <summary>An overlay camera drawn after the main camera into its target.</summary>
    public Camera AddOverlay(string name)
    {
        var overlay = AddCamera(name, CameraRenderType.Overlay);
        Camera.PipelineSettings!.CameraStack.Add(overlay);
        return overlay;
    }

    /// <summary>A second base camera drawing into its own target after the main camera.</summary>
    public Camera AddBase(string name, RenderTexture target)
    {
        var camera = AddCamera(name, CameraRenderType.Base);
        camera.TargetTexture = target;
        camera.Depth = 1;
        return camera;
    }

    /// <summary>A global volume applying to every camera.</summary>
    public VolumeProfile AddVolume()
    {
        var volume = new SceneObject("Volume", typeof(Volume)).GetComponent<Volume>()!;
        volume.Profile = new VolumeProfile();
        return volume.Profile;
    }

    public MeshRenderer Add(string name, Vector3 position, Material material, Mesh? mesh = null)
    {
        var so = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        so.Transform.Position = position;
        so.GetComponent<MeshFilter>()!.SharedMesh = mesh ?? Quad();
        var renderer = so.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A distortion source drawn by the distortion pass, in view at the default position.</summary>
    public DistortRenderer AddDistortion(Vector3? position = null) =>
        Add("Distortion", position ?? new Vector3(0, 0, 2), TestShaders.Material("Distort", 3999)).SceneObject.AddComponent<DistortRenderer>();

    public Light AddMainLight(Color color, float intensity)
    {
        var light = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A unit quad facing the camera, with <paramref name="subMeshes"/> sub-meshes sharing its triangles.</summary>
    public static Mesh Quad(int subMeshes = 1)
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0)]);
        mesh.SubMeshCount = subMeshes;
        for (var i = 0; i < subMeshes; i++) mesh.SetTriangles([0, 1, 2, 0, 2, 3], i);
        return mesh;
    }

    /// <summary>One texel of <paramref name="texture"/>, read back.</summary>
    public static Color32 Pixel(RenderTexture texture, int x, int y)
    {
        using var read = new Texture2D(1, 1);
        texture.ReadPixels(read, new RectInt(x, y, 1, 1));
        return read.GetPixel(0, 0);
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Loop.Tick();
        }
    }

    public void Dispose()
    {
        Pipeline.Dispose();
        Loop.Dispose();
        Target.Dispose();
        foreach (var keyword in SwitchedKeywords) Shader.DisableKeyword(keyword);
        GraphicsSetup.AntiAliasing = false;
        DistortRenderer.VisibleCount = 0;
    }
}

/// <summary>Enqueues, for every camera, a pass that runs after all others and reports what the camera ran.</summary>
internal sealed class ProbeFeature : RenderFeature
{
    ForwardRenderer? _renderer;

    /// <summary>Per camera rendered, in order: its name and the passes it ran, by type name.</summary>
    public List<(string Camera, string[] Passes)> Runs { get; } = [];

    /// <summary>Runs at the end of every camera, while its passes' targets and globals are still in place.</summary>
    public Action<RenderContext, RenderingData>? OnProbe { get; set; }

    public override void Create() { }

    public override void AddRenderPasses(ForwardRenderer renderer, RenderingData data)
    {
        _renderer = renderer;
        renderer.EnqueuePass(new ProbePass(this));
    }

    public string[] PassesOf(string camera) => Runs.Single(r => r.Camera == camera).Passes;

    sealed class ProbePass : RenderPass
    {
        readonly ProbeFeature _owner;

        public ProbePass(ProbeFeature owner)
        {
            _owner = owner;
            RenderPassEvent = RenderPassEvent.AfterRendering;
        }

        public override void Execute(RenderContext context, RenderingData data)
        {
            var passes = _owner._renderer!.ActivePasses.Where(p => p != this).Select(p => p.GetType().Name).ToArray();
            _owner.Runs.Add((data.CameraData.Camera.Name, passes));
            _owner.OnProbe?.Invoke(context, data);
        }
    }
}
