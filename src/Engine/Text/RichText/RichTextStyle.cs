using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>The markup in force on one character; unset fields fall back to the text's settings.</summary>
public readonly record struct RichTextStyle(Color? Color = null, bool Bold = false, bool Italic = false, int? Size = null);
