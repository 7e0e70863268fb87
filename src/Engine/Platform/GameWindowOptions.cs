namespace KernoEngine.Platform;

/// <summary>How a window is opened. <see cref="Offscreen"/> uses SDL's offscreen driver (GL through EGL, nothing shown).</summary>
public sealed record GameWindowOptions
{
    public string Title { get; init; } = "Kerno";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    public bool Offscreen { get; init; }
}
