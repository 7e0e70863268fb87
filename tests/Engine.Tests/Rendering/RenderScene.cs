/*
 * Builds the small fixed world that the rendering tests share and reads back what was drawn. The
 * constructor starts the loop, then makes the target and the main camera and resets the ambient
 * light; a test adds renderers and lights, calls Frame and then samples pixels. Disposing it also
 * clears global shader state, so that one scene does not affect the next.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Rendering;

/// <summary>
/// A loop with a camera at the origin looking along +Z into a 64×64 render texture, flat black ambient light and no
/// lights. Run on the GL thread; each <see cref="Frame"/> is a real loop frame.
/// </summary>
internal sealed class RenderScene : IDisposable
{
    public const int Size = 64;

    public RenderScene()
    {
        Loop = new TestLoop(0.05);
        Target = new RenderTexture(Size, Size, 24) { Name = "Scene target" };
        Camera = AddCamera("Main Camera", Target);
        Camera.SceneObject.Tag = Camera.MainCameraTag;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = Color.Black;
        // Kept so that Dispose releases this same instance, whatever Current refers to by then.
        Pipeline = RenderPipeline.Current;
    }

    public TestLoop Loop { get; }
    public RenderTexture Target { get; }
    public Camera Camera { get; }
    public RenderPipeline Pipeline { get; }

    public Camera AddCamera(string name, RenderTexture? target)
    {
        var camera = new SceneObject(name, typeof(Camera)).GetComponent<Camera>()!;
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // A pixel that nothing covers reads as blue, which tells a missing object from a black,
        // unlit one.
        camera.BackgroundColor = Color.Blue;
        // At 90° the view is as wide as twice the depth, so x lands in column 32 + 32·x/z: x = 3
        // at z = 4 gives 56. Rows follow the same rule, counted upwards.
        camera.FieldOfView = 90;
        return camera;
    }

    public static Material Lit(Color color)
    {
        var material = new Material(Shader.Find("Kerno/Lit")!) { Color = color };
        material.SetFloat("_Smoothness", 0f);
        return material;
    }

    /// <summary>A mesh renderer at <paramref name="position"/>; the default quad faces the camera (normal -Z).</summary>
    public MeshRenderer Add(string name, Vector3 position, Material material, Mesh? mesh = null, float scale = 1f)
    {
        var so = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(scale);
        so.GetComponent<MeshFilter>()!.SharedMesh = mesh ?? TestMeshes.Quad();
        var renderer = so.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    public Light AddLight(LightType type, Color color, float intensity = 1f, Vector3? position = null, Quaternion? rotation = null)
    {
        var light = new SceneObject(type + " light", typeof(Light)).GetComponent<Light>()!;
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Transform.Position = position ?? Vector3.Zero;
        light.Transform.Rotation = rotation ?? Quaternion.Identity;
        return light;
    }

    public void Frame(int count = 1) => Loop.Frames(count);

    public Color32 Pixel(int x, int y) => Pixel(Target, x, y);

    /// <summary>
    /// Reads a single pixel through a temporary 1×1 texture; call it after Frame, as it returns
    /// whatever the target holds at that moment.
    /// </summary>
    public static Color32 Pixel(RenderTexture texture, int x, int y)
    {
        using var read = new Texture2D(1, 1);
        texture.ReadPixels(read, new RectInt(x, y, 1, 1));
        return read.GetPixel(0, 0);
    }

    public void Dispose()
    {
        Pipeline.Dispose();
        // Keywords are set on Shader as a whole, not per scene, so one left enabled would carry
        // over into the next test.
        foreach (var keyword in new[] { "_MAIN_LIGHT_SHADOWS", "_ADDITIONAL_LIGHTS", "_ADDITIONAL_LIGHTS_VERTEX" }) Shader.DisableKeyword(keyword);
        Target.Dispose();
        Loop.Dispose();
    }
}
