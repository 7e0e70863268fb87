using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// The scene's baked lightmaps; renderers pick one by <see cref="Renderer.LightmapIndex"/> and place their second
/// texture coordinates in it by <see cref="Renderer.LightmapScaleOffset"/>. Texels are decoded by <see cref="Encoding"/>,
/// as <see cref="Lightmapping"/> says.
/// </summary>
public static class LightmapSettings
{
    public static Texture2D?[] Lightmaps { get; set; } = [];

    public static bool HasLightmaps => Lightmaps.Length > 0;

    /// <summary>The encoding the platform's bakes use: double low dynamic range on phones, range-multiplied elsewhere.</summary>
    public static LightmapEncoding Encoding { get; set; } =
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IOS ? LightmapEncoding.DoubleLdr : LightmapEncoding.Rgbm;

    /// <summary>The lightmap of <paramref name="renderer"/>, or null when it has none (or its index names none).</summary>
    public static Texture2D? For(Renderer renderer)
    {
        var index = renderer.LightmapIndex;
        return (uint)index < (uint)Lightmaps.Length ? Lightmaps[index] : null;
    }
}
