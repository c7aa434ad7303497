/*
 * Runs the mode switch of the game screen. SetMode first closes what the old mode had open, then
 * sets the new mode, fills the info panel through SetInfo and brings out the panels and the button
 * row that mode uses. Rows are moved, not switched off: Place puts them at defaultBtnsPosition or
 * hiddenBtnsPosition, so PrepareLayout must have set those before a row is shown. The error line
 * at the end works apart from the modes, on the text and animator that PrepareLayout finds.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

// The modes of the game screen, its panels and the rows of buttons of the bottom panel.
public partial class UiController
{
    /// <summary>Vertical offset that puts a row of buttons out of sight.</summary>
    public float hiddenBtnsY = -999;
    /// <summary>Room the info text leaves for its scrollbar, in reference pixels of this 640-wide screen.</summary>
    public float infoScrollbarMargin = 15;
    /// <summary>Steps by which the bottom panel widens to fill the screen beside the mode buttons.</summary>
    public const float bottomPanelStep = 130;

    public Animator? infoPanelAnimator;
    public UiText? infoTitle;
    public ScrollableText? infoText;
    public Animator? bottomPanelAnimator;
    public UiRect? bottomPanelRect;
    public UiScrollArea? bottomPanelScroll;
    public UiRect? bottomPanelContent;
    public BtnRow[] buildingsBtns = Array.Empty<BtnRow>();
    public BtnRow[] unitsBtns = Array.Empty<BtnRow>();
    public BtnRow? agesBtns;
    public Animator? unitsPanelAnimator;
    public GameObject? errorMessage;
    public ResourcesGroup[] resourcesGroups = Array.Empty<ResourcesGroup>();
    public Template[] ageTemplates = Array.Empty<Template>();
    public Template? researchBarTemplate;
    public AudioSource? audioSource;
    public AudioClip? scrollSound;
    public AudioClip? errorSound;

    /// <summary>
    /// Read from the first buildings row and used for every row, so all rows appear at the same
    /// spot.
    /// </summary>
    public Vector2 defaultBtnsPosition;
    public Vector2 hiddenBtnsPosition;
    /// <summary>
    /// This default is kept only when the object has no Canvas.
    /// </summary>
    public Vector2 referenceResolution = new(640, 360);
    /// <summary>
    /// This and the animator are null until PrepareLayout runs, and until then ShowErrorText shows
    /// nothing.
    /// </summary>
    UiText? errorText;
    Animator? errorAnimator;

    /// <summary>Layout values taken once the screen exists.</summary>
    void PrepareLayout()
    {
        infoText?.SetScrollbarMargin(infoScrollbarMargin);
        // Must come before the rows are hidden at the end, or the hidden position would be taken
        // as the default; for the same reason this method is not to be run again.
        if (buildingsBtns.Length > 0 && buildingsBtns[0].Rect is { } row) defaultBtnsPosition = row.anchoredPosition;
        hiddenBtnsPosition = defaultBtnsPosition + new Vector2(0, hiddenBtnsY);
        if (GetBehaviour<Canvas>() is { } canvas) referenceResolution = new Vector2(canvas.referenceWidth, canvas.referenceHeight);
        if (errorMessage != null)
        {
            errorText = errorMessage.GetBehaviourInChildren<UiText>(includeInactive: true);
            errorAnimator = errorMessage.GetBehaviour<Animator>();
        }
        if (researchBar == null && researchBarTemplate != null)
            researchBar = World.Instantiate(researchBarTemplate, Vector3.Zero, parent: GameObject).GetBehaviour<ResearchBar>();
        // Needs referenceResolution, which is set above.
        SetBottomPanelWidth();
        foreach (var r in AllRows()) Place(r, false);
    }

    /// <summary>The bottom panel widens in steps while it and the mode buttons leave room on the screen.</summary>
    void SetBottomPanelWidth()
    {
        if (bottomPanelRect == null) return;
        float w = bottomPanelRect.sizeDelta.X;
        // Buttons count at full width even before they slide in, so the panel leaves room for
        // them. With a panel of 260 and buttons of 100 in total on a 640 screen, b is 230: 260 +
        // 230 + 130 = 620 fits, so w becomes 390; 390 + 230 + 130 = 750 does not, and the widening
        // stops.
        float b = bottomPanelStep;
        foreach (var a in ModeBtnAnimators()) if (a.GetBehaviour<UiRect>() is { } r) b += r.sizeDelta.X;
        while (w + b + bottomPanelStep < referenceResolution.X) w += bottomPanelStep;
        bottomPanelRect.sizeDelta = bottomPanelRect.sizeDelta with { X = w };
        if (bottomPanelScroll?.GetBehaviour<UiRect>() is { } scrollRect && !ReferenceEquals(scrollRect, bottomPanelRect))
            scrollRect.sizeDelta = scrollRect.sizeDelta with { X = w };
    }

    IEnumerable<Animator> ModeBtnAnimators()
    {
        foreach (var a in new[] { workModeBtnAnimator, buildModeBtnAnimator, recruitModeBtnAnimator, combatModeBtnAnimator, agesModeBtnAnimator })
            if (a != null) yield return a;
    }

    IEnumerable<BtnRow> AllRows()
    {
        foreach (var r in buildingsBtns) yield return r;
        foreach (var r in unitsBtns) yield return r;
        if (agesBtns != null) yield return agesBtns;
    }

    void PlayScrollSound()
    {
        // The local source is the fallback when there is no audio controller or it has no clip.
        if (AudioController.instance is { } audio && audio.scrollSound != null) audio.PlayScrollSound();
        else if (audioSource != null && scrollSound != null) audioSource.PlayOneShot(scrollSound);
    }

    /// <summary>Switches to a mode by its name; the lit mode again, or a name that is no mode, goes back to play.</summary>
    public void SetMode(string newMode)
    {
        DisableActiveButton();
        btnClickCount = 0;
        infoPanelAnimator?.SetBool("show", false);
        bottomPanelAnimator?.SetBool("show", false);
        unitsPanelAnimator?.SetBool("show", false);
        foreach (var a in ModeBtnAnimators()) a.SetBool("active", false);
        // Comes before selectedAreaBtn is cleared below, because it still has to cancel that
        // button.
        LeaveAreaMode();

        // TryParse accepts numbers too, so "1" is refused by the int check and means play.
        var requested = Enum.TryParse<Mode>(newMode, out var m) && Enum.IsDefined(m) && !int.TryParse(newMode, out _) ? m : Mode.Play;
        // Sounds when leaving play or going back to it with the lit button; going straight from
        // one mode to another is silent.
        if (mode == Mode.Play || mode == requested) PlayScrollSound();
        if (requested == mode)
        {
            // Set before SetInfo, which would bring the info panel back for any other mode.
            mode = Mode.Play;
            SetInfo();
            return;
        }
        // With the old selection cleared, SetInfo shows the mode's text and not the last
        // buildable.
        selectedResourcesConfig = null;
        selectedBuildable = null;
        selectedAreaBtn = null;
        mode = requested;
        // Setting a text resets its sizes but not the scroll position, so the scroll goes to the
        // top here.
        infoText?.Top();
        SetInfo();
        switch (mode)
        {
            case Mode.Work:
                workModeBtnAnimator?.SetBool("active", true);
                break;
            case Mode.Build:
                buildModeBtnAnimator?.SetBool("active", true);
                ShowBottomPanel();
                HideUnitsBtns(); HideAgesBtns(); ShowBuildingsBtns();
                break;
            case Mode.Recruit:
                recruitModeBtnAnimator?.SetBool("active", true);
                ShowBottomPanel();
                HideBuildingsBtns(); HideAgesBtns(); ShowUnitsBtns();
                ShowUnitsPanel();
                break;
            case Mode.Combat:
                combatModeBtnAnimator?.SetBool("active", true);
                ShowUnitsPanel();
                break;
            case Mode.Ages:
                agesModeBtnAnimator?.SetBool("active", true);
                ShowBottomPanel();
                HideBuildingsBtns(); HideUnitsBtns(); SetAgesBtns(); ShowAgesBtns();
                break;
        }
    }

    void LeaveAreaMode()
    {
        if (selectedAreaBtn != null) selectedAreaBtn.Cancel();
        areaMode = false;
        firstAreaVertex = lastAreaVertex = null;
    }

    void ShowBottomPanel()
    {
        bottomPanelAnimator?.SetBool("show", true);
        // The rows share this content area, so the scroll left by the last one is undone.
        if (bottomPanelContent != null) bottomPanelContent.anchoredPosition = bottomPanelContent.anchoredPosition with { X = 0 };
    }

    void ShowUnitsPanel()
    {
        SetUnitsPanel();
        unitsPanelAnimator?.SetBool("show", true);
        if (unitsPanelContent != null) unitsPanelContent.anchoredPosition = unitsPanelContent.anchoredPosition with { Y = 0 };
    }

    /// <summary>The info panel: the mode's text, or the selected buildable's name, description and costs.</summary>
    public void SetInfo()
    {
        // All groups go off first, so only those matching the selected config come back on.
        foreach (var g in resourcesGroups) g.SetActive(false);
        if (mode != Mode.Play)
        {
            var (title, text) = GetMessage(ModeMessage(mode));
            if (infoTitle != null) infoTitle.text = title;
            infoText?.Set(text);
        }
        // Overwrites the mode's title and text written just above.
        if (selectedResourcesConfig is { } config && selectedBuildable != null)
        {
            if (infoTitle != null) infoTitle.text = selectedBuildable.GetName();
            infoText?.Set(selectedBuildable.GetDescription());
            foreach (var g in resourcesGroups)
            {
                if (g.GetConfig() != config) continue;
                g.Set(selectedBuildable);
                g.SetActive(true);
            }
        }
        // In play the texts may be set, but the panel is not brought out.
        if (mode != Mode.Play) infoPanelAnimator?.SetBool("show", true);
    }

    /// <summary>
    /// Ages takes the last arm, and so would Play; SetInfo asks only outside play.
    /// </summary>
    static MessageType ModeMessage(Mode m) => m switch
    {
        Mode.Work => MessageType.WorkMode,
        Mode.Build => MessageType.BuildMode,
        Mode.Recruit => MessageType.RecruitMode,
        Mode.Combat => MessageType.CombatMode,
        _ => MessageType.AgesMode,
    };

    // ----- rows of the bottom panel -----

    void Place(BtnRow row, bool shown)
    {
        if (row.Rect != null) row.Rect.anchoredPosition = shown ? defaultBtnsPosition : hiddenBtnsPosition;
    }

    /// <summary>
    /// An age beyond the last row keeps the last one: with 3 rows, age 4 gives row 2.
    /// </summary>
    BtnRow? RowOfAge(BtnRow[] rows) => rows.Length == 0 ? null : rows[Math.Clamp((int)age, 0, rows.Length - 1)];

    void ShowRow(BtnRow[] rows)
    {
        var shown = RowOfAge(rows);
        foreach (var r in rows) Place(r, ReferenceEquals(r, shown));
        if (shown != null) FitContent(shown);
    }

    void FitContent(BtnRow row)
    {
        if (bottomPanelContent == null || row.Rect == null) return;
        // The row's left offset is added so that its right end can be reached: a row of 400 at X
        // 10 gives 410.
        bottomPanelContent.sizeDelta = new Vector2(row.Rect.sizeDelta.X + defaultBtnsPosition.X, row.Rect.sizeDelta.Y);
    }

    public void ShowBuildingsBtns() => ShowRow(buildingsBtns);
    public void HideBuildingsBtns() { foreach (var r in buildingsBtns) Place(r, false); }
    public void ShowUnitsBtns() => ShowRow(unitsBtns);
    public void HideUnitsBtns() { foreach (var r in unitsBtns) Place(r, false); }

    public void ShowAgesBtns()
    {
        if (agesBtns == null) return;
        Place(agesBtns, true);
        FitContent(agesBtns);
    }

    public void HideAgesBtns() { if (agesBtns != null) Place(agesBtns, false); }

    /// <summary>Each age shows done once reached (all of them after victory), later ones their research button.</summary>
    public void SetAgesBtns()
    {
        if (agesBtns == null) return;
        var research = agesBtns.researchBtns;
        var done = agesBtns.doneBtns;
        foreach (var b in research) b?.SetActive(false);
        foreach (var b in done) b.SetActive(false);
        // Entries are indexed by age. With 5 entries and age 2, done buttons 0 to 2 and research
        // buttons 3 and 4 show; after victory reached is 4 and no research button is left.
        int reached = gameVictory ? done.Count - 1 : (int)age;
        for (int i = 0; i < done.Count; i++)
        {
            if (i <= reached) done[i].SetActive(true);
            else if (i < research.Count) research[i]?.SetActive(true);
        }
    }

    // ----- the error message -----

    /// <summary>Shows a refusal in the current language, unless one is already up.</summary>
    public void ShowErrorMessage(TranslationType message) => ShowErrorText(GameController.instance?.Text(message) ?? message.ToString());

    /// <summary>The error line with a text of its own; a lingering one (a failed save) stays up four times as long.</summary>
    public void ShowErrorText(string text, bool lingering = false)
    {
        // Written before the check below, so a second message replaces the words of one still up
        // without a new sound or animation.
        if (errorText != null) errorText.text = text;
        if (errorAnimator == null) return;
        // Also slows a line that is already up, since it comes before the state check.
        if (lingering) errorAnimator.speed = 0.25f;
        if (errorAnimator.IsInState(0, "Show")) return;
        // The speed stays on the animator, so a normal message has to undo an earlier lingering
        // one.
        if (!lingering) errorAnimator.speed = 1;
        errorAnimator.SetTrigger("Show");
        if (audioSource != null && errorSound != null) audioSource.PlayOneShot(errorSound);
    }
}
