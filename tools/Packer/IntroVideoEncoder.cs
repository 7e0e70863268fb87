using System.Diagnostics;

namespace KernoPacker;

/// <summary>
/// Makes the short intro video from the launch pictures with ffmpeg: the logo fades in over the background and
/// grows slowly, with a soft chord under it. The frame is as wide as the video widget (13:6); the window shows
/// its middle.
/// </summary>
public static class IntroVideoEncoder
{
    const double Seconds = 3.5;

    public static void Encode(string background, string logo, string output)
    {
        var temp = output + ".tmp.mp4";
        var filter = string.Join(";",
            // The window shows the middle 16:9 of the wide frame: the background keeps its shape there, with a
            // blurred stretch of itself at the sides, so nothing at its edges (the corner mark) is cut off.
            "[0:v]split[wide][fit]",
            "[wide]scale=1664:768,boxblur=32:2[sides]",
            "[fit]scale=-2:768[middle]",
            "[sides][middle]overlay=x=(W-w)/2:y=0,setsar=1[bg]",
            $"[1:v]scale=w='640+80*t/{Seconds}':h=-2:eval=frame,format=yuva420p,fade=t=in:st=0.2:d=0.8:alpha=1,fade=t=out:st={Seconds - 0.6}:d=0.6:alpha=1[logo]",
            "[bg][logo]overlay=x=(W-w)/2:y=(H-h)/2:shortest=1,format=yuv420p[v]");
        var chord = $"aevalsrc=0.12*sin(2*PI*220*t)+0.08*sin(2*PI*277.2*t)+0.06*sin(2*PI*329.6*t):s=44100:d={Seconds},afade=t=in:d=0.5,afade=t=out:st={Seconds - 0.8}:d=0.8";
        Run("ffmpeg", "-v", "error", "-y",
            "-loop", "1", "-framerate", "30", "-t", $"{Seconds}", "-i", background,
            "-loop", "1", "-framerate", "30", "-t", $"{Seconds}", "-i", logo,
            "-f", "lavfi", "-i", chord,
            "-filter_complex", filter, "-map", "[v]", "-map", "2:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-c:a", "aac", "-b:a", "96k",
            "-movflags", "+faststart", "-t", $"{Seconds}", temp);
        File.Move(temp, output, overwrite: true);
    }

    static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new PackingException($"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new PackingException($"{program} is needed to encode the intro video and could not be started ({e.Message}); install Debian's ffmpeg", e);
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new PackingException($"{program} failed ({process.ExitCode}) encoding the intro video: {errors.Trim()}");
        }
    }
}
