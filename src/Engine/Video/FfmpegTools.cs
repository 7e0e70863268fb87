namespace KernoEngine.Video;

/// <summary>Where the ffmpeg and ffprobe programs are; found on a search path like the shell finds them.</summary>
internal sealed record FfmpegTools(string Ffmpeg, string Ffprobe)
{
    /// <summary>Looks in each folder of <paramref name="searchPath"/> (null: the PATH variable); null with <paramref name="error"/> when a program is missing.</summary>
    public static FfmpegTools? Find(string? searchPath, out string error)
    {
        var folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ffmpeg = Locate("ffmpeg", folders);
        var ffprobe = Locate("ffprobe", folders);
        if (ffmpeg is null || ffprobe is null)
        {
            var missing = ffmpeg is null ? "ffmpeg" : "ffprobe";
            error = $"{missing} was not found on the program search path; install the ffmpeg package";
            return null;
        }
        error = "";
        return new FfmpegTools(ffmpeg, ffprobe);
    }

    static string? Locate(string program, string[] folders)
    {
        var name = OperatingSystem.IsWindows() ? program + ".exe" : program;
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
