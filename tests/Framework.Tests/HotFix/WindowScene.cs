/*
 * Sets up a current engine loop on a manual clock, so the hot-fix window under test sees time pass
 * only through Frames, directly or by way of Click. The constructor resets the static state before
 * it fills the LaunchMono textures, and Dispose tears the window down, ticks once and clears those
 * statics before the loop goes. Child and Get search the window's current view and throw, naming
 * the path, when something is missing.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace Prismel.Tests.HotFix;

/// <summary>An engine loop on the test's thread with a display size and launch pictures; the window is destroyed afterwards.</summary>
public sealed class WindowScene : IDisposable
{
    public static readonly string[] Panels = ["MessagePanel", "OneKeyPanel", "TwoKeyPanel", "PermissionPanel", "Logo", "Video", "ClientPlatPanel"];

    public WindowScene(int width = 1280, int height = 720, Texture2D? background = null, Texture2D? logo = null)
    {
        StaticState.Reset();
        Loop = new EngineLoop(Clock).MakeCurrent();
        Loop.Display.SetSize(width, height);
        LaunchMono.DynamicTexture = background ?? new Texture2D(64, 36);
        LaunchMono.DynamicLogo = logo;
    }

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }

    public SceneObject View => HotFixWindow.HotFixView ?? throw new InvalidOperationException("the window has no view");

    public SceneObject Child(string path) => View.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no '{path}' in the view");

    public T Get<T>(string path) where T : class => Child(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>
    /// Child throws for a panel the view lacks, so a listing also shows that all the named panels
    /// exist; the result keeps the order of Panels.
    /// </summary>
    public string[] VisiblePanels() => [.. Panels.Where(p => Child(p).ActiveSelf)];

    /// <summary>Clicks a button as the event system would; frames pass first so its click lock is over.</summary>
    public void Click(string path)
    {
        // Ten frames of 0.1 s move the clock on by one second.
        Frames(10, 0.1);
        Get<Corvane.UI.CorvButton>(path).OnPointerClick(new PointerEventData(EventSystem.Current));
    }

    public void Frames(int count, double seconds = 0.05)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the tick, so the tick already sees the new time.
            Clock.Advance(TimeSpan.FromSeconds(seconds));
            Loop.Tick();
        }
    }

    public void Dispose()
    {
        HotFixWindow.OnDestroy();
        Loop.Tick();
        LaunchMono.DynamicTexture = null;
        LaunchMono.DynamicLogo = null;
        LaunchMono.IsResLoading = false;
        Loop.Dispose();
    }
}
