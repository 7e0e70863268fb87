using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoPacker.Bundles;
using KernoPacker.Models;
using KernoEngine.Bench;
using static KernoEngine.Bench.EngineAgainstRaw;
using static KernoEngine.Bench.FrameTiming;
using Player = KernoEngine.Animation.Animation;
using WrapMode = KernoEngine.Animation.WrapMode;

namespace KernoCharacter.Bench;

/// <summary>
/// Times a frame of 100 sample heroes running (animated by the legacy player, skinned on the GPU, drawn by the
/// pipeline) against a raw loop that samples the same keyframes, computes the same bone matrices and draws the same
/// meshes with raw GL (see <see cref="RawCharacters"/>), alternating frame by frame, offscreen, each frame ended with
/// glFinish, on a clock stepped by a sixtieth of a second. Both pictures are read back and compared first. Prints the
/// median ratio and the most bytes the engine's frame allocated.
/// Command line: [--frames N] [--warmup N].
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;
    const int Columns = 10;
    const string Clip = "Run";
    const double Goal = 1.3;

    // Skinning is summed in a different order on each side, so a pixel at an edge may land either way.
    const int ChannelTolerance = 1;
    const double PixelShareTolerance = 0.002;

    public static int Main(string[] args)
    {
        if (!BenchStart.ReadFrames(args, "Character.Bench", 300, 20, out var frames, out var warmup)) return 2;
        using var window = BenchStart.OpenWindow("Character.Bench", Width, Height);
        var device = window.Device;
        var clock = new ManualClock();
        using var loop = new EngineLoop(clock).MakeCurrent();
        var tick = BenchStart.SteadyTick(loop, clock);

        var file = Path.Combine(AppContext.BaseDirectory, "hero.glb");
        var (skeleton, clip) = LoadHero(file);
        var camera = Stage();
        var (roots, states) = Crowd(skeleton, clip, Columns * Columns);
        Time(device, tick);
        var keys = new HeroKeys(file, Clip);
        using var raw = new RawCharacters(device.GL, camera, skeleton, keys, roots, states);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, load {Load()}");
        Console.WriteLine($"scene: {roots.Length} heroes of {skeleton.Nodes.Count} nodes, {skeleton.Skins.Sum(s => s.Bones.Length)} bones, "
            + $"{skeleton.Skins.Sum(s => s.Mesh.VertexCount)} vertices, {skeleton.Skins.Sum(s => s.Mesh.SubMeshCount)} sub-meshes each, playing '{Clip}'");
        if (!SamePicture(device, tick, raw.Draw, Path.Combine(Path.GetTempPath(), "kerno-character-bench"), ChannelTolerance, PixelShareTolerance)) return 1;

        var (engine, bare, bytes) = Alternate(device, tick, raw.Draw, warmup, frames);
        var ratio = engine / bare;
        Console.WriteLine($"{roots.Length} characters over {frames} frames: raw GL loop {bare:F3} ms, engine {engine:F3} ms, ratio {ratio:F2}x; engine allocates at most {bytes} B a frame");
        RenderPipeline.Current.Dispose();
        Console.WriteLine($"RESULT character-frame ratio={ratio:F2} goal=<={Goal:F1} met={(ratio <= Goal ? "yes" : "no")}");
        Console.WriteLine($"RESULT character-frame-bytes ratio={bytes} goal=<=0 met={(bytes <= 0 ? "yes" : "no")}");
        return 0;
    }

    /// <summary>The hero as the Packer writes it, through its own model entries, loaded back as the game loads it.</summary>
    static (Skeleton Skeleton, AnimationClip Clip) LoadHero(string file)
    {
        const string name = "Assets/Characters/Hero.glb";
        var content = ModelEntries.Read(new BundleEntrySource(name, ArchiveEntryType.Mesh, file));
        var writer = new ArchiveWriter("characters/hero.model");
        content.AddTo(writer);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        var skeleton = bundle.LoadAsset<Skeleton>(name) ?? throw new InvalidDataException($"{file}: no skeleton");
        var clip = bundle.LoadAsset<AnimationClip>($"{name}/{Clip}") ?? throw new InvalidDataException($"{file}: no clip '{Clip}'");
        clip.WrapMode = WrapMode.Loop;
        return (skeleton, clip);
    }

    /// <summary>A sun without shadows, a flat ambient and a camera looking down over the crowd.</summary>
    static Camera Stage()
    {
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.35f, 0.38f, 0.42f);
        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Shadows = LightShadows.None;
        RenderSettings.Sun = sun;
        var camera = new SceneObject("Camera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 9, -9);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        return camera;
    }

    /// <summary>Heroes on a grid, each running from its own point of the clip.</summary>
    static (Transform[] Roots, AnimationState[] States) Crowd(Skeleton skeleton, AnimationClip clip, int count)
    {
        var roots = new Transform[count];
        var states = new AnimationState[count];
        for (var i = 0; i < count; i++)
        {
            var root = new SceneObject($"Hero {i}", typeof(Player));
            root.Transform.Position = new Vector3((i % Columns - (Columns - 1) / 2f) * 1.1f, 0, (i / Columns) * 1.1f);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            skeleton.Instantiate(root.Transform);
            var player = root.GetComponent<Player>()!;
            player.PlayAutomatically = false;
            player.AddClip(clip, Clip);
            player.Play(Clip);
            states[i] = player[Clip]!;
            states[i].Time = i * 0.037f % clip.Length;
            roots[i] = root.Transform;
        }
        return (roots, states);
    }
}
