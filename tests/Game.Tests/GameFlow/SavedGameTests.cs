/*
 * Checks that the set of saved files changes as a whole: a save replaces the previous game
 * completely or leaves it as it was. The tests save or commit files, often disturb them, then call
 * NewWorld to start again on the same folder and read the state the game reports. Commit builds a
 * set without playing, and Snapshot lets folders be compared byte for byte. A save is staged,
 * committed with a manifest, and checked on the next start for both its files and the values in
 * them.
 */
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Island;

namespace Isola.Game.Tests.GameFlow;

/// <summary>A part of the saved game whose file cannot be written, as on a full disk.</summary>
sealed class FullDiskPart : Behaviour, ISavedGamePart
{
    /// <summary>
    /// The exception rises inside the write callback, so it goes to TryWrite. The tests expect a
    /// failed save with a disk-full reason, not an exception in the caller.
    /// </summary>
    public bool Save(GameController game) =>
        game.TryWrite(game.storageFolder + "/extra.dat", _ => throw new IOException("No space left on device", 28));
}

/// <summary>A part added by another subsystem: one file written the way every part writes, one written straight to its place.</summary>
sealed class ExtraPart : Behaviour, ISavedGamePart
{
    public int value;

    public bool Save(GameController game)
    {
        // This write bypasses TryWrite and does not enter the returned result, while the list
        // below goes to p, the path TryWrite hands in. The commit must pick up both files.
        SaveFiles.WriteRecord(game.storageFolder + "/direct.dat", new UnitsData { enemiesSlain = value });
        return game.TryWrite(game.storageFolder + "/extra.dat", p => SaveFiles.WriteList(p, new List<RoadData> { new() { roadType = value, position = new[] { 1f, 1f } } }));
    }
}

public class SavedGameTests
{
    static string Data(IslandFixture f) => Path.Combine(f.DataDir, "data");

    /// <summary>Every file of the folder with its bytes, the set-aside folder and the lock aside.</summary>
    static Dictionary<string, string> Snapshot(string folder) => Directory.GetFiles(folder)
        .Where(p => Path.GetFileName(p) != DataFolderLock.FileName)
        .ToDictionary(p => Path.GetFileName(p), p => Convert.ToHexString(File.ReadAllBytes(p)));

    /// <summary>Commits a hand-made saved game on the fixture's 40 x 40 island.</summary>
    static void Commit(GameController g, params (string path, Action<string> write)[] files)
    {
        // Files go to paths the transaction hands out and count only after Commit; an exception on
        // the way leaves the using block without committing.
        using var tx = g.Store.Begin();
        SaveFiles.WriteRecord(tx.PathFor(g.versionStorageFile), new VersionData { version = 1 });
        SaveFiles.WriteMap(tx.PathFor(g.mapStorageFile), new float[40, 40]);
        // The caller's files come after the two basic ones, so a case naming map.dat overwrites
        // the 40 x 40 map within the same transaction.
        foreach (var (path, write) in files) write(tx.PathFor(path));
        tx.Commit(1);
    }

    [Fact]
    public void A_save_commits_every_part_with_a_manifest_and_leaves_nothing_temporary()
    {
        using var f = new IslandFixture();
        f.StartGame();
        // Being in the world is enough for SaveData to ask this part; the test registers it
        // nowhere.
        var extra = new GameObject(f.World, "Extra").AddBehaviour<ExtraPart>();
        extra.value = 4;
        Assert.True(f.Game.SaveData());

        var manifest = SaveManifest.Read(f.Game.Store.ManifestPath).manifest!;
        var names = manifest.files.Select(e => e.name).ToList();
        Assert.Contains("extra.dat", names); // a file no one told the commit about
        Assert.Contains("direct.dat", names); // and one written past TryWrite
        Assert.Contains("map.dat", names);
        Assert.Contains("ui.dat", names);
        Assert.DoesNotContain("language.dat", names); // a setting, not the game
        Assert.Equal("List<Isola.Game.GameFlow.Storage.RoadData>", manifest.Find("extra.dat")!.root);
        Assert.False(Directory.Exists(Path.Combine(Data(f), SaveSet.StagingFolder)));
        Assert.False(Directory.Exists(Path.Combine(Data(f), SaveSet.CommitFolder)));
        Assert.Empty(Directory.GetFiles(Data(f), "*.tmp"));

        // A new world on the same folder acts as a restart. f.Game is then the new controller, so
        // its state can only come from the files.
        f.NewWorld(seed: 5);
        Assert.Equal(SavedGameState.Current, f.Game.savedGame.State);
        Assert.True(f.Game.CanContinue());
    }

