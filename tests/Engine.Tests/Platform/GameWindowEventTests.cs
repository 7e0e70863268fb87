/*
 * Feeds hand-made SDL events to the real window and checks what comes out in the engine loop's
 * input, display and notices. A test builds an SDL_Event, Push queues it, and Step pumps the queue
 * into the loop and ticks it, after which the input state can be read. WithLoop wraps each test in
 * a fresh current loop over the one window that the collection shares. Because that window
 * outlives the tests, whatever a test changes on it has to be put back.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Platform;
using KernoEngine.Tests.Graphics;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Tests.Platform;

[Collection(GLCollection.Name)]
public sealed unsafe class GameWindowEventTests(GLFixture gl)
{
    /// <summary>Runs <paramref name="body"/> with a fresh loop whose window has no stale events queued.</summary>
    void WithLoop(Action<GameWindow, EngineLoop> body) => gl.Run(() =>
    {
        // A throwaway loop swallows events left in the queue by earlier tests or by the window
        // itself. It is disposed before the real loop is made current, so none of them can show up
        // in the assertions.
        using (var drain = new EngineLoop()) gl.Window.PumpEvents(drain);
        using var loop = new EngineLoop().MakeCurrent();
        body(gl.Window, loop);
    });

    /// <summary>
    /// SDL copies the event into its queue, so the address of the parameter need not outlive the
    /// call. A refused push fails the test here with SDL's own error text, not later as missing
    /// input.
    /// </summary>
    static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    /// <summary>
    /// The order matters: pumping hands the queued events to the loop, and the tick then turns them
    /// into this frame's input. Pressed and released flags are therefore read after Step and hold
    /// for that frame only.
    /// </summary>
    static void Step(GameWindow window, EngineLoop loop)
    {
        window.PumpEvents(loop);
        loop.Tick();
    }

    /// <summary>
    /// The type and the down flag are both set from the same argument, so they always agree, and
    /// the event carries the window's id. Callers inside this class must write
    /// KernoEngine.Input.Key for the enum, since the simple name finds this method first.
    /// </summary>
    static SDL_Event Key(GameWindow window, SDL_Scancode code, bool down, bool repeat = false)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.windowID = (SDL_WindowID)window.Id;
        e.key.scancode = code;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    static SDL_Event WindowEvent(GameWindow window, SDL_EventType type)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        e.window.windowID = (SDL_WindowID)window.Id;
        return e;
    }

    [Fact]
    public void KeysArriveAsHeldPressedAndReleased()
    {
        WithLoop((window, loop) =>
        {
            Push(Key(window, SDL_Scancode.SDL_SCANCODE_A, down: true));
            Push(Key(window, SDL_Scancode.SDL_SCANCODE_LSHIFT, down: true));
            Step(window, loop);
            Assert.True(loop.Input.WasPressed(KernoEngine.Input.Key.A));
            Assert.True(loop.Input.Shift);

            // A repeat of a key that is already held is not a new press, so WasPressed stays
            // false. It is still listed in KeyPresses, where each auto-repeat counts as a stroke.
            Push(Key(window, SDL_Scancode.SDL_SCANCODE_A, down: true, repeat: true));
            Step(window, loop);
            Assert.False(loop.Input.WasPressed(KernoEngine.Input.Key.A));
            Assert.Equal([KernoEngine.Input.Key.A], loop.Input.KeyPresses);

            Push(Key(window, SDL_Scancode.SDL_SCANCODE_A, down: false));
            Step(window, loop);
            Assert.True(loop.Input.WasReleased(KernoEngine.Input.Key.A));
            Assert.False(loop.Input.IsHeld(KernoEngine.Input.Key.A));
        });
    }

    [Fact]
    public void PointerPositionsFlipToALowerLeftOriginAndWheelFollowsItsDirection()
    {
        WithLoop((window, loop) =>
        {
            SDL_Event move = default;
            move.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
            move.motion.windowID = (SDL_WindowID)window.Id;
            move.motion.x = 10;
            move.motion.y = 20;
            // Push takes the struct by value, so the same variable can be changed and pushed again
            // further down.
            Push(move);
            SDL_Event press = default;
            press.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
            press.button.windowID = (SDL_WindowID)window.Id;
            // SDL numbers the buttons left 1, middle 2, right 3.
            press.button.button = 3;
            press.button.down = true;
            press.button.x = 30;
            // SDL counts y downwards from the top edge, the engine upwards from the bottom, so y =
            // 0 becomes the full window height.
            press.button.y = 0;
            Push(press);
            SDL_Event wheel = default;
            wheel.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
            wheel.wheel.windowID = (SDL_WindowID)window.Id;
            wheel.wheel.y = 2;
            // A flipped wheel reports its amounts with the sign reversed, so the 2 given above has
            // to arrive as -2.
            wheel.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;
            Push(wheel);
            Step(window, loop);

            Assert.True(loop.Input.WasPressed(MouseButton.Right));
            // The press came after the move and carries its own position, so it decides where the
            // pointer ends up: x is 30 and not 10.
            Assert.Equal(new Vector2(30, GLFixture.Height), loop.Input.PointerPosition);
            Assert.Equal(new Vector2(0, -2), loop.Input.ScrollDelta);

            // Height - 1 from the top leaves 1 from the bottom. x is still 10 from the first move.
            move.motion.y = GLFixture.Height - 1;
            Push(move);
            Step(window, loop);
            Assert.Equal(new Vector2(10, 1), loop.Input.PointerPosition);
        });
    }

    [Fact]
    public void TypedTextArrivesAsUtf8()
    {
        WithLoop((window, loop) =>
        {
            // The event holds only a pointer to the text. The native buffer must stay allocated
            // until Step has pumped the event, hence the free in the finally block after it.
            var text = Marshal.StringToCoTaskMemUTF8("é中");
            try
            {
                SDL_Event e = default;
                e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
                e.text.windowID = (SDL_WindowID)window.Id;
                e.text.text = (byte*)text;
                Push(e);
                Step(window, loop);
            }
            finally { Marshal.FreeCoTaskMem(text); }
            Assert.Equal("é中", loop.Input.TypedText);
        });
    }

    [Fact]
    public void WindowNoticesReachTheLoop()
    {
        WithLoop((window, loop) =>
        {
            var probe = new SceneObject("probe", typeof(NoticeProbe)).GetComponent<NoticeProbe>()!;
            // The probe goes through one ordinary frame before any notice is sent.
            loop.Tick();

            Push(WindowEvent(window, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST));
            Step(window, loop);
            Assert.True(loop.IsPaused);
            Push(WindowEvent(window, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED));
            Step(window, loop);
            Assert.False(loop.IsPaused);
            // Exactly one call for each change of focus: pausing gives true, resuming gives false,
            // and the frames between add nothing.
            Assert.Equal([true, false], probe.Pauses);

            SDL_Event lowMemory = default;
            // Low memory concerns the whole application, so unlike the other events this one
            // carries no window id.
            lowMemory.type = (uint)SDL_EventType.SDL_EVENT_LOW_MEMORY;
            Push(lowMemory);
            Step(window, loop);
            Assert.Equal(1, probe.LowMemoryNotices);

            Push(WindowEvent(window, SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED));
            Step(window, loop);
            // The close request only sets a flag on the loop and tells the components; the window
            // itself stays open for the tests that follow.
            Assert.True(loop.QuitRequested);
            Assert.True(probe.QuitHeard);
        });
    }

    [Fact]
    public void ResizingUpdatesDisplayInputAndBackBuffer()
    {
        WithLoop((window, loop) =>
        {
            try
            {
                window.SetSize(200, 150);
                // The new size reaches the loop and the device through the pump, so it must not be
                // checked before this step.
                Step(window, loop);
                Assert.Equal((200, 150), (loop.Display.Width, loop.Display.Height));
                Assert.Equal((200, 150), (loop.Input.ScreenWidth, loop.Input.ScreenHeight));
                Assert.Equal((200, 150), (window.Device.BackBufferWidth, window.Device.BackBufferHeight));
                Assert.Equal(new RectInt(0, 0, 200, 150), window.Device.Viewport);
            }
            finally
            {
                // Other tests in the collection compute with GLFixture.Width and Height, so the
                // old size is restored even when an assertion fails. The extra step lets the loop
                // and the device take it over as well.
                window.SetSize(GLFixture.Width, GLFixture.Height);
                Step(window, loop);
            }
        });
    }

    /// <summary>
    /// Records the notices the loop sends to components. Pauses keeps each value in order, so a
    /// doubled or missing call shows up as a different list.
    /// </summary>
    sealed class NoticeProbe : Behaviour
    {
        public List<bool> Pauses { get; } = [];
        public int LowMemoryNotices { get; private set; }
        public bool QuitHeard { get; private set; }
        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
        protected internal override void OnLowMemory() => LowMemoryNotices++;
        protected internal override void OnApplicationQuit() => QuitHeard = true;
    }
}
