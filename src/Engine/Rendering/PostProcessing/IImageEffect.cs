using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// A component on a camera's object that changes the camera's finished picture. While the camera has
/// post-processing on, every enabled behaviour implementing this runs in component order after the camera and its
/// overlay stack have drawn: each reads the picture so far and draws its result into a new target of the same size
/// and format, and the last result is what reaches the camera's target or the window.
/// </summary>
public interface IImageEffect
{
    /// <summary>Draws <paramref name="source"/>, changed, into the whole of <paramref name="destination"/>.</summary>
    void OnRenderImage(RenderContext context, RenderTexture source, RenderTexture destination);
}
