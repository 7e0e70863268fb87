namespace KernoEngine.Text;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
public enum HorizontalOverflow
{
    Wrap,
    Overflow,
}

/// <summary>Whether lines below the rectangle are dropped or kept.</summary>
public enum VerticalOverflow
{
    Truncate,
    Overflow,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
