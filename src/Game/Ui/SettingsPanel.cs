/*
 * Shows the current choices as lit buttons and passes new ones on. Awake registers a named action
 * per choice with the world's UI system; a press runs the matching setter, which hands the value
 * to GameController and then calls Refresh. Refresh reads the state back from the window, the
 * settings and the game instead of keeping a copy here, so the lit buttons follow what is in
 * force. The language can take another route: a handler in onLanguage replaces the whole in-place
 * change.
 */
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The settings panel of the menu and of the pause panel: window or fullscreen, the interface
/// scale (auto or 1× to 4×) and the language. Every choice is applied and saved at once.
/// </summary>
public class SettingsPanel : Behaviour
{
    public Animator? animator;
    public UiText? scaleLabel;
    /// <summary>Buttons whose "Lit" child marks the current choice.</summary>
    public GameObject? fullscreenBtn;
    public GameObject? windowedBtn;
    /// <summary>
    /// The index is the scale itself, so entry 0 is the automatic scale.
    /// </summary>
    public GameObject[] scaleBtns = Array.Empty<GameObject>();
    /// <summary>
    /// Matched by object name, which must equal the name of the Language value, such as "EN".
    /// </summary>
    public GameObject[] languageBtns = Array.Empty<GameObject>();
    /// <summary>One per entry of <see cref="GameSettings.FrameCaps"/>, in that order.</summary>
    public GameObject[] frameCapBtns = Array.Empty<GameObject>();
    public GameObject? edgeScrollOnBtn;
    public GameObject? edgeScrollOffBtn;

    /// <summary>What a language button does; null changes the language in place (the game screen).</summary>
    public Action<string>? onLanguage;

    /// <summary>
    /// With an animator its "show" flag decides, so a panel still sliding out already counts as
    /// closed.
    /// </summary>
    public bool shown => animator?.GetBool("show") ?? GameObject.ActiveSelf;

    protected override void Awake()
    {
        animator ??= GetBehaviour<Animator>();
        var ui = UiSystem.For(World);
        ui.SetAction("SetFullscreen", _ => SetFullscreen(true));
        ui.SetAction("SetWindowed", _ => SetFullscreen(false));
        for (int k = 0; k <= GameSettings.MaxInterfaceScale; k++)
        {
            // The lambda needs its own copy: a for loop has one k for all passes, so every button
            // would otherwise set MaxInterfaceScale + 1.
            int scale = k;
            ui.SetAction("SetInterfaceScale" + k, _ => SetInterfaceScale(scale));
        }
        foreach (var l in Enum.GetValues<Language>())
        {
            var name = l.ToString();
            ui.SetAction("SettingsLanguage" + name, _ => SetLanguage(name));
        }
        foreach (var cap in GameSettings.FrameCaps)
        {
            int c = cap;
            ui.SetAction("SetFrameCap" + c, _ => SetFrameCap(c));
        }
        ui.SetAction("SetEdgeScrollOn", _ => SetEdgeScroll(true));
        ui.SetAction("SetEdgeScrollOff", _ => SetEdgeScroll(false));
        ui.SetAction("CloseSettings", _ => { if (shown) { AudioController.instance?.PlayScrollSound(); Show(false); } });
    }

    protected override void Start() => Refresh();

    public void Show(bool state)
    {
        if (animator != null) animator.SetBool("show", state);
        else GameObject.SetActive(state);
        // Choices can change while the panel is closed, so opening it reads them again.
        if (state) Refresh();
    }

    static IWindowDisplay? Display(World w) => w.Services.Get<IWindowDisplay>();

    public void SetFullscreen(bool state)
    {
        AudioController.instance?.PlayButtonSound();
        GameController.instance?.SetFullscreen(state);
        Refresh();
    }

    public void SetInterfaceScale(int scale)
    {
        AudioController.instance?.PlayButtonSound();
        GameController.instance?.SetInterfaceScale(scale);
        Refresh();
    }

