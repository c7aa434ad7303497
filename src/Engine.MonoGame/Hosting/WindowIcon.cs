/*
 * Sets a window's icon by calling three SDL functions looked up by name at run time. TrySet checks
 * the pixel buffer, finds the library, resolves the exports, then wraps the pixels in a surface,
 * hands it to the window and frees it. Missing libraries or exports and a surface that cannot be
 * created come back as false.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Isola.Engine.MonoGame;

/// <summary>Gives the window our own icon through the SDL library the backend already loaded; a failure keeps the system's icon.</summary>
static class WindowIcon
{
    delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);
    delegate void SetIcon(IntPtr window, IntPtr surface);
    delegate void FreeSurface(IntPtr surface);

    static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];

    public static bool TrySet(IntPtr window, int width, int height, byte[] rgba)
    {
        // Native code reads height rows of width * 4 bytes unchecked, so the length must match
        // exactly: 32 x 32 needs 4096 bytes.
        if (window == IntPtr.Zero || rgba.Length != width * height * 4) return false;
        IntPtr lib = IntPtr.Zero;
        // Each name is tried beside the MonoGame assembly first, then by the default search; the
        // first hit ends the loop with lib set.
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out lib)
                || NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceFrom", out var create)
                || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var set)
                || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free)) return false;
            // The surface uses this array in place, so it must stay pinned until the surface is
            // freed.
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                // Bytes R, G, B, A in memory: the masks of a little-endian 32-bit pixel.
                bool little = BitConverter.IsLittleEndian;
                var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(create)(handle.AddrOfPinnedObject(), width, height, 32, width * 4,
                    little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u, little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
                if (surface == IntPtr.Zero) return false;
                // SDL_SetWindowIcon returns nothing, so true below means only that the calls were
                // made.
                Marshal.GetDelegateForFunctionPointer<SetIcon>(set)(window, surface);
                Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
                return true;
            }
            finally { handle.Free(); }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or DllNotFoundException) { return false; }
    }
}
