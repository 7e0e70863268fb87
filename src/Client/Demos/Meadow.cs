using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoClient;

/// <summary>
/// The environment demo's meadow: baked light for the ground (broad sunlit bands, duller hollows), grass blades
/// over the dry land culled on worker threads and drawn instanced, each in the baked light of its place, and a
/// wind with gusts drifting over them.
/// </summary>
static class Meadow
{
    const float LightRange = 1.5f;

    /// <summary>Linear sunlight on the ground at (x, z), up to <see cref="LightRange"/>.</summary>
    public static float LightAt(float x, float z, Vector3 normal) =>
        LightRange * (0.72f + 0.28f * MathF.Sin(x * 0.2f + z * 0.07f)) * (0.45f + 0.55f * Math.Clamp(normal.Y, 0f, 1f));

    /// <summary>
    /// The ground's lightmap over the square from <paramref name="origin"/> of side <paramref name="size"/>, in the
    /// range-multiplied encoding the desktop decodes; installed as the scene's only lightmap.
    /// </summary>
    public static void BakeLight(Vector2 origin, float size, Func<float, float, float> height)
    {
        const int texels = 128;
        var alpha = MathF.Pow(LightRange / Lightmapping.RgbmRange, 1 / 2.2f);
        var texture = new Texture2D(texels, texels) { Name = "Meadow lightmap" };
        var pixels = new Color32[texels * texels];
        for (var i = 0; i < pixels.Length; i++)
        {
            var x = origin.X + (i % texels + 0.5f) / texels * size;
            var z = origin.Y + (i / texels + 0.5f) / texels * size;
            var shade = LinearToGamma(LightAt(x, z, Normal(height, x, z)) / LightRange);
            pixels[i] = new Color32((byte)(shade * 255), (byte)(shade * 250), (byte)(shade * 235), (byte)(alpha * 255));
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        LightmapSettings.Lightmaps = [texture];
        LightmapSettings.Encoding = LightmapEncoding.Rgbm;
    }

    public static Vector3 Normal(Func<float, float, float> height, float x, float z)
    {
        const float e = 0.1f;
        return Vector3.Normalize(new Vector3(height(x - e, z) - height(x + e, z), 2 * e, height(x, z - e) - height(x, z + e)));
    }

    static float LinearToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    /// <summary>Grass in patches over the square, only where <paramref name="grows"/> says the ground is dry meadow.</summary>
    public static void AddGrass(Vector2 origin, float size, int patches, int bladesPerPatch, Func<float, float, float> height, Func<float, float, bool> grows)
    {
        var material = new Material(ShaderCache.Find("Prismel/Nature/Grass")!) { Color = new Color(0.4f, 0.62f, 0.25f) };
        var blade = Blade();
        var random = new Random(3);
        var patch = size / patches;
        var so = new SceneObject("Grass");
        so.SetActive(false);
        var vegetation = so.AddComponent<Vegetation>();
        for (var p = 0; p < patches * patches; p++)
        {
            var corner = new Vector2(origin.X + p % patches * patch, origin.Y + p / patches * patch);
            var spots = new List<Vector3>(bladesPerPatch);
            for (var i = 0; i < bladesPerPatch; i++)
            {
                float x = corner.X + random.NextSingle() * patch, z = corner.Y + random.NextSingle() * patch;
                if (grows(x, z)) spots.Add(new Vector3(x, height(x, z), z));
            }
            if (spots.Count == 0) continue;
            var renderer = new VegetationRenderer
            {
                cullDistance = 45,
                mesh = blade,
                material = material,
                aabb = Around(spots),
                instancePositions = new Vector3[spots.Count],
                instanceRotations = new Quaternion[spots.Count],
                instanceScales = new float[spots.Count],
                instanceBoundingSpheres = new Vector4[spots.Count],
                instanceColors = new Vector4[spots.Count],
            };
            for (var i = 0; i < spots.Count; i++)
            {
                var at = spots[i];
                var scale = 0.6f + random.NextSingle() * 0.8f;
                var light = LightAt(at.X, at.Z, Normal(height, at.X, at.Z)) / LightRange;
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

    /// <summary>A box around the blades' roots, grown by a blade's height and sway.</summary>
    static Bounds Around(List<Vector3> spots)
    {
        Vector3 min = spots[0], max = spots[0];
        foreach (var at in spots) (min, max) = (Vector3.Min(min, at), Vector3.Max(max, at));
        return Bounds.FromMinMax(min - new Vector3(0.5f, 0, 0.5f), max + new Vector3(0.5f, 1f, 0.5f));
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

    /// <summary>A wind blowing across the meadow, with gusts from a smooth noise drifting over the grass.</summary>
    public static void AddWind()
    {
        const int size = 64;
        var noise = new Texture2D(size, size) { Name = "Grass noise", WrapMode = KernoEngine.Graphics.WrapMode.Repeat };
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
}
