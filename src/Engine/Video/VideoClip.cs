using KernoEngine.Core;

namespace KernoEngine.Video;

/// <summary>A video asset: a file the player decodes from.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string originalPath) : base(Path.GetFileNameWithoutExtension(originalPath))
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(originalPath);
        OriginalPath = originalPath;
    }

    public string OriginalPath { get; }
}
