using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

/// <summary>
/// A loop bound to the test's thread, stepped 0.05 s per frame, with an overlay canvas and an event system;
/// pointer input goes through real frames.
/// </summary>
public sealed class ButtonScene : IDisposable
{
    public const float FrameSeconds = 0.05f;

    public ButtonScene()
    {
        Loop = new EngineLoop(Clock).MakeCurrent();
        Loop.Display.SetSize(800, 600);
        Canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        new SceneObject("EventSystem", typeof(EventSystem));
        Frame();
    }

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;
    InputState Input => Loop.Input;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Loop.Tick();
        }
    }

    /// <summary>Frames for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Frame((int)Math.Round(seconds / FrameSeconds));

    /// <summary>An element with a drawn, hit-testable box, centred <paramref name="center"/> pixels from its parent's centre.</summary>
    public SceneObject Add(string name, Transform? parent, Vector2 center, Vector2 size, params Type[] components)
    {
        var so = new SceneObject(name, parent ?? Root, [typeof(RectTransform), typeof(Box), .. components]);
        var rt = (RectTransform)so.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return so;
    }

    public static Vector2 Screen(Vector2 fromCenter) => new Vector2(400, 300) + fromCenter;

    public void MoveTo(Vector2 screen)
    {
        Input.PointerMoved(screen);
        Frame();
    }

    public void Press(Vector2 screen)
    {
        Input.ButtonDown(MouseButton.Left, screen);
        Frame();
    }

    public void Release(Vector2 screen)
    {
        Input.ButtonUp(MouseButton.Left, screen);
        Frame();
    }

    /// <summary>Press and release on consecutive frames: 0.1 s from one tap's press to the next one's.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from);
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>The plainest graphic: one quad in its colour.</summary>
public sealed class Box : Graphic;
