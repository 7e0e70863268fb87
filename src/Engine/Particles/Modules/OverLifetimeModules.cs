namespace KernoEngine.Particles;

/// <summary>A velocity added while a particle lives (not accumulated), in the system's space or the world's.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public ParticleSystemSimulationSpace Space { get; set; }
    public MinMaxCurve SpeedModifier { get; set; } = 1f;
}

/// <summary>Slows particles faster than <see cref="Limit"/>: <see cref="Dampen"/> is the share of the excess speed removed per 1/60 s.</summary>
public sealed class LimitVelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Limit { get; set; } = 1f;
    public float Dampen { get; set; } = 1f;
}

/// <summary>An acceleration that builds up each particle's velocity.</summary>
public sealed class ForceOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public ParticleSystemSimulationSpace Space { get; set; }
}

/// <summary>Multiplies the start colour over the particle's life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = new();
}

/// <summary>Multiplies the start size over the particle's life.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Size { get; set; } = 1f;
}

/// <summary>An angular velocity in radians per second added over the particle's life.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Z { get; set; } = 0f;
}

/// <summary>
/// A smooth turbulent velocity: a field of crossing waves, <see cref="Frequency"/> of them per unit, drifting with
/// <see cref="ScrollSpeed"/>, added at <see cref="Strength"/> units per second.
/// </summary>
public sealed class NoiseModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Strength { get; set; } = 1f;
    public float Frequency { get; set; } = 0.5f;
    public float ScrollSpeed { get; set; }
}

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
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, KernoEngine.Animation.AnimationCurve.Linear(0, 0, 1, 1));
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
