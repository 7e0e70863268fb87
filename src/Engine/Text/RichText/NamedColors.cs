/*
 * Turns the value of a colour tag into a Color for RichTextParser, which leaves the tag as literal
 * text when TryParse returns false. A value starting with # is read as hex digits through TryHex;
 * any other is looked up in a fixed table, ignoring case. The table and its span view are filled
 * at type initialisation and only read here.
 */
using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>Colour names accepted by the colour tag.</summary>
internal static class NamedColors
{
    static readonly Dictionary<string, Color32> Colors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    /// <summary>
    /// Must stay below Colors, since static initialisers run in textual order. Looking up by span
    /// avoids allocating a string per tag.
    /// </summary>
    static readonly Dictionary<string, Color32>.AlternateLookup<ReadOnlySpan<char>> ByName = Colors.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or a name.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (!value.StartsWith("#"))
        {
            var found = ByName.TryGetValue(value, out var named);
            color = named;
            return found;
        }
        var hex = value[1..];
        if (hex.Length is not (3 or 6 or 8)) return false;
        // Alpha starts opaque; only the eight-digit form overwrites it.
        Span<byte> channels = [0, 0, 0, 255];
        var digits = hex.Length == 3 ? 1 : 2;
        for (var i = 0; i < hex.Length / digits; i++)
        {
            if (!TryHex(hex.Slice(i * digits, digits), out var v)) return false;
            // Multiplying by 17 repeats a single digit, so "#f80" gives 255, 136, 0, the same as
            // "#ff8800".
            channels[i] = (byte)(digits == 1 ? v * 17 : v);
        }
        color = new Color32(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>
    /// Callers pass one or two digits, so the result stays within 0 to 255 and fits a byte.
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        foreach (var c in digits)
        {
            var d = char.IsAsciiDigit(c) ? c - '0' : char.IsAsciiHexDigitLower(c) ? c - 'a' + 10 : char.IsAsciiHexDigitUpper(c) ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }
}
