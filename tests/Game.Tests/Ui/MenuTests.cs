/*
 * Runs the real menu on a storage folder of its own and checks what it offers, what it starts and
 * what it leaves on disk. MenuWorld holds the world, the host and the current-world scope; Launch
 * replaces all three but keeps the folder, so files written before it are what the next start
 * finds. A typical test stores a game or changes a setting, launches again and looks at the menu
 * through the static controllers. Tests that enter the game wait until the interface controller
 * has finished loading.
 */
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.Ui;

/// <summary>The real menu scene from content on a storage folder of its own; <see cref="Launch"/> starts the program again on it.</summary>
sealed class MenuWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "isola-menu-" + Guid.NewGuid().ToString("N"));
    public World World { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    /// <summary>
    /// Held for the whole life of a world, so tests can call the controllers directly without
    /// opening a scope themselves.
    /// </summary>
    World.CurrentScope? scope;

    public MenuWorld() => Launch();

    /// <summary>
    /// This and the two properties below read the static instance at each access, so after Launch
    /// or a rebuilt menu they give the new controller. A test that needs the old one must keep it
    /// in a local.
    /// </summary>
    public MenuController Menu => MenuController.instance!;
    public GameController Game => GameController.instance!;
    public AudioController Audio => AudioController.instance!;
    public string Data(string file) => Path.Combine(Dir, "data", file);

    /// <summary>A fresh start of the program on the same folder, up to the menu's first frame.</summary>
    public void Launch(int seed = 5)
    {
        // The old scope is closed before a new world is made current; at the first launch there is
        // none. The folder is left untouched, which is what makes this a restart.
        scope?.Dispose();
        World = new World(seed);
        Host = new HeadlessHost(World);
        scope = World.MakeCurrent();
        IsolaGame.Install(World, new GameOptions(Dir, ContentLoader.FindContentDir()!, false, seed));
        Host.Step();
    }

    /// <summary>
    /// False while the menu is up, when there may be no interface controller, and also while the
    /// game scene is still loading.
    /// </summary>
    public bool InGame => UiController.instance is { loading: false };

    public void WaitForGame() => Assert.True(Host.RunUntil(() => InGame, 20), "the game scene did not start");

    /// <summary>What the pool of interface sources is playing.</summary>
    public IEnumerable<string> Playing => Audio.audioSources.Where(s => s.IsPlaying).Select(s => s.clip!.Name);

    /// <summary>
    /// The scope is released before the folder is deleted. An IOException from a file in use or a
    /// missing folder is ignored, so cleaning up does not fail a test.
    /// </summary>
    public void Dispose()
    {
        scope?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class MenuTests
{
    public enum SavedGame { None, Current, OtherVersion, Damaged }

    /// <summary>
    /// Puts the folder into one of four states. It needs a running menu for the paths and the
    /// store, and the menu takes notice only at the next start, so callers launch again after it.
    /// </summary>
    static void Store(MenuWorld m, SavedGame saved)
    {
        if (saved == SavedGame.None) return;
        if (saved == SavedGame.OtherVersion)
        {
            // A game another build wrote: a version file of its own, no manifest of ours.
            SaveFiles.WriteRecord(m.Game.versionStorageFile, new VersionData { version = 2 });
            return;
        }
        // A saved game as the game commits it, with an interface file; damaged afterwards on disk.
        using (var tx = m.Game.Store.Begin())
        {
            // Files are written to the paths the transaction hands out and become the saved game
            // with Commit.
            SaveFiles.WriteRecord(tx.PathFor(m.Game.versionStorageFile), new VersionData { version = 1 });
            SaveFiles.WriteRecord(tx.PathFor(m.Game.uiStorageFile), new UiData());
            tx.Commit(1);
        }
        // Overwrites the committed file directly, past the transaction, so its content no longer
        // matches what was committed. The length of ten bytes is what the set-aside test checks
        // later.
        if (saved == SavedGame.Damaged) File.WriteAllBytes(m.Game.uiStorageFile, new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1 });
    }

    [Theory]
    [InlineData(SavedGame.None, false)]
    [InlineData(SavedGame.OtherVersion, false)]
    [InlineData(SavedGame.Damaged, false)]
    [InlineData(SavedGame.Current, true)]
    public void Continue_is_offered_only_for_a_readable_saved_game_of_this_version(SavedGame saved, bool offered)
    {
        using var m = new MenuWorld();
        Store(m, saved);
        m.Launch();
        Assert.Equal(offered, m.Menu.continueBtn!.ActiveSelf);
        // Of the three cases without a continue button, the damaged one alone is explained to the
        // player; a missing game and one of another version pass without a message.
        bool damaged = saved == SavedGame.Damaged;
        Assert.Equal(damaged, m.Menu.problemText!.GameObject.ActiveSelf);
        if (damaged)
        {
            Assert.Equal(m.Game.Text(TranslationType.DamagedSave).Replace("{0}", "ui.dat"), m.Menu.problemText.text);
            Assert.True(File.Exists(m.Game.uiStorageFile)); // kept for the player to rescue
            // Called directly because the button is hidden: the refusal must lie in the action
            // itself and not just in the button.
            m.Menu.Continue();
            Assert.False(m.Menu.started);
        }
        // Enter continues what can be continued, else starts a new game, but never over a damaged save.
        m.Host.TapKey(Key.Enter);
        // With no game or another version, Enter starts but does not continue; with a current one
        // it does both; with a damaged one it does neither.
        Assert.Equal(!damaged, m.Menu.started);
        Assert.Equal(offered, m.Menu.continuing);
        if (damaged) Assert.True(File.Exists(m.Game.uiStorageFile));
    }

    [Fact]
    public void A_new_game_removes_the_saved_game_and_keeps_the_language_audio_and_display_settings()
    {
        using var m = new MenuWorld();
        // Gives each saved-game file some content, so that its absence after NewGame proves a
        // deletion. The version file is then replaced with a valid record.
        foreach (var f in m.Game.SavedGameFiles) File.WriteAllBytes(f, new byte[] { 7 });
        SaveFiles.WriteRecord(m.Game.versionStorageFile, new VersionData { version = 1 });
        m.Game.language = Language.IT;
        m.Game.SaveLanguage();
        m.Audio.SetMusicVolume(0.25f);
        m.Game.SetInterfaceScale(2);
        // The bytes are read before the new game starts and compared with the files afterwards, so
        // even a rewrite with other content would be noticed.
        var kept = new[] { m.Game.languageStorageFile, m.Game.audioStorageFile, m.Game.settingsStorageFile }.ToDictionary(f => f, File.ReadAllBytes);

        m.Menu.NewGame();
        Assert.All(m.Game.SavedGameFiles, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, k => Assert.Equal(k.Value, File.ReadAllBytes(k.Key)));
    }

    /// <summary>
    /// Goes through the question twice: Escape closes it and leaves the save on disk, then Enter
    /// accepts it and the save is gone.
    /// </summary>
    [Fact]
    public void New_game_asks_before_it_replaces_a_saved_game()
    {
        using var m = new MenuWorld();
        Store(m, SavedGame.Current);
        m.Launch();
        var ui = UiSystem.For(m.World);
        Assert.True(ui.TryFindElementCenter("NewGameButton", out var button));
        m.Host.Click(button);
        Assert.True(m.Menu.confirmPanel!.ActiveSelf);
        Assert.False(m.Menu.started);
        m.Host.TapKey(Key.Escape);
        Assert.False(m.Menu.confirmPanel.ActiveSelf);
        Assert.True(File.Exists(m.Game.versionStorageFile));

        m.Host.Click(button);
        m.Host.TapKey(Key.Enter); // Enter answers the question, it does not continue
        Assert.True(m.Menu.started);
        Assert.False(m.Menu.continuing);
        Assert.False(File.Exists(m.Game.versionStorageFile));
    }

    [Fact]
    public void New_game_over_a_damaged_save_asks_nothing_and_keeps_the_damaged_game_aside()
    {
        using var m = new MenuWorld();
        Store(m, SavedGame.Damaged);
        m.Launch();
        Assert.True(UiSystem.For(m.World).TryFindElementCenter("NewGameButton", out var button));
        m.Host.Click(button);
        Assert.True(m.Menu.started);
        Assert.False(File.Exists(m.Game.uiStorageFile));
        // Exactly one folder is expected, so a single start must not set the game aside twice.
        var aside = Assert.Single(Directory.GetDirectories(m.Data("set-aside")));
        Assert.Equal(10, new FileInfo(Path.Combine(aside, "ui.dat")).Length); // the damaged bytes, as they were
    }

    [Fact]
    public void Without_a_saved_game_new_game_starts_at_once()
    {
        using var m = new MenuWorld();
        Assert.True(UiSystem.For(m.World).TryFindElementCenter("NewGameButton", out var button));
        m.Host.Click(button);
        Assert.True(m.Menu.started);
        Assert.False(m.Menu.confirmPanel!.ActiveSelf);
    }

    /// <summary>
    /// Watches the load frame by frame, looking before each step. The texts, their translations and
    /// the fade are collected on the way and judged once the game is in, with a limit of 600 frames
    /// so a stuck load ends in a failure.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { TranslationType.IslandGeneration, TranslationType.LifeFormsCreation, TranslationType.ImportantThingsDefinition, TranslationType.FinishingTouches })]
    [InlineData(true, new[] { TranslationType.IslandLoading, TranslationType.UnitsLoading })]
    public void The_loading_bar_passes_through_its_texts_in_order_while_the_picture_and_music_fade(bool continued, TranslationType[] expected)
    {
        using var m = new MenuWorld();
        // A continued game needs the second launch, because the menu looks for a saved game when
        // it starts.
        if (continued) { Store(m, SavedGame.Current); m.Launch(); m.Menu.Continue(); }
        else m.Menu.NewGame();
        var menu = m.Menu;
        var seen = new List<TranslationType>();
        var labels = new List<string>();
        var fade = new List<float>();
        for (int frame = 0; frame < 600 && !m.InGame; frame++)
        {
            // What a window would draw now: frames that end in the switch are not drawn.
            if (MenuController.instance == menu && !m.World.Scenes.SwitchedThisFrame)
            {
                // A text is noted only when it differs from the last one, so a step back to an
                // earlier text would show up as an extra entry.
                if (seen.Count == 0 || seen[^1] != menu.loadingLabel) { seen.Add(menu.loadingLabel); labels.Add(menu.loadingBar!.label!.text); }
                // Adds the picture's opacity and the music's volume, so one number stands for both
                // fades.
                fade.Add(menu.background!.color.A + menu.music!.volume);
            }
            m.Host.Step();
        }
        Assert.True(m.InGame);
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Select(t => m.Game.Text(t)), labels);
        // The load does not wait for the fade: the picture and the music fall every frame it lasts.
        Assert.True(fade.Count >= expected.Length);
        // Compares each frame with the next: the sum must fall strictly until it reaches zero,
        // where it may stay.
        Assert.All(fade.Zip(fade.Skip(1)), f => Assert.True(f.Second < f.First || f.Second == 0));
    }

    [Fact]
    public void The_fade_reaches_nothing_when_the_load_outlasts_it()
    {
        using var m = new MenuWorld();
        var menu = m.Menu;
        menu.loadingBarAnimationDuration = 1; // the bar's slide-in waited for, as the menu can be tuned to
        menu.NewGame();
        // One frame more than the fade needs, so rounding cannot leave a remainder. The next check
        // confirms that the same menu is still up, without which the zero would say nothing.
        m.Host.Step(m.Host.FramesFor(menu.fadeDuration) + 1);
        Assert.Same(menu, MenuController.instance);
        Assert.Equal(0f, menu.background!.color.A + menu.music!.volume);
        m.WaitForGame();
    }

    /// <summary>
    /// The cases sit on both sides of the thresholds, which belong to the earlier text: 0.3 still
    /// shows the island's generation and 0.31 the next one. A continued game has a single change,
    /// just after 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, TranslationType.IslandGeneration)]
    [InlineData(false, 0.3f, TranslationType.IslandGeneration)]
    [InlineData(false, 0.31f, TranslationType.LifeFormsCreation)]
    [InlineData(false, 0.5f, TranslationType.LifeFormsCreation)]
    [InlineData(false, 0.8f, TranslationType.ImportantThingsDefinition)]
    [InlineData(false, 0.81f, TranslationType.FinishingTouches)]
    [InlineData(true, 0.5f, TranslationType.IslandLoading)]
    [InlineData(true, 0.51f, TranslationType.UnitsLoading)]
    public void The_loading_text_follows_the_progress(bool continued, float progress, TranslationType expected)
        => Assert.Equal(expected, MenuController.LoadingText(continued, progress));

    [Fact]
    public void Starting_a_game_with_the_audio_panel_open_closes_it_with_the_scroll_sound()
    {
        using var m = new MenuWorld();
        m.Menu.ToggleAudioPanel();
        Assert.True(m.Menu.audioPanelShown);
        Assert.Contains("scroll", m.Playing);
        // Waits for the opening sound to end, so that a scroll heard after NewGame must come from
        // the closing.
        Assert.True(m.Host.RunUntil(() => !m.Playing.Any(), 2));

        m.Menu.NewGame();
        Assert.False(m.Menu.audioPanelShown);
        // Sorted by name, because the order in which the pool's sources are used does not matter
        // here.
        Assert.Equal(new[] { "button", "scroll" }, m.Playing.OrderBy(n => n));
    }

    [Fact]
    public void Dragging_the_music_slider_sets_the_volume_label_and_file()
    {
        using var m = new MenuWorld();
        var ui = UiSystem.For(m.World);
        Assert.True(ui.TryFindElementCenter("AudioButton", out var button));
        m.Host.Click(button);
        m.Host.RunFor(0.5);
        Assert.True(m.Menu.audioPanelShown);
        Assert.True(ui.TryFindElementCenter("MusicSlider", out var centre));
        var track = m.Menu.musicVolumeSlidebar!.GetBehaviour<UiRect>()!.GetScreenRect();
        // Aims a fifth of the way along the track: with X = 400 and a width of 300 that is 460,
        // which should give a volume of 0.2.
        m.Host.Drag(centre, new System.Numerics.Vector2(track.X + track.Width * 0.2f, centre.Y));
        Assert.Equal(0.2f, m.Audio.musicVolume, 2);
        Assert.Equal("Music: 20%", m.Menu.musicVolumeLabel!.text);
        // Loads the volume back from storage, which shows that the drag has also saved it.
        Assert.Equal(0.2f, m.Game.LoadAudioData()!.musicVolume, 2);
    }

    /// <summary>
    /// Escape must close whichever panel is open, and opening another panel closes the one before
    /// it. The content is moved by hand first, so the return to zero on reopening is a real reset.
    /// </summary>
    [Fact]
    public void Esc_closes_the_open_panel_and_the_credits_open_at_their_top()
    {
        using var m = new MenuWorld();
        var content = m.Menu.creditsContentRect!;
        m.Menu.ToggleCreditsPanel();
        Assert.True(m.Menu.creditsPanel!.ActiveSelf);
        content.anchoredPosition = content.anchoredPosition with { Y = 120 }; // scrolled down
        m.Host.TapKey(Key.Escape);
        Assert.False(m.Menu.creditsPanel.ActiveSelf);
        m.Menu.ToggleCreditsPanel();
        Assert.Equal(0, content.anchoredPosition.Y);

        m.Menu.ToggleSettingsPanel(); // the settings take the credits' place
        Assert.False(m.Menu.creditsPanel.ActiveSelf);
        Assert.True(m.Menu.settingsPanel!.shown);
        m.Host.TapKey(Key.Enter); // not a new game while a panel asks for attention
        Assert.False(m.Menu.started);
        m.Host.TapKey(Key.Escape);
        Assert.False(m.Menu.settingsPanel.shown);
    }

    /// <summary>
    /// The third case is a name that matches no language and must end in Italian, both on screen
    /// and in the stored record.
    /// </summary>
    [Theory]
    [InlineData("IT", Language.IT, "Nuova partita")]
    [InlineData("EN", Language.EN, "New game")]
    [InlineData("Klingon", Language.IT, "Nuova partita")]
    public void A_language_choice_rebuilds_the_menu_in_it_and_survives_a_restart(string choice, Language expected, string newGameCaption)
    {
        using var m = new MenuWorld();
        // For English the menu is switched to Italian first, so that the choice being tested is a
        // real change.
        if (expected == Language.EN) { m.Menu.SetLanguage("IT"); m.Host.Step(2); }
        var before = m.Menu;
        m.Menu.SetLanguage(choice);
        m.Host.Step(2);
        Assert.NotSame(before, m.Menu); // the menu scene was built again
        // Searches the world at each call, because the button is a new object after every rebuild
        // or restart.
        string Caption() => m.World.FindBehaviours<UiButton>().Single(b => b.clickAction == "NewGame").GameObject.GetBehaviourInChildren<UiText>()!.text;
        Assert.Equal(newGameCaption, Caption());
        Assert.Equal(expected.ToString(), SaveFiles.ReadRecord<LanguageData>(m.Game.languageStorageFile).Value!.language);

        m.Launch(seed: 6);
        Assert.Equal(expected, m.Game.language);
        Assert.Equal(newGameCaption, Caption());
        Assert.True(m.Menu.languageBtns.Single(b => b.Name == expected.ToString()).FindChild("Lit")!.ActiveSelf);
    }

    [Fact]
    public void The_villager_chops_with_a_hit_sound_at_each_blow()
    {
        using var m = new MenuWorld();
        var villager = m.World.FindBehaviours<MenuVillager>().Single();
        Assert.NotEmpty(villager.hitSounds);
        var heard = new HashSet<string>();
        for (int i = 0; i < m.Host.FramesFor(6); i++)
        {
            m.Host.Step();
            if (villager.audioSource!.IsPlaying) heard.Add(villager.audioSource.clip!.Name);
        }
        // The first argument is the allowed set: whatever was heard must be among the hit sounds,
        // though not all need to occur. An empty set would pass, so the next line asks for at
        // least one.
        Assert.Subset(villager.hitSounds.Select(c => c.Name).ToHashSet(), heard);
        Assert.NotEmpty(heard);
    }

    [Fact]
    public void Closing_the_window_mid_game_saves_it_so_continue_brings_it_back()
    {
        using var m = new MenuWorld();
        m.Menu.NewGame();
        m.WaitForGame();
        var ui = UiController.instance!;
        ui.age = Age.Type.MetalAge;
        var trees = Map.instance!.trees.Count;

        m.World.RaiseClosing(); // the window's close button
        // Starts with another seed, so an island with the same number of trees points to the save
        // and not to a repeated generation.
        m.Launch(seed: 9);
        Assert.True(m.Menu.continueBtn!.ActiveSelf);
        m.Menu.Continue();
        m.WaitForGame();
        Assert.Equal(Age.Type.MetalAge, UiController.instance!.age);
        Assert.Equal(trees, Map.instance!.trees.Count);
    }

    /// <summary>
    /// Turns each object into a line of text with its id, variant and position, and for bushes
    /// their ripeness, so two maps can be compared as lists, order included. The id must stay the
    /// second word: "tree 12 ..." is split at the spaces to read 12 back.
    /// </summary>
    static List<string> Vegetation(Map map) =>
        map.trees.Select(t => $"tree {t.id} {t.variant} {t.Position}")
            .Concat(map.boulders.Select(b => $"boulder {b.id} {b.variant} {b.Position}"))
            .Concat(map.bushes.Select(b => $"bush {b.id} {b.variant} {b.Position} ripe {b.harvestable}")).ToList();

    [Fact]
    public void A_continue_places_the_saved_trees_boulders_and_bushes_behind_the_bar_as_they_were()
    {
        using var m = new MenuWorld();
        m.Menu.NewGame();
        m.WaitForGame();
        var map = Map.instance!;
        // Some ripe and some growing, so both restored states are seen.
        foreach (var b in map.bushes.Take(10)) b.RestartGrowth();
        foreach (var b in map.bushes.Skip(10).Take(10)) b.GrowthComplete();
        var before = Vegetation(map);
        Assert.Contains(before, v => v.EndsWith("ripe True"));
        Assert.Contains(before, v => v.EndsWith("ripe False"));

        m.World.RaiseClosing();
        m.Launch(seed: 9);
        m.Menu.Continue();
        int stepsWithTrees = 0;
        // Counts the frames in which trees exist while the menu is still up. A count above zero
        // shows that they were placed during the load, and the limit stops the wait if the game
        // never comes in.
        while (!m.InGame && stepsWithTrees < 1000)
        {
            m.Host.Step();
            // Built asleep: nothing of the island shows or works while the menu is up.
            if (MenuController.instance != null && m.World.FindBehaviours<Tree>(includeInactive: true).Any()) stepsWithTrees++;
        }
        Assert.True(m.InGame);
        Assert.True(stepsWithTrees > 0, "the trees were placed in the start, not behind the bar");
        Assert.Equal(before, Vegetation(Map.instance!));
        // Fresh ids never reuse a restored one.
        int highest = before.Max(v => int.Parse(v.Split(' ')[1]));
        Assert.True(Map.instance!.InstantiateTree(new(0, 0))!.id > highest);
    }

    [Fact]
    public void A_saved_game_damaged_after_the_menu_checked_it_is_caught_when_continued()
    {
        using var m = new MenuWorld();
        Store(m, SavedGame.Current);
        m.Launch();
        Assert.True(m.Menu.continueBtn!.ActiveSelf);
        // Same size, new bytes: what the menu's check saw no longer holds.
        var bytes = File.ReadAllBytes(m.Game.uiStorageFile);
        // Flipping all bits of the last byte makes it differ whatever it was, while the length
        // stays the same.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(m.Game.uiStorageFile, bytes);
        // Moves the write time on by a second, so the change shows in the file's time even where
        // the file system keeps it coarsely.
        File.SetLastWriteTimeUtc(m.Game.uiStorageFile, File.GetLastWriteTimeUtc(m.Game.uiStorageFile).AddSeconds(1));
        m.Menu.Continue();
        Assert.False(m.Menu.started);
        Assert.True(m.Menu.problemText!.GameObject.ActiveSelf);
        Assert.True(File.Exists(m.Game.uiStorageFile));
    }

    /// <summary>
    /// The counterpart of closing in mid-game: with only the menu up there is nothing to save, and
    /// the storage check must go on finding no game.
    /// </summary>
    [Fact]
    public void Closing_the_window_in_the_menu_writes_no_saved_game()
    {
        using var m = new MenuWorld();
        m.World.RaiseClosing();
        Assert.False(m.Game.StorageCheck());
    }
}
