using System.Numerics;
using KernoEngine.Rendering;
using KernoEngine.UI;

namespace KernoClient.Autoplay;

/// <summary>Where an interface element is on screen (pixels, lower-left origin), from its corners through its canvas.</summary>
public static class ScreenRects
{
    public static Vector2 CentreOf(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        if (rect.GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas) return new Vector2(centre.X, centre.Y);
        if (canvas.RenderMode == RenderMode.WorldSpace)
            return RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera ?? Camera.Main, centre);
        // A canvas drawn by a camera is laid out in the pixels of that camera's view.
        if (canvas.DrawingCamera is { } camera)
        {
            var view = camera.ViewOwner.PixelRect;
            return new Vector2(centre.X + view.X, centre.Y + view.Y);
        }
        return new Vector2(centre.X, centre.Y);
    }
}
