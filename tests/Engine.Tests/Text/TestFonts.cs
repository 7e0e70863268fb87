/*
 * Gives the text tests one font library, ready-made settings and a way to measure how much ink a
 * quad refers to.
 */
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

/// <summary>The system fonts the client ships against, loaded once for all text tests (fonts are read-only).</summary>
internal static class TestFonts
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// Lazy runs the factory once even when test classes run in parallel, and it keeps an
    /// exception, so a failed load fails each later use as well.
    /// </summary>
    static readonly Lazy<FontLibrary> SharedLibrary = new(() => new FontLibrary(FontLibrary.SystemFontFolders()));

    public static FontLibrary Library => SharedLibrary.Value;

    public static FontChain Chain => Library.DefaultChain;

    public static TextSettings Settings(GlyphAtlas atlas, float width = 1000, float height = 1000, int size = 20) =>
        new() { Fonts = Chain, Atlas = atlas, FontSize = size, Width = width, Height = height };

    /// <summary>Sum of the atlas coverage under a quad.</summary>
    public static long Coverage(GlyphAtlas atlas, GlyphQuad quad)
    {
        // Needs a quad with a real page; a negative Page, as blank quads have, would throw here.
        var page = atlas.Pages[quad.Page];
        var x0 = (int)MathF.Round(quad.Uv.X * page.Width);
        var y0 = (int)MathF.Round(quad.Uv.Y * page.Height);
        long sum = 0;
        // The quad's size is used as a pixel count, which assumes one layout unit per atlas pixel.
        // Alpha is stored row by row, hence the multiplication by the page width.
        for (var y = 0; y < (int)quad.Position.Height; y++)
        for (var x = 0; x < (int)quad.Position.Width; x++)
            sum += page.Alpha[(y0 + y) * page.Width + x0 + x];
        return sum;
    }
}
