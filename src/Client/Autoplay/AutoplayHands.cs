using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Platform;
using KernoEngine.UI;

namespace KernoClient.Autoplay;

/// <summary>
/// A person's hands on the keyboard and mouse: every action is events pushed into the window's queue, spread over
/// frames as a person's would be (a press and its release never in the same frame). Keys and buttons held are
/// remembered so a stopped step can let go of them.
/// </summary>
public sealed class AutoplayHands(InputInjector injector)
{
    readonly HashSet<Key> _keys = [];
    readonly HashSet<MouseButton> _buttons = [];

    /// <summary>The middle of the screen, where the view of the world is.</summary>
    public static Vector2 ScreenCentre => new(EngineLoop.Current.Display.Width / 2f, EngineLoop.Current.Display.Height / 2f);

    /// <summary>
    /// Moves to the centre of an interface element, presses and releases the left button there; a control is clicked
    /// on the part that shows its state (a toggle's box beside its label), where a person aims.
    /// </summary>
    public IEnumerator Click(SceneObject target)
    {
        if (target.Transform is not RectTransform rect) throw new ArgumentException($"'{target.Name}' is not on the interface", nameof(target));
        var aim = target.GetComponent<Selectable>()?.TargetGraphic?.Transform as RectTransform ?? rect;
        return ClickAt(ScreenRects.CentreOf(aim));
    }

    public IEnumerator ClickAt(Vector2 point)
    {
        injector.MovePointer(point);
        yield return null;
        ButtonDown(MouseButton.Left, point);
        yield return null;
        ButtonUp(MouseButton.Left, point);
        yield return null;
    }

    /// <summary>Types <paramref name="text"/> one character a frame, as the input method hands each over.</summary>
    public IEnumerator Type(string text)
    {
        var characters = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (characters.MoveNext())
        {
            injector.Type(characters.GetTextElement());
            yield return null;
        }
    }

    /// <summary>Presses the keys together (a chord such as Control and A), letting go in the reverse order.</summary>
    public IEnumerator Press(params Key[] keys)
    {
        foreach (var key in keys) Hold(key);
        yield return null;
        foreach (var key in keys.Reverse()) Release(key);
        yield return null;
    }

    /// <summary>Holds <paramref name="button"/> down at <paramref name="from"/> and moves by <paramref name="by"/> over <paramref name="frames"/> frames.</summary>
    public IEnumerator Drag(MouseButton button, Vector2 from, Vector2 by, int frames)
    {
        injector.MovePointer(from);
        yield return null;
        ButtonDown(button, from);
        yield return null;
        for (var i = 1; i <= frames; i++)
        {
            injector.MovePointer(from + by * i / frames);
            yield return null;
        }
        ButtonUp(button, from + by);
        yield return null;
    }

    /// <summary>Turns the wheel one notch a frame; positive zooms in (away from the user).</summary>
    public IEnumerator Scroll(int notches)
    {
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            injector.Scroll(Math.Sign(notches));
            yield return null;
        }
    }

    /// <summary>Holds exactly the keys in <paramref name="keys"/> among <paramref name="among"/>, letting go of the others.</summary>
    public void HoldOnly(IReadOnlySet<Key> keys, IEnumerable<Key> among)
    {
        foreach (var key in among)
            if (keys.Contains(key)) Hold(key);
            else Release(key);
    }

    public void Hold(Key key)
    {
        if (_keys.Add(key)) injector.KeyDown(key);
    }

    public void Release(Key key)
    {
        if (_keys.Remove(key)) injector.KeyUp(key);
    }

    void ButtonDown(MouseButton button, Vector2 at)
    {
        _buttons.Add(button);
        injector.ButtonDown(button, at);
    }

    void ButtonUp(MouseButton button, Vector2 at)
    {
        _buttons.Remove(button);
        injector.ButtonUp(button, at);
    }

    /// <summary>Lets go of every key and button still held.</summary>
    public void ReleaseAll()
    {
        foreach (var key in _keys.ToArray()) Release(key);
        foreach (var button in _buttons.ToArray()) ButtonUp(button, injector.Pointer ?? ScreenCentre);
    }
}
