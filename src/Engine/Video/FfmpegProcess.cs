using System.Diagnostics;
using System.Text;

namespace KernoEngine.Video;

/// <summary>
/// One ffmpeg or ffprobe child: arguments passed one by one (never through a shell), binary stdout, the end of
/// stderr kept for error messages. Every live child is killed when this process exits, whatever path it takes.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    const int StderrLinesKept = 8;
    static readonly HashSet<FfmpegProcess> Live = [];

    readonly Process _process;
    readonly Queue<string> _stderr = new();
    readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _disposed;

    static FfmpegProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    FfmpegProcess(Process process) => _process = process;

    public static FfmpegProcess Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardErrorEncoding = Encoding.UTF8,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info };
        var child = new FfmpegProcess(process);
        process.ErrorDataReceived += (_, e) => child.OnStderr(e.Data);
        try
        {
            if (!process.Start()) throw new VideoException($"{Path.GetFileName(program)} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            process.Dispose();
            throw new VideoException($"{Path.GetFileName(program)} could not start: {e.Message}");
        }
        lock (Live) Live.Add(child);
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return child;
    }

    public int Id => _process.Id;
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last lines ffmpeg wrote to stderr, joined.</summary>
    public string ErrorText
    {
        get { lock (_stderr) return string.Join(" | ", _stderr); }
    }

    /// <summary>Waits for the exit (and the rest of stderr); null when it did not end in time.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        _stderrClosed.Task.Wait(TimeSpan.FromSeconds(1));
        return _process.ExitCode;
    }

    void OnStderr(string? line)
    {
        if (line is null)
        {
            _stderrClosed.TrySetResult();
            return;
        }
        if (line.Length == 0) return;
        lock (_stderr)
        {
            _stderr.Enqueue(line);
            while (_stderr.Count > StderrLinesKept) _stderr.Dequeue();
        }
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Kills the child if still running and waits briefly for it to go.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Kill();
        try { _process.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        lock (Live) Live.Remove(this);
        _process.Dispose();
    }

    static void KillAll()
    {
        FfmpegProcess[] live;
        lock (Live) live = [.. Live];
        foreach (var child in live) child.Kill();
    }
}
