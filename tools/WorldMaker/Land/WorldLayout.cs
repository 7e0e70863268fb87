using System.Numerics;
using System.Text.Json;
using KernoEngine.Scripting;

namespace KernoWorldMaker.Land;

/// <summary>A round place on the ground: centre (x, z) and radius, in metres.</summary>
public readonly record struct Spot(float X, float Z, float Radius = 0)
{
    public Vector2 Centre => new(X, Z);
}

/// <summary>A straight wall: centre, turn about the vertical in degrees and length.</summary>
public readonly record struct WallPlace(float X, float Z, float Yaw, float Length);

/// <summary>
/// The sample world's layout as the scripts see it, read from the data table the scripts require as
/// "Config/WorldLayout", so the ground is shaped around the same places the game puts things on.
/// </summary>
public sealed record WorldLayout(
    float Size, float WaterLevel, Spot Lake, float LakeDepth, Spot Spawn, Spot QuestZone,
    IReadOnlyList<Spot> Dummies, IReadOnlyList<Spot> Props, IReadOnlyList<WallPlace> Walls, Spot Ruins, IReadOnlyList<Spot> BotLoop)
{
    public static WorldLayout Load(string path)
    {
        using var lua = new LuaState();
        var code = $"local layout = (function() {File.ReadAllText(path)}\nend)()\nreturn require('rapidjson').encode(layout)";
        var json = lua.DoString(code, Path.GetFileName(path))[0] as string
            ?? throw new InvalidDataException($"{path} does not return a table");
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        static float F(JsonElement e, string name) => e.GetProperty(name).GetSingle();
        static Spot S(JsonElement e) => new(F(e, "x"), F(e, "z"), e.TryGetProperty("radius", out var r) ? r.GetSingle() : 0);
        static List<Spot> List(JsonElement e) => [.. e.EnumerateArray().Select(S)];
        var lake = root.GetProperty("lake");
        return new WorldLayout(
            F(root, "size"), F(root, "waterLevel"), S(lake), F(lake, "depth"), S(root.GetProperty("spawn")),
            S(root.GetProperty("questZone")), List(root.GetProperty("dummies")), List(root.GetProperty("props")),
            [.. root.GetProperty("walls").EnumerateArray().Select(w => new WallPlace(F(w, "x"), F(w, "z"), F(w, "yaw"), F(w, "length")))],
            S(root.GetProperty("ruins")), List(root.GetProperty("botLoop")));
    }

    /// <summary>Distance from (x, z) to the bots' closed walking loop.</summary>
    public float DistanceToBotLoop(Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < BotLoop.Count; i++)
        {
            Vector2 a = BotLoop[i].Centre, b = BotLoop[(i + 1) % BotLoop.Count].Centre;
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (b - a) * t));
        }
        return best;
    }
}
