using System.Globalization;

namespace KernoClient;

/// <summary>The markets a build can be made for, by their <c>ChannelStatus</c> number.</summary>
public static class Markets
{
    static readonly (int Number, string Name)[] Known =
    [
        (1, "default, Simplified Chinese"),
        (2, "Traditional Chinese"),
        (3, "Korea"),
        (5, "Vietnam"),
        (14, "English"),
    ];

    /// <summary>"1 (default, Simplified Chinese), 2 (Traditional Chinese), …".</summary>
    public static string Listing => string.Join(", ", Known.Select(m => $"{m.Number} ({m.Name})"));

    public static bool IsKnown(int number) => Known.Any(m => m.Number == number);

    /// <summary>The market number in <paramref name="text"/>; anything else throws <see cref="FormatException"/> listing the known markets.</summary>
    public static int Parse(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && IsKnown(number)
            ? number
            : throw new FormatException($"--market '{text}' is not a known market; known markets: {Listing}");
}
