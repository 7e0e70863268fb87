/*
 * Makes a short test video with ffmpeg on the first read of Path and hands the same file to every
 * later caller. A failed run throws with ffmpeg's own error text, and Lazy keeps that exception
 * and throws it again on later reads.
 */
using System.Diagnostics;

namespace KernoFramework.Tests.Video;

/// <summary>A 32×16 video made with ffmpeg once per run: 1 s at 10 frames per second, top half red, bottom half blue, with a tone.</summary>
public static class BandsVideo
{
    static readonly Lazy<string> File = new(() =>
    {
        // System.IO is written out because the Path property below hides the class of that name.
        var path = System.IO.Path.Combine(Directory.CreateTempSubdirectory("kerno-video-component").FullName, "bands.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var argument in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1",
                     "-f", "lavfi", "-i", "sine=frequency=440", "-t", "1",
                     "-vf", "drawbox=x=0:y=8:w=32:h=8:color=blue:t=fill", "-pix_fmt", "yuv420p", path])
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        // Read to the end before waiting: a full error pipe would block ffmpeg, and the wait would
        // never return.
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make the test video: {stderr}");
        return path;
    });

    public static string Path => File.Value;
}
