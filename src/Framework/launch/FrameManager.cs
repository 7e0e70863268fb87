using KernoEngine.Core;

/// <summary>The service that steps every live frame timer once per frame, in the order they were created.</summary>
public sealed class FrameManager
{
    [ThreadStatic] static FrameManager? _instance;

    readonly List<FrameTick> _frames = [];

    public FrameManager() => SingleInstance.Claim(ref _instance, this);

    public static FrameManager GetInstance() => _instance ?? new FrameManager();

    /// <summary>Live timers.</summary>
    public int Count => _frames.Count;

    public void AddTimer(FrameTick timer) => _frames.Add(timer);

    public void RemoveTimer(FrameTick timer) => _frames.Remove(timer);

    /// <summary>
    /// Steps the timers as the list stood when the step began, so callbacks may create and cancel timers. A failing
    /// callback is logged and its timer is gone; the other timers and the rest of the frame still run.
    /// </summary>
    public void Update()
    {
        foreach (var timer in _frames.ToArray())
        {
            try
            {
                timer.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Forgets every timer without running any.</summary>
    public void Dispose() => _frames.Clear();
}
