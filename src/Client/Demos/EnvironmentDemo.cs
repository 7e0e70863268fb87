using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoClient;

/// <summary>
/// An outdoor field through the game's render feature: a terrain lit from its baked lightmap (soft shadows pooled
/// around a few rocks), about forty thousand grass blades culled on worker threads and drawn instanced, each in the
/// baked light of its place, swaying in a wind with scrolling gusts, and a camera walking slowly through it.
/// </summary>
public static class EnvironmentDemo
{
    const float FieldSize = 80f;
    const int Patches = 8;
    const int BladesPerPatch = 600;
    static readonly Vector2[] Rocks = [new(-6, 4), new(5, 10), new(-2, 18), new(9, -2)];

    public static void Build(EngineLoop loop)
    {
        SceneDemo.LightUp(Quaternion.CreateFromYawPitchRoll(-0.7f, 0.5f, 0));
        SceneDemo.AddOpenSky(40f);
        var lightmap = BakedLight();
        AddTerrain(lightmap);
        AddGrass(lightmap);
        AddWind();
        var camera = SceneDemo.AddMainCamera(new Vector3(0, 1.8f, -22), 0.12f);
        camera.SceneObject.AddComponent<Walk>();
    }

    /// <summary>
    /// Sunlight on the ground, in broad bands of brighter and duller light, darker in soft pools around the rocks:
    /// linear light per texel, up to 1.5.
    /// </summary>
    static float LightAt(Vector2 ground)
    {
        var light = 1.5f * (0.7f + 0.3f * MathF.Sin(ground.X * 0.2f + ground.Y * 0.07f));
        foreach (var rock in Rocks)
            light -= 1.2f * MathF.Exp(-Vector2.DistanceSquared(ground, rock + new Vector2(1.2f, 1.2f)) / 14f);
        return Math.Max(light, 0.15f);
    }

    /// <summary>The field's lightmap, written in the range-multiplied encoding the desktop decodes.</summary>
    static Texture2D BakedLight()
    {
        const int size = 128;
        const float range = 1.5f;
        var alpha = MathF.Pow(range / Lightmapping.RgbmRange, 1 / 2.2f);
        var texture = new Texture2D(size, size) { Name = "Field lightmap" };
        var texels = new Color32[size * size];
        for (var i = 0; i < texels.Length; i++)
        {
            var ground = new Vector2((i % size + 0.5f) / size - 0.5f, (i / size + 0.5f) / size - 0.5f) * FieldSize;
            var shade = LinearToGamma(LightAt(ground) / range);
            texels[i] = new Color32((byte)(shade * 255), (byte)(shade * 250), (byte)(shade * 235), (byte)(alpha * 255));
        }
        texture.SetPixels32(texels);
        texture.Apply();
        LightmapSettings.Lightmaps = [texture];
        LightmapSettings.Encoding = LightmapEncoding.Rgbm;
        return texture;
    }

