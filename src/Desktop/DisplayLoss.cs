using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mossling.Engine;

namespace Mossling.Desktop;

/// <summary>
/// When the connection to an X server is lost (the server ended, a remote session dropped) Xlib calls its
/// I/O error handler and then ends the process, with no chance for the game's quit: the handler here runs
/// the quit callbacks and the quit save first. It is called on the thread that was talking to the server,
/// the main thread (the window is only used there), inside the event poll.
/// </summary>
internal static unsafe class DisplayLoss
{
    static bool _installed;

    /// <summary>Installs the handler when the window runs on X11; elsewhere (Wayland, Windows, macOS) nothing.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        if (SDL.SDL3.SDL_GetCurrentVideoDriver() != "x11") return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&OnLost);
        _installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnLost(IntPtr display)
    {
        try
        {
            EngineLog.Warning("the connection to the display was lost: saving and ending");
            EngineRuntime.SendQuit();
        }
        catch (Exception e)
        {
            // Xlib ends the process when this returns, whatever happens here.
            Console.Error.WriteLine("Mossling: saving at the display's loss failed: " + e.Message);
        }
        return 0;
    }
}
