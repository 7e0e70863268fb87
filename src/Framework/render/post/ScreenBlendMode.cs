namespace Prismel;

/// <summary>How sun shafts combine with the picture.</summary>
public enum ScreenBlendMode
{
    Screen = 0,
    Add = 1,
}
