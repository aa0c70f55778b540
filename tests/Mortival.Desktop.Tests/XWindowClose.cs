using System.Runtime.InteropServices;

namespace Mortival.Desktop.Tests;

/// <summary>Closes a window as a window manager's close button does: the WM_DELETE_WINDOW message of the
/// WM_PROTOCOLS protocol, which the window answers by quitting (xdotool's windowclose destroys it instead).</summary>
internal static class XWindowClose
{
    private const int ClientMessage = 33;

    public static void Send(string display, string auth, long window)
    {
        // Read by XOpenDisplay for the virtual screen's cookie, from the native environment (which
        // Environment.SetEnvironmentVariable leaves alone on Unix).
        Assert.Equal(0, setenv("XAUTHORITY", auth, 1));
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, $"cannot open display {display}");
        try
        {
            // The XClientMessageEvent inside the 24-long XEvent union (x86-64 layout: every field a long).
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[2] = 1; // send_event
            ev[3] = dpy;
            ev[4] = window;
            ev[5] = (long)XInternAtom(dpy, "WM_PROTOCOLS", false);
            ev[6] = 32; // format
            ev[7] = (long)XInternAtom(dpy, "WM_DELETE_WINDOW", false);
            Assert.True(XSendEvent(dpy, (nuint)window, false, 0, ev) != 0, "XSendEvent failed");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