    [Fact]
    public void A_failed_write_mid_save_keeps_the_previous_game_and_leaves_no_partial_files()
    {
        using var f = new IslandFixture();
        f.StartGame();
        UiController.instance!.age = Age.Type.MetalAge;
        Assert.True(f.Game.SaveData());
        var before = Snapshot(Data(f));

        // A second age tells the two saves apart: had the failed one leaked into the files,
        // ModernAge would come back at the end instead of MetalAge.
        UiController.instance.age = Age.Type.ModernAge;
        new GameObject(f.World, "Disk").AddBehaviour<FullDiskPart>();
        Assert.False(f.Game.SaveData());
        Assert.Equal(TranslationType.SaveFailedDiskFull, f.Game.SaveFailureReason());
        Assert.Equal(before.Where(kv => kv.Key != "language.dat"), Snapshot(Data(f)).Where(kv => kv.Key != "language.dat"));
        Assert.False(Directory.Exists(Path.Combine(Data(f), SaveSet.StagingFolder)));

        f.NewWorld(seed: 6);
        Assert.True(f.Game.CanContinue());
        f.StartGame();
        Assert.Equal(Age.Type.MetalAge, UiController.instance!.age);
    }

    [Fact]
    public void A_failed_save_and_exit_says_why_on_the_game_screen_and_stays_in_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("isola-savefail-");
        try
        {
            var world = new World(seed: 3);
            var host = new HeadlessHost(world);
            using var scope = world.MakeCurrent();
            IsolaGame.Install(world, new GameOptions(dir.FullName, ContentLoader.FindContentDir()!, false, 3));
            host.Step();
            MenuController.instance!.NewGame();
            Assert.True(host.RunUntil(() => UiController.instance is { loading: false }, 10));
            var disk = new GameObject(world, "Disk");
            disk.AddBehaviour<FullDiskPart>();

            UiController.instance!.SaveAndExit();
            // A successful exit, further down, gets two steps. Ten are run here so that a wrong
            // scene change would have shown by now.
            host.Step(10);
            Assert.Equal(IsolaGame.GameScene, world.Scenes.Active!.Index);
            // Inactive objects are searched too, so a hidden text fails on the visibility check
            // below and not on a null here.
            var error = world.FindObject("ErrorMessage")!.GetBehaviourInChildren<UiText>(includeInactive: true)!;
            Assert.Equal("The game could not be saved: the disk is full.", error.text);
            Assert.True(error.GameObject.ActiveInHierarchy);
            Assert.False(GameController.instance!.StorageCheck()); // nothing half-saved counts as a game
            Assert.Empty(Directory.GetDirectories(Path.Combine(dir.FullName, "data")));

            GameController.instance.language = Language.IT;
            Assert.Equal("Impossibile salvare la partita: il disco è pieno.", GameController.instance.SaveFailedText());
            GameController.instance.language = Language.EN;

            // Room again on the disk: the same button saves and leaves.
            world.Destroy(disk);
            host.Step();
            UiController.instance!.SaveAndExit();
            host.Step(2);
            Assert.Equal(IsolaGame.MenuScene, world.Scenes.Active!.Index);
            Assert.True(MenuController.instance!.continueBtn!.ActiveSelf);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_damaged_version_file_is_reported_and_kept_aside_by_a_new_game_not_deleted()
    {
        using var f = new IslandFixture();
        f.StartGame();
        Assert.True(f.Game.SaveData());
        // The one byte that turns version 1 into version 2.
        var bytes = File.ReadAllBytes(f.Game.versionStorageFile);
        // The version is the four-byte integer just before the last byte. Stored low byte first, 1
        // is 01 00 00 00, so setting the first byte to 2 makes the number 2. The assertion stops
        // the test if the layout ever changes.
        int at = bytes.Length - 5;
        Assert.Equal(1, BitConverter.ToInt32(bytes, at));
        bytes[at] = 2;
        File.WriteAllBytes(f.Game.versionStorageFile, bytes);
        var saved = Snapshot(Data(f));

        f.NewWorld(seed: 7);
        var g = f.Game;
        Assert.Equal(SavedGameState.Damaged, g.savedGame.State);
        Assert.Equal("version.dat", g.savedGameProblemFile);
        Assert.True(g.CheckVersion()); // damaged, not outdated
        Assert.False(g.CanContinue());
        Assert.Equal(saved, Snapshot(Data(f)));

        g.ClearStorage(); // the menu's new game
        Assert.False(g.StorageCheck());
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(Data(f), SaveSet.SetAsideFolder)));
        // The folder set aside holds the game byte for byte, damage included, plus why.txt.
        // language.dat is not moved along with it.
        Assert.Equal(saved.Where(kv => kv.Key != "language.dat"), Snapshot(aside).Where(kv => kv.Key != "why.txt"));
    }

    /// <summary>
    /// The second text mostly labels the case in the test output; the switch below needs it only to
    /// tell the two ui.dat cases apart.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "ui.dat", "lastMessage" }, { "ui.dat", "age" }, { "buildings.dat", "type" }, { "groups.dat", "area" },
        { "villagers.dat", "position" }, { "boulders.dat", "snow" }, { "resources.dat", "food" },
        { "trees.dat", "empty list of another record" }, { "map.dat", "size" }, { "actions.dat", "type" },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_marks_the_game_damaged_before_anything_is_restored(string file, string what)
    {
        using var f = new IslandFixture();
        var g = f.Game;
        float[] At(float x, float y) => new[] { x, y };
        // Arms are tried from the top, so the lastMessage pair must stand before the general
        // ui.dat arm, and the last arm serves actions.dat. Not every case is a number out of
        // bounds: trees.dat gets an empty list of the wrong record type, food is 50 against a
        // maximum of 20, and Build is a real action kind that a saved task may not have.
        Action<string> write = (file, what) switch
        {
            ("ui.dat", "lastMessage") => p => SaveFiles.WriteRecord(p, new UiData { lastMessage = 99 }),
            ("ui.dat", _) => p => SaveFiles.WriteRecord(p, new UiData { age = 7 }),
            ("buildings.dat", _) => p => SaveFiles.WriteList(p, new List<BuildingData> { new() { type = 42, position = At(0, 0) } }),
            ("groups.dat", _) => p => SaveFiles.WriteList(p, new List<GroupData> { new() { type = 5, position = At(0, 0), area = At(1e9f, 2) } }),
            ("villagers.dat", _) => p => SaveFiles.WriteList(p, new List<VillagerData> { new() { position = At(500, 0) } }),
            ("boulders.dat", _) => p => SaveFiles.WriteList(p, new List<BoulderData> { new() { variant = 1, snow = true, position = At(0, 0) } }),
            ("resources.dat", _) => p => SaveFiles.WriteRecord(p, new ResourcesData { food = 50, maxFood = 20 }),
            ("trees.dat", _) => p => SaveFiles.WriteList(p, new List<BuildingData>()),
            ("map.dat", _) => p => SaveFiles.WriteMap(p, new float[50, 40]),
            _ => p => SaveFiles.WriteList(p, new List<ActionData> { new() { type = (int)Action.Type.Build, position = At(0, 0) } }),
        };
        // The wrong value goes through a regular commit, so the manifest agrees with the file and
        // only its contents can give it away.
        Commit(g, (Path.Combine(g.storageFolder, file), write));

        f.NewWorld(seed: 8);
        Assert.Equal(SavedGameState.Damaged, f.Game.savedGame.State);
        Assert.Equal(file, f.Game.savedGameProblemFile);
        Assert.False(f.Game.CanContinue());
        Assert.True(File.Exists(Path.Combine(Data(f), file)));
    }

    [Fact]
    public void A_hand_made_set_in_range_is_current()
    {
        using var f = new IslandFixture();
        var g = f.Game;
        // 19.5 lies just inside 20, half of the island's 40, while 500 is refused above; age 4 and
        // message 18 pass where 7 and 99 do not. The other lists are absent, which is no damage in
        // itself.
        Commit(g, (g.buildingsStorageFile, p => SaveFiles.WriteList(p, new List<BuildingData> { new() { type = 2, complete = true, position = new[] { -19.5f, 19.5f } } })),
            (g.uiStorageFile, p => SaveFiles.WriteRecord(p, new UiData { age = 4, lastMessage = 18 })));
        f.NewWorld(seed: 9);
        Assert.Equal(SavedGameState.Current, f.Game.savedGame.State);
    }

    [Theory]
    [InlineData("buildings.dat", "buildingsInBuild.dat")] // the same record type
    [InlineData("trees.dat", "bushes.dat")]
    [InlineData("version.dat", "ui.dat")]
    public void A_swapped_pair_of_files_is_detected(string a, string b)
    {
        using var f = new IslandFixture();
        var g = f.Game;
        float[] At(float x) => new[] { x, 0f };
        // The contents are valid and differ within each pair. The two building lists even share a
        // record type, so checking the type alone would not reveal their swap.
        Commit(g,
            (g.buildingsStorageFile, p => SaveFiles.WriteList(p, new List<BuildingData> { new() { type = 2, complete = true, position = At(1) } })),
            (g.buildingsInBuildStorageFile, p => SaveFiles.WriteList(p, new List<BuildingData> { new() { type = 2, position = At(3) } })),
            (g.treesStorageFile, p => SaveFiles.WriteList(p, new List<TreeData> { new() { id = 1, position = At(2) } })),
            (g.bushesStorageFile, p => SaveFiles.WriteList(p, new List<BushData> { new() { id = 2, position = At(4) } })),
            (g.uiStorageFile, p => SaveFiles.WriteRecord(p, new UiData { age = 1 })));
        string pa = Path.Combine(Data(f), a), pb = Path.Combine(Data(f), b), tmp = pa + ".swap";
        File.Move(pa, tmp);
        File.Move(pb, pa);
        File.Move(tmp, pb);

        f.NewWorld(seed: 10);
        Assert.Equal(SavedGameState.Damaged, f.Game.savedGame.State);
        // Which of the two is named depends on the order of the checks, so either will do.
        Assert.Contains(f.Game.savedGameProblemFile, new[] { a, b });
    }

    /// <summary>
    /// -1: stopped while staging; 0 to 5: stopped after the commit point with that many files moved;
    /// 99: every file moved but not the manifest; 100: only the empty commit folder left.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(99)]
    [InlineData(100)]
    public void A_save_stopped_at_any_point_continues_wholly_old_or_wholly_new(int moved)
    {
        using var f = new IslandFixture();
        f.StartGame();
        UiController.instance!.age = Age.Type.MetalAge;
        Assert.True(f.Game.SaveData());
        var old = Snapshot(Data(f));

        // The new save made whole in a folder of its own, then laid out as a save stopped at that point.
        var elsewhere = Directory.CreateTempSubdirectory("isola-newset-").FullName;
        try
        {
            foreach (var (name, hex) in old) File.WriteAllBytes(Path.Combine(elsewhere, name), Convert.FromHexString(hex));
            var other = new SaveSet(elsewhere, f.Game.SavedGameFiles);
            using (var tx = other.Begin())
            {
                // The new set begins as a copy of the old one. The two writes below then replace
                // ui.dat and trees.dat in the transaction, so old and new can be told apart.
                foreach (var name in old.Keys.Where(n => n.EndsWith(".dat") && n != "language.dat"))
                    File.Copy(Path.Combine(elsewhere, name), tx.PathFor(name));
                SaveFiles.WriteRecord(tx.PathFor("ui.dat"), new UiData { age = (int)Age.Type.SpaceRace, lastMessage = 5 });
                SaveFiles.WriteList(tx.PathFor("trees.dat"), new List<TreeData>());
                tx.Commit(1);
            }
            var fresh = Snapshot(elsewhere);
            var files = SaveManifest.Read(Path.Combine(elsewhere, SaveManifest.FileName)).manifest!.files.Select(e => e.name).ToList();
            // The folder's name alone marks the commit point. For -1 the staging folder holds
            // every file and the manifest too, and must still be discarded; the same contents in
            // the commit folder must be carried through.
            var stage = Path.Combine(Data(f), moved < 0 ? SaveSet.StagingFolder : SaveSet.CommitFolder);
            Directory.CreateDirectory(stage);
            // With moved = 2, files 0 and 1 of the manifest's list go over the old ones in the
            // data folder and the rest wait in the commit folder. 99 is meant to exceed the number
            // of files, so all of them go. For -1 the check on moved >= 0 keeps every file in
            // stage.
            for (int i = 0; i < files.Count; i++)
                File.Copy(Path.Combine(elsewhere, files[i]), Path.Combine(moved >= 0 && i < moved ? Data(f) : stage, files[i]), overwrite: true);
            File.Copy(Path.Combine(elsewhere, SaveManifest.FileName), Path.Combine(moved == 100 ? Data(f) : stage, SaveManifest.FileName), overwrite: true);

            f.NewWorld(seed: 12);
            Assert.Equal(SavedGameState.Current, f.Game.savedGame.State);
            Assert.Empty(Directory.GetDirectories(Data(f)));
            Dictionary<string, string> Game(Dictionary<string, string> all) => all.Where(kv => kv.Key != "language.dat").ToDictionary();
            // A mixture of the two sets fails here, because the whole folder is compared with just
            // one of them.
            Assert.Equal(Game(moved < 0 ? old : fresh), Game(Snapshot(Data(f))));
            f.StartGame();
            Assert.Equal(moved < 0 ? Age.Type.MetalAge : Age.Type.SpaceRace, UiController.instance!.age);
        }
        finally { Directory.Delete(elsewhere, recursive: true); }
    }

    [Fact]
    public void Autosave_commits_after_five_minutes_of_unpaused_play_and_not_while_paused()
    {
        using var f = new IslandFixture();
        f.StartGame();
        var ui = UiController.instance!;
        Assert.Equal(5, f.Game.autosaveMinutes);
        ui.paused = true;
        // Six minutes is longer than the interval, so a timer that ran during the pause would have
        // saved by now.
        f.Host.RunFor(6 * 60);
        Assert.False(f.Game.StorageCheck());

        ui.paused = false;
        ui.age = Age.Type.MetalAge;
        // 4:50 stays below five minutes, and the next 15 seconds reach 5:05. Had the paused
        // minutes counted, a save would already exist at the first check.
        f.Host.RunFor(4 * 60 + 50);
        Assert.False(f.Game.StorageCheck());
        f.Host.RunFor(15);
        Assert.True(f.Game.StorageCheck());
        Assert.Equal(SavedGameState.Current, f.Game.CheckSavedGame().State);

        f.NewWorld(seed: 13);
        f.StartGame();
        Assert.Equal(Age.Type.MetalAge, UiController.instance!.age);
    }
}
