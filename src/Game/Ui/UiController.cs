using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

public enum MessageType
{
    WorkMode = 0, BuildMode, RecruitMode, CombatMode, AgesMode, Welcome, BuildLightPoint, BuildSmallHouse, BuildWheatField,
    BuildLargeHouse, BuildBarrack, Recruit, FirstCombat, FirstCombatWithoutArmy, EnemiesSlain, GoodLuck, MassacreDefeat, StarvingDefeat, Victory,
}

/// <summary>
/// The game screen's controller: the progress of the game (age, research, tutorial, defeat and
/// victory), the pause flag every game step checks, and the restore sequence at the start of the
/// game scene. Its panels and modes build on this.
/// </summary>
public enum Mode { Play = 0, Work = 1, Build = 2, Recruit = 3, Combat = 4, Ages = 5 }

public partial class UiController : Behaviour, ISavedGamePart
{
    public const string handlesLayer = "Handles";

    /// <summary>The current mode; written only by <see cref="SetMode"/>.</summary>
    public Mode mode { get; private set; } = Mode.Play;

    public static UiController? instance => World.Current?.Singletons.Get<UiController>();

    public bool paused;
    public Age.Type age = Age.Type.WoodAge;
    public bool inResearch;
    public int lastMessage;
    public bool firstCombat;
    public bool tutorialCompleted;
    public bool gameDefeat;
    public bool gameVictory;
    /// <summary>True while the saved game is being restored: restored objects skip live-play effects.</summary>
    public bool loading = true;

