/// <summary>Where the desktop photo pick writes its scaled picture ("cut.png").</summary>
public static class PhotoFolder
{
    /// <summary>
    /// A packaged player ("…_Data/StreamingAssets"): the folder holding the data folder. A project checkout
    /// ("…/Assets/…"): the project's "SdkFile/AfterBuild_PC/NoSdk" folder, created if missing. Otherwise our own
    /// layout, where the package is read-only: the writable folder. The result ends with a separator.
    /// </summary>
    public static string Find(string streamingAssetsPath, string writableFolder)
    {
        var path = streamingAssetsPath.Replace('\\', '/');
        var player = path.IndexOf("_Data/StreamingAssets", StringComparison.Ordinal);
        if (player >= 0)
        {
            var dataFolder = path[..(path.LastIndexOf('/', player) + 1)];
            return Native(dataFolder);
        }
        var project = path.IndexOf("/Assets/", StringComparison.Ordinal);
        if (project >= 0)
        {
            var folder = Native(path[..(project + 1)] + "SdkFile/AfterBuild_PC/NoSdk/");
            Directory.CreateDirectory(folder);
            return folder;
        }
        return Path.TrimEndingDirectorySeparator(writableFolder) + Path.DirectorySeparatorChar;
    }

    static string Native(string slashed) => slashed.Replace('/', Path.DirectorySeparatorChar);
}
