using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// Lives from launch to exit: the storage folder and the save files, the settings read at launch,
/// the interface language and its texts, and the switch between the menu and the game scene.
/// </summary>
public class GameController : Behaviour
{
    /// <summary>A fixed interface text in every language.</summary>
    public sealed class TranslationGroup
    {
        public TranslationType type;
        public Translation[] translations = Array.Empty<Translation>();
    }

    public static GameController? instance => World.Current?.Singletons.Get<GameController>();

    /// <summary>The version of the save format this build writes.</summary>
    public readonly int version = 1;
    public int storedVersion = 1;
    public Language language = Language.EN;
    public TranslationGroup[] translations = Array.Empty<TranslationGroup>();

    public string storageFolder = "/data";
    public string versionStorageFile = "/version.dat";
    public string languageStorageFile = "/language.dat";
    public string audioStorageFile = "/audio.dat";
    public string mapStorageFile = "/map.dat";
    public string uiStorageFile = "/ui.dat";
    public string cpuStorageFile = "/cpu.dat";
    public string resourcesStorageFile = "/resources.dat";
    public string unitsStorageFile = "/units.dat";
    public string treesStorageFile = "/trees.dat";
    public string bouldersStorageFile = "/boulders.dat";
    public string bushesStorageFile = "/bushes.dat";
    public string wheatFieldsStorageFile = "/wheatFields.dat";
    public string buildingsStorageFile = "/buildings.dat";
    public string groupsStorageFile = "/groups.dat";
    public string buildingsInBuildStorageFile = "/buildingsInBuild.dat";
    public string groupsInBuildStorageFile = "/groupsInBuild.dat";
    public string roadsStorageFile = "/roads.dat";
    public string villagersStorageFile = "/villagers.dat";
    public string combatUnitsStorageFile = "/combatUnits.dat";
    public string combatUnitsInRecruitingStorageFile = "/combatUnitsInRecruiting.dat";
    public string actionsStorageFile = "/actions.dat";
    /// <summary>The desktop settings (display, interface scale); not part of a saved game.</summary>
    public string settingsStorageFile = "/settings.json";

    public GameSettings settings = new();
    IWindowDisplay? appliedTo;

    /// <summary>An autosave through the same commit as save and exit, after this many minutes of unpaused play; 0 turns it off.</summary>
    public float autosaveMinutes = 5;

    /// <summary>Why the saved game cannot be continued ("file: what is wrong"), or null.</summary>
    public string? savedGameProblem;
    /// <summary>The part of the saved game that could not be read, or null.</summary>
    public string? savedGameProblemFile;
    /// <summary>What the launch found in the save folder.</summary>
    public SavedGameStatus savedGame = new(SavedGameState.Absent);
    /// <summary>Where the last saved game put aside went (a damaged or outdated one), or null.</summary>
    public string? setAsideFolder;
    /// <summary>Why the last save failed, or null after one that went through.</summary>
    public Exception? lastSaveError;

    bool registered;
    SaveSet? store;
    SaveSet.Transaction? saving;

    /// <summary>The commit of this save folder; made at creation.</summary>
    public SaveSet Store => store ??= new SaveSet(storageFolder, SavedGameFiles, SettingsFiles);

    /// <summary>The files of the storage folder that hold settings: never part of a saved game.</summary>
    public string[] SettingsFiles => new[] { languageStorageFile, audioStorageFile, settingsStorageFile };

