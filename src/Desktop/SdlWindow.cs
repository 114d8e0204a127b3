using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Mossling.Engine;
using SDL;
using static SDL.SDL3;

namespace Mossling.Desktop;

/// <summary>
/// The native window and its renderer, through SDL3: X11 or Wayland on Linux, Windows, macOS. Each
/// frame <see cref="Pump"/> takes the window system's events: every press, release and move of the left
/// button in order, with its position (<see cref="Pointer"/>), typed text and the editing keys, and the
/// window's own state (closed, minimised, focused, its size). Main thread only.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    public const int MinWidth = 160, MinHeight = 284;

    SDL_Window* _window;
    SDL_Renderer* _renderer;
    bool _shown;

    SdlWindow(SDL_Window* window, SDL_Renderer* renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    /// <summary>This frame's pointer events in window pixels, in order; refilled by <see cref="Pump"/>.</summary>
    public List<PointerEvent> Pointer { get; } = new(16);
    /// <summary>Text typed this frame, in order.</summary>
    public List<string> Typed { get; } = new(2);
    public int Backspaces { get; private set; }
    public int Submits { get; private set; }
    public bool CloseRequested { get; private set; }

    public bool Minimised => (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
    public bool Focused => (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
    /// <summary>Whether the left button is down as far as the window knows (after the events taken).</summary>
    public bool LeftHeld => (SDL_GetMouseState(null, null) & SDL_MouseButtonFlags.SDL_BUTTON_LMASK) != 0;

    /// <summary>The drawable's size in pixels (a high-density screen has more pixels than points).</summary>
    public (int W, int H) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>
    /// Starts SDL's video: no signal handlers of its own (the host has them, and saves before it ends), and
    /// a click that brings the window to the front also counts as a tap. False, with the reason, without a display.
    /// </summary>
    public static bool StartVideo(out string why)
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, DesktopHost.Title);
        SDL_SetHint(SDL_HINT_APP_ID, "mossling");
        // A compositor keeps running under the game (SDL would turn it off for a fullscreen-like window).
        SDL_SetHint(SDL_HINT_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR, "0");
        SdlLog.Route();
        if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) { why = ""; return true; }
        why = SDL_GetError() ?? "unknown";
        return false;
    }

    /// <summary>The usable area of the main display in points, or null when SDL can't tell.</summary>
    public static (int W, int H)? DisplaySize()
    {
        SDL_Rect r;
        var display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &r) || r.w <= 0 || r.h <= 0) return null;
        return (r.w, r.h);
    }

    /// <summary>A resizable window of <paramref name="w"/> by <paramref name="h"/> points, not shown yet, with its renderer; null (and the reason) when it can't be made.</summary>
    public static SdlWindow? Open(string title, int w, int h, bool resizable, out string why)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (resizable) flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        var window = SDL_CreateWindow(title, w, h, flags);
        if (window == null) { why = SDL_GetError() ?? "unknown"; return null; }
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null)
        {
            why = SDL_GetError() ?? "unknown";
            SDL_DestroyWindow(window);
            return null;
        }
        // The frame loop paces itself to the game's frame rate; the driver doesn't hold the swap.
        SDL_SetRenderVSync(renderer, 0);
        if (resizable) SDL_SetWindowMinimumSize(window, MinWidth, MinHeight);
        why = "";
        var opened = new SdlWindow(window, renderer);
        Renderer.Attach(renderer);
        return opened;
    }

    public string RendererName => SDL_GetRendererName(_renderer) ?? "?";

    /// <summary>Shows the window (once) and waits briefly for the window system to have it on screen.</summary>
    public void Show()
    {
        if (_shown) return;
        _shown = true;
        SDL_ShowWindow(_window);
        SDL_SyncWindow(_window);
        SDL_StartTextInput(_window);
    }

    public void Centre()
    {
        SDL_SetWindowPosition(_window, (int)SDL_WINDOWPOS_CENTERED_MASK, (int)SDL_WINDOWPOS_CENTERED_MASK);
    }

    public void Resize(int w, int h) => SDL_SetWindowSize(_window, w, h);

    /// <summary>Window pixels per point, for the mouse's positions.</summary>
    Vector2 Density()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(_window, &w, &h);
        SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        return w > 0 && h > 0 ? new Vector2(pw / (float)w, ph / (float)h) : Vector2.One;
    }

    /// <summary>Takes every event the window system has for us; what the game needs of them is kept for this frame.</summary>
    public void Pump()
    {
        Pointer.Clear();
        Typed.Clear();
        Backspaces = Submits = 0;
        var density = Density();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    CloseRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.button != SDL_BUTTON_LEFT) break;
                    Pointer.Add(new PointerEvent(e.button.down ? ButtonChange.Press : ButtonChange.Release,
                        new Vector2(e.button.x, e.button.y) * density));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    Pointer.Add(new PointerEvent(ButtonChange.Move, new Vector2(e.motion.x, e.motion.y) * density));
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (e.text.text != null) Typed.Add(Marshal.PtrToStringUTF8((IntPtr)e.text.text) ?? "");
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    var key = (uint)e.key.key;
                    if (key == SDLK_BACKSPACE) Backspaces++;
                    else if ((key == SDLK_RETURN || key == SDLK_KP_ENTER) && !e.key.repeat) Submits++;
                    break;
            }
        }
    }

    /// <summary>A message in a box of the system's own (a second copy of the game, a start that failed).</summary>
    public static void ShowMessage(string title, string message, bool error)
    {
        var flags = error ? SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR : SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION;
        SDL_ShowSimpleMessageBox(flags, title, message, null);
    }

    public void Dispose()
    {
        if (_window == null) return;
        Renderer.Detach();
        SDL_StopTextInput(_window);
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        _renderer = null;
        _window = null;
    }
}

/// <summary>SDL's own log lines go to the game's log: warnings and errors only.</summary>
internal static unsafe class SdlLog
{
    static bool _routed;

    public static void Route()
    {
        if (_routed) return;
        _routed = true;
        SDL_SetLogPriorities(SDL_LogPriority.SDL_LOG_PRIORITY_WARN);
        SDL_SetLogOutputFunction(&Write, IntPtr.Zero);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Write(IntPtr userdata, int category, SDL_LogPriority priority, byte* message)
    {
        try
        {
            if (priority < SDL_LogPriority.SDL_LOG_PRIORITY_WARN) return;
            var text = "SDL: " + (Marshal.PtrToStringUTF8((IntPtr)message) ?? "");
            if (priority >= SDL_LogPriority.SDL_LOG_PRIORITY_ERROR) EngineLog.Warning(text);
            else EngineLog.Info(text);
        }
        catch { /* a log line must never take the program down from inside SDL */ }
    }
}
