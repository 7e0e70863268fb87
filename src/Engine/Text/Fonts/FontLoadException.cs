namespace KernoEngine.Text;

/// <summary>A font file that could not be read or is not a usable TrueType font.</summary>
public sealed class FontLoadException(string fontSource, string reason, Exception? inner = null)
    : Exception($"Font '{fontSource}': {reason}", inner)
{
    /// <summary>The file path or name the font was loaded from.</summary>
    public string FontSource { get; } = fontSource;
}
