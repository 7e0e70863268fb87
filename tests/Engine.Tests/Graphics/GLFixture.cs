using KernoTestSupport;

namespace KernoEngine.Tests.Graphics;

[CollectionDefinition(Name)]
public sealed class GLCollection : ICollectionFixture<GLFixture>
{
    public const string Name = "GL";
}

/// <summary>One offscreen window shared by every GL test of the engine.</summary>
public sealed class GLFixture() : GLThread(Width, Height, "GL tests")
{
    public new const int Width = 128;
    public new const int Height = 96;
}
