using System.Collections;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The menu scene: the painted island with its logo and chopping villager, new game, continue
/// (only with a readable saved game of this version), credits, the audio and settings panels,
/// the language buttons and the link, then the loading bar while the game scene builds.
/// </summary>
public class MenuController : Behaviour
{
    public static MenuController? instance => World.Current?.Singletons.Get<MenuController>();

    public float fadeDuration = 0.3f;
    public float loadingBarAnimationDuration = 1f;
    /// <summary>Seconds into the menu at which what the launch left behind is collected (negative: never).</summary>
    public float idleCollectAfter = 0.25f;
    float shownFor;
    bool collected;

    public GameObject? container;
    public LoadingBar? loadingBar;
    public UiGraphic? background;
    public UiGraphic? logo;
    public UiGraphic? villager;
    /// <summary>The menu's music: it fades out with the picture.</summary>
    public AudioSource? music;
    public GameObject? continueBtn;
    public GameObject? audioBtn;
    public GameObject? rateBtn;
    /// <summary>The language buttons, named after their <see cref="Language"/>; the current one is lit.</summary>
    public GameObject[] languageBtns = Array.Empty<GameObject>();
    public GameObject? creditsPanel;
    public UiRect? creditsContentRect;
    public Animator? audioPanelAnimator;
    public UiText? musicVolumeLabel;
    public UiText? sfxVolumeLabel;
    public UiSlider? musicVolumeSlidebar;
    public UiSlider? sfxVolumeSlidebar;
    /// <summary>Says why a saved game cannot be continued.</summary>
    public UiText? problemText;
    public SettingsPanel? settingsPanel;
    /// <summary>Asks before a new game replaces a saved game.</summary>
    public GameObject? confirmPanel;
    /// <summary>Template of the settings panel, built under the menu when <see cref="settingsPanel"/> is not set.</summary>
    public Template? settingsPanelTemplate;

    /// <summary>The buttons of the menu's column, top first; hidden ones leave no gap.</summary>
    public GameObject[] column = Array.Empty<GameObject>();
    public float columnTop = 28;
    public float columnSpacing = 25;

    Animator? audioBtnAnimator, rateBtnAnimator;

