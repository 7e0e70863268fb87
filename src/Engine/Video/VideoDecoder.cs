using System.Globalization;
using System.Runtime.InteropServices;
using KernoEngine.Audio;
using KernoEngine.Core;

namespace KernoEngine.Video;

/// <summary>
/// One decoding run from a start time to the end of a file: an ffmpeg child writing RGBA frames into a
/// <see cref="FrameRing"/> and, when sound is wanted, a second child writing float samples into an
/// <see cref="AudioStream"/>, each read by its own thread. The notices come from those threads.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    const int RingFrames = 4;
    const int AudioChunkFrames = 1024;
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    readonly CancellationTokenSource _cancel = new();
    readonly FfmpegProcess _video;
    readonly FfmpegProcess? _audio;
    readonly Thread _videoThread;
    readonly Thread? _audioThread;
    readonly double _frameDuration;
    readonly string _name;
    long _decoded;
    volatile bool _finished;
    bool _running;
    bool _disposed;

    public VideoDecoder(FfmpegTools tools, string path, VideoInfo info, DecodeTarget target, double start, AudioStream? audio, int audioTrack)
    {
        StartTime = Math.Max(0, start);
        _frameDuration = info.FrameDuration;
        _name = Path.GetFileName(path);
        FirstIndex = (long)Math.Round(StartTime / _frameDuration);
        Frames = new FrameRing(RingFrames, checked(target.Width * target.Height * 4));
        var inv = CultureInfo.InvariantCulture;
        List<string> input = ["-nostdin", "-hide_banner", "-loglevel", "error"];
        if (StartTime > 0) input.AddRange(["-ss", StartTime.ToString("0.######", inv)]);
        input.AddRange(["-i", "file:" + path]);
        _video = FfmpegProcess.Start(tools.Ffmpeg,
        [
            .. input, "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", FrameFit.Filter(info.Width, info.Height, target.Width, target.Height, target.Fit),
            "-fps_mode", "cfr", "-r", info.RateText, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ]);
        if (audio is not null)
        {
            try
            {
                _audio = FfmpegProcess.Start(tools.Ffmpeg,
                [
                    .. input, "-map", $"0:a:{audioTrack}", "-vn", "-sn", "-dn",
                    "-ac", audio.Channels.ToString(inv), "-ar", audio.Frequency.ToString(inv), "-f", "f32le", "pipe:1",
                ]);
            }
            catch
            {
                _video.Dispose();
                throw;
            }
        }
        _videoThread = new Thread(() => ReadVideo(Frames)) { IsBackground = true, Name = $"Video decode {_name}" };
        if (_audio is not null && audio is not null)
            _audioThread = new Thread(() => ReadAudio(_audio, audio)) { IsBackground = true, Name = $"Video sound {_name}" };
    }

    /// <summary>Starts reading; subscribe to the notices first.</summary>
    public void Run()
    {
        _running = true;
        _videoThread.Start();
        _audioThread?.Start();
    }

    /// <summary>Raised once, on the decoder thread, when the first frame is in <see cref="Frames"/>.</summary>
    public event Action<VideoDecoder>? FirstFrame;

    /// <summary>Raised on the decoder thread when no frame could be decoded; the text says why.</summary>
    public event Action<VideoDecoder, string>? Failed;

    public FrameRing Frames { get; }

    /// <summary>Seconds into the file where this run began.</summary>
    public double StartTime { get; }

    /// <summary>The index in the whole file of this run's first frame.</summary>
    public long FirstIndex { get; }

    /// <summary>Every frame has been decoded (they may still wait in <see cref="Frames"/>).</summary>
    public bool Finished => _finished;

    /// <summary>When the last decoded frame stops being shown; meaningful once <see cref="Finished"/>.</summary>
    public double EndTime => StartTime + Interlocked.Read(ref _decoded) * _frameDuration;

    public IReadOnlyList<int> ProcessIds => _audio is null ? [_video.Id] : [_video.Id, _audio.Id];

    void ReadVideo(FrameRing ring)
    {
        long index = 0;
        try
        {
            var output = _video.Output;
            while (true)
            {
                var buffer = ring.Rent();
                if (buffer is null) return;
                if (output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
                {
                    ring.Recycle(buffer);
                    break;
                }
                ring.Publish(new VideoFrame(buffer, FirstIndex + index, StartTime + index * _frameDuration));
                Interlocked.Exchange(ref _decoded, ++index);
                if (index == 1) FirstFrame?.Invoke(this);
            }
            if (_cancel.IsCancellationRequested) return;
            var exit = _video.WaitForExit(ExitWait);
            if (index == 0)
            {
                Failed?.Invoke(this, exit == 0 ? "ffmpeg decoded no frame" : $"ffmpeg could not decode it ({Details(_video)})");
                return;
            }
            if (exit != 0) Log.Warning($"Video '{_name}': decoding ended early after {index} frames ({Details(_video)})");
            _finished = true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_cancel.IsCancellationRequested) Failed?.Invoke(this, $"reading decoded frames failed: {e.Message}");
        }
    }

    void ReadAudio(FfmpegProcess process, AudioStream stream)
    {
        var frameBytes = sizeof(float) * stream.Channels;
        var chunk = new byte[AudioChunkFrames * frameBytes];
        try
        {
            var output = process.Output;
            while (true)
            {
                var read = output.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false);
                var whole = read / frameBytes * frameBytes;
                if (whole > 0 && !stream.Write(MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole)), _cancel.Token)) return;
                if (read < chunk.Length) break;
            }
            if (_cancel.IsCancellationRequested) return;
            if (process.WaitForExit(ExitWait) is not 0) Log.Warning($"Video '{_name}': its sound could not be decoded ({Details(process)})");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (_cancel.IsCancellationRequested) return;
            Log.Warning($"Video '{_name}': reading its sound failed: {e.Message}");
        }
        stream.Complete();
    }

    static string Details(FfmpegProcess process) => process.ErrorText is { Length: > 0 } text ? text : "no details";

    /// <summary>Stops both children and threads; nothing is written to the ring or the stream afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        Frames.Close();
        _video.Dispose();
        _audio?.Dispose();
        if (!_running) return;
        _videoThread.Join(ExitWait);
        _audioThread?.Join(ExitWait);
    }
}
