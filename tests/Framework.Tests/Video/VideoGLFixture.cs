using KernoTestSupport;

namespace KernoFramework.Tests.Video;

[CollectionDefinition(Name)]
public sealed class VideoGLCollection : ICollectionFixture<VideoGLFixture>
{
    public const string Name = "Video GL";
}

/// <summary>A small offscreen window for the video widget's drawing tests.</summary>
public sealed class VideoGLFixture() : GLThread(64, 64, "Video GL tests");
