namespace KernoEngine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends, in log space, between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible.</summary>
    Expand,
    /// <summary>The reference area fills the screen, cropping one axis.</summary>
    Shrink,
}

/// <summary>Chooses the scale factor of the root canvas on the same object from the display size.</summary>
public sealed class CanvasScaler : KernoEngine.Core.Behaviour
{
    const float DefaultDpi = 96f;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>Used by <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Dots per inch that one canvas unit is meant for, in <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
    public float ReferenceDpi { get; set; } = DefaultDpi;
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight, float dpi = DefaultDpi)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var reference = ReferenceResolution;
                if (reference.X <= 0 || reference.Y <= 0)
                    throw new InvalidOperationException($"{Name}: reference resolution {reference} must be positive");
                var w = screenWidth / reference.X;
                var h = screenHeight / reference.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                };
            case ScaleMode.ConstantPhysicalSize:
                return (dpi > 0 ? dpi : DefaultDpi) / ReferenceDpi;
            default:
                return ScaleFactor;
        }
    }
}
