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

    /// <summary>Why the saved game cannot be continued (a damaged file), or null.</summary>
    public string? savedGameProblem;

    bool registered;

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
        if (!CheckVersion()) ClearStorage();
        else if (StorageCheck()) savedGameProblem = FindSavedGameProblem();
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
    public bool CanContinue() => StorageCheck() && CheckVersion() && savedGameProblem == null;

    public void ClearStorage()
    {
        foreach (var f in SavedGameFiles) SaveFiles.Delete(f);
        savedGameProblem = null;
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

    public bool SaveLanguage() => TryWrite(languageStorageFile, p => SaveFiles.WriteRecord(p, new LanguageData { language = language.ToString() }));

    public bool SaveVolume(float musicVolume, float sfxVolume)
        => TryWrite(audioStorageFile, p => SaveFiles.WriteRecord(p, new AudioData { musicVolume = musicVolume, sfxVolume = sfxVolume }));

    public bool SaveMap(float[,] noiseMap) => TryWrite(mapStorageFile, p => SaveFiles.WriteMap(p, noiseMap));

    /// <summary>
    /// Writes the saved game. The version file goes last: until it is written, a half-finished save
    /// does not count as a saved game.
    /// </summary>
    public bool SaveData()
    {
        bool ok = SaveLanguage();
        foreach (var part in World.FindBehaviours<ISavedGamePart>())
            ok &= part.Save(this);
        ok &= TryWrite(versionStorageFile, p => SaveFiles.WriteRecord(p, new VersionData { version = version }));
        return ok;
    }

    /// <summary>Writes one file, reporting a failure instead of throwing: the game goes on.</summary>
    public bool TryWrite(string path, Action<string> write)
    {
        try { write(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Isola: could not save {Path.GetFileName(path)}: {e.Message}");
            return false;
        }
    }

    // ----- readers: nothing when the file is missing; a damaged file reads as missing -----

    public VersionData? LoadVersionData() => Setting(SaveFiles.ReadRecord<VersionData>(versionStorageFile), versionStorageFile);
    public LanguageData? LoadLanguageData() => Setting(SaveFiles.ReadRecord<LanguageData>(languageStorageFile), languageStorageFile);
    public AudioData? LoadAudioData() => Setting(SaveFiles.ReadRecord<AudioData>(audioStorageFile), audioStorageFile);
    public float[,]? LoadMapData() => SaveFiles.ReadMap(mapStorageFile).Value;
    public List<TreeData>? LoadTreesData() => SaveFiles.ReadList<TreeData>(treesStorageFile).Value;
    public List<BoulderData>? LoadBouldersData() => SaveFiles.ReadList<BoulderData>(bouldersStorageFile).Value;
    public List<BushData>? LoadBushesData() => SaveFiles.ReadList<BushData>(bushesStorageFile).Value;

    static T? Setting<T>(ReadResult<T> r, string path) where T : class
    {
        if (r.IsDamaged) Console.Error.WriteLine($"Isola: {Path.GetFileName(path)} is damaged ({r.Problem}); using the default");
        return r.Value;
    }

    /// <summary>Reads every file of the saved game once; the first that is damaged is the problem.</summary>
    string? FindSavedGameProblem()
    {
        var checks = new (string path, Func<string, string?> problem)[]
        {
            (versionStorageFile, p => SaveFiles.ReadRecord<VersionData>(p).Problem),
            (uiStorageFile, p => SaveFiles.ReadRecord<UiData>(p).Problem),
            (cpuStorageFile, p => SaveFiles.ReadRecord<CpuData>(p).Problem),
            (mapStorageFile, p => SaveFiles.ReadMap(p).Problem),
            (treesStorageFile, p => SaveFiles.ReadList<TreeData>(p).Problem),
            (bouldersStorageFile, p => SaveFiles.ReadList<BoulderData>(p).Problem),
            (bushesStorageFile, p => SaveFiles.ReadList<BushData>(p).Problem),
            (resourcesStorageFile, p => SaveFiles.ReadRecord<ResourcesData>(p).Problem),
            (unitsStorageFile, p => SaveFiles.ReadRecord<UnitsData>(p).Problem),
            (villagersStorageFile, p => SaveFiles.ReadList<VillagerData>(p).Problem),
            (combatUnitsStorageFile, p => SaveFiles.ReadList<CombatUnitData>(p).Problem),
            (combatUnitsInRecruitingStorageFile, p => SaveFiles.ReadList<CombatUnitData>(p).Problem),
            (actionsStorageFile, p => SaveFiles.ReadList<ActionData>(p).Problem),
            (wheatFieldsStorageFile, p => SaveFiles.ReadList<WheatFieldData>(p).Problem),
            (buildingsStorageFile, p => SaveFiles.ReadList<BuildingData>(p).Problem),
            (groupsStorageFile, p => SaveFiles.ReadList<GroupData>(p).Problem),
            (buildingsInBuildStorageFile, p => SaveFiles.ReadList<BuildingData>(p).Problem),
            (groupsInBuildStorageFile, p => SaveFiles.ReadList<GroupData>(p).Problem),
            (roadsStorageFile, p => SaveFiles.ReadList<RoadData>(p).Problem),
        };
        foreach (var (path, problem) in checks)
            if (problem(path) is { } why) return $"{Path.GetFileName(path)}: {why}";
        return null;
    }
}

/// <summary>A controller that writes its part of the saved game on save and exit.</summary>
public interface ISavedGamePart
{
    bool Save(GameController game);
}
