namespace KernoClient;

/// <summary>
/// Folders the client writes into are tried before anything starts: the start-up writes the settings store and the
/// downloaded files into the data folder, the autoplay its screenshots, and a folder that takes no files would only
/// fail after the intro.
/// </summary>
public static class WritableFolder
{
    /// <summary>
    /// Creates the folder when missing and writes a probe file into it; null when that worked, else the refusal,
    /// naming the folder by <paramref name="role"/> ("data folder").
    /// </summary>
    public static string? Refusal(string path, string role)
    {
        var full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".kerno-write-check-{Environment.ProcessId}");
            using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            file.WriteByte(0);
            file.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return $"{role} '{full}' is not writable ({e.Message})";
        }
    }

    /// <summary>The failures of the file system that a path from the command line can cause.</summary>
    public static bool IsFileProblem(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
