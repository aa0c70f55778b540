using System.Runtime.InteropServices;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Functions of the window system's library under MonoGame (SDL2) that MonoGame does not pass on. MonoGame has
/// loaded the library already; this finds the same one by its platform name.
/// </summary>
internal static class SdlLibrary
{
    private static readonly IntPtr s_library = Load();

    /// <summary>The library's function <paramref name="name"/> as a delegate; null where the library or the
    /// function cannot be found.</summary>
    public static T? Export<T>(string name) where T : Delegate =>
        s_library != IntPtr.Zero && NativeLibrary.TryGetExport(s_library, name, out var function)
            ? Marshal.GetDelegateForFunctionPointer<T>(function)
            : null;

    private static IntPtr Load()
    {
        foreach (var name in (string[])["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib"])
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_GetWindowFlags", out _))
                return library;
        }
        return IntPtr.Zero;
    }
}
