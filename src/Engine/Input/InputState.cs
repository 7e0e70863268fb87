/*
 * Collects raw input events in a queue and applies them in one step per frame, so queries give the
 * same answers throughout a frame. The feeding methods add to pending data under a lock;
 * BeginFrame takes that data, resets the per-frame sets and replays the events in arrival order
 * through Apply. Held keys and buttons carry over between frames, while presses, releases, scroll
 * and typed text last for one. Call BeginFrame once per frame, before anything queries the state.
 */
using System.Numerics;
using System.Text;

namespace KernoEngine.Input;

/// <summary>
/// Keyboard, pointer and text input for the current frame. The window (or a test) feeds raw events in;
/// <see cref="BeginFrame"/> turns them into per-frame "down", "up" and typed-text state.
/// Pointer positions are in window pixels with the origin at the lower-left corner.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _pressed = [];
    readonly HashSet<Key> _released = [];
    readonly bool[] _buttonsHeld = new bool[3];
    readonly bool[] _buttonsPressed = new bool[3];
    readonly bool[] _buttonsReleased = new bool[3];
    readonly List<Event> _pending = [];
    readonly StringBuilder _typed = new();
    /// <summary>
    /// Guards _pending, _pendingScroll and _typed, the data shared between feeding methods and
    /// BeginFrame. The per-frame state is read and written without it.
    /// </summary>
    readonly object _gate = new();
    Vector2 _pendingScroll;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    /// <summary>Text typed during this frame, already composed by the platform's input method.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Keys pressed this frame in order, including key repeats, for text editing.</summary>
    public IReadOnlyList<Key> KeyPresses => _keyPresses;
    /// <summary>
    /// Set by a move or button press and cleared when the pointer leaves; PointerPosition then
    /// keeps its last value.
    /// </summary>
    public bool PointerPresent { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    readonly List<Key> _keyPresses = [];

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);
    public bool IsHeld(MouseButton button) => _buttonsHeld[(int)button];
    public bool WasPressed(MouseButton button) => _buttonsPressed[(int)button];
    public bool WasReleased(MouseButton button) => _buttonsReleased[(int)button];

    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    /// <summary>
    /// The Meta keys count as Control too, so shortcuts work with either.
    /// </summary>
    public bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl) || IsHeld(Key.LeftMeta) || IsHeld(Key.RightMeta);

    public void KeyDown(Key key, bool repeat = false) => Queue(new Event(EventKind.KeyDown, key, default, repeat));
    public void KeyUp(Key key) => Queue(new Event(EventKind.KeyUp, key, default, false));
    public void PointerMoved(Vector2 position) => Queue(new Event(EventKind.Move, Key.None, position, false));
    /// <summary>
    /// The button number travels in the event's Key field; Apply casts it back to an array index
    /// and never treats it as a key.
    /// </summary>
    public void ButtonDown(MouseButton button, Vector2 position) => Queue(new Event(EventKind.ButtonDown, (Key)button, position, false));
    public void ButtonUp(MouseButton button, Vector2 position) => Queue(new Event(EventKind.ButtonUp, (Key)button, position, false));
    public void PointerLeft() => Queue(new Event(EventKind.Leave, Key.None, default, false));

    public void Scrolled(Vector2 delta)
    {
        // Deltas add up until the next frame: two events of (0, 1) give a ScrollDelta of (0, 2).
        lock (_gate) _pendingScroll += delta;
    }

    public void TextTyped(string text)
    {
        lock (_gate) _typed.Append(text);
    }

    public void ScreenResized(int width, int height)
    {
        // Takes effect at once, unlike the queued events, so the size can change in the middle of
        // a frame.
        ScreenWidth = width;
        ScreenHeight = height;
    }

    void Queue(Event e)
    {
        lock (_gate) _pending.Add(e);
    }

    /// <summary>Applies the events received since the previous frame.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _keyPresses.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        Event[] events;
        lock (_gate)
        {
            // Copying the queue keeps the lock short, and events arriving while the copy is
            // applied wait for the next frame.
            events = [.. _pending];
            _pending.Clear();
            ScrollDelta = _pendingScroll;
            _pendingScroll = Vector2.Zero;
            TypedText = _typed.ToString();
            _typed.Clear();
        }
        foreach (var e in events) Apply(e);
    }

    void Apply(Event e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                _keyPresses.Add(e.Key);
                // Repeats reach _keyPresses for text editing but not _pressed, and a second down
                // for a held key is no new press. Down and up within one frame leave the key in
                // both _pressed and _released but not in _held, so a quick tap is still seen.
                if (!e.Repeat && _held.Add(e.Key)) _pressed.Add(e.Key);
                break;
            case EventKind.KeyUp:
                // An up for a key that was not held is ignored, so a release always follows a
                // recorded press.
                if (_held.Remove(e.Key)) _released.Add(e.Key);
                break;
            case EventKind.Move:
                PointerPosition = e.Position;
                PointerPresent = true;
                break;
            case EventKind.ButtonDown:
                PointerPosition = e.Position;
                PointerPresent = true;
                // The old held state must be tested before the next statement overwrites it, or no
                // press would register.
                if (!_buttonsHeld[(int)e.Key]) _buttonsPressed[(int)e.Key] = true;
                _buttonsHeld[(int)e.Key] = true;
                break;
            case EventKind.ButtonUp:
                PointerPosition = e.Position;
                if (_buttonsHeld[(int)e.Key]) _buttonsReleased[(int)e.Key] = true;
                _buttonsHeld[(int)e.Key] = false;
                break;
            case EventKind.Leave:
                // Held buttons stay held, so a drag that goes outside the window ends only with
                // its ButtonUp.
                PointerPresent = false;
                break;
        }
    }

    enum EventKind { KeyDown, KeyUp, Move, ButtonDown, ButtonUp, Leave }

    readonly record struct Event(EventKind Kind, Key Key, Vector2 Position, bool Repeat);
}
