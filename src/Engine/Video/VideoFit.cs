namespace KernoEngine.Video;

/// <summary>How a video whose shape differs from its target is fitted; uncovered parts are black, overflow is cut off evenly.</summary>
public enum VideoFit
{
    /// <summary>Native size, centred.</summary>
    NoScaling,
    /// <summary>Scaled to the target's height, aspect kept.</summary>
    FitVertically,
    /// <summary>Scaled to the target's width, aspect kept.</summary>
    FitHorizontally,
    /// <summary>As large as fits whole inside the target, aspect kept.</summary>
    FitInside,
    /// <summary>As small as covers the whole target, aspect kept.</summary>
    FitOutside,
    /// <summary>Scaled to the target's width and height.</summary>
    Stretch,
}
