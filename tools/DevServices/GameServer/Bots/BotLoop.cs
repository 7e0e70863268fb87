namespace KernoDevServices.GameServer.Bots;

/// <summary>
/// The closed walk of the bots around the lake, in metres on the ground (x east, z north). The server keeps its own
/// copy of the sample world's layout table (content/config/WorldLayout.lua, botLoop): change both together.
/// </summary>
public sealed class BotLoop
{
    private readonly (float X, float Z)[] _points;
    private readonly float[] _starts;

    public BotLoop(IReadOnlyList<(float X, float Z)> points)
    {
        if (points.Count < 2) throw new ArgumentException("a loop needs two points or more", nameof(points));
        _points = [.. points];
        _starts = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
            _starts[i] = _starts[i - 1] + Distance(_points[i - 1], _points[i]);
        Length = _starts[^1] + Distance(_points[^1], _points[0]);
    }

    public static BotLoop Sample { get; } = new([(-16, -4), (16, -4), (26, 30), (0, 58), (-26, 30)]);

    public IReadOnlyList<(float X, float Z)> Points => _points;

    /// <summary>Once round, in metres.</summary>
    public float Length { get; }

    /// <summary>The point <paramref name="distance"/> metres along the loop from its first point (any distance; it wraps).</summary>
    public (float X, float Z) At(float distance)
    {
        var d = distance % Length;
        if (d < 0) d += Length;
        var i = Array.FindLastIndex(_starts, s => s <= d);
        var (from, to) = (_points[i], _points[(i + 1) % _points.Length]);
        var t = (d - _starts[i]) / Distance(from, to);
        return (from.X + (to.X - from.X) * t, from.Z + (to.Z - from.Z) * t);
    }

    private static float Distance((float X, float Z) a, (float X, float Z) b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
}
