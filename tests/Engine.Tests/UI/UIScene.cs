using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Tests.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

/// <summary>A loop with an overlay canvas (with a ray caster) and an event system; input goes through real frames.</summary>
public sealed class UIScene : IDisposable
{
    public UIScene(int width = 800, int height = 600, double frameSeconds = 0.05)
    {
        Loop = new TestLoop(frameSeconds);
        Loop.Loop.Display.SetSize(width, height);
        Canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        Events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Frame();
    }

    public TestLoop Loop { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public InputState Input => Loop.Loop.Input;
    public RectTransform Root => Canvas.RectTransform;

    public void Frame(int count = 1) => Loop.Frames(count);

    /// <summary>A child with point anchors at the parent's centre, pivot centred, at <paramref name="center"/> from it.</summary>
    public SceneObject Add(string name, Transform? parent, Vector2 center, Vector2 size, params Type[] components)
    {
        var so = new SceneObject(name, parent ?? Root, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return so;
    }

    public T Add<T>(string name, Transform? parent, Vector2 center, Vector2 size) where T : Component =>
        Add(name, parent, center, size, typeof(T)).GetComponent<T>()!;

    /// <summary>Screen position of a canvas-centre-relative point when the canvas scale is 1.</summary>
    public Vector2 Screen(Vector2 fromCenter) => new Vector2(Loop.Loop.Display.Width, Loop.Loop.Display.Height) / 2 + fromCenter;

    public void MoveTo(Vector2 screen)
    {
        Input.PointerMoved(screen);
        Frame();
    }

    public void Press(Vector2 screen, MouseButton button = MouseButton.Left)
    {
        Input.ButtonDown(button, screen);
        Frame();
    }

    public void Release(Vector2 screen, MouseButton button = MouseButton.Left)
    {
        Input.ButtonUp(button, screen);
        Frame();
    }

    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press(screen);
        Release(screen);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from);
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Type(string text, params Key[] keys)
    {
        if (text.Length > 0) Input.TextTyped(text);
        foreach (var key in keys) Input.KeyDown(key);
        Frame();
        foreach (var key in keys) Input.KeyUp(key);
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>The plainest graphic: one quad in its colour.</summary>
public sealed class Box : Graphic;
