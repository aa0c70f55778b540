using System.Runtime.InteropServices;

namespace Mortival.Engine.Desktop;

/// <summary>
/// What MonoGame does not say of its window, read from the window system's library under it (SDL2): whether the
/// window is minimised or hidden (the game loop keeps running in either state), and the refresh rate of the
/// display it is on.
/// </summary>
internal static class SdlWindowState
{
    private const uint Hidden = 0x8;
    private const uint Minimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlags(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayMode(IntPtr window, out DisplayMode mode);

    private static readonly GetWindowFlags? s_getFlags = SdlLibrary.Export<GetWindowFlags>("SDL_GetWindowFlags");
    private static readonly GetWindowDisplayMode? s_getMode = SdlLibrary.Export<GetWindowDisplayMode>("SDL_GetWindowDisplayMode");

    /// <summary>True when the window is minimised or hidden; null where the library cannot be asked.</summary>
    public static bool? IsMinimisedOrHidden(IntPtr window) =>
        s_getFlags == null || window == IntPtr.Zero ? null : (s_getFlags(window) & (Hidden | Minimized)) != 0;

    /// <summary>The refresh rate (Hz) of the display the window is on; null where it is unknown.</summary>
    public static int? RefreshRate(IntPtr window) =>
        s_getMode != null && window != IntPtr.Zero && s_getMode(window, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }
}
