/*
 * Tests what survives between launches, and the start of a game as the player meets it.
 * IslandFixture supplies a world over a temporary data folder; NewWorld acts as the next launch on
 * the same folder, and StartGame enters the game. GameController reads version and settings at
 * launch, so tests write files first and call NewWorld afterwards. Since a new world brings new
 * controllers, f.Game and UiController.instance must be fetched again after it.
 */
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Island;

namespace Isola.Game.Tests.GameFlow;

public class GameControllerTests
{
    [Fact]
    public void First_launch_makes_the_folder_and_starts_in_english_with_nothing_to_continue()
    {
        using var f = new IslandFixture();
        var g = f.Game;
        Assert.True(Directory.Exists(Path.Combine(f.DataDir, "data")));
        Assert.Equal(1, g.storedVersion);
        Assert.True(g.CheckVersion());
        Assert.Equal(Language.EN, g.language);
        Assert.False(g.StorageCheck());
        Assert.False(g.CanContinue());
        Assert.StartsWith(Path.Combine(f.DataDir, "data"), g.actionsStorageFile);
    }

    [Fact]
    public void An_outdated_save_is_cleared_at_launch_but_the_settings_survive()
    {
        using var f = new IslandFixture();
        var g = f.Game;
        // The content is junk on purpose: files of another version are moved by name and need not
        // be readable.
        foreach (var file in g.SavedGameFiles) File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        // Written after the loop, so that the junk bytes cannot replace it. The 2 differs from the
        // 1 that a first launch reports, and this mismatch is what triggers the clearing.
        SaveFiles.WriteRecord(g.versionStorageFile, new VersionData { version = 2 });
        g.language = Language.IT;
        Assert.True(g.SaveLanguage());
        // The two volumes differ, so the check of sfxVolume below would notice if they were
        // swapped.
        Assert.True(g.SaveVolume(0.3f, 0.7f));

        f.NewWorld(seed: 2);
        g = f.Game;
        // The version found at launch is remembered although its file has been moved away, and
        // CanContinue below still answers false.
        Assert.Equal(2, g.storedVersion);
        Assert.All(g.SavedGameFiles, file => Assert.False(File.Exists(file)));
        // Gone from the game, not from the disk: a newer build's game survives a run of this one.
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(f.DataDir, "data", "set-aside")));
        Assert.Equal(2, SaveFiles.ReadRecord<VersionData>(Path.Combine(aside, "version.dat")).Value!.version);
        Assert.Equal(19, Directory.GetFiles(aside, "*.dat").Length);
        Assert.True(File.Exists(g.languageStorageFile));
        Assert.Equal(Language.IT, g.language);
        Assert.Equal(0.7f, g.LoadAudioData()!.sfxVolume);
        Assert.False(g.CanContinue()); // for the rest of this run, even after a new save
    }

    /// <summary>
    /// The last row matters because .NET's enum parsing accepts digits: "7" must not turn into a
    /// language that does not exist.
    /// </summary>
    [Theory]
    [InlineData("EN", Language.EN)]
    [InlineData("IT", Language.IT)]
    [InlineData("Klingon", Language.IT)] // a name that matches no language gives the first
    [InlineData("7", Language.IT)]
    public void The_language_file_picks_the_language(string stored, Language expected)
    {
        using var f = new IslandFixture();
        SaveFiles.WriteRecord(f.Game.languageStorageFile, new LanguageData { language = stored });
        f.NewWorld(seed: 3);
        Assert.Equal(expected, f.Game.language);
    }

    /// <summary>
    /// A file that cannot be read gives English, as on a first launch, whereas a readable record
    /// with an unknown name gives Italian. For the volumes the result is null, which callers have
    /// to expect.
    /// </summary>
    [Fact]
    public void Damaged_settings_fall_back_to_their_defaults()
    {
        using var f = new IslandFixture();
        File.WriteAllBytes(f.Game.languageStorageFile, new byte[] { 0, 1, 0, 0, 0, 0xFF });
        File.WriteAllText(f.Game.audioStorageFile, "not a save file");
        f.NewWorld(seed: 4);
        Assert.Equal(Language.EN, f.Game.language);
        Assert.Null(f.Game.LoadAudioData());
    }

    [Fact]
    public void A_save_writes_the_version_file_last_and_through_a_temporary_file()
    {
        using var f = new IslandFixture();
        var g = f.Game;
        Assert.True(g.SaveData());
        Assert.True(File.Exists(g.versionStorageFile));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, "data"), "*.tmp"));
        // Equal times must pass, because two quick writes can get the same time stamp.
        Assert.True(File.GetLastWriteTimeUtc(g.versionStorageFile) >= File.GetLastWriteTimeUtc(g.languageStorageFile));

        // A write that cannot happen is reported, not thrown: the game goes on.
        Directory.CreateDirectory(g.audioStorageFile + ".tmp"); // the temporary name is taken by a folder
        Assert.False(g.SaveVolume(1, 1));
    }
}

public class UiControllerTests
{
    [Fact]
    public void A_new_game_starts_in_the_starting_age_and_a_saved_one_comes_back_in_its_own()
    {
        using var f = new IslandFixture();
        f.StartGame();
        var ui = UiController.instance!;
        Assert.Equal(Age.Type.RockAge, ui.age); // no interface file: the development setting
        Assert.False(ui.loading);
        Assert.True(f.Game.IsInGame());

        // Differs from the starting age, so finding it after the relaunch proves that it was
        // loaded and not merely defaulted.
        ui.age = Age.Type.MetalAge;
        ui.tutorialCompleted = true;
        Assert.True(f.Game.SaveData());
        Assert.True(f.Game.StorageCheck());

        f.NewWorld(seed: 8);
        // A saved game can be continued as soon as the program is launched, but the game counts as
        // entered only after StartGame.
        Assert.True(f.Game.CanContinue());
        Assert.False(f.Game.IsInGame());
        f.StartGame();
        Assert.Equal(Age.Type.MetalAge, UiController.instance!.age);
        Assert.True(UiController.instance.tutorialCompleted);
    }
}

public class MessagePanelTests
{
    [Fact]
    public void A_new_game_welcomes_the_player_then_asks_for_the_campfire_and_the_game_waits_meanwhile()
    {
        using var f = new IslandFixture(messages: true);
        f.StartGame();
        var ui = UiController.instance!;
        Assert.Equal(MessageType.Welcome, ui.shownMessage);
        Assert.True(ui.paused);
        ui.TogglePausePanel(); // the message holds the pause
        Assert.True(ui.paused);
        // Closing the welcome brings up the next message at once, so the pause carries over; it
        // ends only when no message is left.
        ui.HideMessagePanel();
        Assert.Equal(MessageType.BuildLightPoint, ui.shownMessage);
        Assert.True(ui.paused);
        ui.HideMessagePanel();
        Assert.Null(ui.shownMessage);
        Assert.False(ui.paused);
        // lastMessage keeps the number of the last message shown even after the panel has closed.
        Assert.Equal((int)MessageType.BuildLightPoint, ui.lastMessage);

        ui.tutorialCompleted = true;
        ui.ShowMessagePanel(MessageType.BuildSmallHouse);
        Assert.Null(ui.shownMessage); // the tutorial is over
        // A defeat is not part of the tutorial, so it must appear even when tutorialCompleted
        // silences the building hints.
        ui.ShowMessagePanel(MessageType.StarvingDefeat);
        Assert.Equal(MessageType.StarvingDefeat, ui.shownMessage);
    }
}
