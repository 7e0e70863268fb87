namespace KernoEngine.Platform;

/// <summary>How the host runs: window, when to stop (frames, seconds, or quit only) and an optional last-frame screenshot.</summary>
public sealed record EngineHostOptions
{
    public string Title { get; init; } = "Kerno";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Offscreen { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many real seconds.</summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// Sends the application to the background this many seconds after the start, and back one second later, as
    /// when the player switches away; lets a run show what pausing does.
    /// </summary>
    public double? PauseAt { get; init; }
    /// <summary>PNG file the last frame is written to.</summary>
    public string? ScreenshotPath { get; init; }

    public GameWindowOptions WindowOptions => new()
    {
        Title = Title,
        Width = Width,
        Height = Height,
        Offscreen = Offscreen,
        VSync = VSync,
        Resizable = Resizable,
    };
}
