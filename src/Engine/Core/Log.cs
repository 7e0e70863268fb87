using System.Diagnostics;

namespace KernoEngine.Core;

public enum LogType
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>
/// The engine log. Every line goes to the console, to an optional file, and to <see cref="MessageReceived"/>
/// with its text, stack trace and type. Lines may come from any thread; handlers run on the logging thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    /// <summary>Text, stack trace, type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Lines below this type are dropped (Log &lt; Warning &lt; Error = Assert = Exception).</summary>
    public static LogType MinimumType { get; set; } = LogType.Log;

    public static bool WriteToConsole { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", CaptureStack());

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CaptureStack());

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", CaptureStack());
    }

    public static void Exception(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? CaptureStack());

    /// <summary>Also appends every line to <paramref name="path"/> (null stops it).</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path is null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    static int Severity(LogType type) => type switch { LogType.Log => 0, LogType.Warning => 1, _ => 2 };

    static string CaptureStack() => new StackTrace(2, true).ToString();

    static void Write(LogType type, string text, string stackTrace)
    {
        if (Severity(type) < Severity(MinimumType)) return;
        lock (Gate)
        {
            var line = type == LogType.Log ? text : $"[{type}] {text}";
            if (WriteToConsole)
            {
                if (type == LogType.Log) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            // The file keeps everything, stack traces included; the console stays readable.
            _file?.WriteLine(stackTrace.Length == 0 ? line : line + Environment.NewLine + stackTrace.TrimEnd());
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
        {
            try { handler(text, stackTrace, type); }
            catch (Exception e) when (type != LogType.Exception) { Exception(e); }
            catch (Exception) { /* a failing log handler must not recurse into itself */ }
        }
    }
}
