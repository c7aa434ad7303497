using System.Runtime.InteropServices;

namespace Isola.Engine.MonoGame;

/// <summary>
/// The few SDL calls MonoGame does not make for us, on the SDL library it loaded.
/// The pointer: as SDL's own event queue last saw it, in window pixels.
/// MonoGame's <c>Mouse.GetState</c> reads SDL's global pointer (an X query cached until SDL sees
/// raw motion) less the window's position. Under an implicit button grab on X servers such as
/// Xvfb that cache is not refreshed, so a drag reads as standing still at the press until the
/// button is let go. The event-fed state follows every motion event, grabbed or not.
/// </summary>
public static class SdlNative
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetStringFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void SetWindowSizeFn(IntPtr window, int w, int h);

    static readonly IntPtr library = LoadLibrary();
    static readonly GetMouseStateFn? getMouseState = Export<GetMouseStateFn>("SDL_GetMouseState");
    static readonly GetStringFn? getVideoDriver = Export<GetStringFn>("SDL_GetCurrentVideoDriver");
    static readonly SetWindowSizeFn? setMinimumSize = Export<SetWindowSizeFn>("SDL_SetWindowMinimumSize");
    static readonly SetWindowSizeFn? setSize = Export<SetWindowSizeFn>("SDL_SetWindowSize");
    static readonly SetWindowSizeFn? setPosition = Export<SetWindowSizeFn>("SDL_SetWindowPosition");

    /// <summary>Places and sizes the window directly; false without SDL.</summary>
    public static bool SetWindowBounds(IntPtr window, int x, int y, int width, int height)
    {
        if (setSize == null || setPosition == null || window == IntPtr.Zero) return false;
        setPosition(window, x, y);
        setSize(window, width, height);
        return true;
    }

    /// <summary>Keeps the window from being made smaller than this by hand; false without SDL.</summary>
    public static bool SetMinimumWindowSize(IntPtr window, int width, int height)
    {
        if (setMinimumSize == null || window == IntPtr.Zero) return false;
        setMinimumSize(window, width, height);
        return true;
    }

    /// <summary>The video driver SDL opened ("x11", "wayland", "offscreen", …), or null before a window exists or without SDL.</summary>
    public static string? CurrentVideoDriver()
    {
        var p = getVideoDriver?.Invoke() ?? IntPtr.Zero;
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>SDL's button mask bits for left, middle and right.</summary>
    public const uint LeftMask = 1u << 0, MiddleMask = 1u << 1, RightMask = 1u << 2;

    /// <summary>The SDL library MonoGame runs on was found (false on a backend without SDL).</summary>
    public static bool Available => getMouseState != null;

    /// <summary>The event-fed pointer position and buttons; false when SDL is not there.</summary>
    public static bool TryGetState(out int x, out int y, out uint buttons)
    {
        if (getMouseState == null) { x = y = 0; buttons = 0; return false; }
        buttons = getMouseState(out x, out y);
        return true;
    }

    static IntPtr LoadLibrary()
    {
        foreach (var name in Candidates())
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out _)) return lib;
        return IntPtr.Zero;
    }

    static T? Export<T>(string name) where T : Delegate =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    // The packaged copy MonoGame loads (loading it again hands back the same library), then by name.
    static IEnumerable<string> Candidates()
    {
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string baseDir = AppContext.BaseDirectory;
        if (OperatingSystem.IsLinux())
        {
            yield return Path.Combine(baseDir, "runtimes", "linux-" + rid, "native", "libSDL2-2.0.so.0");
            yield return Path.Combine(baseDir, "libSDL2-2.0.so.0");
            yield return "libSDL2-2.0.so.0";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(baseDir, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib");
            yield return "libSDL2-2.0.0.dylib";
        }
        else if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(baseDir, "runtimes", "win-" + rid, "native", "SDL2.dll");
            yield return "SDL2.dll";
        }
    }
}
