/*
 * Brings the package folder up to date in place, redoing only what has changed. Build copies the
 * source tree first, then writes the settings, then makes the video, so the generated files
 * replace copied ones of the same name. Copies and the video are judged by file times, the
 * settings by their text.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KernoPacker;

/// <summary>
/// Writes the read-only data folder shipped with the client: the files of content/package, the build settings
/// (with "UpdateSigningKey" set to the public key the update server's lists are signed with), and the intro video
/// made from the launch pictures.
/// </summary>
public sealed class PackageBuilder(string contentFolder, string packageFolder, string updateSigningKey)
{
    const string SigningKeySetting = "UpdateSigningKey";

    public const string IntroVideo = "start.mp4";

    public void Build(TextWriter progress)
    {
        var source = Path.Combine(contentFolder, "package");
        if (!Directory.Exists(source)) throw new PackingException($"no package sources at '{source}'");
        Directory.CreateDirectory(packageFolder);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            CopyIfNewer(file, Path.Combine(packageFolder, Path.GetRelativePath(source, file)));
        var settings = Path.Combine(contentFolder, "settings.json");
        if (File.Exists(settings)) WriteSettings(settings, Path.Combine(packageFolder, "settings.json"));

        var video = Path.Combine(packageFolder, IntroVideo);
        var pictures = new[] { Path.Combine(source, "Loading1.jpg"), Path.Combine(source, "HotFixLogo.jpg") };
        // A picture newer than the video triggers a new encoding. A missing picture reports a time
        // in the year 1601, so it does not count as newer.
        if (!File.Exists(video) || pictures.Any(p => File.GetLastWriteTimeUtc(p) > File.GetLastWriteTimeUtc(video)))
        {
            progress.WriteLine($"KernoPacker: encoding {IntroVideo}");
            IntroVideoEncoder.Encode(pictures[0], pictures[1], video);
        }
        progress.WriteLine($"KernoPacker: package written to {packageFolder}");
    }

    /// <summary>
    /// The key is set only in the written copy; the source file stays as it is. Comments in the
    /// source are skipped by the parser and so do not reach the output.
    /// </summary>
    void WriteSettings(string from, string to)
    {
        JsonObject values;
        try
        {
            // The cast gives null for an array, a plain value or a JSON null, and each of these
            // ends in the same error.
            values = JsonNode.Parse(File.ReadAllText(from), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PackingException($"{from}: the build settings must be one JSON object");
        }
        catch (JsonException e)
        {
            throw new PackingException($"{from}: the build settings are not valid JSON ({e.GetType().Name})", e);
        }
        values[SigningKeySetting] = updateSigningKey;
        // The default encoder would write the "+" of a Base64 key as an escape sequence; the
        // relaxed one keeps it readable.
        var text = values.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        // An unchanged file is left alone, which also keeps its write time.
        if (!File.Exists(to) || File.ReadAllText(to) != text) File.WriteAllText(to, text);
    }

    static void CopyIfNewer(string from, string to)
    {
        // Equal times count as up to date, because File.Copy carries the source's write time over
        // to the copy. With a strict comparison, each run would copy everything again.
        if (File.Exists(to) && File.GetLastWriteTimeUtc(to) >= File.GetLastWriteTimeUtc(from)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
