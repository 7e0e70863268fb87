using System.Numerics;
using KernoClient.Autoplay;
using KernoEngine.Core;
using KernoEngine.Platform;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoClient.Tests;

public sealed class AutoplayWindow() : GLThread(320, 240, "autoplay");

/// <summary>One window for every test that pumps SDL's queue: the queue is shared, so two pumping at once would take each other's events.</summary>
[CollectionDefinition(Name)]
public sealed class AutoplayWindowCollection : ICollectionFixture<AutoplayWindow>
{
    public const string Name = "Autoplay window";
}

/// <summary>
/// A loop of its own on the test window, stepped by a manual clock: what the autoplay pushes into SDL's queue comes
/// back through the window's pump. Records the "Autoplay:" log lines. Create and use it on the window's thread.
/// </summary>
internal sealed class AutoplayLoop : IDisposable
{
    readonly GameWindow _window;
    readonly ManualClock _clock = new();
    readonly float _frameSeconds;

    public AutoplayLoop(GameWindow window, float frameSeconds)
    {
        _window = window;
        _frameSeconds = frameSeconds;
        using (var drain = new EngineLoop()) window.PumpEvents(drain);
        Loop = new EngineLoop(_clock).MakeCurrent();
        window.SyncSize(Loop);
        Log.MessageReceived += Keep;
    }

    public EngineLoop Loop { get; }
    public List<(string Text, LogType Type)> Lines { get; } = [];

    /// <summary>Plays <paramref name="steps"/> to their end (or for at most <paramref name="maxFrames"/> frames).</summary>
    public void Play(IReadOnlyList<AutoplayStep> steps, ShotWriter? shots, int maxFrames)
    {
        var session = new SceneObject("Autoplay", typeof(StepRunner)).GetComponent<StepRunner>()!.Play(steps, new InputInjector(_window), shots);
        for (var frame = 0; frame < maxFrames && !session.IsFinished; frame++) Frame();
    }

    public void Frame()
    {
        _window.PumpEvents(Loop);
        _clock.Advance(TimeSpan.FromSeconds(_frameSeconds));
        Loop.Tick();
    }

    /// <summary>A 60 × 24 interface element at <paramref name="centre"/> from its parent's centre.</summary>
    public static SceneObject Widget(string name, Transform parent, Vector2 centre, params Type[] components)
    {
        var widget = new SceneObject(name, parent, [typeof(RectTransform), .. components]);
        var rect = (RectTransform)widget.Transform;
        rect.SizeDelta = new Vector2(60, 24);
        rect.AnchoredPosition = centre;
        return widget;
    }

    void Keep(string text, string _, LogType type)
    {
        if (text.StartsWith("Autoplay:", StringComparison.Ordinal)) lock (Lines) Lines.Add((text, type));
    }

    public void Dispose()
    {
        Log.MessageReceived -= Keep;
        Loop.Dispose();
    }
}
