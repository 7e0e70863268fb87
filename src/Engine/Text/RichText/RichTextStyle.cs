using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// The markup in force on one character; unset fields fall back to the text's settings. A character made by a
/// &lt;quad&gt; tag carries the slot's height (<see cref="QuadSize"/>, above 0) and its width as a multiple of it.
/// </summary>
public readonly record struct RichTextStyle(Color? Color = null, bool Bold = false, bool Italic = false, int? Size = null, float QuadSize = 0, float QuadWidth = 0)
{
    public bool IsQuad => QuadSize > 0;
}
