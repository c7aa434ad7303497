/*
 * Checks which addresses count as web addresses and where data and cache folders are placed on
 * Linux. The folder tests pass a lookup over a dictionary in place of the real environment, so the
 * result does not depend on the machine's own variables.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Platform;

public class PlatformTests
{
    /// <summary>
    /// Only http and https with a full address pass; other schemes, a bare host name, an
    /// option-like word and empty text are refused without throwing.
    /// </summary>
    [Theory]
    [InlineData("https://isola.example/", true)]
    [InlineData("http://isola.example/page?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("isola.example", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string address, bool ok)
        => Assert.Equal(ok, Isola.Engine.Platform.IsWebAddress(address, out _));

    [Fact]
    public void The_data_folder_follows_the_system_rules()
    {
        // The expected paths are Linux ones, so on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var vars = new Dictionary<string, string?> { ["HOME"] = "/home/ada", ["XDG_DATA_HOME"] = "/data/xdg" };
        Assert.Equal("/data/xdg/Isola", Isola.Engine.Platform.PersistentDataFolder(env: k => vars.GetValueOrDefault(k)));
        // The lookup reads the same dictionary at call time, so this change reaches the next call,
        // which then falls back to HOME.
        vars["XDG_DATA_HOME"] = "relative/path"; // not absolute: ignored
        Assert.Equal("/home/ada/.local/share/Isola", Isola.Engine.Platform.PersistentDataFolder(env: k => vars.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_cache_folder_follows_xdg_cache_home_on_linux_and_falls_back_to_dot_cache()
    {
        if (!OperatingSystem.IsLinux()) return;
        var vars = new Dictionary<string, string?> { ["HOME"] = "/home/ada", ["XDG_CACHE_HOME"] = "/var/cache/ada" };
        Assert.Equal("/var/cache/ada/Isola", Isola.Engine.Platform.CacheFolder(env: k => vars.GetValueOrDefault(k)));
        vars["XDG_CACHE_HOME"] = "relative/path"; // not absolute: ignored
        Assert.Equal("/home/ada/.cache/Isola", Isola.Engine.Platform.CacheFolder(env: k => vars.GetValueOrDefault(k)));
    }
}
