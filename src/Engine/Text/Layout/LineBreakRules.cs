namespace KernoEngine.Text;

/// <summary>
/// Where a line may break: after spaces, and on either side of CJK characters (which use no spaces), except
/// before closing punctuation or after opening punctuation (light kinsoku).
/// </summary>
internal static class LineBreakRules
{
    const string NoStart =
        "!%),.:;?]}¢°’”‰′″℃、。〃々〆〉》」』】〕〗〙〛〞〟ゝゞヽヾー・…‥–—‐゠〜" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        "！＂％＇），．：；？］｝～｣､｡﹐﹑﹒﹔﹕﹖﹗﹚﹜﹞";

    const string NoEnd = "$([{£¥‘“〈《「『【〔〖〘〚〝＄（［｛｢￡￥﹙﹛﹝";

    public static bool IsBreakingSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x200B or 0x2002 or 0x2003 or 0x2009;

    public static bool IsIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x2FFF // radicals, ideographic description
            or >= 0x3000 and <= 0x312F // CJK punctuation, kana, bopomofo
            or >= 0x31A0 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60 // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFF;

    public static bool CannotStartLine(int c) => c <= 0xFFFF && NoStart.Contains((char)c);

    public static bool CannotEndLine(int c) => c <= 0xFFFF && NoEnd.Contains((char)c);

    /// <summary>Whether a line may break between <paramref name="previous"/> and <paramref name="current"/>.</summary>
    public static bool CanBreakBetween(int previous, int current)
    {
        if (CannotStartLine(current) || CannotEndLine(previous)) return false;
        if (IsBreakingSpace(previous)) return !IsBreakingSpace(current);
        return IsIdeographic(previous) || IsIdeographic(current);
    }
}
