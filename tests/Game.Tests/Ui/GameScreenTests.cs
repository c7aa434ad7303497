/*
 * Drives the real game scene with pointer and keys and checks what the interface and the island
 * hold afterwards. GameScreen builds a seeded world and a headless host, installs the game on a
 * temporary folder and offers the gestures; the tests here create one each and dispose it at the
 * end. Controllers are reached through static instances, so they answer only once the game scene
 * is up. The gesture helpers let some frames run after the input, so the interface has settled
 * before a test looks or clicks again. Changes to the ledger are made inside World.MakeCurrent().
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

/// <summary>The real game scene from content, driven with the pointer as a player would.</summary>
sealed class GameScreen : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps the storage of one test out of another's; Dispose removes
    /// the folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "isola-screen-" + Guid.NewGuid().ToString("N"));
    public readonly World World;
    public readonly HeadlessHost Host;
    /// <summary>
    /// Read afresh at each access. Only the new-game path of the constructor waits for the game's
    /// controllers, so neither this nor Ledger can be counted on while the menu is up.
    /// </summary>
    public UiController Ui => UiController.instance!;
    public ResourcesController Ledger => ResourcesController.instance!;

    /// <summary>A new game on its screen with the first messages dismissed, or with <paramref name="newGame"/> false the menu.</summary>
    public GameScreen(int seed = 3, bool newGame = true, int width = 1280, int height = 720)
    {
        World = new World(seed);
        Host = new HeadlessHost(World, screenWidth: width, screenHeight: height);
        using var scope = World.MakeCurrent();
        IsolaGame.Install(World, new GameOptions(dir, ContentLoader.FindContentDir()!, false, seed));
        // One frame brings up the menu, whose controller is needed for NewGame below.
        Host.Step();
        if (!newGame) return;
        MenuController.instance!.NewGame();
        // The game loads over many frames. Waiting for loading to turn false, not just for the
        // instance to exist, keeps the steps below from touching a half-built scene.
        Assert.True(Host.RunUntil(() => UiController.instance is { loading: false }, 20));
        DismissMessages();
        Host.RunFor(0.5);
    }

    /// <summary>
    /// Loops because closing one message can bring up the next; the step after each hide gives that
    /// one its chance to appear before the condition is read again.
    /// </summary>
    public void DismissMessages()
    {
        using var scope = World.MakeCurrent();
        while (Ui.shownMessage != null) { Ui.HideMessagePanel(); Host.Step(); }
    }

    /// <summary>
    /// Gives the element's centre in screen coordinates, ready for the host's pointer calls. It
    /// asserts that the element is found, so a bare call also serves as a check that something is
    /// on screen.
    /// </summary>
    public Vector2 Element(string name)
    {
        Assert.True(UiSystem.For(World).TryFindElementCenter(name, out var at), $"no element {name} on screen");
        return at;
    }

    /// <summary>
    /// The 0.3 of running time outlasts the 0.2 second slide of the bottom panel, so the next
    /// element looked up is at rest and not on its way.
    /// </summary>
    public void Click(string name) { Host.Click(Element(name)); Host.RunFor(0.3); }

    /// <summary>
    /// The result holds only for the camera's present place. Ground moves the camera, so world
    /// points must be converted after it has returned, not before.
    /// </summary>
    public Vector2 Screen(Vector2 world) => Camera.Main!.WorldToScreen(world);

    /// <summary>A free spot of plain ground near the view's centre, clear for a few units around.</summary>
    public Vector2 Ground()
    {
        var grid = Map.instance!.TileGrid!;
        var c = Camera.Main!.Center;
        // Turns a world point into tile indexes by flooring its distance from the grid's origin:
        // with the origin at -10, x = -7.5 gives index 2. The bounds are tested first, so a point
        // off the map counts as not plain and never reaches the grid.
        bool Plain(Vector2 p)
        {
            int x = (int)MathF.Floor(p.X - grid.Origin.X), y = (int)MathF.Floor(p.Y - grid.Origin.Y);
            return grid.InBounds(x, y) && grid[x, y] == (int)Tile.Type.Plain;
        }
        // Searches in square rings around the view's centre, from r = 0, the centre itself, to r =
        // 39, so the spot found is among the nearest ones.
        for (int r = 0; r < 40; r++)
            for (int dx = -r; dx <= r; dx++)
                for (int dy = -r; dy <= r; dy++)
                {
                    // Keeps just the edge of the ring, since the cells inside it were tried at a
                    // smaller r. At r = 2 the offset (1, 0) is skipped and (2, 0) is tried.
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    // Whole number plus a half: a centre at 3.2 with dx = 1 gives 4.5, which keeps
                    // the spot off whole-numbered edges.
                    var p = new Vector2(MathF.Round(c.X) + dx + 0.5f, MathF.Round(c.Y) + dy + 0.5f);
                    bool clear = true;
                    // Asks for 10 by 8 clear points, from -4 to 5 across and from -2 to 5 along y,
                    // because the tests go on to place objects and draw areas around the spot. The
                    // first bad point ends both loops through the clear flag.
                    for (int ox = -4; ox <= 5 && clear; ox++)
                        for (int oy = -2; oy <= 5 && clear; oy++)
                        {
                            var q = p + new Vector2(ox, oy);
                            // The mask ~0 has all bits set, so a collider on any layer spoils the
                            // point.
                            clear = Plain(q) && World.Physics.OverlapPointAll(q, ~0).Count == 0;
                        }
                    if (!clear) continue;
                    // Look at it, so the drop lands in the middle of the screen, clear of the panels.
                    var cam = Camera.Main!.GameObject;
                    cam.WorldPosition = new Vector3(p.X, p.Y, cam.WorldPosition.Z);
                    Host.Step();
                    return p;
                }
        throw new InvalidOperationException("no clear ground in view");
    }

    /// <summary>Presses on a button, drags to a world point and lets go there.</summary>
    public void DragOut(string button, Vector2 world)
    {
        // Both ends become screen points before the drag starts, so the target has to be in view
        // already; Ground sees to that by moving the camera.
        Host.Drag(Element(button), Screen(world));
        Host.RunFor(0.3);
    }

    /// <summary>
    /// Only IOException is swallowed, which covers a folder still in use as well as one that is
    /// already gone. Cleaning up then cannot fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

public class GameScreenTests
{
    /// <summary>
    /// Looks through the parents of each container for a Canvas and expects none. The null check
    /// comes first, so a container the controller failed to find is reported as that and not as a
    /// misplaced one.
    /// </summary>
    [Fact]
    public void What_stands_on_the_island_is_kept_outside_the_interface_canvas()
    {
        using var s = new GameScreen();
        var units = UnitsController.instance!;
        var buildings = BuildingsController.instance!;
        var containers = new[] { units.unitsContainer, units.bloodContainer, buildings.buildingsContainer, buildings.roadsContainer };
        Assert.All(containers, c =>
        {
            Assert.NotNull(c);
            Assert.Null(c!.GetBehaviourInParent<Canvas>());
        });
        // The controllers still find them, and a new villager lands in its container.
        var v = units.AddVillager()!;
        s.Host.Step();
        Assert.Same(units.unitsContainer, v.GameObject.Parent);
    }

    /// <summary>
    /// Whether a row is open is read from its anchored position: the open one stands at
    /// defaultBtnsPosition, the rest wait at hiddenBtnsPosition. The button is a toggle, so a
    /// second press has to bring back Play mode.
    /// </summary>
    [Fact]
    public void Mode_buttons_open_their_rows_and_a_second_press_closes()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        Assert.Equal(Mode.Build, s.Ui.mode);
        // The rows are indexed by age, so the current age picks the one row that should be out.
        var shown = s.Ui.buildingsBtns[(int)s.Ui.age].Rect!;
        Assert.Equal(s.Ui.defaultBtnsPosition, shown.anchoredPosition);
        Assert.All(s.Ui.buildingsBtns.Where(r => r.Rect != shown), r => Assert.Equal(s.Ui.hiddenBtnsPosition, r.Rect!.anchoredPosition));
        Assert.Equal(s.Ui.hiddenBtnsPosition, s.Ui.agesBtns!.Rect!.anchoredPosition);
        s.Element("Btn_SmallHouse"); // on screen

        s.Click("BuildModeButton");
        Assert.Equal(Mode.Play, s.Ui.mode);
    }

    /// <summary>
    /// Two references are followed here: selectedBuildable is what the panel describes, buildable
    /// is what the pointer holds. The first tap sets both to the same house, and the second must
    /// clear both and destroy the house, or a phantom would be left in the world.
    /// </summary>
    [Fact]
    public void A_first_tap_on_a_button_selects_it_with_its_costs_and_a_second_deselects()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        s.Click("Btn_SmallHouse");
        var house = Assert.IsAssignableFrom<Building>(s.Ui.selectedBuildable);
        // The tap also puts the house in hand, to be placed with a click on the island.
        Assert.Same(house, s.Ui.buildable);
        Assert.True(s.Ui.phantomInHand);
        Assert.Equal(house.GetName(), s.Ui.infoTitle!.text);
        var config = ResourcesGroup.GetConfig(house);
        // Groups are matched by the configuration of the house, not by position in the list. The
        // next check needs all groups with another configuration to be off, so no stale costs stay
        // visible.
        Assert.Contains(s.Ui.resourcesGroups, g => g.GameObject.ActiveSelf && g.GetConfig() == config);
        Assert.All(s.Ui.resourcesGroups.Where(g => g.GetConfig() != config), g => Assert.False(g.GameObject.ActiveSelf));

        s.Click("Btn_SmallHouse");
        Assert.Null(s.Ui.selectedBuildable);
        Assert.Null(s.Ui.buildable);
        Assert.True(house.GameObject.IsDestroyed);
        Assert.DoesNotContain(s.Ui.resourcesGroups, g => g.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The release falls on another building's button, so it must neither place the light point nor
    /// select the house under the pointer. The phantom and the selection are separate: the first
    /// goes, the second stays on the light point.
    /// </summary>
    [Fact]
    public void A_phantom_dropped_back_on_the_panel_goes_and_the_selection_stays()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        s.Host.Drag(s.Element("Btn_LightPoint"), s.Element("Btn_SmallHouse"));
        s.Host.Step();
        Assert.Null(s.Ui.buildable);
        Assert.Empty(s.World.FindBehaviours<LightPoint>());
        Assert.IsAssignableFrom<LightPoint>(s.Ui.selectedBuildable);
    }

    /// <summary>
    /// The same drag is made twice to the same spot, so the wood in the ledger is the one thing
    /// that decides between refusal and success.
    /// </summary>
    [Fact]
    public void A_refused_drop_shows_its_error_and_a_valid_one_founds_the_village()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        // The first light point costs wood: with none, it is refused with a message.
        using (s.World.MakeCurrent()) s.Ledger.SumWood(-s.Ledger.wood);
        s.DragOut("Btn_LightPoint", spot);
        Assert.Empty(s.World.FindBehaviours<LightPoint>());
        var error = s.Ui.errorMessage!.GetBehaviourInChildren<UiText>(includeInactive: true)!;
        // Compared with the game's own translation, so the check does not depend on the language
        // or the wording. The text was looked up with inactive objects included, as the label may
        // be hidden.
        Assert.Equal(GameController.instance!.Text(TranslationType.InsufficientResources), error.text);

        using (s.World.MakeCurrent()) s.Ledger.SumWood(20);
        s.DragOut("Btn_LightPoint", spot); // dragging out again is no second tap
        var fire = Assert.Single(s.World.FindBehaviours<LightPoint>());
        Assert.False(fire.phantom);
        Assert.True(BuildingsController.instance!.VillageExists());
        Assert.Null(s.Ui.buildable);
        Assert.Same(fire, s.Ui.selectedBuildable); // still selected: the next press on its button counts twice
    }

    /// <summary>
    /// The age is set directly to spare the test from playing up to it, and the mode button is
    /// brought out by hand because a click needs it on screen.
    /// </summary>
    [Fact]
    public void The_ages_row_marks_reached_ages_done_and_offers_the_rest()
    {
        using var s = new GameScreen();
        using (s.World.MakeCurrent()) s.Ui.age = Age.Type.RockAge;
        s.Ui.ShowAgesModeBtn();
        s.Host.RunFor(0.3);
        s.Click("AgesModeButton");
        var row = s.Ui.agesBtns!;
        // One entry for each age in order. With the rock age reached, the first two are done and
        // the other three are not.
        Assert.Equal(new[] { true, true, false, false, false }, row.doneBtns.Select(b => b.ActiveSelf));
        // A missing button gives null here and not false, so the first age, which has no research
        // button, is told apart from the second, whose button exists but is switched off.
        Assert.Equal(new bool?[] { null, false, true, true, true }, row.researchBtns.Select(b => b?.ActiveSelf));
    }

    /// <summary>
    /// The mouse button stays down from the press on the house until after the key is tapped. The
    /// release comes last, over clear ground where a house could otherwise be placed, and must find
    /// nothing in hand.
    /// </summary>
    [Fact]
    public void A_mode_key_pressed_while_a_phantom_is_in_hand_drops_it()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        s.Ui.ShowAgesModeBtn();
        s.Host.RunFor(0.3);
        s.Host.MoveMouse(s.Element("Btn_SmallHouse"));
        s.Host.PressMouse(); s.Host.Step();
        s.Host.MoveMouse(s.Screen(s.Ground())); s.Host.Step(3);
        Assert.NotNull(s.Ui.buildable);
        // This key opens the ages mode, which works here because ShowAgesModeBtn has brought its
        // button out.
        s.Host.TapKey(Key.D5);
        s.Host.ReleaseMouse(); s.Host.Step(2);
        Assert.Equal(Mode.Ages, s.Ui.mode);
        // Objects already marked as destroyed are left out, so one that is still listed does not
        // count as a placed house.
        Assert.DoesNotContain(s.World.FindBehaviours<Building>(), b => b.type == Building.Type.SmallHouse && !b.GameObject.IsDestroyed);
    }

    [Fact]
    public void Keys_switch_modes_that_are_out_and_escape_leaves_the_mode()
    {
        using var s = new GameScreen();
        s.Host.TapKey(Key.D1); // work mode comes with the village
        Assert.Equal(Mode.Play, s.Ui.mode);
        s.Host.TapKey(Key.D2);
        Assert.Equal(Mode.Build, s.Ui.mode);
        s.Host.TapKey(Key.Escape);
        Assert.Equal(Mode.Play, s.Ui.mode);
        Assert.False(s.Ui.paused);
        s.Host.TapKey(Key.Escape); // nothing in hand and no mode: the pause panel
        Assert.True(s.Ui.paused);
        s.Host.TapKey(Key.D2); // the pause panel holds the keys
        Assert.Equal(Mode.Play, s.Ui.mode);
    }
}


/// <summary>
/// Each test founds a village first and then draws an area with positions given relative to the
/// campfire or, for the far case, to ground well away from it. While the pointer is down the
/// selected area button holds a preview group; the release either turns it into an entry of
/// groupsInBuild or removes it.
/// </summary>
public class AreaDrawingTests
{
    /// <summary>
    /// Leaves the game in Build mode with a finished campfire as buildings[0] and wood to spare,
    /// which is the state the drawing tests start from. The limit on wood goes up before the wood
    /// is added, so that the 300 has room under it.
    /// </summary>
    static void FoundVillage(GameScreen s)
    {
        s.Click("BuildModeButton");
        using (s.World.MakeCurrent()) { s.Ledger.SumMaxWood(400); s.Ledger.SumWood(300); s.Ledger.SumMaxVillagers(10); }
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);
        // The list fills only when construction is done, so callers may read buildings[0] as soon
        // as this method returns.
        Assert.True(s.Host.RunUntil(() => BuildingsController.instance!.buildings.Count > 0, 60), "the campfire was not built");
        s.Host.Step();
        s.DismissMessages(); // the tutorial's next step
        s.Click("BuildModeButton"); // the message closed the mode: open it again
        // The button toggles. If the mode was still open after the message, the click above has
        // closed it, and this one opens it again.
        if (s.Ui.mode != Mode.Build) s.Click("BuildModeButton");
    }

    static void Draw(GameScreen s, Vector2 from, Vector2 to)
    {
        s.Host.Drag(s.Screen(from), s.Screen(to));
        s.Host.RunFor(0.3);
    }

    [Fact]
    public void A_drawn_wheat_area_is_placed_as_one_group_and_the_tool_stays_on_for_the_next()
    {
        using var s = new GameScreen();
        FoundVillage(s);
        var fire = BuildingsController.instance!.buildings[0].Position2;
        s.Click("Area_WheatField");
        Assert.True(s.Ui.areaMode);
        Draw(s, fire + new Vector2(0.5f, 1), fire + new Vector2(3, 2.5f));
        var field = Assert.Single(BuildingsController.instance!.groupsInBuild);
        // The drag spans 2.5 by 1.5 units and yields 3 by 2 pieces, so a part of a cell counts as
        // a whole one.
        Assert.Equal((Building.Type.WheatField, 6), (field.type, field.buildings.Length)); // 3 x 2 pieces
        Assert.True(s.Ui.areaMode);
        // The tool is still on but holds no preview, so the next press starts a new group and does
        // not extend the placed one.
        Assert.Null(s.Ui.selectedAreaBtn!.groupObject);
    }

    /// <summary>
    /// The village and the wood are in place and the spot is near the fire, so size is left as the
    /// reason for refusal. The last check makes sure that the farm pieces of the preview are gone
    /// too, not just kept off the build list.
    /// </summary>
    [Fact]
    public void A_farm_area_narrower_than_the_minimum_is_refused_and_removed()
    {
        using var s = new GameScreen();
        FoundVillage(s);
        var fire = BuildingsController.instance!.buildings[0].Position2;
        s.Click("Area_Farm_H");
        Draw(s, fire + new Vector2(2, 1), fire + new Vector2(6.5f, 2.5f)); // 5 x 2: too low
        Assert.Empty(BuildingsController.instance!.groupsInBuild);
        Assert.DoesNotContain(s.World.FindBehaviours<Building>(), b => b.type == Building.Type.Farm && !b.GameObject.IsDestroyed);
    }

    /// <summary>Plain ground at least <paramref name="minDistance"/> from a point, clear for an area; the view is moved there.</summary>
    static Vector2 GroundAwayFrom(GameScreen s, Vector2 from, float minDistance)
    {
        var grid = Map.instance!.TileGrid!;
        // A point passes when it is on the map, plain and free of colliders. The bounds are tested
        // first, since the tile may be read only for valid indexes.
        bool Clear(Vector2 q)
        {
            int x = (int)MathF.Floor(q.X - grid.Origin.X), y = (int)MathF.Floor(q.Y - grid.Origin.Y);
            return grid.InBounds(x, y) && grid[x, y] == (int)Tile.Type.Plain && s.World.Physics.OverlapPointAll(q, ~0).Count == 0;
        }
        // Scans the grid column by column from its origin and takes the first match, which is not
        // the nearest one. Callers may rely on the minimum distance but not on closeness.
        for (int x = 0; x < grid.Width; x++)
            for (int y = 0; y < grid.Height; y++)
            {
                var p = grid.Origin + new Vector2(x + 0.5f, y + 0.5f);
                if (Vector2.Distance(p, from) < minDistance) continue;
                bool clear = true;
                // Checks 7 by 6 points, from -1 to 5 and from -1 to 4, which leaves a margin
                // around the 2.5 by 1.5 area drawn from the spot.
                for (int ox = -1; ox <= 5 && clear; ox++)
                    for (int oy = -1; oy <= 4 && clear; oy++) clear = Clear(p + new Vector2(ox, oy));
                if (!clear) continue;
                var cam = Camera.Main!.GameObject;
                // The view is centred a little beyond the spot, towards the middle of the area to
                // be drawn, so both ends of the drag are on screen.
                cam.WorldPosition = new Vector3(p.X + 2, p.Y + 1.5f, cam.WorldPosition.Z);
                s.Host.Step();
                return p;
            }
        throw new InvalidOperationException("no clear ground far away");
    }

    /// <summary>
    /// Names the one condition that a case breaks: the size, the place or the wood. The other two
    /// stay valid, so the error text can have just one cause.
    /// </summary>
    public enum Refusal { FarmTooSmall, TooFar, NoWood }

    /// <summary>
    /// Checks the preview twice: its colour while the pointer is down, and its removal with the
    /// matching error after the release. The two must agree, or the player would be misled while
    /// drawing.
    /// </summary>
    [Theory]
    [InlineData(Refusal.FarmTooSmall, "Area_Farm_H", TranslationType.FarmTooSmall)]
    [InlineData(Refusal.TooFar, "Area_WheatField", TranslationType.TooFarAway)]
    [InlineData(Refusal.NoWood, "Area_WheatField", TranslationType.InsufficientResources)]
    public void An_area_that_would_be_refused_is_red_while_drawn_and_says_why_on_release(Refusal why, string button, TranslationType expected)
    {
        using var s = new GameScreen();
        FoundVillage(s);
        var fire = BuildingsController.instance!.buildings[0].Position2;
        // The starting rectangle would be accepted as a wheat field; the switch below then spoils
        // one thing about it.
        var from = fire + new Vector2(1, 1);
        var to = fire + new Vector2(3.5f, 2.5f);
        switch (why)
        {
            case Refusal.FarmTooSmall: to = fire + new Vector2(6.5f, 2.5f); break; // 5 x 2
            // This call moves the camera, so it has to come before any point is turned into screen
            // coordinates.
            case Refusal.TooFar: from = GroundAwayFrom(s, fire, 40); to = from + new Vector2(2.5f, 1.5f); break;
            case Refusal.NoWood: using (s.World.MakeCurrent()) s.Ledger.SumWood(-s.Ledger.wood); break;
        }
        s.Click(button);
        s.Host.MoveMouse(s.Screen(from)); s.Host.PressMouse(); s.Host.Step();
        // Moves the pointer in eight even stages with a frame at each, halfway at i = 4, so the
        // preview is updated along the way as under a player's hand.
        for (int i = 1; i <= 8; i++) { s.Host.MoveMouse(Vector2.Lerp(s.Screen(from), s.Screen(to), i / 8f)); s.Host.Step(); }
        s.Host.Step();

        // Kept in a local because the release is expected to destroy the group, and the test still
        // asks about it afterwards.
        var preview = s.Ui.selectedAreaBtn!.group!;
        // Needed because Assert.All passes on an empty collection: without it, a preview with no
        // renderers would count as red.
        Assert.NotEmpty(preview.renderers);
        Assert.All(preview.renderers, r => Assert.Equal(Buildable.invalidColor, r.color));

        s.Host.ReleaseMouse(); s.Host.Step();
        Assert.Empty(BuildingsController.instance!.groupsInBuild);
        Assert.True(preview.GameObject.IsDestroyed);
        var error = s.Ui.errorMessage!.GetBehaviourInChildren<UiText>(includeInactive: true)!;
        Assert.Equal(GameController.instance!.Text(expected), error.text);
    }

    /// <summary>
    /// The counterpart of the refused cases: the preview keeps its plain colour at the phantom's
    /// transparency, and the release then accepts the area, so colour and outcome agree here too.
    /// </summary>
    [Fact]
    public void A_valid_area_is_white_while_drawn()
    {
        using var s = new GameScreen();
        FoundVillage(s);
        var fire = BuildingsController.instance!.buildings[0].Position2;
        s.Click("Area_WheatField");
        s.Host.MoveMouse(s.Screen(fire + new Vector2(0.5f, 1))); s.Host.PressMouse(); s.Host.Step();
        s.Host.MoveMouse(s.Screen(fire + new Vector2(3, 2.5f))); s.Host.Step(2);
        var preview = s.Ui.selectedAreaBtn!.group!;
        Assert.All(preview.renderers, r => Assert.Equal(Color.White with { A = Buildable.phantomAlpha }, r.color));
        s.Host.ReleaseMouse(); s.Host.Step();
        Assert.Single(BuildingsController.instance!.groupsInBuild);
    }

    /// <summary>
    /// The camera is read after the village is founded, because finding ground moves it. From there
    /// on the drag must leave it exactly where it was.
    /// </summary>
    [Fact]
    public void Dragging_over_the_island_in_area_mode_draws_instead_of_panning()
    {
        using var s = new GameScreen();
        FoundVillage(s);
        var cam = Camera.Main!.GameObject.WorldPosition;
        var fire = BuildingsController.instance!.buildings[0].Position2;
        s.Click("Area_WheatField");
        Draw(s, fire + new Vector2(2, 1), fire + new Vector2(5, 3));
        Assert.Equal(cam, Camera.Main!.GameObject.WorldPosition);
    }
}

/// <summary>
/// A handle is a child object on the handles layer that receives the taps for its parent. Taking
/// the object with Use switches the handle off, which frees the spot for whatever stands behind it.
/// </summary>
public class ShippedObjectTapTests
{
    /// <summary>The shipped object template placed on the island as the map places it.</summary>
    static Usable Put(GameScreen s, string template, Vector2 at)
    {
        using var scope = s.World.MakeCurrent();
        // A template missing from the content stops the test with its name, not with a null
        // reference further on.
        var t = s.World.Assets.Get<Template>(template) ?? throw new KeyNotFoundException(template);
        return s.World.Instantiate(t, new Vector3(at, 0)).GetBehaviour<Usable>()!;
    }

    [Fact]
    public void Every_tree_boulder_and_bush_hides_its_own_handle_while_taken()
    {
        using var s = new GameScreen();
        var names = Map.instance!.treeTemplates.Concat(Map.instance.boulderTemplates).Concat(Map.instance.snowBoulderTemplates).Concat(Map.instance.bushTemplates)
            .Select(t => t.Name).ToList();
        // Pins the number of shipped templates: adding or dropping one fails here until the count
        // is brought up to date. It also keeps the loop below from passing on empty lists.
        Assert.Equal(27, names.Count);
        foreach (var name in names)
        {
            var u = Put(s, name, new Vector2(0, 0));
            Assert.True(u.handle != null, $"{name} has no handle");
            Assert.Same(u.GameObject, u.handle!.Parent);
            Assert.Equal(UiController.handlesLayer, u.handle.Layer);
            using (s.World.MakeCurrent()) u.Use();
            Assert.False(u.handle.ActiveSelf, name);
        }
    }

    /// <summary>
    /// The village is founded first because work mode comes with it. Three kinds of object take the
    /// front place in turn, each overlapping the same big tree.
    /// </summary>
    [Theory]
    [InlineData("Tree_Variant2_1")]
    [InlineData("Boulder_Variant1_1")]
    [InlineData("Bush_Variant1")]
    public void A_taken_object_in_front_no_longer_catches_taps_meant_for_the_free_tree_behind(string front)
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);
        s.Click("WorkModeButton");
        Assert.Equal(Mode.Work, s.Ui.mode);
        // The front object stands half a unit lower than the tree, at 2 against 2.5, and is the
        // one expected to catch the first tap at 2.8.
        var near = Put(s, front, spot + new Vector2(-3, 2));
        var back = Put(s, "Tree_Big1", spot + new Vector2(-3, 2.5f));
        var units = UnitsController.instance!;
        // Starts the count from zero, since orders queued earlier would upset the checks on the
        // number of actions.
        units.actions.Clear();
        var point = s.Screen(spot + new Vector2(-3, 2.8f)); // on both handles

        s.Host.Click(point);
        Assert.Same(near.GameObject, Assert.Single(units.actions).targetObject);
        Assert.False(near.handle!.ActiveSelf); // taken: its handle is out of the way

        s.Host.Click(point);
        Assert.Equal(2, units.actions.Count);
        // The same screen point now reaches the tree, which gives a chop order and is no longer
        // free.
        Assert.Equal((Action.Type.Chop, back.GameObject), (units.actions[1].type, units.actions[1].targetObject));
        Assert.False(back.free);
    }
}

public class MessageInterruptionTests
{
    /// <summary>
    /// Covers two interruptions with the pointer held down in both: a message the game raises by
    /// itself while a house is in hand, and one shown by the test while an area is half drawn.
    /// After each, the late release must place nothing.
    /// </summary>
    [Fact]
    public void A_message_drops_the_phantom_in_hand_and_the_area_being_drawn()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);

        // A house in hand while the campfire is finished: the tutorial's next message comes up.
        s.Host.MoveMouse(s.Element("Btn_SmallHouse"));
        s.Host.PressMouse(); s.Host.Step();
        s.Host.MoveMouse(s.Screen(spot + new Vector2(3, 1))); s.Host.Step(3);
        Assert.NotNull(s.Ui.buildable);
        // The mouse button is still down during this wait, so the house is in hand at the moment
        // the campfire is finished.
        Assert.True(s.Host.RunUntil(() => s.Ui.shownMessage == MessageType.BuildSmallHouse, 30), "the campfire was not finished");
        Assert.True(s.Ui.paused);
        Assert.Null(s.Ui.buildable);
        s.Host.ReleaseMouse(); s.Host.Step(2);
        Assert.DoesNotContain(s.World.FindBehaviours<Building>(), b => b.type == Building.Type.SmallHouse && !b.GameObject.IsDestroyed);
        // The counter is checked apart from the objects, because a dropped phantom that was still
        // counted would leave it wrong with no house in sight.
        Assert.Equal(0, BuildingsController.instance!.housesInBuildCount);

        // An area half drawn when a message comes up.
        s.DismissMessages();
        // Clicks only when the mode is closed, since the button toggles and would otherwise close
        // it.
        if (s.Ui.mode != Mode.Build) s.Click("BuildModeButton");
        using (s.World.MakeCurrent()) s.Ledger.SumWood(50);
        s.Click("Area_WheatField");
        Assert.True(s.Ui.areaMode);
        s.Host.MoveMouse(s.Screen(spot + new Vector2(1, 1)));
        s.Host.PressMouse(); s.Host.Step();
        s.Host.MoveMouse(s.Screen(spot + new Vector2(4, 3))); s.Host.Step(3);
        Assert.NotNull(s.Ui.selectedAreaBtn!.groupObject);
        // Kept in a local so that the object can still be asked about once the interface has let
        // go of it.
        var preview = s.Ui.selectedAreaBtn.groupObject!;
        using (s.World.MakeCurrent()) s.Ui.ShowMessagePanel(MessageType.BuildWheatField);
        s.Host.Step();
        Assert.True(preview.IsDestroyed);
        // The corner where drawing began is forgotten as well, so the release below has no area
        // left to complete.
        Assert.Null(s.Ui.firstAreaVertex);
        s.Host.ReleaseMouse(); s.Host.Step(2);
        Assert.Empty(BuildingsController.instance!.groupsInBuild);
    }
}

public class TutorialStartTests
{
    /// <summary>
    /// The price is read from the template's prototype, so the test follows the content and needs
    /// no fixed number. The wood is compared at the moment the message appears, before the player
    /// could gather more.
    /// </summary>
    [Fact]
    public void The_house_step_finds_the_player_without_the_wood_a_house_costs()
    {
        using var s = new GameScreen(seed: 5);
        var house = s.World.Assets.Get<Template>("SmallHouse")!.Prototype<Building>()!.props[0];
        s.Click("BuildModeButton");
        s.DragOut("Btn_LightPoint", s.Ground());
        Assert.True(s.Host.RunUntil(() => s.Ui.shownMessage == MessageType.BuildSmallHouse, 30), "the campfire was not finished");
        Assert.True(s.Ledger.wood < house.wood); // so the step must say where wood comes from
    }
}
