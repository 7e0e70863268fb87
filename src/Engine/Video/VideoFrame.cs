namespace KernoEngine.Video;

/// <summary>One decoded picture: RGBA bytes, bottom row first, with its index and presentation time in seconds.</summary>
internal readonly record struct VideoFrame(byte[] Pixels, long Index, double Time);
