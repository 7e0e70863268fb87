/*
 * Draws one set of objects through two cameras with the same view, each filling half the screen,
 * so that whatever is attached to the left camera alone shows as the difference. Build makes the
 * sky first, because the skybox and the reflections share that cube map, then the objects, the
 * cameras and the left camera's effects. InterfaceLayer is masked out of both scene cameras and is
 * the only layer in the interface camera's mask. Once running, RadialBlurScript passes the time to
 * a Lua function each frame, and that function starts and ends the blur through
 * PostEffectsManager.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel;

namespace KernoClient;

/// <summary>
/// The post effects side by side: the same lit scene (a cube-map sky that the metal mirrors, glowing lamps, a
/// campfire with heat haze above it) on the left through the post-effect chain (bloom, a warm colour grade,
/// vignetting, radial-blur bursts started from Lua that fade out again) and on the right without it. An interface
/// camera stacked on the left camera draws its canvas, a labelled panel, over it; a plain overlay label names the right half.
/// </summary>
public static class PostDemo
{
    /// <summary>
    /// A layer index, not a mask, so it has to be shifted wherever a mask is built from it.
    /// </summary>
    const int InterfaceLayer = 18;

    public static void Build(EngineLoop loop)
    {
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
        SceneDemo.LightUp(Quaternion.CreateFromYawPitchRoll(-0.9f, 0.5f, 0));
        var sky = SkyCube();
        AddEnvironment(sky);
        AddObjects();
        var post = AddCamera("Post Camera", new Rect(0, 0, 0.5f, 1));
        var plain = AddCamera("Plain Camera", new Rect(0.5f, 0, 0.5f, 1));
        // Both cameras come from the same main-camera helper, so this one's tag is cleared to keep
        // a lookup by tag from picking the right half.
        plain.SceneObject.Tag = "Untagged";
        AddPostEffects(post);
        AddInterfaceCamera(post);
        AddLabels();
        // Start copies Camera into the Lua state, so it has to be set before Start runs.
        new SceneObject("Radial blur script", typeof(RadialBlurScript)).GetComponent<RadialBlurScript>()!.Camera = post;
    }

    /// <summary>An evening sky painted into an all-round picture, then made a cube map: warm near the sun, deep blue overhead.</summary>
    static Cubemap SkyCube()
    {
        const int w = 256, h = 128;
        using var picture = new Texture2D(w, h);
        var sun = Vector3.Normalize(new Vector3(0.55f, 0.25f, 0.8f));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Samples at pixel centres: longitude runs from -π to π across the width and
                // latitude from -π/2 at row 0 to π/2 at the top. The middle column looks along +Z,
                // and longitude grows towards +X.
                var longitude = ((x + 0.5f) / w - 0.5f) * 2 * MathF.PI;
                var latitude = ((y + 0.5f) / h - 0.5f) * MathF.PI;
                var d = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                var up = Math.Max(d.Y, 0);
                // The exponent below 1 brings the blue in quickly above the horizon: at up = 0.1
                // the mix is already about 0.35.
                var colour = Vector3.Lerp(new Vector3(0.95f, 0.62f, 0.4f), new Vector3(0.18f, 0.32f, 0.62f), MathF.Pow(up, 0.45f));
                if (d.Y < 0) colour = Vector3.Lerp(new Vector3(0.5f, 0.4f, 0.33f), new Vector3(0.2f, 0.18f, 0.15f), MathF.Pow(-d.Y, 0.5f));
                // A tight disc plus a wide, weaker halo, adding up to 1.25 at the sun itself. The
                // dot product is cut at 0 because an even power would otherwise light the opposite
                // side of the sky too.
                var glow = MathF.Pow(Math.Max(Vector3.Dot(d, sun), 0), 64) + 0.25f * MathF.Pow(Math.Max(Vector3.Dot(d, sun), 0), 6);
                colour += new Vector3(1f, 0.8f, 0.55f) * glow;
                // The glow can push channels past 1, and they must be back in range before the
                // cast to byte.
                var c = Vector3.Clamp(colour, Vector3.Zero, Vector3.One) * 255;
                picture.SetPixel(x, y, new Color32((byte)c.X, (byte)c.Y, (byte)c.Z));
            }
        var cube = Cubemap.FromEquirectangular(picture, 64);
        cube.FilterMode = FilterMode.Trilinear;
        cube.Apply();
        return cube;
    }

    static void AddEnvironment(Cubemap sky)
    {
        var material = new Material(ShaderCache.Find("Kerno/Skybox/Cubemap")!);
        material.SetTexture("_Tex", sky);
        var profile = new VolumeProfile();
        var settings = profile.Add<SkySettings>();
        settings.Mode.Override(SkyMode.Custom);
        settings.Material.Override(material);
        // Added with its overrides on, so the value is written directly, where the other settings
        // call Override. 30 still covers the lamps, about 14 in front of the cameras.
        profile.Add<Prismel.Shadow>(overrides: true).maxDistance.Value = 30f;
        var ambient = profile.Add<AmbientSettings>();
        ambient.enabled.Override(true);
        ambient.customReflection.Override(sky);
        ambient.reflectionIntensity.Override(1f);
        // Even grey light from all around plus a bluish share from above, so upward faces come out
        // cooler and brighter than the undersides.
        var probe = new SphericalHarmonicsL2();
        probe.AddAmbientLight(new Color(0.3f, 0.3f, 0.36f));
        probe.AddDirectionalLight(Vector3.UnitY, new Color(0.25f, 0.3f, 0.45f));
        ambient.ambientProbe.Override(probe);
        var volume = new SceneObject("Environment", typeof(Volume)).GetComponent<Volume>()!;
        // Global, so both halves get the same sky and ambient light wherever the cameras stand.
        volume.IsGlobal = true;
        volume.Profile = profile;
    }

    static void AddObjects()
    {
        SceneDemo.Add("Ground", PrimitiveMeshes.Plane(120f, 12), SceneDemo.Lit(new Color(0.36f, 0.4f, 0.3f), 0.05f), Vector3.Zero).ReceiveShadows = true;
        var sphere = PrimitiveMeshes.Sphere(32);
        var box = PrimitiveMeshes.Box();
        SceneDemo.Add("Mirror ball", sphere, SceneDemo.Lit(new Color(0.25f, 0.25f, 0.27f), 1f), new Vector3(-1.9f, 1.1f, 4.2f)).Transform.LocalScale = new Vector3(2.2f);
        var crate = SceneDemo.Add("Crate", box, SceneDemo.Lit(new Color(0.65f, 0.42f, 0.24f), 0.1f), new Vector3(2.4f, 0.6f, 5.5f));
        crate.Transform.LocalScale = new Vector3(1.2f);
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            var x = -4.5f + i * 3f;
            var post = SceneDemo.Add($"Lamp post {i}", box, SceneDemo.Lit(new Color(0.3f, 0.3f, 0.32f), 0.3f), new Vector3(x, 1.2f, 10f));
            post.Transform.LocalScale = new Vector3(0.2f, 2.4f, 0.2f);
            // The lamp's underside is at 2.6 - 0.225 = 2.375, slightly below the post's top at
            // 2.4, so no gap shows between them.
            SceneDemo.Add($"Lamp {i}", sphere, Glowing(new Color(1f, 0.85f, 0.5f), 2.2f), new Vector3(x, 2.6f, 10f)).Transform.LocalScale = new Vector3(0.45f);
        }
        AddFire(new Vector3(0.6f, 0f, 3.2f));
    }

    /// <summary>Glowing embers and flames with a flickering light, and the heat haze rising in front of them.</summary>
    static void AddFire(Vector3 at)
    {
        var sphere = PrimitiveMeshes.Sphere(12);
        for (var i = 0; i < 5; i++)
        {
            // Five steps of 1.25 radians nearly close the circle: the last ember sits at 5, which
            // leaves a gap of about 1.28 to the first.
            var angle = i * 1.25f;
            var ember = SceneDemo.Add($"Ember {i}", sphere, Glowing(new Color(1f, 0.35f, 0.08f), 1.6f), at + new Vector3(MathF.Cos(angle) * 0.3f, 0.1f, MathF.Sin(angle) * 0.3f));
            ember.Transform.LocalScale = new Vector3(0.25f, 0.18f, 0.25f);
        }
        var flame = SceneDemo.Add("Flame", sphere, Glowing(new Color(1f, 0.6f, 0.15f), 2.4f), at + new Vector3(0, 0.45f, 0));
        flame.Transform.LocalScale = new Vector3(0.35f, 0.8f, 0.35f);
        var light = new SceneObject("Fire light", typeof(Light)).GetComponent<Light>()!;
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 2.5f;
        light.Range = 5f;
        // Set towards the cameras from the flame, so the light falls on the sides they see.
        light.Transform.Position = at + new Vector3(0, 0.8f, -0.3f);

        var haze = new Material(ShaderCache.Find("Prismel/Effect/Distort")!) { MainTexture = SoftSpot() };
        haze.SetFloat("_DistortStrength", 0.012f);
        haze.SetFloat("_RippleSpeed", 3f);
        var source = SceneDemo.Add("Heat haze", PrimitiveMeshes.Plane(1f, 1), haze, at + new Vector3(0, 1.5f, -0.4f));
        // Turns the flat plane upright with its face towards the cameras at -Z. Its local Z then
        // points up, so the 1.8 in the scale below is the height and the haze spans y = 0.6 to
        // 2.4.
        source.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        source.Transform.LocalScale = new Vector3(1.3f, 1f, 1.8f);
        source.SceneObject.AddComponent<HeatDistortion>();
    }

    /// <summary>Alpha falling off from the middle to nothing at the edges, so the haze has no outline.</summary>
    static Texture2D SoftSpot()
    {
        const int n = 32;
        var spot = new Texture2D(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance from the middle in units of half the width: about 1 at the edge
                // midpoints and more in the corners, which the clamp below turns into zero alpha.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the falloff at both ends, so a = 0.25 gives about 0.16 and a
                // = 0.5 stays at one half.
                spot.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255)));
            }
        spot.Apply();
        return spot;
    }

    static Material Glowing(Color color, float strength)
    {
        var material = SceneDemo.Lit(color, 0.2f);
        // Strength scales the colour channels but leaves alpha at 1. The lamps' red becomes 2.2,
        // well over the bloom threshold of 1.1 set in AddPostEffects.
        material.SetColor("_EmissionColor", new Color(color.R * strength, color.G * strength, color.B * strength, 1f));
        return material;
    }

    /// <summary>
    /// Gives each camera the same position and pitch, so the halves differ only by what is added
    /// afterwards. The rectangle is in fractions of the screen.
    /// </summary>
    static Camera AddCamera(string name, Rect rect)
    {
        var camera = SceneDemo.AddMainCamera(new Vector3(0f, 2.2f, -3.8f), 0.16f);
        camera.SceneObject.Name = name;
        camera.Rect = rect;
        camera.CullingMask = ~(1 << InterfaceLayer);
        return camera;
    }

    /// <summary>Bloom, a warm grade and vignetting through the camera's proxy, and the heat haze bending its picture.</summary>
    static void AddPostEffects(Camera camera)
    {
        // The proxy is created before the PostEffect is fetched. The code counts on that component
        // being on the camera by then; without it, the first assignment below throws.
        var proxy = PostEffectsManager.Instance.CreatePostEffectProxy(camera)!;
        var effect = camera.GetComponent<PostEffect>()!;
        effect.TonemapEnabled = false;
        effect._bloomIntensity = 8f;
        effect._bloomThreshhold = 1.1f;
        effect._vignettingIntensity = 7f;
        effect._lutTexture = WarmGrade();
        // The numbers live on the effect and the switches on the proxy, so turning a stage on
        // takes both.
        proxy.BloomEnabled = true;
        proxy.LutEnabled = true;
        proxy.VignettingEnabled = true;
        camera.PipelineSettings!.RenderPostProcessing = true;
        var distort = new CommandList("Heat haze");
        distort.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, new Material(ShaderCache.Find("Hidden/Prismel/Effect/ScreenDistort")!));
        // Runs at the end of this camera's frame, so it bends the finished picture, and the right
        // half, which has no such list, stays straight.
        camera.AddCommandList(CameraEvent.AfterEverything, distort);
    }

    /// <summary>A 256×16 lookup strip that lifts reds, deepens shadows towards teal and adds a little contrast.</summary>
    static Texture2D WarmGrade()
    {
        // Sixteen 16×16 tiles side by side: blue picks the tile, red runs across it and green up
        // it. Red 15, green 0, blue 2 lands on pixel (47, 0).
        var strip = new Texture2D(256, 16) { FilterMode = FilterMode.Bilinear };
        for (var b = 0; b < 16; b++)
            for (var g = 0; g < 16; g++)
                for (var r = 0; r < 16; r++)
                {
                    var c = new Vector3(r, g, b) / 15f;
                    var l = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
                    // Pushes values away from mid-grey, so 0 becomes -0.075 and 1 becomes 1.075;
                    // the clamp further down brings them back into range.
                    var contrast = c + (c - new Vector3(0.5f)) * 0.15f;
                    // Brightness chooses between a cool tint for dark colours and a warm one for
                    // bright ones. White, at 1.075, ends as (255, 255, 246) after clamping, while
                    // black stays black.
                    var toned = Vector3.Lerp(contrast * new Vector3(0.92f, 1f, 1.06f), contrast * new Vector3(1.06f, 1f, 0.9f), l);
                    var o = Vector3.Clamp(toned, Vector3.Zero, Vector3.One) * 255;
                    strip.SetPixel(b * 16 + r, g, new Color32((byte)o.X, (byte)o.Y, (byte)o.Z));
                }
        strip.Apply();
        return strip;
    }

    /// <summary>
    /// An interface camera stacked on <paramref name="scene"/> by a <see cref="UIOverlay"/>, drawing a canvas of its
    /// own: a framed panel with the half's label, so the interface goes through the post effects with the scene.
    /// </summary>
    static void AddInterfaceCamera(Camera scene)
    {
        var so = new SceneObject("UI Camera", typeof(Camera), typeof(PipelineCameraSettings));
        var camera = so.GetComponent<Camera>()!;
        // Clears depth only, so the scene's colours stay beneath the interface and its geometry
        // cannot hide the panel.
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << InterfaceLayer;
        camera.PipelineSettings!.VolumeLayerMask = 1 << InterfaceLayer;
        var overlay = scene.SceneObject.AddComponent<UIOverlay>();
        // Switched off while its camera is assigned and then on again, so code that runs on
        // enabling finds uiCamera set.
        overlay.Enabled = false;
        overlay.uiCamera = camera;
        overlay.Enabled = true;

        var canvas = new SceneObject("Interface", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 1f;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Half the width used in AddLabels, because this canvas covers only the left half of the
        // screen; units then come out the same size in both.
        scaler.ReferenceResolution = new Vector2(640, 720);
        var frame = Panel(canvas.Transform, new Vector2(0.5f, 0.11f), new Vector2(450, 110), new Color(0.95f, 0.78f, 0.35f, 1f));
        // Smaller than the frame by 12 each way and centred in it, which leaves a border 6 wide
        // showing around the fill.
        var fill = Panel(frame.Transform, new Vector2(0.5f, 0.5f), new Vector2(438, 98), new Color(0.05f, 0.07f, 0.13f, 0.92f));
        Label(fill.Transform, "Post effects on", new Vector2(0.5f, 0.5f), 30);
    }

    static Image Panel(Transform parent, Vector2 anchor, Vector2 size, Color color)
    {
        var so = new SceneObject("Panel", parent, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)so.Transform;
        // Both anchors at one point mean the panel does not stretch with its parent, so SizeDelta
        // is its full size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        var image = so.GetComponent<Image>()!;
        image.Color = color;
        return image;
    }

    /// <summary>The right half's label, on a screen canvas outside the post effects.</summary>
    static void AddLabels()
    {
        var canvas = new SceneObject("Labels", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // 0.75 is the middle of the right half, and 0.11 matches the height of the left panel.
        Label(canvas.Transform, "Post effects off", new Vector2(0.75f, 0.11f), 30);
    }

    static void Label(Transform parent, string text, Vector2 anchor, int size)
    {
        var so = new SceneObject(text, parent, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(520, 60);
        var label = so.GetComponent<Text>()!;
        label.Value = text;
        label.FontSize = size;
        label.Alignment = KernoEngine.Text.TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 0.95f, 0.85f, 1f);
        // Outlined and shadowed distance-field text, the look interface captions use over a busy scene.
        label.FontSharedMaterial = new Material(Shader.Find("UI/Distance Field")!);
        var look = so.AddComponent<TextEffect>();
        look.faceColor = new Color(1f, 0.95f, 0.85f);
        look.outlineColor = new Color(0.35f, 0.2f, 0.05f);
        look.outlineThickness = 0.35f;
        look.underlayType = UnderlayType.On;
        look.underlayColor = new Color(0f, 0f, 0f, 0.75f);
        // Comes after all the fields are set, so the whole look is applied in one go.
        look.ApplyEffect();
    }

    /// <summary>Runs the demo's Lua: every three seconds from 1.5 s a radial-blur burst that fades in fast and out slowly.</summary>
    sealed class RadialBlurScript : Behaviour
    {
        /// <summary>
        /// Starting at -1.5 makes the first burst due at 1.5 s; its end is called at 2.4 s and the
        /// next burst is due at 4.5 s. The ending flag keeps the end call from repeating every
        /// frame. Each burst is timed from the tick that really started it, so a late frame moves
        /// the later ones back as well.
        /// </summary>
        const string Script = """
            local manager = Prismel.PostEffectsManager.Instance
            local started, ending = -1.5, false
            function tick(now)
                if now - started >= 3 then
                    started, ending = now, false
                    manager:StartRadialBlur(camera, 0.35)
                elseif not ending and now - started >= 0.9 then
                    ending = true
                    manager:EndRadialBlur(3)
                end
            end
            """;

        LuaState? _lua;
        LuaFunctionRef? _tick;
        public Camera? Camera { get; set; }

        protected override void Start()
        {
            _lua = new LuaState();
            // Has to come before DoString, because the script's first line looks up
            // Prismel.PostEffectsManager as soon as it loads.
            _lua.Expose(ScriptExposure.Configuration);
            _lua.Globals["camera"] = Camera;
            _lua.DoString(Script, "radial_blur");
            // The function exists only once the chunk has run; holding a reference saves looking
            // it up by name each frame.
            _tick = _lua.GetFunction("tick");
        }

        /// <summary>
        /// Does nothing until Start has loaded the script.
        /// </summary>
        protected override void Update() => _tick?.Call(Time.TimeSinceStart);

        /// <summary>
        /// Releases the Lua state with the object; if Start never ran there is nothing to dispose.
        /// </summary>
        protected override void OnDestroy() => _lua?.Dispose();
    }
}
