using KernoEngine.Graphics;
using static KernoEngine.Bench.FrameTiming;

namespace KernoEngine.Bench;

/// <summary>
/// How the benches that draw a picture weigh the engine's frame against a raw loop's: both pictures are compared
/// first (one file, linked into each); the frames are then timed alternately with <see cref="FrameTiming.Alternate"/>.
/// </summary>
internal static class EngineAgainstRaw
{
    /// <summary>
    /// Draws a frame each way, writes both pictures into <paramref name="folder"/> and reports how far apart they
    /// are; false, with a message, when more than <paramref name="share"/> of the pixels differ by more than <paramref name="tolerance"/>.
    /// </summary>
    public static bool SamePicture(GraphicsDevice device, Action engine, Action raw, string folder, int tolerance, double share)
    {
        Time(device, engine);
        using var enginePicture = device.CaptureFrame();
        Time(device, raw);
        using var rawPicture = device.CaptureFrame();
        var (worst, pixels) = PictureDifference.Of(enginePicture.GetPixelData(), rawPicture.GetPixelData(), tolerance);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "engine.png"), enginePicture.EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, "raw.png"), rawPicture.EncodeToPng());
        Console.WriteLine($"pictures compared (both in {folder}): largest channel difference {worst}/255, {pixels} pixels beyond {tolerance}/255");
        if (pixels <= enginePicture.Width * enginePicture.Height * share) return true;
        Console.Error.WriteLine("the raw loop's picture differs from the engine's");
        return false;
    }
}
