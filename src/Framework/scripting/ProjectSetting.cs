/// <summary>Switches of the desktop development tools; a phone build never changes them.</summary>
public static class ProjectSetting
{
    /// <summary>Configuration modules come from the project's files and code modules from the development package.</summary>
    public static bool Debugging;

    /// <summary>
    /// Where the project's relative paths ("Assets/Script/…", "client/ClientTool/…") start: the working directory
    /// while empty, which is how the desktop tools run the client.
    /// </summary>
    public static string WorkingFolder = "";

    /// <summary>
    /// The project's tool folder: its data folder ("Assets" under <see cref="WorkingFolder"/>) with "client/Assets"
    /// replaced by "client/ClientTool/".
    /// </summary>
    public static string ToolFolder =>
        Path.GetFullPath(Resolve("Assets")).Replace('\\', '/').Replace("client/Assets", "client/ClientTool/", StringComparison.Ordinal);

    /// <summary>A project-relative path as a path the file system can open.</summary>
    public static string Resolve(string relative) => Path.Combine(WorkingFolder, relative);
}