    static float LinearToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    static void AddTerrain(Texture2D lightmap)
    {
        var mesh = PrimitiveMeshes.Plane(FieldSize, 40);
        mesh.SetUVs(1, mesh.UV);
        var terrain = new Material(ShaderCache.Find("Prismel/Terrain/Terrain4Layer")!) { Color = new Color(0.45f, 0.5f, 0.3f) };
        var ground = SceneDemo.Add("Terrain", mesh, terrain, Vector3.Zero);
        ground.LightmapIndex = 0;
        var stone = SceneDemo.Lit(new Color(0.55f, 0.53f, 0.5f), 0.2f);
        foreach (var rock in Rocks)
        {
            var box = SceneDemo.Add("Rock", PrimitiveMeshes.Box(), stone, new Vector3(rock.X, 0.5f, rock.Y));
            box.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.3f);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rock.X);
        }
    }

    static void AddGrass(Texture2D lightmap)
    {
        var material = new Material(ShaderCache.Find("Prismel/Nature/Grass")!) { Color = new Color(0.4f, 0.62f, 0.25f) };
        var blade = Blade();
        var random = new Random(3);
        var patch = FieldSize / Patches;
        var so = new SceneObject("Grass");
        so.SetActive(false);
        var vegetation = so.AddComponent<Vegetation>();
        for (var p = 0; p < Patches * Patches; p++)
        {
            var corner = new Vector3(p % Patches * patch - FieldSize / 2, 0, p / Patches * patch - FieldSize / 2);
            var renderer = new VegetationRenderer
            {
                cullDistance = 45,
                mesh = blade,
                material = material,
                aabb = new Bounds(corner + new Vector3(patch / 2, 0.5f, patch / 2), new Vector3(patch / 2 + 0.5f, 1, patch / 2 + 0.5f)),
                instancePositions = new Vector3[BladesPerPatch],
                instanceRotations = new Quaternion[BladesPerPatch],
                instanceScales = new float[BladesPerPatch],
                instanceBoundingSpheres = new Vector4[BladesPerPatch],
                instanceColors = new Vector4[BladesPerPatch],
            };
            for (var i = 0; i < BladesPerPatch; i++)
            {
                var at = corner + new Vector3(random.NextSingle() * patch, 0, random.NextSingle() * patch);
                var scale = 0.6f + random.NextSingle() * 0.8f;
                var light = LightAt(new Vector2(at.X, at.Z)) / 1.5f;
                renderer.instancePositions[i] = at;
                renderer.instanceRotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
                renderer.instanceScales[i] = scale;
                renderer.instanceBoundingSpheres[i] = new Vector4(at + new Vector3(0, 0.3f * scale, 0), 0.35f * scale);
                renderer.instanceColors[i] = new Vector4(light * (0.8f + 0.3f * random.NextSingle()), light, light * 0.8f, 1);
            }
            vegetation.renderers.Add(renderer);
        }
        so.SetActive(true);
    }

    /// <summary>A blade: a tapering quad 0.6 high, texture v from root (0) to tip (1) so only its tip sways.</summary>
    static Mesh Blade()
    {
        var mesh = new Mesh("Blade");
        mesh.SetVertices([new Vector3(-0.04f, 0, 0), new Vector3(0.04f, 0, 0), new Vector3(0.005f, 0.6f, 0), new Vector3(-0.005f, 0.6f, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A wind blowing across the field, with gusts from a smooth noise drifting over the grass.</summary>
    static void AddWind()
    {
        const int size = 64;
        var noise = new Texture2D(size, size) { Name = "Grass noise", WrapMode = WrapMode.Repeat };
        var texels = new Color32[size * size];
        for (var i = 0; i < texels.Length; i++)
        {
            var (x, y) = (i % size * MathF.Tau / size, i / size * MathF.Tau / size);
            var value = 0.5f + 0.25f * MathF.Sin(x * 2 + MathF.Cos(y)) + 0.25f * MathF.Sin(y * 3 + x);
            texels[i] = new Color32((byte)(value * 255), 0, 0);
        }
        noise.SetPixels32(texels);
        noise.Apply();
        var so = new SceneObject("Wind");
        so.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0, 0);
        so.SetActive(false);
        var wind = so.AddComponent<Wind>();
        wind._frequency = 1.3f;
        wind._strength = 0.18f;
        wind.grassNoise = noise;
        wind.noiseScale = 12f;
        wind.noiseSpeed = 0.15f;
        wind.intensity = 1.5f;
        so.SetActive(true);
    }

    /// <summary>Walks the camera slowly into the field, turning a little from side to side.</summary>
    sealed class Walk : Behaviour
    {
        protected override void Update()
        {
            var t = Time.TimeSinceStart;
            Transform.Position = new Vector3(2 * MathF.Sin(t * 0.2f), 1.8f, -22 + t * 0.8f);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.25f * MathF.Sin(t * 0.3f), 0.12f, 0);
        }
    }
}
