using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Text;

namespace KernoEngine.UI;

/// <summary>
/// One of the interface's glyph atlases on this thread (coverage or distance field) and one Alpha8 texture per atlas
/// page, kept in step: a page that grew is uploaded whole, otherwise only its dirty rectangle.
/// </summary>
internal sealed class AtlasTextures
{
    /// <summary>Pixels of distance around each distance-field glyph; also the gap between them, so quads grown by up to this much sample only their own glyph's outside.</summary>
    public const int DistanceFieldSpread = 5;

    [ThreadStatic] static AtlasTextures? _current, _distanceField;

    readonly List<(Texture2D Texture, int Version)> _pages = [];
    readonly string _name;

    AtlasTextures(GlyphAtlas atlas, string name)
    {
        Atlas = atlas;
        _name = name;
    }

    public static AtlasTextures Current => _current ??= new AtlasTextures(new GlyphAtlas(), "Glyph atlas");

    public static AtlasTextures DistanceField => _distanceField ??= new AtlasTextures(
        new GlyphAtlas(padding: DistanceFieldSpread, distanceFieldSpread: DistanceFieldSpread), "Distance-field glyph atlas");

    public GlyphAtlas Atlas { get; }
    public TextGenerator Generator { get; } = new();

    static readonly int GradientScaleId = Shader.PropertyToId("_GradientScale");

    /// <summary>The page's texture, brought up to date; distance-field pages also tell the text shaders their spread.</summary>
    public Texture2D Page(int index)
    {
        if (Atlas.IsDistanceField) Shader.SetGlobalFloat(GradientScaleId, Atlas.DistanceFieldSpread);
        var page = Atlas.Pages[index];
        while (_pages.Count <= index) _pages.Add((new Texture2D(1, 1, TextureFormat.Alpha8) { Name = $"{_name} {_pages.Count}" }, -1));
        var (texture, version) = _pages[index];
        if (version == page.Version) return texture;
        if (texture.Width != page.Width || texture.Height != page.Height)
        {
            texture.Reinitialize(page.Width, page.Height, TextureFormat.Alpha8);
            page.Alpha.CopyTo(texture.GetPixelData());
            page.TakeDirtyRect(out _);
            texture.Apply(updateMipmaps: false);
        }
        else if (page.TakeDirtyRect(out var dirty))
        {
            var pixels = texture.GetPixelData();
            for (var y = dirty.Y; y < dirty.YMax; y++)
                page.Alpha.AsSpan(y * page.Width + dirty.X, dirty.Width).CopyTo(pixels[(y * page.Width + dirty.X)..]);
            texture.UpdateRegion(dirty);
        }
        _pages[index] = (texture, page.Version);
        return texture;
    }
}
