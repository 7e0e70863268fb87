using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The scene's baked lightmaps; renderers pick one by <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    public static Texture2D?[] Lightmaps { get; set; } = [];

    public static bool HasLightmaps => Lightmaps.Length > 0;
}
