namespace KernoEngine.Video;

/// <summary>What a <see cref="VideoPlayer"/> plays: its <see cref="VideoPlayer.Url"/> or its <see cref="VideoPlayer.Clip"/>.</summary>
public enum VideoSource
{
    VideoClip,
    Url,
}
