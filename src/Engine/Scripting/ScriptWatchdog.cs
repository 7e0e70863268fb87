using System.Diagnostics;
using System.Globalization;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>
/// Ends a call from C# into the scripts that runs longer than <see cref="Limit"/>. The call path only counts calls;
/// a timer thread notices a call that has not changed for the limit and sets a count hook on the state, and the hook,
/// on the main thread, raises a Lua error naming the called function and the limit. No hook is set while calls
/// return in time, so the scripts run at full speed.
/// </summary>
sealed class ScriptWatchdog : IDisposable
{
    static readonly TimeSpan ShortestTick = TimeSpan.FromMilliseconds(5);
    static readonly TimeSpan LongestTick = TimeSpan.FromSeconds(1);

    readonly IntPtr _state;
    readonly IntPtr _hook;
    readonly Lock _gate = new();
    Timer? _timer;
    TimeSpan? _limit;
    bool _closed;

    // Main thread: the depth of calls from C#, the number of outermost calls so far and what the current one runs.
    int _depth;
    long _calls;
    object? _callee;

    // Timer thread: the outermost call seen on the last tick, since when; and the call judged overdue.
    long _seenCall = -1;
    long _seenSince;
    long _overdueCall = -1;

    /// <param name="state">the main thread of the state</param>
    /// <param name="hook">the hook function that calls <see cref="Overdue"/> and raises its message</param>
    public ScriptWatchdog(IntPtr state, IntPtr hook)
    {
        _state = state;
        _hook = hook;
    }

    /// <summary>The longest a call may run; null: calls are never ended.</summary>
    public TimeSpan? Limit
    {
        get => _limit;
        set
        {
            if (value is { } limit && limit <= TimeSpan.Zero)
                throw new ArgumentOutOfRangeException(nameof(value), "a script call limit must be above zero");
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_closed, this);
                _limit = value;
                _timer?.Dispose();
                _timer = null;
                if (value is { } on)
                {
                    TimeSpan tick = Clamp(on / 4);
                    _timer = new Timer(_ => Tick(), null, tick, tick);
                }
            }
        }
    }

    /// <summary>A call from C# begins; <paramref name="callee"/> (a function reference or a chunk name) names it.</summary>
    public void Enter(object callee)
    {
        if (_depth++ == 0)
        {
            _calls++;
            // The per-frame callbacks are the same few: skipping an equal store skips the collector's write barrier.
            if (!ReferenceEquals(_callee, callee))
                _callee = callee;
        }
    }

    public void Exit() => _depth--;

    /// <summary>
    /// Run by the hook: the error message when the current call is overdue, the hook staying on; otherwise (the call
    /// returned before the hook ran) turns the hook off and answers null.
    /// </summary>
    public string? Overdue()
    {
        if (_depth == 0 || Volatile.Read(ref _overdueCall) != _calls || _limit is not { } limit)
        {
            LuaHooks.SetHook(_state, IntPtr.Zero, 0, 0);
            return null;
        }
        string seconds = limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        string what = _callee switch
        {
            LuaFunctionRef { Name: { } name } => $"script function '{name}'",
            string chunk => $"script chunk '{chunk}'",
            _ => "a script function",
        };
        return $"{what} ran longer than {seconds} s and was ended";
    }

    void Tick()
    {
        lock (_gate)
        {
            if (_closed || _limit is not { } limit)
                return;
            long call = Volatile.Read(ref _calls);
            if (Volatile.Read(ref _depth) == 0 || call != _seenCall)
            {
                _seenCall = call;
                _seenSince = Stopwatch.GetTimestamp();
                return;
            }
            if (Stopwatch.GetElapsedTime(_seenSince) < limit)
                return;
            Volatile.Write(ref _overdueCall, call);
            LuaHooks.SetHook(_state, _hook, LuaHooks.CountMask, 1);
        }
    }

    static TimeSpan Clamp(TimeSpan tick) => tick < ShortestTick ? ShortestTick : tick > LongestTick ? LongestTick : tick;

    /// <summary>Stops the timer; after this returns no hook is set on the state any more, so it may close.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }
}