    /// <summary>The nineteen files of a saved game, in the order they are cleared.</summary>
    public IEnumerable<string> SavedGameFiles => new[]
    {
        versionStorageFile, mapStorageFile, uiStorageFile, cpuStorageFile, resourcesStorageFile, unitsStorageFile,
        treesStorageFile, bouldersStorageFile, bushesStorageFile, wheatFieldsStorageFile, buildingsStorageFile,
        groupsStorageFile, buildingsInBuildStorageFile, groupsInBuildStorageFile, roadsStorageFile, villagersStorageFile,
        combatUnitsStorageFile, combatUnitsInRecruitingStorageFile, actionsStorageFile,
    };

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) { Destroy(GameObject); return; }
        registered = true;
        GameObject.MarkSurvivesSceneChange();
        var root = World.Services.Get<GameOptions>()?.DataDir ?? Path.GetTempPath();
        storageFolder = Path.Combine(root, "data");
        Directory.CreateDirectory(storageFolder);
        foreach (var f in typeof(GameController).GetFields())
            if (f.FieldType == typeof(string) && f.Name.EndsWith("StorageFile", StringComparison.Ordinal))
                f.SetValue(this, storageFolder + (string)f.GetValue(this)!);
        if (translations.Length == 0 && World.Assets.Get<InterfaceTexts>(InterfaceTexts.AssetName) is { } texts)
            translations = texts.Groups;
        store = new SaveSet(storageFolder, SavedGameFiles, SettingsFiles);
        // Before anything is read: a save cut short is finished or thrown away, never read half-done.
        try
        {
            if (store.Recover() is { } done) Console.Error.WriteLine($"Isola: {done}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Isola: could not tidy the save folder: {e.Message}");
        }
        Load();
        var (stored, problem) = GameSettings.Load(settingsStorageFile);
        if (problem != null) Console.Error.WriteLine($"Isola: {Path.GetFileName(settingsStorageFile)} is damaged ({problem}); using the defaults");
        settings = stored;
        UiSystem.For(World).ScaleChoice = settings.interfaceScale;
        World.Closing += OnWindowClosing;
    }

    protected override void OnDestroy()
    {
        if (registered) World.Closing -= OnWindowClosing;
    }

    /// <summary>The window is closing: a game in progress is saved as save and exit would, so no play is lost.</summary>
    void OnWindowClosing(World _)
    {
        if (UiController.instance is { loading: false } screen) screen.SaveGame();
    }

    protected override void Update()
    {
        if (!registered) return;
        var display = World.Services.Get<IWindowDisplay>();
        if (display == null) return;
        if (display != appliedTo)
        {
            // A window has appeared: it opens as the player left it.
            appliedTo = display;
            display.Fullscreen = settings.fullscreen;
            // A cap given on the command line holds for this run; otherwise the stored one.
            if (World.Services.Get<GameOptions>() is not { FrameCapGiven: true }) display.FrameCap = settings.FrameCapOrNone;
        }
        // F11 and Alt+Enter change the display outside the settings panel; remember that too.
        else if (display.Fullscreen != settings.fullscreen)
        {
            settings.fullscreen = display.Fullscreen;
            SaveSettings();
        }
    }

    public void SetFullscreen(bool state)
    {
        settings.fullscreen = state;
        if (World.Services.Get<IWindowDisplay>() is { } display) display.Fullscreen = state;
        SaveSettings();
    }

    /// <summary>0 picks the largest scale that fits the window; 1 to 4 at most that many screen pixels per interface pixel.</summary>
    public void SetInterfaceScale(int scale)
    {
        settings.interfaceScale = Math.Clamp(scale, 0, GameSettings.MaxInterfaceScale);
        UiSystem.For(World).ScaleChoice = settings.interfaceScale;
        SaveSettings();
    }

    /// <summary>30, 60, 120, 144, or 0 for no cap; applied to the window at once.</summary>
    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(GameSettings.FrameCaps, cap) < 0) return;
        settings.frameCap = cap;
        if (World.Services.Get<IWindowDisplay>() is { } display) display.FrameCap = settings.FrameCapOrNone;
        SaveSettings();
    }

    public void SetEdgeScroll(bool state)
    {
        settings.edgeScroll = state;
        SaveSettings();
    }

    public bool SaveSettings() => TryWrite(settingsStorageFile, settings.Save);

    protected override void Start()
    {
        if (!registered) return;
        // What the check decodes is kept: a continue from this menu restores it without decoding again.
        CheckSavedGame(forContinue: true);
        // A game of another version goes aside at launch, so a newer build's game survives this one.
        if (!CheckVersion()) SetAsideSavedGame($"written by version {storedVersion}; this build plays version {version}");
    }

    /// <summary>
    /// Checks the whole saved game against its manifest and every value in it; a damaged one is
    /// reported (and kept), not taken for an outdated one.
    /// </summary>
    /// <param name="forContinue">
    /// The game may be continued: what the check decodes is kept for its restore, and a whole game
    /// checked before whose files are all as they were then (size and write time) is not checked again.
    /// </param>
    public SavedGameStatus CheckSavedGame(bool forContinue = false)
    {
        if (forContinue && savedGame is { State: SavedGameState.Current } earlier && savedGame.StillOnDisk()) return earlier;
        savedGame = SavedGameCheck.Run(Store, version, IslandSize(), keepReads: forContinue);
        if (savedGame.State != SavedGameState.Current) SaveFiles.ForgetReadAhead();
        savedGameProblem = savedGameProblemFile = null;
        switch (savedGame.State)
        {
            case SavedGameState.Damaged:
                savedGameProblemFile = savedGame.File;
                savedGameProblem = $"{savedGame.File}: {savedGame.Problem}";
                storedVersion = version; // a damaged version file says nothing about the version
                Console.Error.WriteLine($"Isola: the saved game cannot be continued: {savedGameProblem}");
                break;
            case SavedGameState.Outdated:
                storedVersion = savedGame.StoredVersion ?? storedVersion;
                break;
        }
        return savedGame;
    }

    /// <summary>The island's size the game scene will make, from the content; null when it has no map.</summary>
    (int, int)? IslandSize() => World.Assets.Get<Template>("Map")?.Prototype<Map>() is { } m ? (m.mapWidth, m.mapHeight) : null;

    /// <summary>Moves the saved game into the set-aside folder; false when it could not be moved (it stays where it is).</summary>
    public bool SetAsideSavedGame(string reason)
    {
        try
        {
            if (Store.SetAside(reason, DateTime.Now) is { } folder)
            {
                setAsideFolder = folder;
                Console.Error.WriteLine($"Isola: the saved game ({reason}) was put aside in {folder}");
            }
            savedGameProblem = savedGameProblemFile = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Isola: could not put the saved game aside: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the stored version and language; a damaged setting keeps its default.</summary>
    public void Load()
    {
        if (LoadVersionData() is { } v) storedVersion = v.version;
        if (LoadLanguageData() is { } l)
            language = Enum.TryParse<Language>(l.language, out var parsed) && Enum.IsDefined(parsed) ? parsed : Language.IT;
    }

    public bool CheckVersion() => storedVersion == version;

    public bool StorageCheck() => File.Exists(versionStorageFile);

    /// <summary>A saved game that exists and reads whole can be continued.</summary>
    public bool CanContinue() => StorageCheck() && CheckVersion() && savedGameProblem == null && savedGame.State != SavedGameState.Damaged;

    /// <summary>
    /// Removes the saved game for a new one. A damaged game is not the player's to lose without a
    /// word: it goes to the set-aside folder instead.
    /// </summary>
    public void ClearStorage()
    {
        SaveFiles.ForgetReadAhead();
        if (savedGameProblem != null && SetAsideSavedGame("could not be read: " + savedGameProblem)) return;
        // The version file first: from then on what is left is no saved game.
        SaveFiles.Delete(versionStorageFile);
        SaveFiles.Delete(Store.ManifestPath);
        foreach (var f in SavedGameFiles) SaveFiles.Delete(f);
        foreach (var name in Store.LiveSetFiles()) SaveFiles.Delete(Path.Combine(storageFolder, name));
    }

    public void LoadScene(int index) => World.Scenes.Load(index);

    /// <summary>The game screen is running.</summary>
    public bool IsInGame() => UiController.instance != null;

    /// <summary>The store page; a desktop build has none.</summary>
    public void Rate() { }

    public Translation? GetTranslation(TranslationType type)
    {
        foreach (var g in translations)
        {
            if (g.type != type) continue;
            foreach (var t in g.translations) if (t.language == language) return t;
            return null;
        }
        return null;
    }

    /// <summary>The text in the current language, or the type's name when the content lacks it.</summary>
    public string Text(TranslationType type) => GetTranslation(type)?.text ?? type.ToString();

    // ----- writers -----

    public bool SaveLanguage() => TryWrite(languageStorageFile, p => SaveFiles.WriteRecordIfChanged(p, new LanguageData { language = language.ToString() }));

    public bool SaveVolume(float musicVolume, float sfxVolume)
    {
        // Every launch sets both volumes from the file: writing back what it holds (twice, each
        // flushed to disk) was the slowest part of the menu's first frame.
        if (audioOnDisk is { } held && held.musicVolume.Equals(musicVolume) && held.sfxVolume.Equals(sfxVolume) && File.Exists(audioStorageFile)) return true;
        var data = new AudioData { musicVolume = musicVolume, sfxVolume = sfxVolume };
        bool written = TryWrite(audioStorageFile, p => SaveFiles.WriteRecord(p, data));
        audioOnDisk = written ? data : null;
        return written;
    }

    /// <summary>What audio.dat holds, as last read or written; null when not known.</summary>
    AudioData? audioOnDisk;

    public bool SaveMap(float[,] noiseMap) => TryWrite(mapStorageFile, p => SaveFiles.WriteMap(p, noiseMap));

    /// <summary>
    /// Writes the saved game as one set: every part writes into the staging folder, then the set
    /// is committed whole. A save that fails leaves the previous saved game as it was and says why
    /// in <see cref="lastSaveError"/>; the game goes on.
    /// </summary>
    public bool SaveData()
    {
        SaveLanguage(); // a setting, not part of the saved game
        lastSaveError = null;
        try
        {
            using var tx = Store.Begin();
            bool ok;
            saving = tx;
            SaveFiles.Redirect = StagedPath;
            try
            {
                ok = StageMap();
                foreach (var part in World.FindBehaviours<ISavedGamePart>())
                    ok &= part.Save(this);
                ok &= TryWrite(versionStorageFile, p => SaveFiles.WriteRecord(p, new VersionData { version = version }));
            }
            finally { saving = null; SaveFiles.Redirect = null; }
            if (!ok) return false;
            // A damaged game that is still here is kept, not replaced without a word.
            if (savedGameProblem != null && !SetAsideSavedGame("could not be read: " + savedGameProblem))
                throw new IOException("the damaged saved game could not be put aside");
            tx.Commit(version);
            savedGame = new SavedGameStatus(SavedGameState.Current, version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastSaveError = e;
            Console.Error.WriteLine($"Isola: could not save: {e.Message}");
            return false;
        }
    }

    /// <summary>The island's height map goes into every set, so a set never needs a file outside it.</summary>
    bool StageMap()
    {
        if (Map.instance?.NoiseMap is { } map) return TryWrite(mapStorageFile, p => SaveFiles.WriteMap(p, map));
        if (saving == null || !File.Exists(mapStorageFile)) return true;
        return TryWrite(mapStorageFile, p => File.Copy(mapStorageFile, p, overwrite: true));
    }

    /// <summary>
    /// Writes one file, reporting a failure instead of throwing: the game goes on. During a save a
    /// file of the saved game goes into the staging folder; the settings go straight to their place.
    /// </summary>
    public bool TryWrite(string path, Action<string> write)
    {
        var target = StagedPath(path);
        try { write(target); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastSaveError ??= e;
            Console.Error.WriteLine($"Isola: could not save {Path.GetFileName(path)}: {e.Message}");
            return false;
        }
    }

    /// <summary>During a save, a file of the saved game in the storage folder is written into the staging folder.</summary>
    string StagedPath(string path)
    {
        if (saving == null || SettingsFiles.Contains(path)) return path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.Equals(dir, Path.GetFullPath(storageFolder), StringComparison.Ordinal) ? saving.PathFor(path) : path;
    }

    /// <summary>"The game could not be saved: …" in the current language, with the reason of the last failure.</summary>
    public string SaveFailedText() => Text(TranslationType.SaveFailed).Replace("{0}", Text(SaveFailureReason()));

    /// <summary>Why the last save failed, as the player is told it.</summary>
    public TranslationType SaveFailureReason() => lastSaveError switch
        {
            UnauthorizedAccessException => TranslationType.SaveFailedNoAccess,
            IOException { HResult: 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => TranslationType.SaveFailedDiskFull,
            IOException { HResult: 11 or 16 or 26 or unchecked((int)0x80070020) or unchecked((int)0x80070021) } => TranslationType.SaveFailedInUse,
            _ => TranslationType.SaveFailedOther,
        };

    /// <summary>The menu's line for a saved game that cannot be continued, naming the part that could not be read.</summary>
    public string DamagedSaveText() => Text(TranslationType.DamagedSave).Replace("{0}", savedGameProblemFile ?? "?");

    /// <summary>
    /// Reads the saved game's files ahead of the game scene's start, a group a step, while the
    /// loading bar is up; the start then takes them from memory. Yields the share read.
    /// </summary>
    public IEnumerable<float> ReadAheadSavedGame()
    {
        // What the continue's check decoded is already kept; the rest is read here.
        if (!StorageCheck()) yield break;
        var groups = new System.Action[]
        {
            () =>
            {
                // The trees, boulders and bushes are placed in the builder's own steps before this.
                SaveFiles.ReadAheadRecord<UiData>(uiStorageFile);
                SaveFiles.ReadAheadRecord<CpuData>(cpuStorageFile);
            },
            () =>
            {
                SaveFiles.ReadAheadList<WheatFieldData>(wheatFieldsStorageFile);
                SaveFiles.ReadAheadList<BuildingData>(buildingsStorageFile);
                SaveFiles.ReadAheadList<GroupData>(groupsStorageFile);
                SaveFiles.ReadAheadList<BuildingData>(buildingsInBuildStorageFile);
                SaveFiles.ReadAheadList<GroupData>(groupsInBuildStorageFile);
                SaveFiles.ReadAheadList<RoadData>(roadsStorageFile);
                SaveFiles.ReadAheadList<VillagerData>(villagersStorageFile);
                SaveFiles.ReadAheadList<CombatUnitData>(combatUnitsStorageFile);
                SaveFiles.ReadAheadList<CombatUnitData>(combatUnitsInRecruitingStorageFile);
                SaveFiles.ReadAheadRecord<UnitsData>(unitsStorageFile);
                SaveFiles.ReadAheadList<ActionData>(actionsStorageFile);
                SaveFiles.ReadAheadRecord<ResourcesData>(resourcesStorageFile);
            },
        };
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i]();
            yield return (i + 1f) / groups.Length;
        }
    }

    // ----- readers: nothing when the file is missing; a damaged file reads as missing -----

    public VersionData? LoadVersionData() => Setting(SaveFiles.ReadRecord<VersionData>(versionStorageFile), versionStorageFile);
    public LanguageData? LoadLanguageData() => Setting(SaveFiles.ReadRecord<LanguageData>(languageStorageFile), languageStorageFile);
    public AudioData? LoadAudioData()
    {
        var data = Setting(SaveFiles.ReadRecord<AudioData>(audioStorageFile), audioStorageFile);
        audioOnDisk = data == null ? null : new AudioData { musicVolume = data.musicVolume, sfxVolume = data.sfxVolume };
        return data;
    }
    public float[,]? LoadMapData() => SaveFiles.ReadMap(mapStorageFile).Value;
    public List<TreeData>? LoadTreesData() => SaveFiles.ReadList<TreeData>(treesStorageFile).Value;
    public List<BoulderData>? LoadBouldersData() => SaveFiles.ReadList<BoulderData>(bouldersStorageFile).Value;
    public List<BushData>? LoadBushesData() => SaveFiles.ReadList<BushData>(bushesStorageFile).Value;

    static T? Setting<T>(ReadResult<T> r, string path) where T : class
    {
        if (r.IsDamaged) Console.Error.WriteLine($"Isola: {Path.GetFileName(path)} is damaged ({r.Problem}); using the default");
        return r.Value;
    }
}

/// <summary>
/// A controller that writes its part of the saved game. It writes each file through
/// <see cref="GameController.TryWrite"/> under the file's own path; during a save that path leads
/// into the set being committed, so a new file is part of the set without anything else to do.
/// </summary>
public interface ISavedGamePart
{
    bool Save(GameController game);
}
