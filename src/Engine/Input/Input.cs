/*
 * Forwards static queries to the InputState of the engine loop current on the calling thread, so
 * answers change only when that state begins a new frame.
 */
using System.Numerics;

namespace KernoEngine.Input;

/// <summary>The input of the loop running on this thread, as its window feeds it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access rather than cached, so the answer follows whichever loop is
    /// current.
    /// </summary>
    public static InputState State => KernoEngine.Core.EngineLoop.Current.Input;

    public static Vector2 MousePosition => State.PointerPosition;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static string InputString => State.TypedText;
    public static bool GetKey(Key key) => State.IsHeld(key);
    public static bool GetKeyDown(Key key) => State.WasPressed(key);
    public static bool GetKeyUp(Key key) => State.WasReleased(key);
    /// <summary>
    /// The number is cast straight to MouseButton and indexes three-element arrays, so values
    /// outside 0 to 2 throw.
    /// </summary>
    public static bool GetMouseButton(int button) => State.IsHeld((MouseButton)button);
    public static bool GetMouseButtonDown(int button) => State.WasPressed((MouseButton)button);
    public static bool GetMouseButtonUp(int button) => State.WasReleased((MouseButton)button);
}