    public void SetFrameCap(int cap)
    {
        AudioController.instance?.PlayButtonSound();
        GameController.instance?.SetFrameCap(cap);
        Refresh();
    }

    public void SetEdgeScroll(bool state)
    {
        AudioController.instance?.PlayButtonSound();
        GameController.instance?.SetEdgeScroll(state);
        Refresh();
    }

    public void SetLanguage(string name)
    {
        // The handler takes over completely: no sound, save or refresh happens here.
        if (onLanguage != null) { onLanguage(name); return; }
        var game = GameController.instance;
        if (game == null) return;
        AudioController.instance?.PlayButtonSound();
        // TryParse also accepts numbers such as "1", so those are turned away; a name that is not
        // a language gives IT.
        game.language = Enum.TryParse<Language>(name, out var l) && Enum.IsDefined(l) && !int.TryParse(name, out _) ? l : Language.IT;
        game.SaveLanguage();
        // The labels read their texts once; on the game screen they read them again now.
        foreach (var label in World.FindBehaviours<Label>()) label.Refresh();
        foreach (var label in World.FindBehaviours<LabelBtn>()) label.Refresh();
        // The volume labels are composed texts, so setting the same volumes again rebuilds them in
        // the new language.
        if (UiController.instance is { } screen)
        {
            screen.SetMusicVolume(AudioController.instance?.musicVolume ?? 0);
            screen.SetSfxVolume(AudioController.instance?.sfxVolume ?? 0);
        }
        Refresh();
    }

    /// <summary>Lights the current choices and names the scale in use.</summary>
    public void Refresh()
    {
        var game = GameController.instance;
        var display = Display(World);
        // The window's real state wins over the saved setting, which serves only without a
        // display.
        bool full = display?.Fullscreen ?? game?.settings.fullscreen ?? false;
        Light(fullscreenBtn, full);
        Light(windowedBtn, !full);
        // Headless, or a window that cannot change: the choice is not offered.
        if (fullscreenBtn?.GetBehaviour<UiButton>() is { } fb) fb.interactable = display != null;
        if (windowedBtn?.GetBehaviour<UiButton>() is { } wb) wb.interactable = display != null;
        int chosen = game?.settings.interfaceScale ?? 0;
        for (int i = 0; i < scaleBtns.Length; i++) Light(scaleBtns[i], i == chosen);
        // A display with no cap counts as 0; without a display the saved cap is used, and 60
        // without a game.
        int cap = display != null ? display.FrameCap ?? 0 : game?.settings.frameCap ?? 60;
        for (int i = 0; i < frameCapBtns.Length && i < GameSettings.FrameCaps.Length; i++)
        {
            Light(frameCapBtns[i], GameSettings.FrameCaps[i] == cap);
            if (frameCapBtns[i].GetBehaviour<UiButton>() is { } cb) cb.interactable = display != null;
        }
        bool edge = game?.settings.edgeScroll ?? false;
        Light(edgeScrollOnBtn, edge);
        Light(edgeScrollOffBtn, !edge);
        var language = game?.language ?? Language.EN;
        foreach (var b in languageBtns) Light(b, b.Name == language.ToString());
        if (scaleLabel != null && game != null)
        {
            // The cast drops any fraction. With a canvas scale of 3 the label ends in "3×",
            // followed by the word for auto in brackets when the chosen scale is 0.
            int inUse = (int)(UiSystem.For(World).Canvases.FirstOrDefault()?.Scale ?? 1);
            scaleLabel.text = $"{game.Text(TranslationType.InterfaceScale)}: {inUse}×" + (chosen == 0 ? $" ({game.Text(TranslationType.Auto)})" : "");
        }
    }

    /// <summary>
    /// A missing button, or one without a "Lit" child, is skipped.
    /// </summary>
    static void Light(GameObject? button, bool on)
    {
        if (button?.FindChild("Lit") is { } lit) lit.SetActive(on);
    }
}
