using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

// Every press, drag and release on the game screen, by mode: orders for the villagers, phantoms
// dragged out of the bottom panel, areas drawn with the pointer, the army sent in combat.
public partial class UiController
{
    /// <summary>The phantom being dragged, if any.</summary>
    public Buildable? buildable;
    /// <summary>What the info panel describes: a phantom, or a piece's template for an area button.</summary>
    public Buildable? selectedBuildable;
    public ResourcesConfig? selectedResourcesConfig;
    public string lastBuildableName = "";
    public AreaBtn? selectedAreaBtn;
    public bool areaMode;
    public Vector2? firstAreaVertex, lastAreaVertex;
    public int btnClickCount;
    public Behaviour? touchedBtn;
    public Animator? activeBtnAnimator;

    /// <summary>The phantom was picked up by a click on its button and follows the pointer until a click places it.</summary>
    public bool phantomInHand;
    // This press made the phantom, and whether it has since been over the island.
    bool pickedThisPress, pressLeftPanel;

    InputState In => World.Input;

    /// <summary>The pointer in the world, on the main camera.</summary>
    Vector2 PointerWorld() => Camera.Main is { } cam ? cam.ScreenToWorld(In.MousePosition) : Vector2.Zero;

    bool PointerOverUi() => InputController.instance?.IsPointerOverUIObject() ?? (UiSystem.Get(World)?.IsPointerOverUi ?? false);

