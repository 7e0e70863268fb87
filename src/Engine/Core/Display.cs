namespace KernoEngine.Core;

/// <summary>Size of the surface the loop draws to, in pixels; the window (or a test) keeps it current.</summary>
public sealed class Display
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Keeps the screen from dimming or sleeping while the application runs.</summary>
    public bool PreventSleep { get; set; }
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}

/// <summary>The display of the loop running on this thread.</summary>
public static class Screen
{
    public static int Width => EngineLoop.Current.Display.Width;
    public static int Height => EngineLoop.Current.Display.Height;
    public static float Dpi => EngineLoop.Current.Display.Dpi;

    public static bool PreventSleep
    {
        get => EngineLoop.Current.Display.PreventSleep;
        set => EngineLoop.Current.Display.PreventSleep = value;
    }
}
