using KernoEngine.Core;

namespace KernoEngine.Tweening;

/// <summary>
/// A running animation over time, stepped once per frame by the tween runner of the loop it was made on.
/// Settings are fluent and meant to be given right after creation; the start value is read when the delay
/// has passed. A finished or killed tween is inactive for good. A tween whose target is a destroyed engine
/// object stops at its next step without completing.
/// </summary>
public abstract class Tween
{
    readonly TweenRunner _runner;
    long _durationTicks;
    long _delayTicks;
    long _delayElapsed;
    long _position;
    int _loops = 1;
    int _completedLoops;
    Ease _ease;
    EaseFunction? _customEase;
    bool _valuesCaptured;
    bool _startNotified;
    TweenCallback? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    protected Tween(float duration, object? target)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Tween duration must be a finite number of seconds, 0 or more");
        _durationTicks = ToTicks(duration);
        _ease = Tweens.DefaultEase;
        Target = target;
        _runner = TweenRunner.For(EngineLoop.Current);
        _runner.Add(this);
    }

    public object? Target { get; private set; }
    public float Duration => FromTicks(_durationTicks);
    public float Delay => FromTicks(_delayTicks);
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => _loops;
    public LoopType LoopType { get; private set; }
    public Ease Ease => _ease;
    public bool IgnoreTimeScale { get; private set; }
    protected bool IsRelative { get; private set; }

    /// <summary>Not yet finished or killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => IsActive && _playing;
    public bool IsComplete { get; private set; }
    public int CompletedLoops => _completedLoops;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => FromTicks(_completedLoops * _durationTicks + _position);

    bool _playing = true;

    public Tween SetEase(Ease ease)
    {
        if (ease == Ease.Custom) throw new ArgumentException("A custom ease is given as a function", nameof(ease));
        _ease = ease;
        _customEase = null;
        return this;
    }

    public Tween SetEase(EaseFunction ease)
    {
        _customEase = ease ?? throw new ArgumentNullException(nameof(ease));
        _ease = Ease.Custom;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Tween delay must be a finite number of seconds, 0 or more");
        _delayTicks = ToTicks(seconds);
        return this;
    }

    /// <param name="loops">Number of loops, 1 or more, or -1 for ever.</param>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be 1 or more, or -1 for ever");
        _loops = loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Steps with real frame time instead of scaled game time when <paramref name="ignoreTimeScale"/> is set.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Makes the end value a change added to the start value; no effect once the tween has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!_valuesCaptured) IsRelative = relative;
        return this;
    }

    /// <summary>
    /// Swaps the ends: the target jumps to the given end value now (the current value plus it when
    /// <paramref name="relative"/>) and tweens back to its current value.
    /// </summary>
    public Tween From(bool relative = false)
    {
        if (_valuesCaptured) throw new InvalidOperationException("From must be set before the tween starts");
        CaptureFrom(relative);
        _valuesCaptured = true;
        return this;
    }

    public Tween OnStart(TweenCallback? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(TweenCallback? callback) { _onUpdate = callback; return this; }
    /// <summary>Called at the end of every loop, the last included.</summary>
    public Tween OnStepComplete(TweenCallback? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(TweenCallback? callback) { _onComplete = callback; return this; }
    /// <summary>Called when the tween stops for good: killed, finished, or its target destroyed.</summary>
    public Tween OnKill(TweenCallback? callback) { _onKill = callback; return this; }

    public void Play()
    {
        if (IsActive) _playing = true;
    }

    public void Pause() => _playing = false;

    /// <summary>Goes back to the start value (before the delay) and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        _playing = false;
        _delayElapsed = 0;
        _position = 0;
        _completedLoops = 0;
        _startNotified = false;
        if (_valuesCaptured) ApplyAt(0, 0);
    }

    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Rewind();
        if (!includeDelay) _delayElapsed = _delayTicks;
        _playing = true;
    }

    /// <summary>Jumps to the end state and fires completion; a tween looping for ever ends with its current loop.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (IsTargetGone()) { Stop(); return; }
        if (!NotifyStart()) return;
        if (_loops < 0) _loops = _completedLoops + 1;
        Finish();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end state and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (IsActive) Stop();
    }

    /// <summary>Reads the start value (and the end, for relative tweens) when the tween begins.</summary>
    protected abstract void CaptureStart();

    /// <summary>Reads the current value as the end, and moves the target to the from value.</summary>
    protected abstract void CaptureFrom(bool relative);

    /// <summary>Writes the value at <paramref name="progress"/>; incremental loops pass progress beyond 1 (loop index + eased progress).</summary>
    protected abstract void Apply(float progress);

    internal void Step(long deltaTicks)
    {
        if (!IsActive || !_playing) return;
        if (IsTargetGone()) { Stop(); return; }
        if (_delayElapsed < _delayTicks)
        {
            _delayElapsed += deltaTicks;
            if (_delayElapsed < _delayTicks) return;
            deltaTicks = _delayElapsed - _delayTicks;
            _delayElapsed = _delayTicks;
        }
        if (!NotifyStart()) return;

        _position += deltaTicks;
        var wrapped = false;
        while (_position >= _durationTicks)
        {
            if (_loops >= 0 && _completedLoops + 1 >= _loops) { Finish(); return; }
            _position = _durationTicks == 0 ? 0 : _position - _durationTicks;
            _completedLoops++;
            wrapped = true;
            Invoke(_onStepComplete);
            if (!IsPlaying) return;
            if (_durationTicks == 0) break;
        }
        // A frame that lands exactly on a loop's end shows that end, not the next loop's start.
        if (wrapped && _position == 0) ApplyAt(_completedLoops - 1, _durationTicks);
        else ApplyAt(_completedLoops, _position);
        Invoke(_onUpdate);
    }

    bool NotifyStart()
    {
        if (!_valuesCaptured)
        {
            _valuesCaptured = true;
            CaptureStart();
        }
        if (_startNotified) return true;
        _startNotified = true;
        Invoke(_onStart);
        return IsActive;
    }

    void Finish()
    {
        _completedLoops = _loops - 1;
        _position = _durationTicks;
        ApplyAt(_completedLoops, _position);
        _completedLoops = _loops;
        _position = 0;
        IsComplete = true;
        Invoke(_onUpdate);
        Invoke(_onStepComplete);
        Invoke(_onComplete);
        if (IsActive) Stop();
    }

    /// <summary>Stops without completing; used when stepping the tween threw.</summary>
    internal void Abort() => Stop();

    void Stop()
    {
        IsActive = false;
        _playing = false;
        Invoke(_onKill);
    }

    void ApplyAt(int loop, long position)
    {
        var linear = _durationTicks == 0 ? 1f : (float)((double)position / _durationTicks);
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var eased = Evaluate(backwards ? 1f - linear : linear);
        Apply(LoopType == LoopType.Incremental ? loop + eased : eased);
    }

    float Evaluate(float t) => _customEase is not null ? _customEase(t) : Easing.Evaluate(_ease, t);

    bool IsTargetGone() => Target is EngineObject target && !EngineObject.IsAlive(target);

    static void Invoke(TweenCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    static long ToTicks(float seconds) => (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);
    static float FromTicks(long ticks) => (float)(ticks / (double)TimeSpan.TicksPerSecond);
}
