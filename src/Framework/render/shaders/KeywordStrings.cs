namespace Prismel;

/// <summary>Material keywords of the character shaders.</summary>
public static class KeywordStrings
{
    public const string ScreenDoor = "_SCREENDOOR_ON";
    public const string Dissolve = "_DISSOLVE_ON";
}