    /// <summary>The topmost interface element under the pointer, or null over the island.</summary>
    GameObject? UiObjectUnderPointer()
    {
        if (UiSystem.Get(World) is not { } ui) return null;
        var hits = ui.RaycastAll(In.MousePosition);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    bool Dragging => buildable is { IsAttached: true, GameObject.IsDestroyed: false };

    /// <summary>The camera must not pan while a phantom follows the pointer or an area is drawn.</summary>
    public bool PreventPan() => Dragging || areaMode;

    /// <summary>The press that ends panned or zoomed the view: its release is no tap.</summary>
    public bool PreventTouch() => InputController.instance?.PanOrZoom ?? false;

    /// <summary>Turns the frame's press and release into orders, by mode.</summary>
    public void DetectTouch()
    {
        if (bottomPanelScroll != null) bottomPanelScroll.horizontal = PointerOverUi();
        switch (mode)
        {
            case Mode.Work:
                if (In.GetMouseButtonUp(MouseButton.Left)) WorkTap();
                break;
            case Mode.Build or Mode.Recruit or Mode.Ages:
                if (In.GetMouseButtonDown(MouseButton.Left)) { StartDrag(); SetInfo(); }
                else if (In.GetMouseButtonUp(MouseButton.Left)) { Release(); SetInfo(); }
                if (areaMode && firstAreaVertex is { } first && selectedAreaBtn != null && In.GetMouseButton(MouseButton.Left))
                {
                    lastAreaVertex = PointerWorld();
                    selectedAreaBtn.Draw(first, lastAreaVertex.Value);
                }
                if (Dragging)
                {
                    var p = PointerWorld();
                    buildable!.GameObject.WorldPosition = new Vector3(p.X, p.Y, 0);
                    if (In.GetMouseButton(MouseButton.Left) && !PointerOverUi()) pressLeftPanel = true;
                }
                break;
            case Mode.Combat:
                if (In.GetMouseButtonUp(MouseButton.Left) && !paused && !PointerOverUi() && !PreventTouch())
                    SendArmy(PointerWorld());
                break;
        }
    }

    void WorkTap()
    {
        if (paused || !(BuildingsController.instance?.VillageExists() ?? false)) return;
        if (PointerOverUi() || PreventTouch()) return;
        if (UnitsController.instance is not { } units) return;
        var point = PointerWorld();
        // A taken object is no target: the tap sends the villagers to the point instead.
        if (LowestHandle(point)?.GetBehaviourInParent<Usable>() is { free: true } usable)
        {
            var p = usable.GameObject.WorldPosition;
            var at = new Vector2(p.X, p.Y);
            (Action.Type type, int priority)? order = usable switch
            {
                Tree => (Action.Type.Chop, 0),
                Boulder => (Action.Type.Mine, 0),
                WheatField { harvestable: true } => (Action.Type.Mow, 1),
                Bush { harvestable: true } => (Action.Type.Harvest, 1),
                Bush => (Action.Type.Mow, 0),
                _ => null, // an unripe field and other usables take no order
            };
            if (order is not { } o) return;
            usable.Use();
            units.AddAction(new Action(o.type, at, o.priority, usable.GameObject));
            return;
        }
        units.Move(point);
    }

    /// <summary>Of the tap handles under the point, the lowest; on equal height a later one at the same x or right of it.</summary>
    GameObject? LowestHandle(Vector2 point)
    {
        GameObject? best = null;
        foreach (var area in World.Physics.OverlapPointAll(point, handlesLayer))
        {
            var o = area.GameObject;
            if (best == null) { best = o; continue; }
            var a = o.WorldPosition; var b = best.WorldPosition;
            if (a.Y < b.Y || (a.Y == b.Y && a.X >= b.X)) best = o;
        }
        return best;
    }

    /// <summary>A press: on the island it starts an area; on a button it picks the buildable out as a phantom.</summary>
    public void StartDrag()
    {
        var element = UiObjectUnderPointer();
        if (element == null)
        {
            if (areaMode && !paused)
            {
                HideMessagePanel();
                firstAreaVertex = PointerWorld();
            }
            return;
        }
        var btn = element.GetBehaviourInParent<Btn>();
        if (btn == null) return;
        pickedThisPress = pressLeftPanel = false;
        // A phantom in hand gives way to the one of another button.
        if (Dragging && phantomInHand && !ReferenceEquals(btn, touchedBtn)) Cancel();
        if (!Dragging)
        {
            if (PausePanelShown) return;
            HideMessagePanel();
            if (PickUp(btn) is not { } picked) return;
            pickedThisPress = buildable != null;
            var name = picked.GetName();
            if (name != lastBuildableName)
            {
                lastBuildableName = name;
                infoText?.Top();
            }
        }
        if (!ReferenceEquals(touchedBtn, btn)) btn.PlaySound();
        areaMode = false;
        DisableActiveButton();
        SetActiveBtn(btn.animator, true);
        btnClickCount = touchedBtn == null || !ReferenceEquals(touchedBtn, btn) ? 1 : btnClickCount + 1;
        selectedAreaBtn = null;
        touchedBtn = btn;
    }

    /// <summary>Makes the button's buildable at the pointer as the phantom and the selection; null when it has none.</summary>
    Buildable? PickUp(Btn btn)
    {
        if (btn.buildable == null) return null;
        var p = PointerWorld();
        var o = World.Instantiate(btn.buildable, new Vector3(p.X, p.Y, 0));
        var picked = o.GetBehaviour<Buildable>();
        if (picked == null) { Destroy(o); return null; }
        buildable = selectedBuildable = picked;
        selectedResourcesConfig = ResourcesGroup.GetConfig(picked);
        if (picked is Age a && !CheckAge(a))
        {
            // Not researchable now: its information stays shown, the phantom goes.
            picked.Cancel();
            buildable = null;
        }
        return picked;
    }

    bool ShiftHeld => In.GetKey(Key.LeftShift) || In.GetKey(Key.RightShift);

    /// <summary>The pointer lifted from a button: the second press in a row on it deselects it.</summary>
    public void ReleaseBtn(Btn btn)
    {
        infoText?.Top();
        if (btnClickCount < 2) return;
        btn.PlaySound();
        SetActiveBtn(btn.animator, false);
        Cancel();
        selectedResourcesConfig = null;
        selectedBuildable = null;
        btnClickCount = 0;
        touchedBtn = null;
    }

    /// <summary>A release: a phantom is placed or refused, an area button toggled, an area placed.</summary>
    public void Release()
    {
        var element = UiObjectUnderPointer();
        bool clicked = pickedThisPress && !pressLeftPanel;
        pickedThisPress = pressLeftPanel = false;
        if (element != null)
        {
            // The minimap only moves the view: what is in hand stays there.
            if (element.GetBehaviourInParent<Minimap>() != null) return;
            // Pressed and let go on its button without going over the island: a click, which puts the phantom in hand.
            if (clicked && Dragging && ReferenceEquals(element.GetBehaviourInParent<Btn>(), touchedBtn))
            {
                phantomInHand = true;
                return;
            }
            Cancel(); // a phantom dropped back on the panel
            if (element.GetBehaviourInParent<AreaBtn>() is { } area) ToggleAreaBtn(area);
            return;
        }
        if (Dragging)
        {
            var b = buildable!;
            if (b.IsValid())
            {
                switch (b)
                {
                    case Building building: BuildingsController.instance?.PrepareBuild(building); break;
                    case Group group: BuildingsController.instance?.PrepareBuild(group); break;
                    case Age age: age.StartResearch(); break;
                    default: PlaceOther(b); break;
                }
                // Placed: no longer dragged, still selected, so the next press on its button counts twice.
                buildable = null;
                phantomInHand = false;
                // Shift keeps the tool: the next one is in hand at once.
                if (ShiftHeld && touchedBtn is Btn again && PickUp(again) != null) phantomInHand = buildable != null;
            }
            else
            {
                if (b.GetErrorMessage() is { } error) ShowErrorMessage(error);
                // A phantom in hand stays there for another try; one dragged out is gone.
                if (!phantomInHand) Cancel();
            }
            return;
        }
        if (areaMode && selectedAreaBtn is { groupObject: not null } areaBtn)
        {
            if (areaBtn.IsValid())
            {
                BuildingsController.instance?.PrepareBuild(areaBtn.group!);
                firstAreaVertex = lastAreaVertex = null;
            }
            else
            {
                // Said like a building's refusal: an area that just vanished would leave the player guessing.
                if (areaBtn.group?.GetErrorMessage() is { } error) ShowErrorMessage(error);
                Cancel();
            }
            areaBtn.Clear();
        }
    }

    /// <summary>The army's order to fight at a point.</summary>
    void SendArmy(Vector2 point) => UnitsController.instance?.Combat(point);

    void PlaceOther(Buildable b)
    {
        if (b is Recruit recruit && UnitsController.instance is { } units) units.PrepareRecruit(recruit);
        else b.Cancel();
    }

    void ToggleAreaBtn(AreaBtn area)
    {
        selectedAreaBtn = area;
        selectedBuildable = area.GetBuilding()?.Prototype<Buildable>();
        selectedResourcesConfig = selectedBuildable != null ? ResourcesGroup.GetConfig(selectedBuildable) : null;
        if (selectedBuildable != null) lastBuildableName = selectedBuildable.GetName();
        btnClickCount = 0;
        if (activeBtnAnimator != null && !ReferenceEquals(activeBtnAnimator, area.animator) && activeBtnAnimator.GameObject.Name != area.GameObject.Name)
            DisableActiveButton();
        bool lit = !(area.animator?.GetBool("active") ?? areaMode);
        area.animator?.SetBool("active", lit);
        areaMode = lit;
        if (lit) activeBtnAnimator = area.animator;
        touchedBtn = area;
        if (!areaMode)
        {
            selectedResourcesConfig = null;
            selectedAreaBtn = null;
            selectedBuildable = null;
        }
    }

    /// <summary>Drops the dragged phantom and the area preview, and forgets the area's corners.</summary>
    public void Cancel()
    {
        if (Dragging && selectedBuildable != null) buildable!.Cancel();
        buildable = null;
        phantomInHand = false;
        selectedAreaBtn?.Cancel();
        firstAreaVertex = lastAreaVertex = null;
    }

    public void SetActiveBtn(Animator? btnAnimator, bool state)
    {
        if (btnAnimator == null) return;
        btnAnimator.SetBool("active", state);
        activeBtnAnimator = state ? btnAnimator : null;
    }

    public void SetActiveAreaBtn(AreaBtn button)
    {
        DisableActiveButton();
        SetActiveBtn(button.animator, true);
        areaMode = true;
        selectedAreaBtn = button;
    }

    /// <summary>Switches the lit button off.</summary>
    public void DisableActiveButton()
    {
        activeBtnAnimator?.SetBool("active", false);
        activeBtnAnimator = null;
    }
}
