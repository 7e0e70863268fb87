namespace KernoEngine.Text;

/// <summary>
/// Where one visible code point sits: its source characters, pen position and advance, its line, and whether
/// it is a space or line break.
/// </summary>
public readonly record struct TextCharInfo(int SourceIndex, int SourceLength, float X, float Advance, int Line, bool IsWhiteSpace);
