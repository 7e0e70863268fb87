/*
 * Defines draw-order bands as plain integers and turns text into such a number, so
 * "Transparent+10" becomes 3010.
 */
using System.Globalization;

namespace KernoEngine.Graphics;

/// <summary>Draw order bands; lower queues draw first.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Reads "Geometry", "Transparent+10", "AlphaTest-5" or a number.</summary>
    public static bool TryParse(string text, out int queue)
    {
        // The search starts at index 1 so that a leading sign stays with a plain number: "-5"
        // finds no offset and reaches the last parse whole.
        var signAt = text.IndexOfAny(['+', '-'], 1);
        var band = signAt < 0 ? text : text[..signAt];
        var offset = 0;
        // The slice keeps its sign, so "AlphaTest-5" gives -5 and then 2445.
        if (signAt >= 0 && !int.TryParse(text[signAt..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset))
        {
            queue = 0;
            return false;
        }
        int? baseQueue = band.ToLowerInvariant() switch
        {
            "background" => Background,
            "geometry" => Geometry,
            "alphatest" => AlphaTest,
            "transparent" => Transparent,
            "overlay" => Overlay,
            _ => null,
        };
        if (baseQueue is { } value)
        {
            queue = value + offset;
            return true;
        }
        // The whole text is parsed here, not the band, so "12+3" is rejected.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out queue);
    }
}
