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
}
