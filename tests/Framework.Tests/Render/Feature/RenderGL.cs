using KernoTestSupport;

namespace Prismel.Tests.Render;

/// <summary>
/// The render feature's tests share one offscreen context and run alone: shader keywords and globals are
/// process-wide, and these tests switch them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderGLCollection : ICollectionFixture<RenderGL>
{
    public const string Name = "Prismel render GL";
}

public sealed class RenderGL() : GLThread(64, 64, "Prismel render tests");
