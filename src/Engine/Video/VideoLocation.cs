/*
 * Checks a player's source text and returns the full path of an existing file; refusals are
 * VideoExceptions, which Prepare passes to Fail.
 */
namespace KernoEngine.Video;

/// <summary>Turns a player's URL into a local file: plain paths (relative to the working folder) and file:// URLs.</summary>
internal static class VideoLocation
{
    public static string Resolve(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new VideoException("no URL is set");
        string path;
        // A rooted plain path can parse as a file URI, and a one-letter scheme can be a drive
        // letter, so neither is refused below.
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) throw new VideoException("not a valid file URL");
            path = uri.LocalPath;
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var other) && other.Scheme.Length > 1 && !other.IsFile)
            throw new VideoException($"the '{other.Scheme}' scheme is not supported; only local files and file:// URLs play");
        else path = url;
        path = Path.GetFullPath(path);
        // File.Exists is false for folders too, so this goes first.
        if (Directory.Exists(path)) throw new VideoException("it is a folder, not a video file");
        if (!File.Exists(path)) throw new VideoException("file not found");
        return path;
    }
}
