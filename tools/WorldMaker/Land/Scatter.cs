using System.Numerics;
using static KernoWorldMaker.Land.Noise;

namespace KernoWorldMaker.Land;

/// <summary>One placed prop: the mesh kind, where its foot stands, its turn about the vertical (degrees) and scale.</summary>
public readonly record struct Placement(int Kind, Vector3 At, float Yaw, float Scale);

/// <summary>
/// Where the trees, rocks and grass stand: kept off the lake, the paths the bots walk, the spawn, the training
/// ground, the walls and the ruins' hilltop, thinned by a noise so trees gather in groves and grass in meadows.
/// </summary>
public sealed class Scatter(HeightField ground)
{
    readonly WorldLayout _layout = ground.Layout;

    /// <summary>How far (x, z) is from everything the game puts on the ground, in metres.</summary>
    public float Clearance(float x, float z)
    {
        var p = new Vector2(x, z);
        var d = _layout.DistanceToBotLoop(p);
        d = MathF.Min(d, Vector2.Distance(p, _layout.Spawn.Centre) - 6);
        d = MathF.Min(d, Vector2.Distance(p, _layout.QuestZone.Centre) - _layout.QuestZone.Radius);
        d = MathF.Min(d, Vector2.Distance(p, _layout.Lake.Centre) - _layout.Lake.Radius);
        d = MathF.Min(d, Vector2.Distance(p, _layout.Ruins.Centre) - _layout.Ruins.Radius);
        foreach (var wall in _layout.Walls) d = MathF.Min(d, Vector2.Distance(p, new Vector2(wall.X, wall.Z)) - wall.Length / 2);
        return d;
    }

    /// <summary>The path's share of the ground at (x, z): 1 on the bots' loop and the spawn, fading within two metres.</summary>
    public float Path(float x, float z)
    {
        var p = new Vector2(x, z);
        var d = MathF.Min(_layout.DistanceToBotLoop(p), Vector2.Distance(p, _layout.Spawn.Centre) - 1.5f);
        return 1 - SmoothStep(0.5f, 1.8f, d + 0.6f * (Value(x / 2f, z / 2f, 5) - 0.5f));
    }

    float Slope(float x, float z) => 1 - ground.Normal(x, z).Y;

    public IReadOnlyList<Placement> Trees(int kinds)
    {
        var dice = new Dice(101);
        var trees = new List<Placement>();
        const float cell = 7.5f;
        for (var z = -ground.Half + cell / 2; z < ground.Half; z += cell)
            for (var x = -ground.Half + cell / 2; x < ground.Half; x += cell)
            {
                float px = x + dice.Range(-3f, 3f), pz = z + dice.Range(-3f, 3f);
                // Groves gather on the lake's far shores, where the water mirrors them.
                var shore = Vector2.Distance(new Vector2(px, pz), _layout.Lake.Centre) - _layout.Lake.Radius;
                var lakeside = shore is > 6 and < 24 && pz > _layout.Lake.Z - 4 ? 0.25f : 0f;
                var grove = Fractal(px / 45f, pz / 45f, 2, 0, 103) + lakeside;
                var roll = dice.Next();
                if (MathF.Abs(px) > ground.Half - 4 || MathF.Abs(pz) > ground.Half - 4) continue;
                if (Clearance(px, pz) < 5 || Slope(px, pz) > 0.3f || grove < 0.5f || roll > (grove - 0.45f) * 3.5f) continue;
                var kind = Fractal(px / 60f, pz / 60f, 1, 0, 107) + 0.3f * dice.Next() > 0.62f ? 0 : 1;
                trees.Add(new Placement(kind % kinds, new Vector3(px, ground.Height(px, pz) - 0.1f, pz), dice.Range(0, 360), dice.Range(0.8f, 1.3f)));
            }
        return trees;
    }

    public IReadOnlyList<Placement> Rocks(int kinds)
    {
        var dice = new Dice(211);
        var rocks = new List<Placement>();
        for (var tries = 0; tries < 900 && rocks.Count < 48; tries++)
        {
            float x = dice.Range(-ground.Half + 5, ground.Half - 5), z = dice.Range(-ground.Half + 5, ground.Half - 5);
            var nearLake = MathF.Abs(Vector2.Distance(new Vector2(x, z), _layout.Lake.Centre) - _layout.Lake.Radius - 2.5f) < 2.5f;
            var roll = dice.Next();
            var kind = (int)(dice.Next() * kinds);
            var scale = dice.Range(0.6f, 1.6f);
            if (Clearance(x, z) < (nearLake ? -3 : 3)) continue;
            if (!nearLake && roll > 0.15f + Slope(x, z) * 3) continue;
            rocks.Add(new Placement(kind, new Vector3(x, ground.Height(x, z) - 0.15f * scale, z), dice.Range(0, 360), scale));
        }
        return rocks;
    }

    /// <summary>Grass clumps over the meadow in square patches of <paramref name="patch"/> metres, grouped by patch.</summary>
    public IReadOnlyList<IReadOnlyList<Placement>> Grass(float reach, float patch, float spacing, Func<float, float, bool> blocked)
    {
        var dice = new Dice(307);
        var patches = new List<IReadOnlyList<Placement>>();
        for (var pz = -reach; pz < reach; pz += patch)
            for (var px = -reach; px < reach; px += patch)
            {
                var clumps = new List<Placement>();
                for (var z = pz + spacing / 2; z < pz + patch; z += spacing)
                    for (var x = px + spacing / 2; x < px + patch; x += spacing)
                    {
                        float gx = x + dice.Range(-0.45f, 0.45f) * spacing, gz = z + dice.Range(-0.45f, 0.45f) * spacing;
                        var density = Fractal(gx / 14f, gz / 14f, 2, 0, 311);
                        var roll = dice.Next();
                        var h = ground.Height(gx, gz);
                        if (h < _layout.WaterLevel + 0.5f || h > 9 || Slope(gx, gz) > 0.2f || Path(gx, gz) > 0.35f || blocked(gx, gz)) continue;
                        if (roll > density * 1.8f - 0.2f) continue;
                        clumps.Add(new Placement(0, new Vector3(gx, h - 0.03f, gz), dice.Range(0, 360), dice.Range(0.7f, 1.35f)));
                    }
                if (clumps.Count > 0) patches.Add(clumps);
            }
        return patches;
    }
}
