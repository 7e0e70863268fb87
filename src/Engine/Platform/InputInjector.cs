using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Input;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Platform;

/// <summary>
/// Plays a person at the keyboard and mouse of one window: each call pushes the event SDL would deliver into SDL's
/// queue, so the window's next pump carries it through the whole input path (input state, event system, widgets,
/// scripts). Pointer positions are window pixels with a lower-left origin, as <see cref="Input.Input.MousePosition"/>.
/// </summary>
public sealed unsafe class InputInjector : IDisposable
{
    readonly GameWindow _window;
    // Typed texts stay allocated until the window has read them from the queue.
    readonly List<IntPtr> _unread = [];
    Vector2? _pointer;

    public InputInjector(GameWindow window)
    {
        _window = window;
        _window.EventsPumped += ReleaseRead;
    }

    /// <summary>Where the injected pointer is, once it has moved or pressed.</summary>
    public Vector2? Pointer => _pointer;

    public void KeyDown(Key key) => PushKey(key, down: true);

    public void KeyUp(Key key) => PushKey(key, down: false);

    /// <summary>Text as the platform's input method hands it over once composed.</summary>
    public void Type(string text)
    {
        if (text.Length == 0) return;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        _unread.Add(utf8);
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.windowID = WindowId;
        e.text.text = (byte*)utf8;
        Push(e);
    }

    public void MovePointer(Vector2 position)
    {
        var at = _window.ToWindowUnits(position);
        var from = _pointer is { } previous ? _window.ToWindowUnits(previous) : at;
        _pointer = position;
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = WindowId;
        e.motion.x = at.X;
        e.motion.y = at.Y;
        e.motion.xrel = at.X - from.X;
        e.motion.yrel = at.Y - from.Y;
        Push(e);
    }

    public void ButtonDown(MouseButton button, Vector2 position) => PushButton(button, position, down: true);

    public void ButtonUp(MouseButton button, Vector2 position) => PushButton(button, position, down: false);

    /// <summary>Turns the wheel by <paramref name="notches"/>; positive is away from the user.</summary>
    public void Scroll(float notches)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = WindowId;
        e.wheel.y = notches;
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        if (_pointer is { } pointer)
        {
            var at = _window.ToWindowUnits(pointer);
            e.wheel.mouse_x = at.X;
            e.wheel.mouse_y = at.Y;
        }
        Push(e);
    }

    SDL_WindowID WindowId => (SDL_WindowID)_window.Id;

    void PushKey(Key key, bool down)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.windowID = WindowId;
        e.key.scancode = SdlKeyMap.ToScancode(key);
        e.key.down = down;
        Push(e);
    }

    void PushButton(MouseButton button, Vector2 position, bool down)
    {
        var at = _window.ToWindowUnits(position);
        _pointer = position;
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.windowID = WindowId;
        e.button.button = SdlKeyMap.ToSdlButton(button);
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = at.X;
        e.button.y = at.Y;
        Push(e);
    }

    static void Push(SDL_Event e)
    {
        if (!SDL_PushEvent(&e)) throw new InvalidOperationException($"InputInjector: SDL refused the event: {SDL_GetError()}");
    }

    /// <summary>The pump has drained the queue, so every text pushed so far has been copied out of it.</summary>
    void ReleaseRead()
    {
        foreach (var text in _unread) Marshal.FreeCoTaskMem(text);
        _unread.Clear();
    }

    public void Dispose()
    {
        _window.EventsPumped -= ReleaseRead;
        ReleaseRead();
    }
}
