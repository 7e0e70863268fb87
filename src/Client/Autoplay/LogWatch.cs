using KernoEngine.Core;

namespace KernoClient.Autoplay;

/// <summary>The engine log lines written since the watch started, so steps can tell what the game reported.</summary>
public sealed class LogWatch : IDisposable
{
    readonly List<string> _lines = [];

    public LogWatch() => Log.MessageReceived += Keep;

    /// <summary>How many lines have been seen; a position to look from later.</summary>
    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    /// <summary>Whether a line beginning with <paramref name="text"/> came at or after position <paramref name="from"/>.</summary>
    public bool SeenSince(int from, string text)
    {
        lock (_lines)
        {
            for (var i = from; i < _lines.Count; i++)
                if (_lines[i].StartsWith(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    // Lines may come from any thread.
    void Keep(string text, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add(text);
    }

    public void Dispose() => Log.MessageReceived -= Keep;
}
