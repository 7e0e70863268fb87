namespace KernoEngine.Video;

/// <summary>The frame size a run decodes to and how the source is fitted into it.</summary>
internal readonly record struct DecodeTarget(int Width, int Height, VideoFit Fit);
