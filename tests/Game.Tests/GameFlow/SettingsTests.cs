/*
 * Checks that player settings take effect at once, are written to the settings file and come back
 * at the next start, and that a bad file yields defaults plus a problem. A FakeDisplay registered
 * as the window service records what the game asks of the window. Launch starts the game anew on
 * the same stored files, and a fresh FakeDisplay then shows what was restored. The last test works
 * the settings panel from the pause screen of a running game.
 */
using Isola.Engine;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.GameFlow;

public class SettingsTests
{
    /// <summary>
    /// Starts windowed with a cap of 60, so after a restart any other value must have come from the
    /// stored settings.
    /// </summary>
    sealed class FakeDisplay : IWindowDisplay
    {
        public bool Fullscreen { get; set; }
        public int? FrameCap { get; set; } = 60;
    }

    [Fact]
    public void Display_and_interface_scale_are_applied_saved_and_back_after_a_restart()
    {
        using var m = new MenuWorld();
        var display = new FakeDisplay();
        m.World.Services.Set<IWindowDisplay>(display);
        var panel = m.Menu.settingsPanel!;
        panel.SetFullscreen(true);
        panel.SetInterfaceScale(1);
        Assert.True(display.Fullscreen);
        Assert.Equal(1f, m.World.FindBehaviours<Canvas>().First().Scale); // 1280 x 720 would fit 2
        Assert.True(panel.fullscreenBtn!.FindChild("Lit")!.ActiveSelf);
        Assert.False(panel.windowedBtn!.FindChild("Lit")!.ActiveSelf);
        Assert.True(panel.scaleBtns[1].FindChild("Lit")!.ActiveSelf);
        Assert.Equal("Interface scale: 1×", panel.scaleLabel!.text);

        m.Launch(seed: 7);
        var again = new FakeDisplay();
        m.World.Services.Set<IWindowDisplay>(again);
        m.Host.Step();
        Assert.True(again.Fullscreen);
        Assert.Equal(1, m.Game.settings.interfaceScale);
        Assert.Equal(1f, m.World.FindBehaviours<Canvas>().First().Scale);

        // F11 outside the panel is remembered too.
        again.Fullscreen = false;
        // The window changed without the panel being involved; this step is where the game notices
        // and saves it.
        m.Host.Step();
        Assert.False(GameSettings.Load(m.Game.settingsStorageFile).settings.fullscreen);
    }

    [Fact]
    public void The_frame_cap_and_edge_scrolling_are_applied_saved_and_back_after_a_restart()
    {
        using var m = new MenuWorld();
        var display = new FakeDisplay();
        m.World.Services.Set<IWindowDisplay>(display);
        m.Host.Step();
        var panel = m.Menu.settingsPanel!;
        panel.SetFrameCap(144);
        panel.SetEdgeScroll(true);
        Assert.Equal(144, display.FrameCap);
        // A cap's position in FrameCaps is also its button's position, so the two must keep the
        // same order.
        Assert.True(panel.frameCapBtns[Array.IndexOf(GameSettings.FrameCaps, 144)].FindChild("Lit")!.ActiveSelf);
        Assert.True(panel.edgeScrollOnBtn!.FindChild("Lit")!.ActiveSelf);
        panel.SetFrameCap(0);
        Assert.Null(display.FrameCap); // no cap
        Assert.True(panel.frameCapBtns[^1].FindChild("Lit")!.ActiveSelf);

        m.Launch(seed: 7);
        var again = new FakeDisplay();
        m.World.Services.Set<IWindowDisplay>(again);
        m.Host.Step();
        // The new display started at 60, so null shows that the stored 0 was applied and not
        // skipped.
        Assert.Null(again.FrameCap);
        Assert.True(m.Game.settings.edgeScroll);
        Assert.True(GameSettings.Load(m.Game.settingsStorageFile).settings.edgeScroll);
    }

    /// <summary>
    /// The test window fits 2 at most: 0 takes the largest scale that fits, 1 stays 1, and 4 is
    /// brought down to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 2f)] // never larger than the window holds
    public void The_interface_scale_is_at_most_the_choice_and_what_fits(int choice, float scale)
    {
        using var m = new MenuWorld();
        m.Game.SetInterfaceScale(choice);
        Assert.Equal(scale, m.World.FindBehaviours<Canvas>().First().Scale);
    }

    /// <summary>
    /// Damaged rows expect the defaults, false and 0, along with a problem: 9 and 90 are not
    /// accepted values, "yes" and 1 are not booleans, and an array is not an object. An empty
    /// object is fine, since a missing setting takes its default.
    /// </summary>
    [Theory]
    [InlineData("{ \"fullscreen\": true, \"interfaceScale\": 3 }", true, 3, false)]
    [InlineData("{ \"interfaceScale\": 9 }", false, 0, true)]
    [InlineData("{ \"fullscreen\": \"yes\" }", false, 0, true)]
    [InlineData("not json", false, 0, true)]
    [InlineData("[1, 2]", false, 0, true)]
    [InlineData("{}", false, 0, false)]
    [InlineData("{ \"frameCap\": 90 }", false, 0, true)]
    [InlineData("{ \"frameCap\": 144, \"edgeScroll\": true }", false, 0, false)]
    [InlineData("{ \"edgeScroll\": 1 }", false, 0, true)]
    public void A_settings_file_is_read_or_refused_whole(string json, bool fullscreen, int scale, bool damaged)
    {
        var path = Path.Combine(Path.GetTempPath(), "isola-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(path, json);
            var (s, problem) = GameSettings.Load(path);
            Assert.Equal((fullscreen, scale, damaged), (s.fullscreen, s.interfaceScale, problem != null));
            s.Save(path);
            // Even after a refused file the returned settings are usable: saved over it, they read
            // back alike.
            Assert.Equal((s.fullscreen, s.interfaceScale), (GameSettings.Load(path).settings.fullscreen, GameSettings.Load(path).settings.interfaceScale));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void On_the_game_screen_the_settings_change_the_language_in_place()
    {
        using var m = new MenuWorld();
        m.Menu.NewGame();
        m.WaitForGame();
        var ui = UiController.instance!;
        while (ui.shownMessage != null) ui.HideMessagePanel();
        // The settings open on top of the pause panel, so the Escape key below has two layers to
        // choose between.
        ui.TogglePausePanel();
        ui.ToggleSettingsPanel();
        Assert.True(ui.settingsPanel!.shown);
        ui.settingsPanel.SetLanguage("IT");
        Assert.Equal(Language.IT, m.Game.language);
        Assert.StartsWith("Musica: ", ui.musicVolumeLabel!.text);
        // The action alone might match several buttons, so the name is checked too; Single fails
        // unless exactly one is left.
        var resume = m.World.FindBehaviours<UiButton>().Single(b => b.clickAction == "TogglePausePanel" && b.GameObject.Name == "ResumeButton");
        Assert.Equal("Riprendi", resume.GameObject.GetBehaviourInChildren<UiText>()!.text);
        m.Host.TapKey(Key.Escape); // closes the settings, not the pause
        Assert.False(ui.settingsPanel.shown);
        Assert.True(ui.paused);
    }
}
