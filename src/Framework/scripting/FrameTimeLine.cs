using System.Globalization;

/// <summary>
/// The frame time of each second as one log line: the average and the worst frame of that second, and the quality
/// level it was drawn at ("FPS: 16.4 ms (worst 21.0 ms) at quality 3").
/// </summary>
public sealed class FrameTimeLine
{
    const float SpanSeconds = 1f;

    float? _spanStart;
    float _lastFrame;
    int _frames;
    float _worst;

    /// <summary>Counts a frame seen at <paramref name="now"/> (real seconds); returns the line when a second is complete.</summary>
    public string? Frame(float now, int qualityLevel)
    {
        if (_spanStart is not { } start)
        {
            _spanStart = _lastFrame = now;
            return null;
        }
        _worst = MathF.Max(_worst, now - _lastFrame);
        _lastFrame = now;
        _frames++;
        if (now - start < SpanSeconds) return null;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"FPS: {(now - start) / _frames * 1000:0.0} ms (worst {_worst * 1000:0.0} ms) at quality {qualityLevel}");
        _spanStart = now;
        _frames = 0;
        _worst = 0;
        return line;
    }
}
