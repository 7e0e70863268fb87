using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using Prismel;
using static KernoClient.SceneDemo;
using TextureWrap = KernoEngine.Graphics.WrapMode;

namespace KernoClient;

/// <summary>
/// A lake in a shallow valley: the shore, its rocks and the far hills mirror in the water through planar
/// reflection, grass sways in the wind over the lightmapped meadow, the sample hero walks behind a wall that fades
/// while it hides him, and a few seconds in the camera sinks below the surface into the under-water fog over a lake
/// bed lit by moving caustics.
/// </summary>
public static class EnvironmentDemo
{
    const float WaterHeight = 0f;
    static readonly Vector2 LakeCentre = new(2f, 14f);
    const float LakeRadius = 12f;
    const int ShoreLayers = 1 << 10 | 1 << 27;

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(0.9f, 0.55f, 0));
        AddOpenSky(30f);
        (RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor) = (true, FogMode.Linear, new Color(0.66f, 0.72f, 0.8f));
        (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance) = (60f, 260f);

        AddTerrain();
        AddShore();
        // The role shader's screen-door fade lets the scene block thin the wall out while it hides the hero.
        var stone = new Material(ShaderCache.Find("Prismel/Role/Lit")!) { Color = new Color(0.62f, 0.55f, 0.48f) };
        var wall = Add("Wall", PrimitiveMeshes.Box(), stone, new Vector3(-3.2f, Height(-3.2f, -2f) + 1.4f, -2f), layer: LayerUtil.Scene);
        wall.Transform.LocalScale = new Vector3(4.5f, 2.8f, 0.5f);
        wall.SceneObject.AddComponent<BoxCollider>();
        AddLake();

        var hero = CharacterDemo.LoadHero();
        var camera = AddMainCamera(new Vector3(-1.6f, 4.2f, -9.5f), 0.22f);
        camera.SceneObject.GetComponent<RenderManager>()!.sceneBlockEnabled = true;
        new SceneObject("Director").AddComponent<Director>().Init(hero, camera);
    }

    /// <summary>Ground height: a flat meadow at 0.6, the lake's bowl down to −3.5, hills rising beyond it.</summary>
    static float Height(float x, float z)
    {
        var r = Vector2.Distance(new Vector2(x, z), LakeCentre) / LakeRadius;
        var bowl = r < 1 ? -4.1f * MathF.Pow(1 - r * r, 1.5f) : 0f;
        var hills = SmoothStep(24f, 40f, z) * (7f + 2.5f * MathF.Sin(x * 0.21f) + 1.5f * MathF.Sin(x * 0.53f + 1f));
        var sides = SmoothStep(18f, 34f, MathF.Abs(x - 2f)) * 4f;
        return 0.6f + bowl + hills + sides + 0.15f * MathF.Sin(x * 1.3f) * MathF.Sin(z * 1.1f);
    }

    static float SmoothStep(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>One grid of the ground, split into the dry land (lit grass, mirrored) and the bed under the water.</summary>
    static void AddTerrain()
    {
        const int cells = 192;
        const float size = 120f, x0 = -58f, z0 = -30f;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var uvs = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (var j = 0; j <= cells; j++)
            for (var i = 0; i <= cells; i++)
            {
                float x = x0 + size * i / cells, z = z0 + size * j / cells;
                vertices[j * (cells + 1) + i] = new Vector3(x, Height(x, z), z);
                uvs[j * (cells + 1) + i] = new Vector2(x, z) * 0.25f;
                const float e = 0.1f;
                normals[j * (cells + 1) + i] = Vector3.Normalize(new Vector3(Height(x - e, z) - Height(x + e, z), 2 * e, Height(x, z - e) - Height(x, z + e)));
            }
        List<int> dry = [], wet = [];
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                var low = MathF.Min(MathF.Min(vertices[a].Y, vertices[b].Y), MathF.Min(vertices[c].Y, vertices[d].Y));
                var high = MathF.Max(MathF.Max(vertices[a].Y, vertices[b].Y), MathF.Max(vertices[c].Y, vertices[d].Y));
                // The grass reaches a little under the water and the bed lies just below it, so the shore line is the water's edge.
                if (high > WaterHeight - 0.25f) dry.AddRange([a, d, c, a, b, d]);
                if (low < WaterHeight) wet.AddRange([a, d, c, a, b, d]);
            }
        MeshRenderer Part(string name, List<int> triangles, Material material, int layer)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(vertices);
            mesh.SetNormals(normals);
            mesh.SetUVs(0, uvs);
            mesh.SetTriangles([.. triangles], 0);
            mesh.RecalculateBounds();
            var renderer = Add(name, mesh, material, Vector3.Zero, layer: layer);
            renderer.ReceiveShadows = true;
            return renderer;
        }
        // The dry land takes its light from the meadow's lightmap, laid over the grid by the second coordinates.
        var lightmapUvs = vertices.Select(v => new Vector2((v.X - x0) / size, (v.Z - z0) / size)).ToArray();
        Meadow.BakeLight(new Vector2(x0, z0), size, Height);
        var grass = new Material(ShaderCache.Find("Prismel/Terrain/Terrain4Layer")!) { Color = new Color(0.45f, 0.52f, 0.3f) };
        var sand = new Material(ShaderCache.Find("Prismel/Nature/LakeBed")!) { Color = new Color(0.78f, 0.7f, 0.52f) };
        sand.SetFloat("_WaterHeight", WaterHeight);
        var ground = Part("Ground", dry, grass, LayerUtil.Reflect);
        ground.CurrentMesh!.SetUVs(1, lightmapUvs);
        ground.LightmapIndex = 0;
        Part("Lake bed", wet, sand, LayerUtil.Scene).Transform.Position = new Vector3(0, -0.03f, 0);
        Meadow.AddGrass(new Vector2(-30f, -22f), 60f, 10, 700, Height, (x, z) => Height(x, z) > WaterHeight + 0.35f && Height(x, z) < 3f);
        Meadow.AddWind();
    }

    /// <summary>Rocks and posts on the far shore, on the reflect layer so the lake mirrors them.</summary>
    static void AddShore()
    {
        var rock = Lit(new Color(0.55f, 0.53f, 0.5f), 0.15f);
        var wood = Lit(new Color(0.45f, 0.3f, 0.18f), 0.1f);
        foreach (var (x, z, s) in new[] { (-8f, 24f, 2.2f), (-3f, 27f, 1.6f), (9f, 25f, 2.6f), (13f, 19f, 1.8f), (-10f, 12f, 1.4f) })
        {
            var stone = Add("Rock", PrimitiveMeshes.Sphere(12), rock, new Vector3(x, Height(x, z) + s * 0.12f, z), layer: LayerUtil.Reflect);
            stone.Transform.LocalScale = new Vector3(s, s * 0.8f, s * 1.1f);
        }
        for (var i = 0; i < 5; i++)
        {
            float x = 4f + i * 1.4f, z = 4.5f + i * 0.3f;
            var post = Add("Jetty post", PrimitiveMeshes.Box(), wood, new Vector3(x, 0.3f, z), layer: LayerUtil.Reflect);
            post.Transform.LocalScale = new Vector3(0.25f, 2.6f, 0.25f);
        }
        var deck = Add("Jetty", PrimitiveMeshes.Box(), wood, new Vector3(6.8f, 1.55f, 5.1f), layer: LayerUtil.Reflect);
        deck.Transform.LocalScale = new Vector3(7.5f, 0.15f, 1.6f);
        deck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.2f);
    }

    /// <summary>The water surface with planar reflection and the under-water state with its caustic frames.</summary>
    static void AddLake()
    {
        var surface = Add("Lake", PrimitiveMeshes.Plane(2 * LakeRadius + 6, 8), new Material(ShaderCache.Find("Prismel/Nature/Water")!),
            new Vector3(LakeCentre.X, WaterHeight, LakeCentre.Y), layer: LayerUtil.Water);
        var water = surface.SceneObject.AddComponent<Water>();
        water.reflectionType = ReflectionType.Planar;
        water.planarSettings.m_ResolutionMultiplier = PlanarReflections.ResolutionMulltiplier.Half;
        water.planarSettings.m_ReflectLayers = ShoreLayers;
        water.Init();
        var under = surface.SceneObject.AddComponent<UnderWater>();
        (under.fogColor, under.fogStart, under.fogEnd) = (new Color(0.08f, 0.3f, 0.34f, 1), 0f, 16f);
        under.underWaterCol = new Color(0.5f, 0.85f, 0.9f, 1);
        under.causticTextures = CausticFrames(8, 128);
        under.causticScale = 3f;
        under.causticColor = new Color(0.9f, 1f, 0.95f, 1);
        under.sun = RenderSettings.Sun!.Transform;
        under.sunColor = new Color(1.2f, 1.15f, 1f, 1);
    }

    /// <summary>
    /// Tileable caustic frames: bright seams where three wave trains over a warped plane nearly cancel. Every
    /// frequency is a whole number of periods over the tile and every phase a whole number of turns over the loop.
    /// </summary>
    static Texture2D[] CausticFrames(int count, int size)
    {
        var frames = new Texture2D[count];
        var pixels = new Color32[size * size];
        for (var f = 0; f < count; f++)
        {
            var phase = MathF.Tau * f / count;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    float u = MathF.Tau * x / size, w = MathF.Tau * y / size;
                    var u2 = u + 0.7f * MathF.Sin(2 * w + phase) + 0.35f * MathF.Sin(3 * u - w + 2 * phase);
                    var w2 = w + 0.7f * MathF.Sin(3 * u - phase) + 0.35f * MathF.Sin(u + 2 * w + phase);
                    var v = MathF.Sin(2 * u2 + w2 + phase) + MathF.Sin(-u2 + 3 * w2 - phase) + MathF.Sin(3 * u2 - 2 * w2 + 2 * phase + 1f);
                    var seam = MathF.Pow(Math.Clamp(1 - MathF.Abs(v) / 1.1f, 0f, 1f), 4f);
                    var value = (byte)(255 * seam);
                    pixels[y * size + x] = new Color32(value, value, value, 255);
                }
            var frame = new Texture2D(size, size, mipChain: true) { Name = $"Caustic {f}", WrapMode = TextureWrap.Repeat };
            frame.SetPixels32(pixels);
            frame.Apply();
            frames[f] = frame;
        }
        return frames;
    }

    /// <summary>The hero walks behind the wall and back out; the camera then sinks under the lake's surface.</summary>
    sealed class Director : Behaviour
    {
        CharacterDemo.Hero? _hero;
        Camera? _camera;

        public void Init(CharacterDemo.Hero hero, Camera camera) => (_hero, _camera) = (hero, camera);

        protected override void Start()
        {
            StartRoutine(Walk());
            StartRoutine(Dive());
        }

        protected override void LateUpdate() => GraphicsManager.Instance.RolePosition = _hero!.Root.Position;

        IEnumerator Walk()
        {
            var hero = _hero!;
            hero.Player.Play("Run");
            var from = new Vector3(-7.5f, 0, 1.2f);
            var to = new Vector3(1.5f, 0, 1.2f);
            hero.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            for (var t = 0f; t < 4.5f; t += Time.DeltaTime)
            {
                var at = Vector3.Lerp(from, to, t / 4.5f);
                hero.Root.Position = at with { Y = Height(at.X, at.Z) };
                yield return null;
            }
            hero.Player.CrossFade("Idle", 0.3f);
            Log.Info("Environment demo: the hero came out from behind the wall");
        }

        IEnumerator Dive()
        {
            var camera = _camera!;
            const float pitch = 0.22f;
            yield return new WaitForSeconds(4.2f);
            Log.Info("Environment demo: the camera glides over the lake and dives");
            yield return Glide(camera, camera.Transform.Position, new Vector3(2f, 2.2f, 6.5f), pitch, 0.12f, 1.6f);
            yield return Glide(camera, camera.Transform.Position, new Vector3(2f, -1.2f, 8f), 0.12f, 0.05f, 1.2f);
            Log.Info("Environment demo: the camera is under water");
            for (var t = 0f; ; t += Time.DeltaTime)
            {
                camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * MathF.Sin(t * 0.4f), 0.05f + 0.08f * MathF.Sin(t * 0.3f), 0);
                yield return null;
            }
        }

        static IEnumerator Glide(Camera camera, Vector3 from, Vector3 to, float fromPitch, float toPitch, float seconds)
        {
            for (var t = 0f; t < seconds; t += Time.DeltaTime)
            {
                var k = SmoothStep(0f, 1f, t / seconds);
                camera.Transform.Position = Vector3.Lerp(from, to, k);
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, fromPitch + (toPitch - fromPitch) * k);
                yield return null;
            }
            camera.Transform.Position = to;
        }
    }
}
