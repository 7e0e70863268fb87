/*
 * Pins down how FrameTick timers count steps inside the shared FrameManager. A timer registers
 * itself when constructed, each Update steps the registered timers in creation order, and a timer
 * leaves the manager once it has fired or been destroyed. The manager is a single instance, so the
 * constructor empties it before each test; callbacks write to _fired, which shows both what ran
 * and in which order.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Launch;

public sealed class FrameTimerTests
{
    readonly FrameManager _manager = FrameManager.GetInstance();
    readonly List<string> _fired = [];

    /// <summary>
    /// Drops timers that an earlier test may have left in the shared manager, which would upset the
    /// counts.
    /// </summary>
    public FrameTimerTests() => _manager.Dispose();

    void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _manager.Update();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void ATimerFiresDuringTheNthStepAfterItsCreationThenLeavesTheService(int frames)
    {
        // With frames = 3, two steps leave the timer registered and silent, and the third fires
        // and removes it.
        var timer = new FrameTick(frames, () => _fired.Add("t"));
        Step(frames - 1);
        Assert.Empty(_fired);
        Assert.Equal(1, _manager.Count);

        Step(1);
        Assert.Equal(["t"], _fired);
        Assert.True(timer.IsDestroy);
        Assert.Equal(0, _manager.Count);

        // Enough further steps for a repeating timer to fire again, so a single entry shows that
        // it fires once.
        Step(frames + 1);
        Assert.Single(_fired);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void ACountOfZeroOrLessRunsTheCallbackInsideTheConstructorAndIsNeverStepped(int frames)
    {
        // The callback has run by the time the constructor returns, and the timer was not left in
        // the manager; int.MinValue checks that no countdown wraps round.
        var timer = new FrameTick(frames, () => _fired.Add("now"));
        Assert.Equal(["now"], _fired);
        Assert.True(timer.IsDestroy);
        Assert.Equal(0, _manager.Count);
        Step(2);
        Assert.Single(_fired);
    }

    [Fact]
    public void TimersStepInCreationOrderAndACancelledTimerNeverFires()
    {
        new FrameTick(2, () => _fired.Add("a"));
        var cancelled = new FrameTick(2, () => _fired.Add("b"));
        new FrameTick(2, () => _fired.Add("c"));
        Step(1);
        cancelled.Destroy();
        // Destroying a timer twice is allowed and must not disturb the others.
        cancelled.Destroy();
        Step(3);
        Assert.Equal(["a", "c"], _fired);
    }

    [Fact]
    public void ATimerCreatedDuringAStepIsFirstSteppedInTheNextOne()
    {
        // The outer callback adds a timer while the manager is walking its timers. If the new one
        // were stepped in that same walk, its count of 1 would run out at once and "inner" would
        // fire too early.
        new FrameTick(1, () =>
        {
            _fired.Add("outer");
            new FrameTick(1, () => _fired.Add("inner"));
        });
        Step(1);
        Assert.Equal(["outer"], _fired);
        Assert.Equal(1, _manager.Count);
        Step(1);
        Assert.Equal(["outer", "inner"], _fired);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ATimerCancelledByAnEarlierCallbackNeverFiresNotEvenInThatStep(int frames)
    {
        // Declared ahead of the first timer so its callback can capture the variable; the value is
        // set before any step runs. With frames = 1 both timers are due in the same step, with 3
        // the victim is still counting.
        FrameTick? victim = null;
        new FrameTick(1, () => victim!.Destroy());
        victim = new FrameTick(frames, () => _fired.Add("victim"));
        Step(5);
        Assert.Empty(_fired);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void AFailingCallbackIsLoggedItsTimerIsGoneAndTheTimersAfterItStillFire()
    {
        using var log = new LogCapture("timer callback failed");
        var calls = 0;
        var failing = new FrameTick(1, () =>
        {
            calls++;
            throw new InvalidOperationException("timer callback failed");
        });
        // Due in the same step as the failing timer and created after it, so it fires only if the
        // exception stays inside that one callback.
        new FrameTick(1, () => _fired.Add("after"));
        new FrameTick(2, () => _fired.Add("next step"));

        _manager.Update();
        Assert.Equal(["after"], _fired);
        var line = Assert.Single(log.Lines);
        Assert.Equal((LogType.Exception, "InvalidOperationException: timer callback failed"), (line.Type, line.Text));
        Assert.True(failing.IsDestroy);

        // More steps show that the failed timer is not tried again and that the two-step timer
        // kept its count.
        Step(3);
        Assert.Equal(["after", "next step"], _fired);
        Assert.Equal(1, calls);
        Assert.Single(log.Lines);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void DisposeForgetsEveryTimerWithoutRunningIt()
    {
        new FrameTick(1, () => _fired.Add("x"));
        new FrameTick(2, () => _fired.Add("y"));
        _manager.Dispose();
        // Three steps would have been enough for both timers to fire.
        Step(3);
        Assert.Empty(_fired);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void ASecondServiceCannotBeConstructed()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new FrameManager());
        Assert.Equal(SingleInstance.SecondInstanceMessage, error.Message);
        Assert.Same(_manager, FrameManager.GetInstance());
    }
}
