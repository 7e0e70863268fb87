using System.Numerics;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// A finer hit test for the graphic on the same object, asked after the point passed the rectangle test.
/// <paramref name="eventCamera"/> is the camera the canvas is seen through; null for an overlay canvas.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
