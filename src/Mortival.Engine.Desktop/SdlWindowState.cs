using System.Runtime.InteropServices;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Whether the window is minimised or hidden, read from the window system's library under MonoGame (SDL2), which
/// keeps running the game loop in either state and does not say so itself.
/// </summary>
internal static class SdlWindowState
{
    private const uint Hidden = 0x8;
    private const uint Minimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlags(IntPtr window);

    private static readonly GetWindowFlags? s_getFlags = SdlLibrary.Export<GetWindowFlags>("SDL_GetWindowFlags");

    /// <summary>True when the window is minimised or hidden; null where the library cannot be asked.</summary>
    public static bool? IsMinimisedOrHidden(IntPtr window) =>
        s_getFlags == null || window == IntPtr.Zero ? null : (s_getFlags(window) & (Hidden | Minimized)) != 0;
}