    /// <summary>The game scene's background load once a game is started.</summary>
    public SceneLoad? loading { get; private set; }
    public bool continuing { get; private set; }
    /// <summary>A game was started or continued: the buttons are gone and the load runs to its end.</summary>
    public bool started { get; private set; }
    /// <summary>The text the loading bar shows now.</summary>
    public TranslationType loadingLabel { get; private set; }
    public bool audioPanelShown => audioPanelAnimator?.GetBool("show") ?? false;

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        var ui = UiSystem.For(World);
        ui.SetAction("NewGame", _ => AskNewGame());
        ui.SetAction("ConfirmNewGame", _ => NewGame());
        ui.SetAction("CancelNewGame", _ => CancelNewGame());
        ui.SetAction("Continue", _ => Continue());
        ui.SetAction("ToggleCreditsPanel", _ => ToggleCreditsPanel());
        ui.SetAction("ToggleAudioPanel", _ => ToggleAudioPanel());
        ui.SetAction("ToggleSettingsPanel", _ => ToggleSettingsPanel());
        ui.SetAction("Rate", _ => Rate());
        ui.SetAction("Quit", _ => Quit());
        foreach (var l in Enum.GetValues<Language>())
        {
            var name = l.ToString();
            ui.SetAction("SetLanguage" + name, _ => SetLanguage(name));
        }
        if (musicVolumeSlidebar != null) musicVolumeSlidebar.onValueChanged += SetMusicVolume;
        if (sfxVolumeSlidebar != null) sfxVolumeSlidebar.onValueChanged += SetSfxVolume;
        if (settingsPanel == null && settingsPanelTemplate != null)
            settingsPanel = World.Instantiate(settingsPanelTemplate, System.Numerics.Vector3.Zero, parent: GameObject).GetBehaviour<SettingsPanel>();
        if (settingsPanel != null) settingsPanel.onLanguage = SetLanguage;
    }

    protected override void Start()
    {
        if (instance != this) return;
        AudioController.instance?.Load();
        audioBtnAnimator = audioBtn?.GetBehaviour<Animator>();
        rateBtnAnimator = rateBtn?.GetBehaviour<Animator>();
        if (creditsContentRect != null) creditsContentRect.anchoredPosition = creditsContentRect.anchoredPosition with { Y = 0 };
        // The game controller has read the settings and checked the saved game by now.
        var game = GameController.instance;
        continueBtn?.SetActive(game?.CanContinue() ?? false);
        float y = columnTop;
        foreach (var b in column)
        {
            if (!b.ActiveSelf || b.GetBehaviour<UiRect>() is not { } r) continue;
            r.anchoredPosition = r.anchoredPosition with { Y = y };
            y -= columnSpacing;
        }
        if (problemText != null)
        {
            bool damaged = game?.savedGameProblem != null && game.CheckVersion();
            problemText.GameObject.SetActive(damaged);
            if (damaged) problemText.text = game!.DamagedSaveText();
        }
        audioBtnAnimator?.SetBool("show", true);
        rateBtnAnimator?.SetBool("show", true);
        var language = (game?.language ?? Language.EN).ToString();
        foreach (var b in languageBtns) b.FindChild("Lit")?.SetActive(b.Name == language);
    }

    protected override void Update()
    {
        if (instance != this || started) return;
        CollectWhileIdle();
        var input = World.Input;
        if (confirmPanel is { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Escape)) CancelNewGame();
            else if (input.GetKeyDown(Key.Enter)) NewGame();
            return;
        }
        if (input.GetKeyDown(Key.Escape)) CloseTopPanel();
        else if (input.GetKeyDown(Key.Enter) && !(settingsPanel?.shown ?? false) && !(creditsPanel?.ActiveSelf ?? false))
        {
            if (continueBtn is { ActiveSelf: true }) Continue();
            // A damaged saved game is only cleared by a deliberate click on new game.
            else if (!(problemText?.GameObject.ActiveSelf ?? false)) AskNewGame();
        }
    }

    /// <summary>Esc: the settings, then the credits, then the audio panel; false when none was open.</summary>
    public bool CloseTopPanel()
    {
        if (settingsPanel is { shown: true }) { settingsPanel.Show(false); AudioController.instance?.PlayScrollSound(); return true; }
        if (creditsPanel is { ActiveSelf: true }) { ToggleCreditsPanel(); return true; }
        if (audioPanelShown) { HideAudioPanel(); return true; }
        return false;
    }

    /// <summary>The new game button: straight to a new game, or first a question when a saved game would be lost.</summary>
    public void AskNewGame()
    {
        if (started) return;
        // A damaged game is kept aside, not lost: nothing to ask.
        if (GameController.instance is not { } game || !game.StorageCheck() || game.savedGameProblem != null || confirmPanel == null) { NewGame(); return; }
        AudioController.instance?.PlayButtonSound();
        HideAudioPanel();
        creditsPanel?.SetActive(false);
        settingsPanel?.Show(false);
        confirmPanel.SetActive(true);
    }

    public void CancelNewGame()
    {
        if (confirmPanel is not { ActiveSelf: true }) return;
        AudioController.instance?.PlayButtonSound();
        confirmPanel.SetActive(false);
    }

    public void NewGame()
    {
        if (started) return;
        AudioController.instance?.PlayButtonSound();
        GameController.instance?.ClearStorage();
        LoadScene(IsolaGame.GameScene, false);
    }

    public void Continue()
    {
        if (started || GameController.instance is not { } game || !game.CanContinue()) return;
        // Checked again as it is taken: what changed on disk since the menu opened is not restored unseen.
        if (game.CheckSavedGame(forContinue: true).State != GameFlow.Storage.SavedGameState.Current)
        {
            continueBtn?.SetActive(false);
            if (problemText != null && game.savedGameProblem != null)
            {
                problemText.GameObject.SetActive(true);
                problemText.text = game.DamagedSaveText();
            }
            return;
        }
        AudioController.instance?.PlayButtonSound();
        LoadScene(IsolaGame.GameScene, true);
    }

    public void ToggleCreditsPanel()
    {
        if (creditsPanel == null) return;
        AudioController.instance?.PlayButtonSound();
        bool show = !creditsPanel.ActiveSelf;
        if (show)
        {
            HideAudioPanel();
            settingsPanel?.Show(false);
            if (creditsContentRect != null) creditsContentRect.anchoredPosition = creditsContentRect.anchoredPosition with { Y = 0 };
        }
        creditsPanel.SetActive(show);
    }

    public void ToggleAudioPanel()
    {
        if (audioPanelAnimator == null) return;
        AudioController.instance?.PlayScrollSound();
        bool show = !audioPanelAnimator.GetBool("show");
        audioPanelAnimator.SetBool("show", show);
        audioBtnAnimator?.SetBool("active", show);
    }

    public void HideAudioPanel()
    {
        if (!audioPanelShown) return;
        AudioController.instance?.PlayScrollSound();
        audioPanelAnimator!.SetBool("show", false);
        audioBtnAnimator?.SetBool("active", false);
    }

    public void ToggleSettingsPanel()
    {
        if (settingsPanel == null) return;
        AudioController.instance?.PlayScrollSound();
        bool show = !settingsPanel.shown;
        if (show) { HideAudioPanel(); creditsPanel?.SetActive(false); }
        settingsPanel.Show(show);
    }

    /// <summary>The store page: a desktop build has none.</summary>
    public void Rate() => GameController.instance?.Rate();

    public void Quit()
    {
        AudioController.instance?.PlayButtonSound();
        World.Quit();
    }

    /// <summary>Takes the language (a name that is no language gives Italian), saves it and rebuilds the menu in it.</summary>
    public void SetLanguage(string newLanguage)
    {
        var game = GameController.instance;
        if (game == null || started) return;
        AudioController.instance?.PlayButtonSound();
        game.language = Enum.TryParse<Language>(newLanguage, out var l) && Enum.IsDefined(l) && !int.TryParse(newLanguage, out _) ? l : Language.IT;
        game.SaveLanguage();
        game.LoadScene(IsolaGame.MenuScene);
    }

    public void SetMusicVolume(float value)
    {
        if (musicVolumeLabel != null) musicVolumeLabel.text = AudioController.VolumeText(Text(TranslationType.MusicVolume), value);
        AudioController.instance?.SetMusicVolume(value);
    }

    public void SetSfxVolume(float value)
    {
        if (sfxVolumeLabel != null) sfxVolumeLabel.text = AudioController.VolumeText(Text(TranslationType.SfxVolume), value);
        AudioController.instance?.SetSfxVolume(value);
    }

    static string Text(TranslationType type) => GameController.instance?.Text(type) ?? type.ToString();

    /// <summary>Clears the menu away and loads a scene: the game scene behind the loading bar, any other at once.</summary>
    public void LoadScene(int index, bool continueGame)
    {
        HideAudioPanel();
        creditsPanel?.SetActive(false);
        settingsPanel?.Show(false);
        confirmPanel?.SetActive(false);
        container?.SetActive(false);
        problemText?.GameObject.SetActive(false);
        audioBtnAnimator?.SetBool("show", false);
        rateBtnAnimator?.SetBool("show", false);
        if (index != IsolaGame.GameScene) { GameController.instance?.LoadScene(index); return; }
        started = true;
        continuing = continueGame;
        SetLoadingLabel(continueGame ? TranslationType.IslandLoading : TranslationType.IslandGeneration);
        loadingBar?.SetValue(0);
        loadingBar?.StartLoading();
        StartRoutine(FadeOut());
        StartRoutine(BackgroundLoad());
    }

    /// <summary>
    /// Once, shortly after the menu comes up: the launch's young garbage is collected while the
    /// player looks at the menu, so a load starting from it fits its allocations in one young
    /// generation and runs without a collection of its own.
    /// </summary>
    void CollectWhileIdle()
    {
        if (collected || idleCollectAfter < 0) return;
        // A frame counts at most a twentieth of a second: the first one's delta holds the whole
        // launch, and collecting before the menu is on screen would only delay it.
        shownFor += Math.Min(World.Clock.UnscaledDeltaTime, 0.05f);
        if (shownFor < idleCollectAfter) return;
        collected = true;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    void SetLoadingLabel(TranslationType type)
    {
        loadingLabel = type;
        loadingBar?.SetLabel(Text(type));
    }

    /// <summary>The loading text for a progress from 0 to 1.</summary>
    public static TranslationType LoadingText(bool continued, float p) => continued
        ? (p <= 0.5f ? TranslationType.IslandLoading : TranslationType.UnitsLoading)
        : p <= 0.3f ? TranslationType.IslandGeneration
        : p <= 0.5f ? TranslationType.LifeFormsCreation
        : p <= 0.8f ? TranslationType.ImportantThingsDefinition
        : TranslationType.FinishingTouches;

    IEnumerator FadeOut()
    {
        float value = 1;
        float musicVolume = music?.volume ?? 0;
        while (value >= 0)
        {
            SetAlpha(value, musicVolume);
            yield return null;
            value -= World.Clock.DeltaTime / Math.Max(1e-4f, fadeDuration);
        }
        SetAlpha(0, musicVolume);
    }

    void SetAlpha(float a, float musicVolume)
    {
        if (music != null) music.volume = musicVolume * a;
        foreach (var g in new[] { background, logo, villager })
            if (g != null) g.color = g.color with { A = a };
    }

    IEnumerator BackgroundLoad()
    {
        // Time for the bar to slide in before the load begins; none at all (the menu's own
        // tuning) lets the load run while the bar slides, so the slide costs the player nothing.
        if (loadingBarAnimationDuration > 0)
            for (float t = 0; t <= 1; t += World.Clock.DeltaTime / loadingBarAnimationDuration)
                yield return null;
        loading = World.Scenes.LoadInBackground(IsolaGame.GameScene);
        while (!loading.IsDone)
        {
            float p = Math.Clamp(loading.Progress / 0.9f, 0f, 1f);
            loadingBar?.SetValue(p);
            SetLoadingLabel(LoadingText(continuing, p));
            yield return null;
        }
    }
}
