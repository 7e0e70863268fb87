using System.Globalization;

namespace KernoEngine.Video;

/// <summary>Builds the ffmpeg filter that turns source pictures into target-sized RGBA frames, bottom row first.</summary>
internal static class FrameFit
{
    /// <summary>The size the source is scaled to before it is centred on the target.</summary>
    public static (int Width, int Height) ScaledSize(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, VideoFit mode)
    {
        var toWidth = targetWidth / (double)sourceWidth;
        var toHeight = targetHeight / (double)sourceHeight;
        var scale = mode switch
        {
            VideoFit.NoScaling => 1,
            VideoFit.FitVertically => toHeight,
            VideoFit.FitHorizontally => toWidth,
            VideoFit.FitInside => Math.Min(toWidth, toHeight),
            VideoFit.FitOutside => Math.Max(toWidth, toHeight),
            _ => double.NaN,
        };
        if (double.IsNaN(scale)) return (targetWidth, targetHeight);
        return (Math.Max(1, (int)Math.Round(sourceWidth * scale)), Math.Max(1, (int)Math.Round(sourceHeight * scale)));
    }

    public static string Filter(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, VideoFit mode)
    {
        var (width, height) = ScaledSize(sourceWidth, sourceHeight, targetWidth, targetHeight, mode);
        var cropWidth = Math.Min(width, targetWidth);
        var cropHeight = Math.Min(height, targetHeight);
        var inv = CultureInfo.InvariantCulture;
        // Texture rows run bottom-up, ffmpeg's top-down: the flip comes last.
        return string.Create(inv,
            $"scale={width}:{height}:flags=bilinear,format=rgba,crop={cropWidth}:{cropHeight},pad={targetWidth}:{targetHeight}:{(targetWidth - cropWidth) / 2}:{(targetHeight - cropHeight) / 2}:color=black,vflip");
    }
}
