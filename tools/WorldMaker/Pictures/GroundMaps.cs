using System.Numerics;
using KernoEngine.Graphics;
using KernoWorldMaker.Land;
using static KernoWorldMaker.Land.Noise;

namespace KernoWorldMaker.Pictures;

/// <summary>
/// The pictures laid over the whole terrain: the control map weighing its four layers (grass, meadow, sand, rock)
/// and the lightmap baked from the height field: the sun with the shadows of hills, trees and rocks, and the sky
/// dimmed where the ground around rises.
/// </summary>
public sealed class GroundMaps(HeightField ground, Scatter scatter, IReadOnlyList<Placement> trees, IReadOnlyList<Placement> rocks)
{
    /// <summary>The brightest light the lightmap holds; its texels keep this range in alpha.</summary>
    public const float LightRange = 2f;

    float Half => ground.Half;
    float Size => ground.Layout.Size;

    public Vector4 Layers(float x, float z)
    {
        var h = ground.Height(x, z);
        var n = ground.Normal(x, z);
        var water = ground.Layout.WaterLevel;
        var rock = SmoothStep(0.14f, 0.3f, 1 - n.Y) + SmoothStep(10f, 16f, h) * SmoothStep(0.45f, 0.6f, Fractal(x / 9f, z / 9f, 2, 0, 401));
        var sand = MathF.Max(1 - SmoothStep(water + 0.2f, water + 0.65f, h), scatter.Path(x, z) * 0.65f);
        var meadow = SmoothStep(0.42f, 0.62f, Fractal(x / 22f, z / 22f, 3, 0, 403));
        rock = Math.Clamp(rock, 0, 1);
        sand *= 1 - rock;
        var rest = 1 - rock - sand;
        return new Vector4(rest * (1 - meadow), rest * meadow, sand, rock);
    }

    public Picture Control(int size) => new Picture(size, size).Fill((u, v) => Layers(-Half + u * Size, -Half + v * Size));

    /// <summary>Linear light falling on the ground at (x, z).</summary>
    public Vector3 Light(float x, float z)
    {
        var n = ground.Normal(x, z);
        var sun = Sun.Towards;
        var direct = MathF.Max(Vector3.Dot(n, sun), 0) * HillShadow(x, z, sun) * PropShadow(x, z);
        var sky = SkyOpenness(x, z) * (0.55f + 0.45f * n.Y);
        return Sun.Color * Sun.Intensity * direct + Sun.Sky * 0.75f * sky + new Vector3(0.05f, 0.05f, 0.04f);
    }

    float HillShadow(float x, float z, Vector3 sun)
    {
        var start = ground.Height(x, z) + 0.05f;
        var flat = Vector2.Normalize(new Vector2(sun.X, sun.Z));
        var rise = sun.Y / new Vector2(sun.X, sun.Z).Length();
        var lit = 1f;
        for (var t = 1f; t < 90; t += t < 10 ? 0.75f : 2f)
        {
            var above = start + t * rise - ground.Height(x + flat.X * t, z + flat.Y * t);
            lit = MathF.Min(lit, SmoothStep(-0.4f, 0.4f, above));
            if (lit <= 0) break;
        }
        return lit;
    }

    /// <summary>Where the sun's rays through each tree crown and rock reach the ground, how wide and how dark.</summary>
    readonly List<(Vector2 Ground, float Radius, float Strength)> _blockers = Blockers(ground, trees, rocks);

    static List<(Vector2, float, float)> Blockers(HeightField ground, IReadOnlyList<Placement> trees, IReadOnlyList<Placement> rocks)
    {
        var sun = Sun.Towards;
        var blockers = new List<(Vector2, float, float)>();
        void Add(Vector3 centre, float radius, float strength)
        {
            var hit = centre - sun * ((centre.Y - ground.Height(centre.X, centre.Z)) / sun.Y);
            blockers.Add((new Vector2(hit.X, hit.Z), radius, strength));
        }
        foreach (var tree in trees)
            Add(tree.At + new Vector3(0, (tree.Kind == 0 ? 3.6f : 4.2f) * tree.Scale, 0), (tree.Kind == 0 ? 1.7f : 2.4f) * tree.Scale, 0.75f);
        foreach (var rock in rocks) Add(rock.At + new Vector3(0, 0.5f * rock.Scale, 0), 1.1f * rock.Scale, 0.6f);
        return blockers;
    }

    float PropShadow(float x, float z)
    {
        var lit = 1f;
        var p = new Vector2(x, z);
        foreach (var (ground, radius, strength) in _blockers)
        {
            var d = Vector2.Distance(p, ground);
            if (d < radius * 1.15f) lit *= 1 - strength * (1 - SmoothStep(radius * 0.5f, radius * 1.15f, d));
        }
        return lit;
    }

    float SkyOpenness(float x, float z)
    {
        var h = ground.Height(x, z);
        var hidden = 0f;
        const int directions = 8;
        for (var k = 0; k < directions; k++)
        {
            var angle = MathF.Tau * k / directions;
            var (dx, dz) = (MathF.Cos(angle), MathF.Sin(angle));
            var horizon = 0f;
            for (var t = 1.5f; t < 30; t *= 1.6f) horizon = MathF.Max(horizon, (ground.Height(x + dx * t, z + dz * t) - h) / t);
            hidden += MathF.Sin(MathF.Atan(horizon));
        }
        return 1 - hidden / directions;
    }

    /// <summary>The lightmap in the range-multiplied encoding: gamma-encoded colour scaled by a constant range in alpha.</summary>
    public Picture Lightmap(int size)
    {
        var alpha = MathF.Pow(LightRange / Lightmapping.RgbmRange, 1 / 2.2f);
        return new Picture(size, size).Fill((u, v) =>
        {
            var light = Light(-Half + u * Size, -Half + v * Size) / LightRange;
            return new Vector4(Gamma(light.X), Gamma(light.Y), Gamma(light.Z), alpha);
        });
    }

    static float Gamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
}
