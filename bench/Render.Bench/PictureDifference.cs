/// <summary>How far two RGBA frames of one size are apart: the largest channel difference and how many pixels exceed a tolerance.</summary>
static class PictureDifference
{
    public static (int Worst, int Pixels) Of(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int tolerance)
    {
        int worst = 0, pixels = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var difference = Math.Max(Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])), Math.Abs(a[i + 2] - b[i + 2]));
            worst = Math.Max(worst, difference);
            if (difference > tolerance) pixels++;
        }
        return (worst, pixels);
    }

    /// <summary>
    /// Draws and reads back a frame of each side, saves both as PNG in <paramref name="folder"/> and returns how far
    /// apart they are.
    /// </summary>
    public static (int Worst, int Pixels) OfFrames(KernoEngine.Graphics.GraphicsDevice device, Action frame, Action rawFrame, string folder, int tolerance)
    {
        KernoEngine.Bench.FrameTiming.Time(device, frame);
        using var picture = device.CaptureFrame();
        KernoEngine.Bench.FrameTiming.Time(device, rawFrame);
        using var rawPicture = device.CaptureFrame();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "engine.png"), picture.EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, "raw.png"), rawPicture.EncodeToPng());
        return Of(picture.GetPixelData(), rawPicture.GetPixelData(), tolerance);
    }
}
