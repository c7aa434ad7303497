using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

// Desktop habits: keys for the modes and the pause, Esc and the right button to drop what is in
// hand, and a tooltip over every button.
public partial class UiController
{
    public GameObject? tooltip;
    /// <summary>The island in the corner; M hides and shows it.</summary>
    public Minimap? minimap;
    UiText? tooltipText;
    UiRect? tooltipRect;
    GameObject? tipOwner;
    string tipText = "";

    static readonly (Key key, Mode mode)[] modeKeys =
    {
        (Key.D1, Mode.Work), (Key.D2, Mode.Build), (Key.D3, Mode.Recruit), (Key.D4, Mode.Combat), (Key.D5, Mode.Ages),
    };

    Animator? ModeBtnAnimator(Mode m) => m switch
    {
        Mode.Work => workModeBtnAnimator,
        Mode.Build => buildModeBtnAnimator,
        Mode.Recruit => recruitModeBtnAnimator,
        Mode.Combat => combatModeBtnAnimator,
        Mode.Ages => agesModeBtnAnimator,
        _ => null,
    };

    /// <summary>A mode's button is out (its key works only then).</summary>
    public bool IsModeAvailable(Mode m) => ModeBtnAnimator(m)?.GetBool("show") ?? false;

    void KeyboardShortcuts()
    {
        var input = World.Input;
        if (shownMessage != null)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape)) HideMessagePanel();
            return;
        }
        if (input.GetKeyDown(Key.Escape) && settingsPanel is { shown: true }) { ToggleSettingsPanel(); return; }
        if (SpeedKeys()) return;
        if (input.GetKeyDown(Key.M) && minimap != null) { minimap.Toggle(); return; }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P)) { TogglePausePanel(); return; }
        // A right click drops what is in hand; a right drag pans the view instead.
        bool rightClick = input.GetMouseButtonUp(MouseButton.Right) && !PreventTouch();
        if (input.GetKeyDown(Key.Escape) || rightClick)
        {
            bool escape = input.GetKeyDown(Key.Escape);
            if (Dragging || areaMode) DropInHand();
            else if (escape && mode != Mode.Play) SetMode(mode.ToString());
            else if (escape) TogglePausePanel();
            return;
        }
        if (paused && PausePanelShown) return;
        if (input.GetKeyDown(Key.Home) && (BuildingsController.instance?.VillageExists() ?? false)) { BuildingsController.instance!.CenterVillage(); return; }
        foreach (var (key, m) in modeKeys)
        {
            if (!input.GetKeyDown(key) || !IsModeAvailable(m)) continue;
            // A phantom in hand would be left behind on the island by the new mode.
            if (Dragging || areaMode) DropInHand();
            SetMode(m.ToString());
            return;
        }
    }

    /// <summary>Lets go of the phantom or the area tool, as a second press on the lit button would.</summary>
    void DropInHand()
    {
        Cancel();
        DisableActiveButton();
        areaMode = false;
        selectedAreaBtn = null;
        touchedBtn = null;
        btnClickCount = 0;
        SetInfo();
    }

    bool PausePanelShown => paused && shownMessage == null && (DebugController.instance?.pausePanel ?? true);

    void UpdateTooltip()
    {
        if (tooltip == null) return;
        tooltipText ??= tooltip.GetBehaviourInChildren<UiText>(includeInactive: true);
        tooltipRect ??= tooltip.GetBehaviour<UiRect>();
        var hovered = (UiSystem.Get(World)?.Hovered as Behaviour)?.GameObject;
        // The text is worked out once per button the pointer comes to, not every frame.
        if (!ReferenceEquals(hovered, tipOwner)) { tipOwner = hovered; tipText = hovered == null ? "" : TipText(hovered); }
        string text = World.Input.GetMouseButton(MouseButton.Left) ? "" : tipText;
        if (text.Length == 0 || tooltipText == null || tooltipRect == null)
        {
            if (tooltip.ActiveSelf) tooltip.SetActive(false);
            return;
        }
        tooltipText.text = text;
        float scale = Math.Max(1e-3f, tooltipRect.CanvasScale);
        var target = hovered!.GetBehaviour<UiRect>()?.GetScreenRect() ?? default;
        float width = tooltipText.PreferredWidth + 8;
        tooltipRect.sizeDelta = new Vector2(width, 13);
        // Centred above the button, kept on the screen.
        float x = target.Center.X / scale - width / 2;
        float y = target.Top / scale + 3;
        float maxX = World.Screen.Width / scale - width - 2;
        if (y + 13 > World.Screen.Height / scale - 2) y = target.Y / scale - 16;
        tooltipRect.anchoredPosition = new Vector2(Math.Clamp(x, 2, Math.Max(2, maxX)), y);
        if (!tooltip.ActiveSelf) tooltip.SetActive(true);
    }

    string TipText(GameObject o)
    {
        string name = "", key = "";
        if (o.GetBehaviour<Btn>() is { } btn) name = btn.GetName();
        else if (o.GetBehaviour<AreaBtn>() is { } area) name = area.GetBuilding()?.Prototype<Buildable>()?.GetName() ?? "";
        if (o.GetBehaviour<Tip>() is { } tip)
        {
            if (tip.hasMode) name = GetMessage(ModeMessage(tip.mode)).title;
            else if (tip.hasTranslation) name = GameController.instance?.Text(tip.translation) ?? tip.translation.ToString();
            key = tip.shortcut;
        }
        if (name.Length == 0) return "";
        return key.Length > 0 ? $"{name} [{key}]" : name;
    }
}
