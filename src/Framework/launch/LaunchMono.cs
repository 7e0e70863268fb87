using KernoEngine.Core;
using KernoEngine.Graphics;

/// <summary>The component of the first scene that runs the start-up sequence.</summary>
public class LaunchMono : Behaviour
{
    /// <summary>The launch background; the update window shows it behind every panel.</summary>
    public static Texture2D? DynamicTexture;
    public static Texture2D? DynamicLogo;
    /// <summary>The update window is showing a loading progress.</summary>
    public static bool IsResLoading;
}
