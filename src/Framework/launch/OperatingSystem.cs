/// <summary>The platform the client runs on, as the scripts see it.</summary>
public enum OperatingSystem
{
    Editor = 0,
    ANDROID = 1,
    IOS = 2,
    WINDOWS = 3,
}
