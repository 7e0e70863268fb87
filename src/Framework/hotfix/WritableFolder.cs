/// <summary>
/// The writable folder as a file-system path, and the one way the update writes into it: a file is written under a
/// temporary name and renamed, so an interruption leaves either the old file or the complete new one.
/// </summary>
public static class WritableFolder
{
    public const string PartialSuffix = ".part";

    /// <summary>The folder of <see cref="AssetDataPath.PersistentDataPath"/>, without its URL scheme or final separator.</summary>
    public static string Path
    {
        get
        {
            var path = AssetDataPath.PersistentDataPath;
            if (path.StartsWith("file://", StringComparison.Ordinal)) path = path["file://".Length..];
            return path.TrimEnd('/');
        }
    }

    /// <summary>The path of the stored file <paramref name="name"/>.</summary>
    public static string FileOf(string name) => Path + "/" + name;

    /// <summary>The temporary name <paramref name="name"/> is written under until <see cref="Commit"/>.</summary>
    public static string PartialOf(string name) => FileOf(name) + PartialSuffix;

    public static void Write(string name, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path);
        File.WriteAllBytes(PartialOf(name), bytes);
        Commit(name);
    }

    /// <summary>Gives the complete file written under <see cref="PartialOf"/> its own name, replacing an older one.</summary>
    public static void Commit(string name) => File.Move(PartialOf(name), FileOf(name), overwrite: true);

    /// <summary>Removes what an interrupted write left behind.</summary>
    public static void DeletePartials()
    {
        if (!Directory.Exists(Path)) return;
        foreach (var partial in Directory.EnumerateFiles(Path, "*" + PartialSuffix)) File.Delete(partial);
    }
}
