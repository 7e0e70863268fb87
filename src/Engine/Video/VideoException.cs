namespace KernoEngine.Video;

/// <summary>A video that cannot be opened or decoded; the message says why, without the file name.</summary>
internal sealed class VideoException(string message) : Exception(message);
