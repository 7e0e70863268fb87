namespace KernoEngine.Video;

/// <summary>What ffprobe tells about a file: the first video stream's size, rate and length, and its audio tracks.</summary>
internal sealed record VideoInfo(int Width, int Height, int RateNumerator, int RateDenominator, double Duration, long FrameCount,
    int AudioTracks, int AudioChannels, int AudioFrequency)
{
    public double FrameRate => RateNumerator / (double)RateDenominator;
    public double FrameDuration => RateDenominator / (double)RateNumerator;

    /// <summary>The rate as ffmpeg reads it ("30000/1001"), so frame times stay exact.</summary>
    public string RateText => $"{RateNumerator}/{RateDenominator}";
}
