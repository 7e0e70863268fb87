using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// Marks a renderer's object as a screen distortion source. <see cref="VisibleCount"/> counts the sources some camera
/// sees, so the render feature runs its distortion pass only while at least one is on screen.
/// </summary>
public class DistortRenderer : Behaviour
{
    static int visibleCount;

    /// <summary>How many distortion sources are visible to some camera; never below 0.</summary>
    public static int VisibleCount
    {
        get => visibleCount;
        internal set => visibleCount = Math.Max(0, value);
    }

    protected override void OnBecameVisible() => VisibleCount++;

    protected override void OnBecameInvisible() => VisibleCount--;
}
