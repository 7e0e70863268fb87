/*
 * Opens a native window with a graphics device and turns its queued events into calls on an engine
 * loop. The constructor runs in a fixed order, from video start through window and context to the
 * device, and hands failures after the video start to Fail, which undoes what exists so far. On
 * each pump, events are drained through Dispatch, which handles application-wide ones first and
 * then only those meant for this window. The device's back buffer size is the shared reference for
 * pointer conversion, so Resize keeps it in step with display and input. A null window handle
 * marks the object as disposed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace KernoEngine.Platform;

/// <summary>
/// An SDL3 window with a GL 3.3 core context and its <see cref="GraphicsDevice"/>. It belongs to the thread that
/// created it: event pumping, drawing and swapping happen there. <see cref="PumpEvents"/> feeds input, size,
/// focus, close and low-memory notices into an <see cref="EngineLoop"/>.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>
    /// Serialises the driver hint and the video start across windows, since SDL hints are
    /// process-wide.
    /// </summary>
    static readonly object InitGate = new();

    /// <summary>
    /// Null before creation succeeds and again after Dispose; IsDisposed and Fail both read it that
    /// way.
    /// </summary>
    SDL_Window* _window;
    SDL_GLContextState* _context;
    readonly SDL_WindowID _id;
    /// <summary>
    /// Last value handed to SDL by ApplySleepPolicy, kept so that an unchanged wish costs no call.
    /// </summary>
    bool _sleepPrevented;

    public GameWindow(GameWindowOptions options)
    {
        Options = options;
        lock (InitGate)
        {
            // The hint is read when the video subsystem starts, so it has to be set before
            // SDL_InitSubSystem.
            if (options.Offscreen) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
                throw new InvalidOperationException($"SDL video could not start: {SDL_GetError()}");
        }
        // Context attributes take effect only for windows and contexts created afterwards, so they
        // are reset and set before SDL_CreateWindow.
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        // With high pixel density the drawable can have more pixels than the window has units,
        // which is why sizes are queried in pixels and pointer positions are scaled.
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (options.Resizable) flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        _window = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
        if (_window == null) Fail("the window could not be created");
        _context = SDL_GL_CreateContext(_window);
        if (_context == null) Fail("no OpenGL 3.3 core context is available");
        if (!SDL_GL_MakeCurrent(_window, _context)) Fail("the OpenGL context could not be made current");
        // The swap interval applies to the current context, so this must follow
        // SDL_GL_MakeCurrent.
        SDL_GL_SetSwapInterval(options.VSync ? 1 : 0);
        _id = SDL_GetWindowID(_window);
        // SDL sends text input events only while text input is started for the window; key events
        // arrive either way.
        SDL_StartTextInput(_window);
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "";
        // Entry points are looked up through SDL, which needs the context created above.
        var gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        var (width, height) = QueryPixelSize();
        Device = new GraphicsDevice(gl, width, height).MakeCurrent();
    }

    public GameWindowOptions Options { get; }
    public GraphicsDevice Device { get; }
    public string VideoDriver { get; }
    public int PixelWidth => Device.BackBufferWidth;
    public int PixelHeight => Device.BackBufferHeight;
    public bool IsDisposed => _window == null;

    /// <summary>SDL's id of this window, for events pushed at it.</summary>
    public uint Id => (uint)_id;

    /// <summary>Makes the GL context and the device current on the calling thread.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!SDL_GL_MakeCurrent(_window, _context)) throw new InvalidOperationException($"The OpenGL context could not be made current: {SDL_GetError()}");
        Device.MakeCurrent();
    }

    /// <summary>
    /// A clear the device still holds back has to reach the back buffer before the swap, or a frame
    /// that drew nothing would show without it.
    /// </summary>
    public void SwapBuffers()
    {
        Device.FlushPendingClear();
        SDL_GL_SwapWindow(_window);
    }

    /// <summary>Asks for a new size in window units; the resize arrives as an event on the next pump.</summary>
    public void SetSize(int width, int height) => SDL_SetWindowSize(_window, width, height);

    public string Title
    {
        get => SDL_GetWindowTitle(_window) ?? "";
        set => SDL_SetWindowTitle(_window, value);
    }

    /// <summary>Drains SDL's queue into <paramref name="loop"/>: input, size, focus and minimise (pause), close (quit), low memory.</summary>
    public void PumpEvents(EngineLoop loop)
    {
        // One event struct is reused for the whole drain; events are handled in queue order, so a
        // pointer event after a resize is converted with the new height.
        SDL_Event e;
        while (SDL_PollEvent(&e)) Dispatch(in e, loop);
        ApplySleepPolicy(loop.Display.PreventSleep);
        EventsPumped?.Invoke();
    }

    /// <summary>After each <see cref="PumpEvents"/>: whatever was pushed into SDL's queue before has been read.</summary>
    internal event Action? EventsPumped;

    /// <summary>
    /// Runs on every pump but calls SDL only when the wanted state differs from the last one
    /// applied.
    /// </summary>
    void ApplySleepPolicy(bool prevent)
    {
        if (prevent == _sleepPrevented) return;
        _sleepPrevented = prevent;
        if (prevent) SDL_DisableScreenSaver();
        else SDL_EnableScreenSaver();
    }

    void Dispatch(in SDL_Event e, EngineLoop loop)
    {
        var type = (SDL_EventType)e.type;
        // These events concern the whole application and carry no window id, so they must be
        // handled before the window filter, which would reject them.
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                loop.RequestQuit();
                return;
            case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                loop.NotifyLowMemory();
                return;
            case SDL_EventType.SDL_EVENT_WILL_ENTER_BACKGROUND:
                loop.SetPaused(true);
                return;
            case SDL_EventType.SDL_EVENT_DID_ENTER_FOREGROUND:
                loop.SetPaused(false);
                return;
        }
        if (!IsForThisWindow(in e, type)) return;
        var input = loop.Input;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                loop.RequestQuit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                Resize(loop, e.window.data1, e.window.data2);
                break;
            // Focus loss and minimising each pause on their own, and either counterpart resumes;
            // no count of reasons is kept here.
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                loop.SetPaused(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                loop.SetPaused(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                input.PointerLeft();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                var key = SdlKeyMap.ToKey(e.key.scancode);
                // Keys without an engine counterpart are dropped here, so input never receives
                // Key.None.
                if (key == Input.Key.None) break;
                if (e.key.down) input.KeyDown(key, e.key.repeat);
                else input.KeyUp(key);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // The text is copied into a managed string at once, because the native memory is
                // only borrowed; InputInjector frees its own texts right after the pump.
                var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                if (!string.IsNullOrEmpty(text)) input.TextTyped(text);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                input.PointerMoved(ToPixels(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // Buttons other than left, middle and right map to null and are ignored.
                if (SdlKeyMap.ToButton(e.button.button) is not { } button) break;
                var at = ToPixels(e.button.x, e.button.y);
                if (e.button.down) input.ButtonDown(button, at);
                else input.ButtonUp(button, at);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // In flipped mode SDL reports the wheel values negated, so multiplying by -1
                // restores them: a reported y of -1 becomes 1.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                input.Scrolled(new Vector2(e.wheel.x, e.wheel.y) * flip);
                break;
        }
    }

    /// <summary>
    /// Key and text events with window id 0, which name no window, are accepted too; pointer events
    /// must match exactly. Event types not listed are rejected, so a new case in Dispatch also
    /// needs an arm here.
    /// </summary>
    bool IsForThisWindow(in SDL_Event e, SDL_EventType type) => type switch
    {
        >= SDL_EventType.SDL_EVENT_WINDOW_FIRST and <= SDL_EventType.SDL_EVENT_WINDOW_LAST => e.window.windowID == _id,
        SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP => e.key.windowID == _id || e.key.windowID == 0,
        SDL_EventType.SDL_EVENT_TEXT_INPUT => e.text.windowID == _id || e.text.windowID == 0,
        SDL_EventType.SDL_EVENT_MOUSE_MOTION => e.motion.windowID == _id,
        SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP => e.button.windowID == _id,
        SDL_EventType.SDL_EVENT_MOUSE_WHEEL => e.wheel.windowID == _id,
        _ => false,
    };

    void Resize(EngineLoop loop, int width, int height)
    {
        // An empty size is ignored, so device, display and input keep their last usable one.
        if (width <= 0 || height <= 0) return;
        Device.SetBackBufferSize(width, height);
        loop.Display.SetSize(width, height);
        loop.Input.ScreenResized(width, height);
    }

    /// <summary>Window units with a top-left origin to pixels with a lower-left origin.</summary>
    Vector2 ToPixels(float x, float y)
    {
        // SDL returns 0 when the density cannot be read, so 1 is used instead. With density 2 and
        // a pixel height of 1440, window position (10, 20) becomes (20, 1400).
        var density = SDL_GetWindowPixelDensity(_window);
        if (density <= 0) density = 1;
        return new Vector2(x * density, PixelHeight - y * density);
    }

    /// <summary>Pixels with a lower-left origin to window units with a top-left origin, as SDL's pointer events carry them.</summary>
    internal Vector2 ToWindowUnits(Vector2 pixels)
    {
        // Inverse of ToPixels: with density 2 and a pixel height of 1440, (20, 1400) returns to
        // (10, 20).
        var density = SDL_GetWindowPixelDensity(_window);
        if (density <= 0) density = 1;
        return new Vector2(pixels.X, PixelHeight - pixels.Y) / density;
    }

    (int Width, int Height) QueryPixelSize()
    {
        int w, h;
        // If the query fails, the requested size stands in, which equals the pixel size only at
        // density 1.
        if (!SDL_GetWindowSizeInPixels(_window, &w, &h)) return (Options.Width, Options.Height);
        return (w, h);
    }

    /// <summary>Sets the loop's display and input size to the window's current drawable size.</summary>
    public void SyncSize(EngineLoop loop)
    {
        // Goes through Resize because a newly made loop has seen no resize event; EngineHost calls
        // this before its first frame.
        var (width, height) = QueryPixelSize();
        Resize(loop, width, height);
    }

    /// <summary>
    /// Always throws. The error text is read first because the cleanup calls may overwrite it.
    /// Without a window Dispose returns early, so the video start is undone here; with one, Dispose
    /// does it, and either way it happens once.
    /// </summary>
    void Fail(string what)
    {
        var error = SDL_GetError();
        if (_window == null) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        Dispose();
        throw new InvalidOperationException($"GameWindow: {what} (video driver '{SDL_GetCurrentVideoDriver()}'): {error}");
    }

    /// <summary>
    /// Repeated calls do nothing. The context is made current first so the device can release its
    /// GL objects, then detached and destroyed before the window it draws to. Device is still null
    /// when the constructor fails early, hence the null check. The last call balances the
    /// constructor's SDL_InitSubSystem, which SDL counts per subsystem.
    /// </summary>
    public void Dispose()
    {
        if (_window == null) return;
        if (_context != null)
        {
            SDL_GL_MakeCurrent(_window, _context);
            Device?.Dispose();
            SDL_GL_MakeCurrent(_window, null);
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
        SDL_StopTextInput(_window);
        SDL_DestroyWindow(_window);
        _window = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}
