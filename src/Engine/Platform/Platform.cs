using System.Diagnostics;

namespace Isola.Engine;

public enum PlatformKind { Linux, Windows, MacOS, Other }

/// <summary>What the operating system offers the game: where to keep its data, opening web pages, which system it is.</summary>
public static class Platform
{
    public static PlatformKind Kind =>
        OperatingSystem.IsLinux() ? PlatformKind.Linux :
        OperatingSystem.IsWindows() ? PlatformKind.Windows :
        OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Other;

    /// <summary>A phone or tablet: never on the desktop builds.</summary>
    public static bool IsMobile => false;

    /// <summary>
    /// The persistent data folder of the game: Linux <c>$XDG_DATA_HOME/Isola</c> (else
    /// <c>~/.local/share/Isola</c>), Windows <c>%APPDATA%\Isola</c>, macOS
    /// <c>~/Library/Application Support/Isola</c>. Null when the user has no home to put it in.
    /// </summary>
    public static string? PersistentDataFolder(string app = "Isola", Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? root = Kind switch
        {
            PlatformKind.Windows => env("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            PlatformKind.MacOS => string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Application Support"),
            _ => env("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share"),
        };
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, app);
    }

    /// <summary>
    /// The folder for things the game can make again (its generated art and sounds): Linux
    /// <c>$XDG_CACHE_HOME/Isola</c> (else <c>~/.cache/Isola</c>), Windows <c>%LOCALAPPDATA%\Isola\Cache</c>,
    /// macOS <c>~/Library/Caches/Isola</c>. Null when the user has no home to put it in.
    /// </summary>
    public static string? CacheFolder(string app = "Isola", Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Kind switch
        {
            PlatformKind.Windows => (env("LOCALAPPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)) is { Length: > 0 } local
                ? Path.Combine(local, app, "Cache") : null,
            PlatformKind.MacOS => string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", app),
            _ => env("XDG_CACHE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? Path.Combine(x, app)
                : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", app),
        };
    }

    /// <summary>True for an absolute http or https address, the only kind the game opens.</summary>
    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// Opens a web page in the user's browser. The address goes to the opener as one argument,
    /// never through a shell; anything but http and https is refused. False when nothing opened.
    /// </summary>
    public static bool OpenAddress(string address)
    {
        if (!IsWebAddress(address, out var uri)) return false;
        var opener = Kind switch { PlatformKind.Windows => "explorer.exe", PlatformKind.MacOS => "open", _ => "xdg-open" };
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"Isola: could not open {uri.Host}: {e.Message}");
            return false;
        }
    }
}
