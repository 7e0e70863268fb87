using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Text;

namespace KernoEngine.UI;

/// <summary>
/// The interface's glyph atlas on this thread and one Alpha8 texture per atlas page, kept in step: a page that grew
/// is uploaded whole, otherwise only its dirty rectangle.
/// </summary>
internal sealed class AtlasTextures
{
    [ThreadStatic] static AtlasTextures? _current;

    readonly List<(Texture2D Texture, int Version)> _pages = [];

    public static AtlasTextures Current => _current ??= new AtlasTextures();

    public GlyphAtlas Atlas { get; } = new();
    public TextGenerator Generator { get; } = new();

    public Texture2D Page(int index)
    {
        var page = Atlas.Pages[index];
        while (_pages.Count <= index) _pages.Add((new Texture2D(1, 1, TextureFormat.Alpha8) { Name = $"Glyph atlas {_pages.Count}" }, -1));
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
