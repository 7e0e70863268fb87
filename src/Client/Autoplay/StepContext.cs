using System.Collections;
using KernoEngine.Core;

namespace KernoClient.Autoplay;

/// <summary>What a running step works with: the hands, the log since it started, its time, and its outcome so far.</summary>
public sealed class StepContext
{
    /// <summary>How long a step waits for an object it needs before it gives up.</summary>
    public const float ObjectWaitSeconds = 3f;

    readonly LogWatch _log;
    readonly int _logStart;
    readonly float _started = Time.RealTimeSinceStartup;
    readonly Action _shot;
    bool _shotTaken;

    internal StepContext(AutoplayHands hands, LogWatch log, Action shot)
    {
        Hands = hands;
        _log = log;
        _logStart = log.Count;
        _shot = shot;
    }

    public AutoplayHands Hands { get; }
    public float Elapsed => Time.RealTimeSinceStartup - _started;
    public string? GaveUpBecause { get; private set; }
    /// <summary>The step's actions have all been played.</summary>
    public bool ActionsFinished { get; internal set; }

    /// <summary>Ends the step without success; the first reason given is the one reported.</summary>
    public void GiveUp(string reason) => GaveUpBecause ??= reason;

    /// <summary>Whether the game logged a line beginning with <paramref name="text"/> since the step started.</summary>
    public bool Saw(string text) => _log.SeenSince(_logStart, text);

    /// <summary>Waits until the object at <paramref name="path"/> is on screen, giving the step up after <paramref name="seconds"/>.</summary>
    public Sighting Await(string path, float seconds = ObjectWaitSeconds) => new(this, path, seconds);

    /// <summary>Waits for the interface element at <paramref name="path"/> and clicks it; the element found is handed out.</summary>
    public IEnumerator ClickOn(string path, Action<SceneObject>? clicked = null)
    {
        var target = Await(path);
        yield return target;
        clicked?.Invoke(target.Found!);
        yield return Hands.Click(target.Found!);
    }

    /// <summary>Takes the step's screenshot now, at its telling moment, instead of when it ends.</summary>
    public void TakeShot()
    {
        if (_shotTaken) return;
        _shotTaken = true;
        _shot();
    }
}
