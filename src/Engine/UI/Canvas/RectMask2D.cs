using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>Clips everything below it to its own rectangle (axis-aligned in screen space), for drawing and for hits.</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled && Transform is RectTransform;

    public Rect ClipRect => ((RectTransform)Transform).WorldRect;
}
