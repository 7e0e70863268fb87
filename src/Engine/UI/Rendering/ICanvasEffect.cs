using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>
/// Something other than a graphic that a canvas draws among its graphics in hierarchy order, such as a particle
/// system under a panel. It adds its own triangles in screen pixels, given the group alpha and the clip rectangle
/// of its ancestors' masks (null when no mask is above it).
/// </summary>
internal interface ICanvasEffect
{
    bool IsActiveAndEnabled { get; }
    void DrawInCanvas(UIRenderer renderer, float alpha, RectInt? clip, int targetWidth, int targetHeight);
}

/// <summary>An effect as its canvas draws it: before the graphic at <paramref name="Before"/> in its layer.</summary>
internal readonly record struct CanvasEffectItem(ICanvasEffect Effect, float Alpha, Rect? Clip, int Before);
