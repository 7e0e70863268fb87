namespace KernoEngine.Text;

/// <summary>
/// One laid-out line: source index of its first character, its span in <see cref="TextLayout.Characters"/>,
/// its left edge and width (trailing spaces excluded), and its baseline in rectangle pixels (y up).
/// </summary>
public readonly record struct TextLine(int StartCharIndex, int FirstCharacter, int CharacterCount, float X, float Width, float Baseline, float Ascent, float Descent)
{
    public float Top => Baseline + Ascent;
    public float Bottom => Baseline - Descent;
    public float Height => Ascent + Descent;
}
