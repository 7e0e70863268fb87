/*
 * Translates keys and mouse buttons between SDL's numbering and the engine's, in both directions.
 * GameWindow uses the SDL-to-engine side while dispatching events, where unknown input yields
 * Key.None or null and is dropped. InputInjector uses the other side to build events, where a
 * value without a counterpart throws. The key table for that side is derived from ToKey, so a new
 * key needs adding only there.
 */
using KernoEngine.Input;
using SDL;

namespace KernoEngine.Platform;

/// <summary>Physical key positions (scan codes) to engine keys, so bindings follow the US layout on every keyboard.</summary>
internal static class SdlKeyMap
{
    /// <summary>
    /// Letters, digits 1 to 9 and function keys are mapped by offset, which relies on both enums
    /// listing them consecutively: the scan code for C lies 2 after A and gives Key.A + 2. Digit 0
    /// has its own arm because SDL places it after 9, not before 1.
    /// </summary>
    public static Key ToKey(SDL_Scancode code) => code switch
    {
        >= SDL_Scancode.SDL_SCANCODE_A and <= SDL_Scancode.SDL_SCANCODE_Z => Key.A + (code - SDL_Scancode.SDL_SCANCODE_A),
        >= SDL_Scancode.SDL_SCANCODE_1 and <= SDL_Scancode.SDL_SCANCODE_9 => Key.Digit1 + (code - SDL_Scancode.SDL_SCANCODE_1),
        SDL_Scancode.SDL_SCANCODE_0 => Key.Digit0,
        >= SDL_Scancode.SDL_SCANCODE_F1 and <= SDL_Scancode.SDL_SCANCODE_F12 => Key.F1 + (code - SDL_Scancode.SDL_SCANCODE_F1),
        SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
        SDL_Scancode.SDL_SCANCODE_RETURN => Key.Enter,
        SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.KeypadEnter,
        SDL_Scancode.SDL_SCANCODE_ESCAPE => Key.Escape,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
        SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
        SDL_Scancode.SDL_SCANCODE_DELETE => Key.Delete,
        SDL_Scancode.SDL_SCANCODE_INSERT => Key.Insert,
        SDL_Scancode.SDL_SCANCODE_HOME => Key.Home,
        SDL_Scancode.SDL_SCANCODE_END => Key.End,
        SDL_Scancode.SDL_SCANCODE_PAGEUP => Key.PageUp,
        SDL_Scancode.SDL_SCANCODE_PAGEDOWN => Key.PageDown,
        SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
        SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
        SDL_Scancode.SDL_SCANCODE_LSHIFT => Key.LeftShift,
        SDL_Scancode.SDL_SCANCODE_RSHIFT => Key.RightShift,
        SDL_Scancode.SDL_SCANCODE_LCTRL => Key.LeftControl,
        SDL_Scancode.SDL_SCANCODE_RCTRL => Key.RightControl,
        SDL_Scancode.SDL_SCANCODE_LALT => Key.LeftAlt,
        SDL_Scancode.SDL_SCANCODE_RALT => Key.RightAlt,
        SDL_Scancode.SDL_SCANCODE_LGUI => Key.LeftMeta,
        SDL_Scancode.SDL_SCANCODE_RGUI => Key.RightMeta,
        SDL_Scancode.SDL_SCANCODE_MINUS => Key.Minus,
        SDL_Scancode.SDL_SCANCODE_EQUALS => Key.Equals,
        SDL_Scancode.SDL_SCANCODE_LEFTBRACKET => Key.LeftBracket,
        SDL_Scancode.SDL_SCANCODE_RIGHTBRACKET => Key.RightBracket,
        SDL_Scancode.SDL_SCANCODE_BACKSLASH => Key.Backslash,
        SDL_Scancode.SDL_SCANCODE_SEMICOLON => Key.Semicolon,
        SDL_Scancode.SDL_SCANCODE_APOSTROPHE => Key.Quote,
        SDL_Scancode.SDL_SCANCODE_COMMA => Key.Comma,
        SDL_Scancode.SDL_SCANCODE_PERIOD => Key.Period,
        SDL_Scancode.SDL_SCANCODE_SLASH => Key.Slash,
        SDL_Scancode.SDL_SCANCODE_GRAVE => Key.Backquote,
        _ => Key.None,
    };

    /// <summary>
    /// Built on first use by running every scan code through ToKey and inverting the result.
    /// Unmapped codes are filtered out, and DistinctBy keeps the first code for each key because
    /// ToDictionary throws on a repeated one.
    /// </summary>
    static readonly Lazy<Dictionary<Key, SDL_Scancode>> Scancodes = new(() =>
        Enum.GetValues<SDL_Scancode>().Where(code => ToKey(code) != Key.None).DistinctBy(ToKey).ToDictionary(ToKey));

    /// <summary>The scan code that <see cref="ToKey"/> maps onto <paramref name="key"/>.</summary>
    public static SDL_Scancode ToScancode(Key key) =>
        Scancodes.Value.TryGetValue(key, out var code) ? code : throw new ArgumentOutOfRangeException(nameof(key), key, "no scan code stands for this key");

    /// <summary>
    /// SDL numbers the middle button 2 and the right one 3; further buttons give null.
    /// </summary>
    public static MouseButton? ToButton(byte sdlButton) => sdlButton switch
    {
        1 => MouseButton.Left,
        2 => MouseButton.Middle,
        3 => MouseButton.Right,
        _ => null,
    };

    /// <summary>
    /// Must stay the inverse of ToButton, so that an injected press comes back from the queue as
    /// the same button.
    /// </summary>
    public static byte ToSdlButton(MouseButton button) => button switch
    {
        MouseButton.Left => 1,
        MouseButton.Middle => 2,
        MouseButton.Right => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "not a mouse button"),
    };
}
