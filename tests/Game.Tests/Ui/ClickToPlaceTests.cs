/*
 * Plays the mouse through a whole game screen to check placing by click: a button puts a phantom
 * in hand, the phantom follows the pointer, and a click on the island places it, refuses it or
 * queues a recruit. PickUp does the first half for the tests, which must already have opened the
 * mode that shows the button. After each click the host is stepped before s.Ui and the world are
 * read. The last two tests cover scrolling and dragging the map, which must not disturb the
 * phantom.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

/// <summary>The mouse idioms beside the drag: click a button, then click the island.</summary>
public class ClickToPlaceTests
{
    /// <summary>
    /// The phantom in hand is a LightPoint as well, so it has to be filtered out, as does one
    /// already destroyed.
    /// </summary>
    static LightPoint[] Placed(GameScreen s) =>
        s.World.FindBehaviours<LightPoint>().Where(l => !l.phantom && !l.GameObject.IsDestroyed).ToArray();

    /// <summary>Clicks a button and moves the pointer to the ground; returns the phantom in hand.</summary>
    static Buildable PickUp(GameScreen s, string button, Vector2 ground)
    {
        s.Click(button);
        s.Host.MoveMouse(s.Screen(ground));
        s.Host.Step(2);
        Assert.True(s.Ui.phantomInHand);
        return s.Ui.buildable!;
    }

    [Fact]
    public void A_clicked_button_puts_its_phantom_in_hand_and_a_click_on_the_island_places_it()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        var phantom = PickUp(s, "Btn_LightPoint", spot);

        // It follows the pointer with no button held (a light point's preview stands a unit above it).
        var at = phantom.GameObject.WorldPosition;
        s.Host.MoveMouse(s.Screen(spot + new Vector2(2, 0)));
        s.Host.Step();
        // Compares how far the phantom moved, not where it is, because the preview is offset from
        // the pointer.
        Assert.Equal(at.X + 2, phantom.GameObject.WorldPosition.X, 0.01f);
        Assert.Equal(at.Y, phantom.GameObject.WorldPosition.Y, 0.01f);
        // Allows for the one unit that the preview stands above the ground point, plus a little
        // rounding.
        Assert.True(Vector2.Distance(spot, new Vector2(at.X, at.Y)) <= 1.01f, $"phantom at {at}, pointer over {spot}");

        s.Host.Click(s.Screen(spot));
        s.Host.Step();
        var fire = Assert.Single(Placed(s));
        Assert.True(BuildingsController.instance!.VillageExists());
        Assert.Null(s.Ui.buildable);
        Assert.False(s.Ui.phantomInHand);
        Assert.Same(fire, s.Ui.selectedBuildable);
    }

    [Fact]
    public void Shift_keeps_the_tool_for_another_and_a_right_click_drops_it()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        // The limit is raised before the wood is added, so that there is room for it.
        using (s.World.MakeCurrent()) { s.Ledger.SumMaxWood(100); s.Ledger.SumWood(50); }
        var spot = s.Ground();
        PickUp(s, "Btn_LightPoint", spot);

        s.Host.PressKey(Key.LeftShift);
        s.Host.Click(s.Screen(spot));
        // Shift stays down through the whole click, since it is the click that decides whether the
        // tool is kept.
        s.Host.ReleaseKey(Key.LeftShift);
        s.Host.Step();
        Assert.Single(Placed(s));
        var next = s.Ui.buildable;
        Assert.NotNull(next);
        // What is in hand now is a further phantom, while the placed fire already counts in
        // Placed.
        Assert.True(next!.phantom);
        Assert.True(s.Ui.phantomInHand);

        // Aimed at another spot, so a right click that placed something would show up as a second
        // fire.
        s.Host.Click(s.Screen(spot + new Vector2(3, 0)), MouseButton.Right);
        s.Host.Step();
        Assert.Null(s.Ui.buildable);
        Assert.True(next.GameObject.IsDestroyed);
        Assert.Single(Placed(s));
    }

    [Fact]
    public void A_refused_click_shows_the_reason_and_keeps_the_phantom_in_hand()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        // Adding the negative of the stock leaves exactly 0 wood, whatever the game started with.
        using (s.World.MakeCurrent()) s.Ledger.SumWood(-s.Ledger.wood);
        var phantom = PickUp(s, "Btn_LightPoint", spot);

        s.Host.Click(s.Screen(spot));
        s.Host.Step();
        // Includes inactive children so that the text can be read even if its object is hidden.
        var error = s.Ui.errorMessage!.GetBehaviourInChildren<UiText>(includeInactive: true)!;
        Assert.Equal(GameController.instance!.Text(TranslationType.InsufficientResources), error.text);
        Assert.Same(phantom, s.Ui.buildable);
        Assert.Empty(Placed(s));

        using (s.World.MakeCurrent()) s.Ledger.SumWood(20);
        // No new PickUp is needed: the phantom kept from the refused click is placed as soon as
        // there is wood.
        s.Host.Click(s.Screen(spot));
        s.Host.Step();
        Assert.Single(Placed(s));
    }

    [Fact]
    public void Clicking_another_button_swaps_the_phantom_in_hand()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        var fire = PickUp(s, "Btn_LightPoint", spot);
        var house = PickUp(s, "Btn_SmallHouse", spot);
        // The replaced phantom is destroyed, so swapping tools leaves no stray preview in the
        // world.
        Assert.True(fire.GameObject.IsDestroyed);
        Assert.IsAssignableFrom<Building>(house);
        Assert.NotSame(fire, house);
        Assert.Same(house, s.Ui.selectedBuildable);
    }

    [Fact]
    public void A_recruit_button_click_puts_its_recruit_in_hand_and_a_click_on_the_barrack_queues_it()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        using (s.World.MakeCurrent())
        {
            s.Ledger.SumMaxWood(500); s.Ledger.SumWood(400); s.Ledger.SumMaxRock(500); s.Ledger.SumRock(400);
            s.Ledger.SumMaxVillagers(20); s.Ledger.SumMaxFood(100); s.Ledger.SumFood(50);
        }
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);
        // The campfire has to be finished before the barrack is placed, and construction takes
        // game time, hence the wait.
        Assert.True(s.Host.RunUntil(() => BuildingsController.instance!.buildings.Count > 0, 60), "the campfire was not built");
        s.DismissMessages();
        // The mode may have changed while building or closing messages, so the button is pressed
        // only if build mode is not active.
        if (s.Ui.mode != Mode.Build) s.Click("BuildModeButton");
        var at = spot + new Vector2(4, 0);
        s.DragOut("Btn_Barrack", at);
        Assert.True(s.Host.RunUntil(() => BuildingsController.instance!.recruiters.Count > 0, 300), "the barrack was not built");
        s.DismissMessages();
        var barrack = BuildingsController.instance!.recruiters[0];
        s.Host.RunFor(0.5);

        if (s.Ui.mode != Mode.Recruit) s.Click("RecruitModeButton");
        var recruit = Assert.IsAssignableFrom<Recruit>(PickUp(s, "Btn_Lancer", barrack.Position2));
        s.Host.Click(s.Screen(barrack.Position2));
        s.Host.Step();

        // The object that was in hand lives on as the queued recruit; it only stops being a
        // phantom.
        Assert.False(recruit.GameObject.IsDestroyed);
        Assert.False(recruit.phantom);
        Assert.Contains(recruit.combatUnit, UnitsController.instance!.combatUnitsInRecruiting);
        Assert.Null(s.Ui.buildable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pointer_resting_at_the_left_edge_scrolls_the_view_only_with_edge_scrolling_on(bool on)
    {
        using var s = new GameScreen();
        s.Ground(); // a view well inside the island, so the clamp does not hold it
        using (s.World.MakeCurrent()) InputController.instance!.edgeScroll = on;
        var before = Camera.Main!.Center;
        // One pixel from the left edge and halfway up, so that no other edge can scroll the view.
        s.Host.MoveMouse(new Vector2(1, s.World.Screen.Height / 2f));
        s.Host.RunFor(0.5);
        var after = Camera.Main!.Center;
        if (on) Assert.True(after.X < before.X - 1, $"the view did not scroll left: {before} then {after}");
        else Assert.Equal(before, after);
        Assert.Equal(before.Y, after.Y, 3);
    }

    [Theory]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void The_right_and_middle_buttons_drag_the_map_even_with_a_phantom_in_hand(MouseButton button)
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        var phantom = PickUp(s, "Btn_LightPoint", spot);
        var grabbed = spot;
        var before = Camera.Main!.Center;

        // Screen y grows upwards, so the pointer goes 120 left and 60 up. The map follows it,
        // which moves the view right and down. A plain right click would drop the tool, so this
        // also checks that a drag is told apart from a click.
        s.Host.Drag(s.Screen(spot), s.Screen(spot) + new Vector2(-120, 60), 10, button);
        s.Host.Step();

        // The grabbed point stays under the pointer: the view moved right and down by the drag.
        var after = Camera.Main!.Center;
        Assert.True(after.X > before.X + 1 && after.Y < before.Y - 0.5f, $"the view did not follow the drag: {before} then {after}");
        Assert.True(Vector2.Distance(grabbed, Camera.Main!.ScreenToWorld(s.Host.Input.MousePosition)) < 0.2f);
        // A drag is no click: the phantom stays in hand.
        Assert.Same(phantom, s.Ui.buildable);
        Assert.False(phantom.GameObject.IsDestroyed);
    }
}
