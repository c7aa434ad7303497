using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Buildings;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.GameFlow;

/// <summary>The game scene is made a step a frame behind the menu's loading bar.</summary>
public class SteppedLoadTests
{
    static bool Ready() => Map.instance?.TileGrid != null && UiController.instance is { loading: false } && CpuController.instance != null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_island_is_made_over_frames_while_the_bar_rises_and_no_frame_of_the_game_is_drawn_before_it_is_ready(bool continued)
    {
        using var m = new MenuWorld();
        if (continued)
        {
            m.Menu.NewGame();
            m.WaitForGame();
            Assert.True(UiController.instance!.SaveGame());
            m.Launch();
            Assert.True(m.Menu.continueBtn!.ActiveSelf);
        }
        var menu = m.Menu;
        Assert.True(UiSystem.For(m.World).TryFindElementCenter(continued ? "ContinueButton" : "NewGameButton", out var button));
        m.Host.Click(button);
        Assert.True(menu.started);

        var bar = new List<float>();
        int frames = 0, gameFramesDrawn = 0;
        for (; frames < 120 && gameFramesDrawn == 0; frames++)
        {
            // Between frames is where a window draws; a frame that ended in the switch is not drawn.
            if (!m.World.Scenes.SwitchedThisFrame)
            {
                if (m.World.Scenes.Active!.Index == IsolaGame.GameScene)
                {
                    Assert.True(Ready(), $"frame {frames}: the game screen would be drawn before it is ready");
                    gameFramesDrawn++;
                }
                else
                {
                    Assert.Same(menu, MenuController.instance);
                    bar.Add(menu.loadingBar!.slider!.Value);
                    // The game scene's objects are still asleep: nothing of them is drawn.
                    Assert.Null(Map.instance);
                    Assert.Null(UiController.instance);
                }
            }
            m.Host.Step();
        }
        Assert.Equal(1, gameFramesDrawn);
        Assert.Equal(bar.Order(), bar);
        // Spread over frames: the bar shows several values on its way, not a jump to the end.
        Assert.True(bar.Distinct().Count() >= 4, "bar: " + string.Join(", ", bar));
        Assert.All(bar, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(continued, Map.instance!.StoredMapUsed);
    }

    [Fact]
    public void A_continued_village_comes_back_as_it_was_saved()
    {
        using var pilot = new Autopilot(seed: 4, fixedStep: 1f / 20f);
        pilot.Start(ContentLoader.FindContentDir()!);
        // Not during a research: one under way starts again on a continue, and the buildings'
        // looks wait for it (as they always have), which a field-by-field comparison would count.
        Assert.True(pilot.PlayUntil(() => pilot.GameMinutes >= 2 && UiController.instance is { inResearch: false }, 10), "the village did not grow: " + pilot.Waiting);
        var differences = pilot.SaveAndContinue();
        Assert.True(differences == null, differences);
    }

    [Theory]
    [InlineData("unchanged", 7)]
    [InlineData("rewritten", 9)]
    [InlineData("removed", null)]
    public void A_file_read_ahead_is_served_once_and_only_while_it_is_as_it_was(string change, int? expected)
    {
        var dir = Directory.CreateTempSubdirectory("isola-readahead-").FullName;
        try
        {
            var path = Path.Combine(dir, "cpu.dat");
            SaveFiles.WriteRecord(path, new CpuData { waveCount = 7 });
            SaveFiles.ReadAheadRecord<CpuData>(path);
            if (change == "rewritten")
            {
                SaveFiles.WriteRecord(path, new CpuData { waveCount = 9, snowHerdCount = 123456 });
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
            }
            if (change == "removed") File.Delete(path);
            Assert.Equal(expected, SaveFiles.ReadRecord<CpuData>(path).Value?.waveCount);
            if (change != "unchanged") return;
            // Served once: the next read is of the file itself.
            SaveFiles.WriteRecord(path, new CpuData { waveCount = 8 });
            Assert.Equal(8, SaveFiles.ReadRecord<CpuData>(path).Value?.waveCount);
        }
        finally
        {
            SaveFiles.ForgetReadAhead();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_setting_that_holds_the_same_bytes_is_not_written_again_and_a_different_one_is()
    {
        var dir = Directory.CreateTempSubdirectory("isola-setting-").FullName;
        try
        {
            var path = Path.Combine(dir, "language.dat");
            SaveFiles.WriteRecordIfChanged(path, new LanguageData { language = "EN" });
            var first = DateTime.UtcNow.AddHours(-1);
            File.SetLastWriteTimeUtc(path, first);
            SaveFiles.WriteRecordIfChanged(path, new LanguageData { language = "EN" });
            Assert.Equal(first, File.GetLastWriteTimeUtc(path));
            SaveFiles.WriteRecordIfChanged(path, new LanguageData { language = "IT" });
            Assert.Equal("IT", SaveFiles.ReadRecord<LanguageData>(path).Value?.language);
        }
        finally { Directory.Delete(dir, true); }
    }
}
