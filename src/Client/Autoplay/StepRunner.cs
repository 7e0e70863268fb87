using System.Collections;
using System.Globalization;
using KernoEngine.Core;
using KernoEngine.Platform;

namespace KernoClient.Autoplay;

/// <summary>
/// Plays steps one after another. Each starts with "Autoplay: step NAME", ends with "Autoplay: NAME done" once its
/// goal is reached, or with the warning "Autoplay: NAME gave up after N s (why)" when something it needs is not on
/// screen or its time runs out; either way the keys are let go, its screenshot is taken and the next step starts.
/// </summary>
public sealed class StepRunner : Behaviour
{
    LogWatch? _log;
    AutoplayHands? _hands;
    InputInjector? _injector;

    /// <summary>Starts playing <paramref name="steps"/> with the hands of <paramref name="injector"/> (the runner owns it from now on).</summary>
    public Routine Play(IReadOnlyList<AutoplayStep> steps, InputInjector injector, ShotWriter? shots)
    {
        _injector = injector;
        _hands = new AutoplayHands(injector);
        _log = new LogWatch();
        return StartRoutine(PlayAll(steps, shots));
    }

    IEnumerator PlayAll(IReadOnlyList<AutoplayStep> steps, ShotWriter? shots)
    {
        var done = 0;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var number = i + 1;
            Log.Info($"Autoplay: step {step.Name}");
            var context = new StepContext(_hands!, _log!, () => shots?.Take(number, step.ShotName));
            var acting = StartRoutine(Act(step, context));
            while (!Settled(step, context)) yield return null;
            acting.Stop();
            _hands!.ReleaseAll();
            if (context.GaveUpBecause is { } reason)
                Log.Warning($"Autoplay: {step.Name} gave up after {Math.Floor(context.Elapsed).ToString(CultureInfo.InvariantCulture)} s ({reason})");
            else
            {
                done++;
                Log.Info($"Autoplay: {step.Name} done");
            }
            context.TakeShot();
            // The shot is written at the end of this frame; the next step starts on the next one.
            yield return null;
        }
        Log.Info($"Autoplay: finished, {done} of {steps.Count} steps done");
    }

    static bool Settled(AutoplayStep step, StepContext context)
    {
        if (context.GaveUpBecause is null && step.Reached(context)) return true;
        if (context.GaveUpBecause is null && context.Elapsed > step.LimitSeconds) context.GiveUp("its goal was not reached in time");
        return context.GaveUpBecause is not null;
    }

    static IEnumerator Act(AutoplayStep step, StepContext context)
    {
        yield return step.Act(context);
        context.ActionsFinished = true;
    }

    protected override void OnDestroy()
    {
        _log?.Dispose();
        _injector?.Dispose();
    }
}
