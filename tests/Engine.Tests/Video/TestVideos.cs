/*
 * Generates the media files the video tests play and decodes them independently for comparison.
 * Each file sits behind a Lazy that runs ffmpeg on first use and then hands out the same path, so
 * tests share the files and must not change them. Make and DecodeFrames both go through Run, which
 * needs ffmpeg to be startable by name.
 */
using System.Diagnostics;

namespace KernoEngine.Tests.Video;

/// <summary>Small videos made with ffmpeg once per test run, in a temporary folder.</summary>
public static class TestVideos
{
    /// <summary>
    /// The process id keeps test runs going on side by side out of each other's folder. It is
    /// deleted when the process exits, and an IOException there, such as from a file still in use,
    /// is ignored because it must not disturb the exit.
    /// </summary>
    static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerno-video-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return folder;
    });

    /// <summary>
    /// Both generated inputs are endless, so the -t limit is what ends the file. If ffmpeg fails,
    /// Lazy keeps the exception and throws it again at every later access.
    /// </summary>
    static readonly Lazy<string> PatternFile = new(() => Make("pattern.mp4",
        "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "1", "-pix_fmt", "yuv420p", "-c:a", "aac"));

    static readonly Lazy<string> LongPatternFile = new(() => Make("long.mp4",
        "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "20", "-pix_fmt", "yuv420p", "-c:a", "aac"));

    static readonly Lazy<string> BandsFile = new(() => Make("bands.mp4",
        "-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1", "-vf", "drawbox=x=0:y=8:w=32:h=8:color=blue:t=fill", "-pix_fmt", "yuv420p"));

    static readonly Lazy<string> StillFile = new(() => Make("still.png", "-f", "lavfi", "-i", "color=c=green:s=8x8", "-frames:v", "1"));

    static readonly Lazy<string> GarbageFile = new(() =>
    {
        var path = Path.Combine(Folder.Value, "garbage.mp4");
        File.WriteAllText(path, "this is not a video, only some text pretending to be one\n");
        return path;
    });

    /// <summary>testsrc at 64×48, 10 frames per second, 1 s, with a 440 Hz tone.</summary>
    public static string Pattern => PatternFile.Value;

    /// <summary>As <see cref="Pattern"/>, 20 s long: the decoders are still busy while it plays.</summary>
    public static string LongPattern => LongPatternFile.Value;

    /// <summary>32×16, 10 frames per second, 1 s, no sound: the top half red, the bottom half blue.</summary>
    public static string Bands => BandsFile.Value;

    public static string Still => StillFile.Value;
    public static string Garbage => GarbageFile.Value;
    public static string Dir => Folder.Value;

    /// <summary>Every frame of <paramref name="path"/> at its own size as RGBA, each flipped to bottom-row-first.</summary>
    public static byte[][] DecodeFrames(string path, int width, int height)
    {
        var raw = Run(["-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var frameBytes = width * height * 4;
        var stride = width * 4;
        // Integer division gives the number of whole frames, and trailing bytes that do not fill
        // one are dropped.
        var frames = new byte[raw.Length / frameBytes][];
        for (var f = 0; f < frames.Length; f++)
        {
            // ffmpeg writes the top row first, so rows are copied in reverse. At 64 x 48 a row is
            // 256 bytes, and output row 0 comes from source row 47, at byte 12032 of the frame.
            var frame = frames[f] = new byte[frameBytes];
            for (var y = 0; y < height; y++)
                Array.Copy(raw, f * frameBytes + (height - 1 - y) * stride, frame, y * stride, stride);
        }
        return frames;
    }

    static string Make(string name, params string[] arguments)
    {
        var path = Path.Combine(Folder.Value, name);
        // The output path must come last, after the options that apply to it; -y overwrites
        // without asking.
        Run(["-v", "error", "-y", .. arguments, path]);
        return path;
    }

    /// <summary>
    /// Runs ffmpeg to its end and returns its standard output as raw bytes. A non-zero exit code
    /// throws with the arguments and the error text.
    /// </summary>
    static byte[] Run(string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        // Closing the input keeps ffmpeg from waiting for keyboard commands.
        process.StandardInput.Close();
        // Errors are read alongside the output. If nobody emptied that pipe, ffmpeg could block on
        // it once full while the copy below waited for output that never came.
        var stderr = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg {string.Join(' ', arguments)} failed: {stderr.Result}");
        return output.ToArray();
    }
}
