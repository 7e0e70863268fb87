using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Vegetation;

/// <summary>Builds vegetation for a <see cref="FeatureScene"/>: the game's grass shaders, renderers of flat instances.</summary>
static class GrassField
{
    /// <summary>An authored grass material whose instancing variant is known to the shader cache.</summary>
    public static Material Material()
    {
        ShaderCache.Add(ContentShaders.Find("Hidden/Prismel/Nature/Grass(Instancing)"));
        return new Material(ContentShaders.Find("Prismel/Nature/Grass"));
    }

    /// <summary>A renderer of unit-radius instances at <paramref name="positions"/>, upright, each its own colour.</summary>
    public static VegetationRenderer Renderer(Vector3[] positions, Vector4[]? colors = null, float cullDistance = 100, Mesh? mesh = null)
    {
        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        return new VegetationRenderer
        {
            cullDistance = cullDistance,
            mesh = mesh ?? FeatureScene.Quad(),
            material = Material(),
            aabb = new Bounds((min + max) / 2, (max - min) / 2 + Vector3.One),
            instancePositions = positions,
            instanceRotations = [.. positions.Select(_ => Quaternion.Identity)],
            instanceScales = [.. positions.Select(_ => 1f)],
            instanceBoundingSpheres = [.. positions.Select(p => new Vector4(p, 1))],
            instanceColors = colors ?? [.. positions.Select((_, i) => new Vector4(i, 0, 0, 1))],
        };
    }

    /// <summary>A vegetation component holding <paramref name="renderers"/>, woken with them in place, at the high vegetation level.</summary>
    public static Prismel.Vegetation Add(params VegetationRenderer[] renderers)
    {
        // Quality tests leave the level where they last set it.
        VegetationQuality.QualityLevel = VegetationQuality.Quality.High;
        var so = new SceneObject("Vegetation");
        so.SetActive(false);
        var vegetation = so.AddComponent<Prismel.Vegetation>();
        vegetation.renderers = [.. renderers];
        so.SetActive(true);
        return vegetation;
    }

    /// <summary>Random positions in a box, the same for a seed.</summary>
    public static Vector3[] Scatter(int count, int seed, Vector3 min, Vector3 max)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, count).Select(_ => Vector3.Lerp(min, max, new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())))];
    }
}
