using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// One connection to the X display, held for the whole game. A virtual screen (Xvfb) resets when
/// its last client leaves; the renderer probe and the game window each connect and leave, so
/// without a connection held across them the window sometimes meets a server in mid-reset.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private nint library;
    private nint display;
    private readonly delegate* unmanaged<nint, int> close;

    private X11Connection(nint library, nint display, delegate* unmanaged<nint, int> close)
    {
        this.library = library;
        this.display = display;
        this.close = close;
    }

    /// <summary>
    /// Connects to $DISPLAY. False when the display refuses; true with a null connection when the
    /// X library is not there to ask (the window then tries on its own).
    /// </summary>
    public static bool TryOpen(out X11Connection? connection)
    {
        connection = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return true;
        }
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0)
        {
            NativeLibrary.Free(lib);
            return false;
        }
        connection = new X11Connection(lib, display, (delegate* unmanaged<nint, int>)close);
        return true;
    }

    public void Dispose()
    {
        if (display != 0) close(display);
        display = 0;
        if (library != 0) NativeLibrary.Free(library);
        library = 0;
    }
}
