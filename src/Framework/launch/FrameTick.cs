/// <summary>Runs a callback after a number of frames, counted by the steps of <see cref="FrameManager"/>.</summary>
public sealed class FrameTick
{
    int _frame;
    readonly EventUtils.Event _tickFun;
    bool _isDestroy;

    /// <summary>With a count of 0 or less the callback runs at once and the timer is never registered.</summary>
    public FrameTick(int frame, EventUtils.Event tickFun)
    {
        _tickFun = tickFun;
        if (frame <= 0)
        {
            _isDestroy = true;
            tickFun();
            return;
        }
        _frame = frame;
        FrameManager.GetInstance().AddTimer(this);
    }

    /// <summary>The timer has fired or was cancelled.</summary>
    public bool IsDestroy => _isDestroy;

    /// <summary>Cancels the timer; a second call does nothing.</summary>
    public void Destroy()
    {
        if (_isDestroy) return;
        _isDestroy = true;
        FrameManager.GetInstance().RemoveTimer(this);
    }

    /// <summary>
    /// One service step: counts down and fires when the count runs out. A cancelled timer does nothing, and a timer
    /// whose callback fails has fired all the same: it leaves the service and the failure goes to the caller.
    /// </summary>
    public void Update()
    {
        if (_isDestroy || --_frame > 0) return;
        try
        {
            _tickFun();
        }
        finally
        {
            Destroy();
        }
    }
}
