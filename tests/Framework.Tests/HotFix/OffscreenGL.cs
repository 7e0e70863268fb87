using KernoTestSupport;

namespace Prismel.Tests.HotFix;

/// <summary>The update window's drawing tests draw at a screen-like size.</summary>
public sealed class OffscreenGL() : GLThread(Width, Height, "HotFix GL tests")
{
    public new const int Width = 640;
    public new const int Height = 360;
}
