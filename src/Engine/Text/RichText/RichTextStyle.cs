using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>The markup in force on one character; unset fields fall back to the text's settings.</summary>
public readonly record struct RichTextStyle(Color? Color = null, bool Bold = false, bool Italic = false, int? Size = null);

/// <summary>
/// One visible code point after markup removal and NFC normalisation, with the index and length of the
/// source text it came from (for carets and selections).
/// </summary>
public readonly record struct RichTextChar(int CodePoint, int SourceIndex, int SourceLength, RichTextStyle Style);
