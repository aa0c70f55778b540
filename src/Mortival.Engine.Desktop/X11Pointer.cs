using System.Runtime.InteropServices;

namespace Mortival.Engine.Desktop;

/// <summary>
/// The pointer's position as the X server has it now. MonoGame (through SDL2) takes the position over its window
/// from motion events, and while a button is held an X server may send it none (seen under Xvfb): the position
/// then stays where the press was until the release, and a drag moves nothing until it ends. Asking the server
/// each frame does not depend on those events. Only where SDL2 draws through X11; main thread only.
/// </summary>
internal sealed class X11Pointer : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr DefaultRootWindow(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly QueryPointer _query;
    private readonly CloseDisplay _close;
    private bool _closed;

    private X11Pointer(IntPtr display, IntPtr root, QueryPointer query, CloseDisplay close)
    {
        _display = display;
        _root = root;
        _query = query;
        _close = close;
    }

    /// <summary>A connection of its own to the X server SDL2 draws on; null when SDL2 does not draw through X11
    /// or the X library cannot be loaded. Call after the window exists.</summary>
    public static X11Pointer? TryOpen()
    {
        var driver = SdlLibrary.Export<GetCurrentVideoDriver>("SDL_GetCurrentVideoDriver")?.Invoke() ?? IntPtr.Zero;
        if (driver == IntPtr.Zero || Marshal.PtrToStringUTF8(driver) != "x11")
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        var open = Export<OpenDisplay>(x11, "XOpenDisplay");
        var close = Export<CloseDisplay>(x11, "XCloseDisplay");
        var root = Export<DefaultRootWindow>(x11, "XDefaultRootWindow");
        var query = Export<QueryPointer>(x11, "XQueryPointer");
        if (open == null || close == null || root == null || query == null)
            return null;
        var display = open(IntPtr.Zero);
        return display == IntPtr.Zero ? null : new X11Pointer(display, root(display), query, close);
    }

    /// <summary>The pointer's position on the screen's root window, in pixels; false when the pointer is on
    /// another screen of the display.</summary>
    public bool TryGetPosition(out int x, out int y)
    {
        x = y = 0;
        return !_closed && _query(_display, _root, out _, out _, out x, out y, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _close(_display);
    }

    private static T? Export<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
}
