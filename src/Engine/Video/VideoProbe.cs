/*
 * Asks ffprobe about one media file and turns its JSON answer into a VideoInfo. Run starts the
 * process, collects its output under a time limit and passes the text to Parse, which needs no
 * process and works on any such JSON. The small readers below Parse turn a missing field into null
 * or zero, and Parse decides which gaps have a fallback and which end in a VideoException.
 * Cancellation leaves Run as an OperationCanceledException instead.
 */
using System.Globalization;
using System.Text.Json;

namespace KernoEngine.Video;

/// <summary>Reads a file's streams with ffprobe; throws <see cref="VideoException"/> when it holds no playable video.</summary>
internal static class VideoProbe
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    public static VideoInfo Run(FfmpegTools tools, string path, CancellationToken token)
    {
        // The "file:" prefix makes ffprobe take the path as a local file, so a name with a leading
        // dash or a colon is not read as an option or a protocol.
        string[] arguments =
        [
            "-v", "error", "-hide_banner", "-print_format", "json",
            "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration,channels,sample_rate:stream_disposition=attached_pic",
            "file:" + path,
        ];
        using var process = FfmpegProcess.Start(tools.Ffprobe, arguments);
        // Cancelling kills ffprobe, which ends the wait below early.
        using var kill = token.Register(process.Kill);
        // Reading starts before the wait: if nobody emptied the pipe, a long answer could fill it
        // and block ffprobe until the timeout.
        var reading = new StreamReader(process.Output).ReadToEndAsync(CancellationToken.None);
        var exit = process.WaitForExit(Timeout);
        // Checked before the exit code, because a killed process would otherwise be reported as an
        // unreadable video.
        token.ThrowIfCancellationRequested();
        if (exit is null) throw new VideoException($"ffprobe did not answer within {Timeout.TotalSeconds:0} s");
        if (exit != 0) throw new VideoException($"not a readable video (ffprobe: {Describe(process.ErrorText)})");
        return Parse(reading.GetAwaiter().GetResult());
    }

    static string Describe(string stderr) => stderr.Length == 0 ? "no details" : stderr;

    internal static VideoInfo Parse(string json)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new VideoException($"ffprobe answered with unreadable text ({e.Message})"); }
        // The elements are views into the document, so all values are copied out as plain numbers
        // before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            JsonElement? video = null;
            var audioTracks = 0;
            JsonElement? audio = null;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var stream in streams.EnumerateArray())
                {
                    var type = Text(stream, "codec_type");
                    // Cover art is listed as a video stream too; skipping it makes a song with a
                    // cover end in "no video stream".
                    if (type == "video" && video is null && !IsAttachedPicture(stream)) video = stream;
                    else if (type == "audio")
                    {
                        // The first audio track supplies channels and sample rate; later ones are
                        // only counted.
                        audio ??= stream;
                        audioTracks++;
                    }
                }
            }
            if (video is not { } v) throw new VideoException("the file has no video stream");
            var width = Integer(v, "width");
            var height = Integer(v, "height");
            if (width <= 0 || height <= 0) throw new VideoException("the video stream has no picture size");
            // An average rate of "0/0" reads as null, so r_frame_rate is tried next.
            var (num, den) = Rate(Text(v, "avg_frame_rate")) ?? Rate(Text(v, "r_frame_rate"))
                ?? throw new VideoException("the video stream has no frame rate");
            var duration = Number(v, "duration");
            // Some containers give a duration only for the whole file, not per stream.
            if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Number(format, "duration");
            if (duration <= 0) throw new VideoException("the video has no duration (a still picture is not a video)");
            var frames = Integer(v, "nb_frames");
            // Estimated when the count is absent: 10.01 s at 30000/1001 gives 300 frames.
            if (frames <= 0) frames = (long)Math.Round(duration * num / den);
            var channels = audio is { } a ? (int)Integer(a, "channels") : 0;
            var frequency = audio is { } b ? (int)Integer(b, "sample_rate") : 0;
            return new VideoInfo((int)width, (int)height, num, den, duration, frames, audioTracks, channels, frequency);
        }
    }

    static bool IsAttachedPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var disposition) && disposition.TryGetProperty("attached_pic", out var flag)
        && flag.ValueKind == JsonValueKind.Number && flag.GetInt32() == 1;

    static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>ffprobe writes some numbers as strings ("nb_frames", "duration", "sample_rate"); both forms are read.</summary>
    static double Number(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value)) return 0;
        if (value.ValueKind == JsonValueKind.Number) return value.GetDouble();
        return value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
    }

    static long Integer(JsonElement element, string name)
    {
        var number = Number(element, name);
        // Parsing accepts "NaN" and "Infinity", which have no integer value and count as missing;
        // fractions are cut off.
        return double.IsFinite(number) ? (long)number : 0;
    }

    /// <summary>
    /// Keeps the rate as an exact fraction: "30000/1001" gives (30000, 1001), while "25" without a
    /// slash gives null.
    /// </summary>
    static (int, int)? Rate(string? text)
    {
        if (text is null) return null;
        var slash = text.IndexOf('/');
        if (slash < 0 || !int.TryParse(text.AsSpan(0, slash), CultureInfo.InvariantCulture, out var num)
            || !int.TryParse(text.AsSpan(slash + 1), CultureInfo.InvariantCulture, out var den)) return null;
        return num > 0 && den > 0 ? (num, den) : null;
    }
}
