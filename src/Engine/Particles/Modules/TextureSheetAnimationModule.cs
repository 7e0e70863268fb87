using KernoEngine.Animation;

namespace KernoEngine.Particles;

/// <summary>
/// Flip-book frames from a texture of <see cref="NumTilesX"/> × <see cref="NumTilesY"/> tiles, read left to right
/// from the top row: <see cref="FrameOverTime"/> (0..1 over all frames) plus <see cref="StartFrame"/> (in frames),
/// run <see cref="CycleCount"/> times per life.
/// </summary>
public sealed class TextureSheetAnimationModule
{
    public bool Enabled { get; set; }
    public int NumTilesX { get; set; } = 1;
    public int NumTilesY { get; set; } = 1;
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, AnimationCurve.Linear(0, 0, 1, 1));
    public MinMaxCurve StartFrame { get; set; } = 0f;
    public int CycleCount { get; set; } = 1;

    /// <summary>The tile shown at <paramref name="normalAge"/> (0..1 of the life) by a particle whose random is <paramref name="random"/>.</summary>
    public int FrameAt(float normalAge, float random)
    {
        var tiles = Math.Max(1, NumTilesX) * Math.Max(1, NumTilesY);
        var phase = normalAge * Math.Max(1, CycleCount) % 1f;
        var frame = (int)MathF.Floor(FrameOverTime.Evaluate(phase, random) * tiles + StartFrame.Evaluate(0, random));
        return Math.Clamp(frame, 0, tiles - 1);
    }

    /// <summary>Texture coordinates of a tile: lower-left corner and size.</summary>
    public (float U, float V, float Width, float Height) TileRect(int frame)
    {
        var (nx, ny) = (Math.Max(1, NumTilesX), Math.Max(1, NumTilesY));
        var (w, h) = (1f / nx, 1f / ny);
        return (frame % nx * w, 1f - (frame / nx + 1) * h, w, h);
    }
}
