using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// The intermediate picture a camera draws into before it reaches its target: when it is needed, its format, and
/// the image effects run over it.
/// </summary>
public static class CameraImage
{
    static readonly List<IImageEffect> Effects = [];

    /// <summary>
    /// The format of a camera picture: packed 11/11/10-bit float for a high-dynamic-range camera where the device
    /// draws into it, else half float where it draws into that, else 8 bits per channel.
    /// </summary>
    public static RenderTextureFormat Format(bool highDynamicRange)
    {
        if (!highDynamicRange) return RenderTextureFormat.Rgba32;
        if (RenderTexture.SupportsFormat(RenderTextureFormat.RgbPackedFloat)) return RenderTextureFormat.RgbPackedFloat;
        return RenderTexture.SupportsFormat(RenderTextureFormat.RgbaHalf) ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba32;
    }

    /// <summary>Whether <paramref name="camera"/> has an enabled image effect: without one its picture needs no intermediate.</summary>
    internal static bool HasEnabledEffect(Camera camera)
    {
        Effects.Clear();
        camera.SceneObject.GetComponents(Effects);
        var any = false;
        foreach (var effect in Effects)
            if (effect is not Behaviour behaviour || behaviour.IsActiveAndEnabled) { any = true; break; }
        Effects.Clear();
        return any;
    }

    /// <summary>
    /// Runs the enabled image effects of <paramref name="camera"/> over <paramref name="image"/> and returns the last
    /// result: <paramref name="image"/> itself when there is none, else a pooled target the caller releases.
    /// </summary>
    internal static RenderTexture ApplyEffects(RenderContext context, Camera camera, RenderTexture image)
    {
        Effects.Clear();
        camera.SceneObject.GetComponents(Effects);
        var current = image;
        foreach (var effect in Effects)
        {
            if (effect is Behaviour behaviour && !behaviour.IsActiveAndEnabled) continue;
            var next = RenderTexture.GetTemporary(image.Width, image.Height, 0, image.Format);
            next.FilterMode = FilterMode.Bilinear;
            try { effect.OnRenderImage(context, current, next); }
            catch (Exception e)
            {
                // One broken effect leaves the picture as the effects before it made it.
                Log.Error($"Image effect {effect.GetType().Name} on camera '{camera.Name}' failed: {e.Message}");
                RenderTexture.ReleaseTemporary(next);
                continue;
            }
            if (!ReferenceEquals(current, image)) RenderTexture.ReleaseTemporary(current);
            current = next;
        }
        Effects.Clear();
        return current;
    }
}
