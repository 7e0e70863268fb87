using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoClient;

/// <summary>
/// A lit scene through the game's render feature: ground and objects under a shadowing sun, the precomputed
/// atmospheric sky, height fog, lightning flickering in the main light, a character with hair lit by the role
/// light, a sphere drawn depth first, and an overlay camera showing a turning model in the corner.
/// </summary>
public static class SceneDemo
{
    const int OverlayLayer = 17;

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(-0.7f, 0.45f, 0));
        AddEnvironment();
        AddObjects();
        var main = AddMainCamera(new Vector3(0f, 2.6f, -6f), 0.12f);
        main.CullingMask = ~(1 << OverlayLayer);
        AddOverlay(main);
    }

    /// <summary>The game's render feature, a three-colour ambient, the precomputed sky and a shadowing sun.</summary>
    internal static void LightUp(Quaternion sunRotation)
    {
        GraphicsSetup.AntiAliasing = true;
        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.32f, 0.4f, 0.55f);
        RenderSettings.AmbientEquatorColor = new Color(0.3f, 0.32f, 0.35f);
        RenderSettings.AmbientGroundColor = new Color(0.15f, 0.14f, 0.12f);
        RenderSettings.Skybox = new Material(ShaderCache.Find("Prismel/Nature/PrecomputedSky")!);

        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Transform.Rotation = sunRotation;
        sun.Color = new Color(1f, 0.92f, 0.8f);
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        RenderSettings.Sun = sun;
    }

    /// <summary>
    /// A global volume under an open sky: the precomputed sky, light height fog from ten metres out, shadows to
    /// <paramref name="shadowDistance"/>; its profile is returned for more settings.
    /// </summary>
    internal static VolumeProfile AddOpenSky(float shadowDistance)
    {
        var profile = new VolumeProfile();
        profile.Add<SkySettings>().Mode.Override(SkyMode.Precomputed);
        profile.Add<Prismel.Shadow>(overrides: true).maxDistance.Value = shadowDistance;
        var fog = profile.Add<FogSettings>(overrides: true);
        fog.color.Value = new Color(0.62f, 0.68f, 0.76f);
        fog.startDistance.Value = 10f;
        fog.density.Value = 0.03f;
        fog.heightFalloff.Value = 0.3f;
        fog.maxOpacity.Value = 0.95f;
        fog.affectSky.Value = true;
        var volume = new SceneObject("Environment", typeof(Volume)).GetComponent<Volume>()!;
        volume.IsGlobal = true;
        volume.Profile = profile;
        return profile;
    }

    static void AddEnvironment()
    {
        var profile = new VolumeProfile();
        profile.Add<SkySettings>().Mode.Override(SkyMode.Precomputed);
        var fog = profile.Add<FogSettings>(overrides: true);
        fog.color.Value = new Color(0.55f, 0.62f, 0.72f);
        fog.startDistance.Value = 6f;
        fog.density.Value = 0.04f;
        fog.heightFalloff.Value = 0.35f;
        fog.maxOpacity.Value = 0.9f;
        fog.directionalInscatteringIntensity.Value = 0.4f;
        fog.directionalInscatteringStartDistance.Value = 20f;
        fog.affectSky.Value = true;
        var role = profile.Add<RoleLight>(overrides: true);
        role.color.Value = new Color(0.45f, 0.42f, 0.4f);
        role.yBias.Value = 0.6f;
        profile.Add<Prismel.Shadow>(overrides: true).maxDistance.Value = 30f;
        profile.Add<Weather>().lightning.Override(Lightning());

        var volume = new SceneObject("Environment", typeof(Volume)).GetComponent<Volume>()!;
        volume.IsGlobal = true;
        volume.Profile = profile;
    }

    /// <summary>Flashes of a cold white every few seconds: a sharp strike, a weaker second one, a fade.</summary>
    static LightningAsset Lightning()
    {
        var flash = new LightningAsset.Lightning
        {
            color = new Color(0.55f, 0.6f, 0.75f, 1f),
            curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.04f, 1f), new Keyframe(0.12f, 0.15f), new Keyframe(0.18f, 0.7f), new Keyframe(0.45f, 0f)),
            intensityMin = 1.5f,
            intensityMax = 3f,
        };
        return new LightningAsset { lightnings = [flash], lightningIntervalMin = 2f, lightningIntervalMax = 4f };
    }

    static void AddObjects()
    {
        var ground = Add("Ground", PrimitiveMeshes.Plane(240f, 24), Lit(new Color(0.42f, 0.48f, 0.34f), 0.05f), Vector3.Zero);
        ground.ReceiveShadows = true;

        var box = PrimitiveMeshes.Box();
        var sphere = PrimitiveMeshes.Sphere(24);
        var stone = Lit(new Color(0.6f, 0.58f, 0.55f), 0.2f);
        for (var i = 0; i < 7; i++)
        {
            var angle = i * 0.9f;
            var column = Add($"Column {i}", box, stone, new Vector3(MathF.Cos(angle) * (7 + i * 3), 1.5f, 6 + MathF.Sin(angle) * 4 + i * 5));
            column.Transform.LocalScale = new Vector3(1f, 3f, 1f);
            column.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
        var crate = Add("Crate", box, Lit(new Color(0.7f, 0.45f, 0.25f), 0.1f), new Vector3(-2.5f, 0.6f, 3f));
        crate.Transform.LocalScale = new Vector3(1.2f);
        Spin(crate.SceneObject, 12f);
        Add("Metal ball", sphere, Lit(new Color(0.75f, 0.78f, 0.85f), 0.8f), new Vector3(2.8f, 0.9f, 2.5f)).Transform.LocalScale = new Vector3(1.8f);

        // Depth first, then shaded: the pre-pass fills depth so the shaded draw only touches visible pixels.
        var prepassed = Add("Depth-first ball", WithDepthPrepass(PrimitiveMeshes.Sphere(24)), Lit(new Color(0.3f, 0.45f, 0.8f), 0.5f), new Vector3(5.5f, 1.2f, 7f));
        prepassed.SharedMaterials = [new Material(ShaderCache.Find("Prismel/Scene/DepthOnly")!), prepassed.SharedMaterial];
        prepassed.Transform.LocalScale = new Vector3(2.4f);

        AddCharacter(new Vector3(0.2f, 0f, 4.5f), 0);
    }

    static void AddCharacter(Vector3 at, int layer)
    {
        var root = new SceneObject("Character") { Layer = layer };
        root.Transform.Position = at;
        var skin = Lit(new Color(0.9f, 0.72f, 0.6f), 0.15f);
        skin.EnableKeyword("_ROLE");
        var cloth = Lit(new Color(0.55f, 0.15f, 0.18f), 0.1f);
        cloth.EnableKeyword("_ROLE");
        var body = Add("Body", PrimitiveMeshes.Sphere(16), cloth, Vector3.Zero, root, layer);
        body.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        body.Transform.LocalScale = new Vector3(0.7f, 1.6f, 0.5f);
        var head = Add("Head", PrimitiveMeshes.Sphere(16), skin, Vector3.Zero, root, layer);
        head.Transform.LocalPosition = new Vector3(0, 1.95f, 0);
        head.Transform.LocalScale = new Vector3(0.5f);
        var hair = Add("Hair", PrimitiveMeshes.Sphere(16, upperOnly: true), new Material(ShaderCache.Find("Prismel/Character/Hair")!), Vector3.Zero, root, layer);
        hair.Transform.LocalPosition = new Vector3(0, 1.98f, 0);
        hair.Transform.LocalScale = new Vector3(0.56f, 0.6f, 0.56f);
        Spin(root, 20f);
    }

    /// <summary>The main camera at <paramref name="position"/>, looking ahead and <paramref name="pitch"/> radians down.</summary>
    internal static Camera AddMainCamera(Vector3 position, float pitch)
    {
        var so = new SceneObject("Main Camera", typeof(Camera), typeof(PipelineCameraSettings)) { Tag = Camera.MainCameraTag };
        so.AddComponent<RenderManager>();
        var camera = so.GetComponent<Camera>()!;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        return camera;
    }

    /// <summary>A second camera drawn over the main one: a small model turning in the lower right corner.</summary>
    static void AddOverlay(Camera main)
    {
        var so = new SceneObject("Overlay Camera", typeof(Camera), typeof(PipelineCameraSettings));
        var overlay = so.GetComponent<Camera>()!;
        overlay.PipelineSettings!.RenderType = CameraRenderType.Overlay;
        // The model stands apart from the scene: the scene's volume (its height fog, thick down here) must not reach it.
        overlay.PipelineSettings.VolumeLayerMask = 1 << OverlayLayer;
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.CullingMask = 1 << OverlayLayer;
        overlay.FieldOfView = 40f;
        overlay.Transform.Position = new Vector3(0f, -100f, 0f);
        main.PipelineSettings!.CameraStack.Add(overlay);

        var model = Add("Overlay model", PrimitiveMeshes.Box(), Lit(new Color(0.95f, 0.75f, 0.2f), 0.6f), new Vector3(2.6f, -101.2f, 6f), layer: OverlayLayer);
        model.SharedMaterial!.EnableKeyword("_ROLE");
        model.Transform.LocalScale = new Vector3(0.45f);
        model.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0f);
        Spin(model.SceneObject, 45f);
    }

    /// <summary>The same triangles twice: a depth-only sub-mesh drawn by the pre-pass, then the shaded one.</summary>
    static Mesh WithDepthPrepass(Mesh mesh)
    {
        var triangles = mesh.GetIndices(0);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(triangles, 1);
        return mesh;
    }

    internal static Material Lit(Color color, float smoothness)
    {
        var material = new Material(ShaderCache.Find("Prismel/Scene/Lit")!) { Color = color };
        material.SetFloat("_Smoothness", smoothness);
        return material;
    }

    internal static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, SceneObject? parent = null, int layer = 0)
    {
        var so = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { Layer = layer };
        if (parent is not null) so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = position;
        so.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var renderer = so.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>Turns <paramref name="so"/> about its vertical axis, <paramref name="degreesPerSecond"/> fast.</summary>
    static void Spin(SceneObject so, float degreesPerSecond)
    {
        var rotate = so.AddComponent<SmoothYRotate>();
        rotate.Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        rotate.Curve.PostWrapMode = CurveWrapMode.Loop;
        rotate.ScaleTime = degreesPerSecond / 360f;
    }
}