    public Animator? pausePanelAnimator;
    public Animator? pauseButtonAnimator;
    public List<GameObject> savingLabels = new();

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        var ui = UiSystem.For(World);
        ui.SetAction("TogglePausePanel", _ => TogglePausePanel());
        ui.SetAction("Pause", _ => Pause());
        ui.SetAction("SaveAndExit", _ => SaveAndExit());
        ui.SetAction("HideMessagePanel", _ => HideMessagePanel());
        ui.SetAction("CenterVillage", _ => BuildingsController.instance?.CenterVillage());
        foreach (var m in new[] { Mode.Work, Mode.Build, Mode.Recruit, Mode.Combat, Mode.Ages })
        {
            var name = m.ToString();
            ui.SetAction(name + "Mode", _ => SetMode(name));
        }
        foreach (var l in savingLabels) l.SetActive(false);
        audioSource ??= GetBehaviour<AudioSource>();
        WireVolumeSliders();
        PrepareLayout();
        PrepareSpeed();
    }

    protected override void Update()
    {
        if (instance != this || loading) return;
        AutosaveCheck();
        DetectTouch();
        KeyboardShortcuts();
        UpdateTooltip();
    }

    /// <summary>Pause on or off; nothing while a message is shown (it holds the pause itself).</summary>
    public void SetPause(bool state)
    {
        if (shownMessage != null) return;
        paused = state;
        if (!state && settingsPanel is { shown: true }) settingsPanel.Show(false);
        if (DebugController.instance?.pausePanel ?? true) pausePanelAnimator?.SetBool("show", state);
        pauseButtonAnimator?.SetBool("active", state);
    }

    public void TogglePausePanel() => SetPause(!paused);

    public void Pause() => SetPause(true);

    /// <summary>
    /// Saves every part of the game and returns to the menu. A save that fails says why and
    /// stays in the game, so nothing played is lost and the player can try again.
    /// </summary>
    public void SaveAndExit()
    {
        AudioController.instance?.PlayButtonSound();
        var game = GameController.instance;
        if (game == null || SaveGame())
        {
            game?.LoadScene(IsolaGame.MenuScene);
            return;
        }
        ShowSaveFailed(game);
    }

    /// <summary>Writes the saved game, as save and exit does; also when the window is closed mid-game.</summary>
    public bool SaveGame()
    {
        foreach (var l in savingLabels) l.SetActive(true);
        bool saved = GameController.instance?.SaveData() ?? false;
        if (!saved) foreach (var l in savingLabels) l.SetActive(false);
        return saved;
    }

    /// <summary>Unpaused play since the last save (or autosave), in seconds.</summary>
    public float autosaveTimer;

    /// <summary>Commits the game every <see cref="GameController.autosaveMinutes"/> of unpaused play, while it is not over.</summary>
    void AutosaveCheck()
    {
        var game = GameController.instance;
        if (game == null || !(game.autosaveMinutes > 0) || paused || gameDefeat || gameVictory) return;
        autosaveTimer += World.Clock.DeltaTime;
        if (autosaveTimer < game.autosaveMinutes * 60) return;
        autosaveTimer = 0;
        if (!game.SaveData()) ShowSaveFailed(game);
    }

    void ShowSaveFailed(GameController game) => ShowErrorText(game.SaveFailedText(), lingering: true);

    public static readonly MessageType[] tutorialMessageTypes =
    {
        MessageType.Welcome, MessageType.BuildLightPoint, MessageType.BuildSmallHouse, MessageType.BuildWheatField,
        MessageType.BuildLargeHouse, MessageType.BuildBarrack, MessageType.Recruit, MessageType.FirstCombat,
        MessageType.FirstCombatWithoutArmy, MessageType.EnemiesSlain, MessageType.GoodLuck,
    };

    public Animator? messagePanelAnimator;
    public UiText? messageTitle;
    public UiText? messageText;
    public UiScrollArea? messageScroll;

    public static bool IsTutorialMessage(MessageType type) => Array.IndexOf(tutorialMessageTypes, type) >= 0;

    /// <summary>The message in the current language.</summary>
    public (string title, string message) GetMessage(MessageType type)
    {
        var texts = World.Assets.Get<MessageTexts>(MessageTexts.AssetName);
        var language = GameController.instance?.language ?? Language.EN;
        return texts?.Get(type, language) ?? (type.ToString(), "");
    }

    /// <summary>Shows a message (the tutorial, the end of the game) and pauses the game.</summary>
    public void ShowMessagePanel(MessageType type)
    {
        if (loading || !(DebugController.instance?.messagePanel ?? true)) return;
        if (type != MessageType.Welcome && (int)type == lastMessage && shownMessage != null) return;
        if (tutorialCompleted && IsTutorialMessage(type)) return;
        var b = BuildingsController.instance;
        if (type == MessageType.BuildWheatField && (b?.wheatFieldsCount ?? 0) > 0) return;
        if (type == MessageType.BuildLargeHouse && (b?.housesCount ?? 0) > 1) return;
        if (type == MessageType.BuildBarrack && (b?.barracksCount ?? 0) > 0) return;
        // Nothing may stay in the player's hand under the paused game.
        Cancel();
        lastMessage = (int)type;
        paused = true;
        shownMessage = type;
        if (type is MessageType.MassacreDefeat or MessageType.StarvingDefeat) AudioController.instance?.PlayDefeatSound();
        else if (type == MessageType.Victory) AudioController.instance?.PlayVictorySound();
        var (title, message) = GetMessage(type);
        if (messageTitle != null) messageTitle.text = title;
        if (messageText != null) messageText.text = message;
        if (messageScroll != null) messageScroll.NormalizedPosition = System.Numerics.Vector2.Zero; // the top
        messagePanelAnimator?.SetBool("show", true);
        pauseButtonAnimator?.SetBool("active", true);
    }

    /// <summary>Dismisses the shown message; some lead on to the next one.</summary>
    public void HideMessagePanel()
    {
        if (shownMessage == null) return;
        switch ((MessageType)lastMessage)
        {
            // A message that leads on to another keeps the pause for it; when the next one is not
            // shown (messages off, the tutorial over) the game must not stay paused behind nothing.
            case MessageType.Welcome:
                shownMessage = null;
                ShowMessagePanel(MessageType.BuildLightPoint);
                if (shownMessage != null) return;
                break;
            case MessageType.EnemiesSlain:
                shownMessage = null;
                ShowAgesModeBtn();
                ShowMessagePanel(MessageType.GoodLuck);
                if (shownMessage != null) return;
                break;
            case MessageType.BuildSmallHouse:
                // Darkness falls and the village light takes the settlement.
                LightsController.instance?.FadeStaticLight(false);
                LightsController.instance?.SetMobileLight();
                break;
            case MessageType.GoodLuck:
                tutorialCompleted = true;
                break;
            case MessageType.Victory:
                GameController.instance?.LoadScene(IsolaGame.MenuScene);
                return;
        }
        shownMessage = null;
        paused = false;
        messagePanelAnimator?.SetBool("show", false);
        pauseButtonAnimator?.SetBool("active", false);
    }

    /// <summary>The message on screen, or null.</summary>
    public MessageType? shownMessage;

    protected override void Start()
    {
        if (instance != this) return;
        Load();
        pauseButtonAnimator?.SetBool("show", true);
        speedButtonAnimator?.SetBool("show", true);
        buildModeBtnAnimator?.SetBool("show", true);
        if (tutorialCompleted || (DebugController.instance?.agesModeOnStart ?? false)) ShowAgesModeBtn();
        ShowMessagePanel((MessageType)lastMessage); // in a new game, the welcome
        // A research under way when the game was saved starts again; a won game launches again.
        if ((inResearch || gameVictory) && FindAgeTemplate(age + 1)?.Prototype<Age>() is { } next) StartResearch(next);
    }

    Template? FindAgeTemplate(Age.Type type) => Array.Find(ageTemplates, t => t.Prototype<Age>()?.type == type);

    /// <summary>Restores the interface record, then clears <see cref="loading"/>; later controllers restore in between.</summary>
    public void Load()
    {
        loading = true;
        AudioController.instance?.Load();
        // A saved game that does not fit the island is not restored: the scene goes back to the menu.
        if (Map.instance is { StoredSetRefused: true }) { SaveFiles.ForgetReadAhead(); return; }
        var game = GameController.instance;
        if (game != null && SaveFiles.ReadRecord<UiData>(game.uiStorageFile).Value is { } ui)
        {
            age = Enum.IsDefined((Age.Type)ui.age) ? (Age.Type)ui.age : Age.Type.WoodAge;
            lastMessage = ui.lastMessage;
            inResearch = ui.inResearch;
            firstCombat = ui.firstCombat;
            tutorialCompleted = ui.tutorialCompleted;
            gameDefeat = ui.gameDefeat;
            gameVictory = ui.gameVictory;
        }
        else
        {
            age = DebugController.instance?.startingAge ?? Age.Type.WoodAge;
            lastMessage = (int)MessageType.Welcome;
        }
        CpuController.instance?.Load();
        BuildingsController.instance?.Load();
        LightsController.instance?.Load();
        UnitsController.instance?.Load();
        // The ledger comes last: its saved caps replace what restored buildings added.
        ResourcesController.instance?.Load();
        // Whatever was read ahead and not taken is not kept for a later game.
        SaveFiles.ForgetReadAhead();
        loading = false;
    }

    public bool Save(GameController game) => game.TryWrite(game.uiStorageFile, p => SaveFiles.WriteRecord(p, new UiData
    {
        age = (int)age, lastMessage = lastMessage, inResearch = inResearch, firstCombat = firstCombat,
        tutorialCompleted = tutorialCompleted, gameDefeat = gameDefeat, gameVictory = gameVictory,
    }));
}
