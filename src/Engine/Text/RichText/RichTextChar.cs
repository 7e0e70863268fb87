namespace KernoEngine.Text;

/// <summary>
/// One visible code point after markup removal and NFC normalisation, with the index and length of the
/// source text it came from (for carets and selections).
/// </summary>
public readonly record struct RichTextChar(int CodePoint, int SourceIndex, int SourceLength, RichTextStyle Style);
