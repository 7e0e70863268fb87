using System.Runtime.CompilerServices;
using KernoEngine.Core;

namespace KernoEngine.Tweening;

/// <summary>
/// Steps every tween of one engine loop once per frame, at the start of the frame before any component runs.
/// Tweens made during a step begin stepping the next frame.
/// </summary>
internal sealed class TweenRunner
{
    static readonly ConditionalWeakTable<EngineLoop, TweenRunner> Runners = new();

    readonly EngineLoop _loop;
    readonly List<Tween> _tweens = [];

    TweenRunner(EngineLoop loop)
    {
        _loop = loop;
        loop.FrameStarted += Step;
    }

    public static TweenRunner For(EngineLoop loop) => Runners.GetValue(loop, static l => new TweenRunner(l));

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Kills the active tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || !ReferenceEquals(tween.Target, target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    void Step()
    {
        var clock = _loop.FrameClock;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive) continue;
            try { tween.Step(tween.IgnoreTimeScale ? clock.UnscaledDeltaTicks : clock.DeltaTicks); }
            catch (Exception e)
            {
                Log.Exception(e);
                tween.Abort();
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
