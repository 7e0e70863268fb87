using System.Numerics;

namespace KernoEngine.Text;

/// <summary>A caret: its foot on the line's bottom, its height, and the line index (-1 when no line is shown).</summary>
public readonly record struct CaretPosition(Vector2 Position, float Height, int Line);
