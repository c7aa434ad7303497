/*
 * Tests how the pointer reaches interface elements: which of them lie under a point, how a button
 * turns presses and releases into clicks, looks and named actions, and when the interface keeps
 * the pointer from the world. Each test builds a UiFixture, places boxes in reference pixels and
 * moves the mouse in window pixels, which are twice as large a count at the fixture's default
 * size. The mouse calls are followed by a Step, in which the interface reacts to them. Building a
 * frame matters too: it shows the current look, and the next press is judged by where that frame
 * drew things.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

public class RaycastTests
{
    /// <summary>
    /// The new canvas keeps the default settings, as the fixture's own does, so both scale by 2 and
    /// sortingOrder decides which lies on top.
    /// </summary>
    static Canvas AddCanvas(World w, string name, int order)
    {
        var c = new GameObject(w, name).AddBehaviour<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    [Fact]
    public void Raycasts_list_targets_topmost_first_across_canvases_and_skip_what_cannot_be_hit()
    {
        var f = new UiFixture(); // scale 2
        var panel = Image(Box(f.Root, "Panel", Vector2.Zero, new(200, 200)));
        var child = Image(Box(panel.GameObject, "Child", new(10, 10), new(50, 50)));
        Box(child.GameObject, "Caption", Vector2.Zero, new(50, 10)).GameObject.AddBehaviour<UiText>().text = "ok"; // text is no target by default
        var overlay = AddCanvas(f.World, "Overlay", 5);
        Image(Box(overlay.GameObject, "Cover", Vector2.Zero, new(100, 100)));
        var backdrop = AddCanvas(f.World, "Under", -1);
        Image(Box(backdrop.GameObject, "Backdrop", Vector2.Zero, new(300, 300)));
        panel.color = Color.Red; child.color = Color.Green;

        // Window (40, 40) is reference (20, 20), which lies inside all four images: Child spans 10
        // to 60, Cover 0 to 100, Panel 0 to 200 and Backdrop 0 to 300.
        var p = new Vector2(40, 40);
        // A local function, so each call casts again and sees the changes made since the last one.
        string Names() => string.Join(",", f.Ui.RaycastAll(p).Select(g => g.Name));

        Assert.Equal("Cover,Child,Panel,Backdrop", Names());
        // drawing agrees: the lowest canvas first, a parent before its children
        var drawn = f.Draw().ScreenQuads.Where(q => q.Texture == UiTextures.White).Select(q => q.Color).ToList();
        // The first white is Backdrop and the last is Cover. The caption's glyphs use another
        // texture and were filtered out above.
        Assert.Equal(new[] { Color.White, Color.Red, Color.Green, Color.White }, drawn);
        Assert.Equal(5, f.Draw().ScreenQuads.Last().SortingOrder);

        // From here each change takes away one more hit in a different way: an inactive object, an
        // image that is no longer a target, and a whole canvas switched off.
        child.GameObject.SetActive(false);
        Assert.Equal("Cover,Panel,Backdrop", Names());
        panel.raycastTarget = false;
        Assert.Equal("Cover,Backdrop", Names());
        overlay.Enabled = false;
        Assert.Equal("Backdrop", Names());
        // Backdrop, the last target left, reaches only to window (600, 600). A point on the canvas
        // but on no target does not count as over the interface.
        Assert.False(f.Ui.IsOverUi(new Vector2(1000, 700)));
    }
}

public class ButtonTests
{
    /// <summary>
    /// Window pixels. Inside is the exact centre of the button; Outside is clear of it, and also of
    /// the place it is moved to in the drawn-frame test.
    /// </summary>
    static readonly Vector2 Inside = new(260, 220), Outside = new(900, 600);

    /// <summary>
    /// A class, not a struct, so the event handlers and the test that receives it count in the same
    /// object.
    /// </summary>
    sealed class Counts { public int Clicks, Presses, Releases; }

    static (UiFixture f, UiButton button, Counts counts) Setup(Action<World>? beforeCanvas = null)
    {
        var f = new UiFixture(beforeCanvas: beforeCanvas); // scale 2: the button covers (200, 200)-(320, 240)
        var r = Box(f.Root, "Play", new(100, 100), new(60, 20));
        Image(r);
        var b = r.GameObject.AddBehaviour<UiButton>();
        var c = new Counts();
        b.onClick += () => c.Clicks++;
        b.onPress += () => c.Presses++;
        b.onRelease += () => c.Releases++;
        return (f, b, c);
    }

    [Theory]
    [InlineData(true, false, true, true, 1, 1)]
    [InlineData(true, true, true, true, 1, 1)]    // wandering off and back before letting go still clicks
    [InlineData(true, false, false, true, 0, 1)]  // released outside: no click
    [InlineData(false, false, true, true, 0, 0)]  // pressed outside, released over it: no click
    [InlineData(true, false, true, false, 0, 0)]  // not interactable
    public void A_click_is_a_press_and_a_release_over_the_button(bool pressInside, bool wander, bool releaseInside, bool interactable, int clicks, int presses)
    {
        var (f, b, c) = Setup();
        b.interactable = interactable;
        var h = f.Host;
        h.MoveMouse(pressInside ? Inside : Outside); h.PressMouse(); h.Step();
        // Each move has its own Step, otherwise the button would not see the pointer leave and
        // return.
        if (wander) { h.MoveMouse(Outside); h.Step(); h.MoveMouse(Inside); h.Step(); }
        h.MoveMouse(releaseInside ? Inside : Outside); h.Step();
        Assert.Equal(0, c.Clicks); // nothing before the release
        h.ReleaseMouse(); h.Step();
        // Releases are compared with presses, not with clicks: a press that began on the button
        // gets its onRelease even when let go outside, as in the third row with 0 clicks, 1 press
        // and 1 release.
        Assert.Equal((clicks, presses, presses), (c.Clicks, c.Presses, c.Releases));
    }

    [Fact]
    public void With_a_frame_drawn_the_pointer_meets_the_button_where_it_was_drawn_and_afresh_without()
    {
        var (f, b, c) = Setup();
        var frame = new RenderFrame();
        var rect = b.GameObject.GetBehaviour<UiRect>()!;

        // Drawn, then moved away before the next frame: the press lands where the player saw it.
        frame.Build(f.World, null);
        // Shifts the button from window x 200-320 to 800-920 after the build. The press at the old
        // centre must still count, because the built frame decides what is hit.
        rect.anchoredPosition = new Vector2(400, 100);
        f.Host.MoveMouse(Inside); f.Host.PressMouse(); f.Host.Step();
        Assert.Equal(1, c.Presses);
        f.Host.ReleaseMouse(); f.Host.Step();

        // No frame drawn since (a headless run): laid out afresh, the button is no longer there.
        f.Host.Click(Inside);
        Assert.Equal(1, c.Presses);
        // The centre of the moved button: (400 + 30, 100 + 10) times 2.
        f.Host.Click(new Vector2(860, 220));
        Assert.Equal(2, c.Presses);

        // A button gone since the frame was drawn is not pressed.
        rect.anchoredPosition = new Vector2(100, 100);
        frame.Build(f.World, null);
        // The built frame still shows the button under the pointer, so the hit test must also ask
        // whether the object is active now.
        b.GameObject.SetActive(false);
        f.Host.MoveMouse(Inside); f.Host.PressMouse(); f.Host.Step();
        Assert.Equal(2, c.Presses);
        f.Host.ReleaseMouse(); f.Host.Step();
    }

    [Fact]
    public void A_press_on_the_label_reaches_the_button_but_an_element_drawn_over_it_takes_the_press()
    {
        var (f, b, c) = Setup();
        var label = b.GameObject.AddBehaviour<UiText>();
        // Both texts are made targets, so the topmost hit is a text and not the image. The press
        // has to find its way to the button, on the same object or on the parent.
        label.text = "Gioca"; label.raycastTarget = true;
        var caption = Box(b.GameObject, "Caption", Vector2.Zero, new(60, 20)).GameObject.AddBehaviour<UiText>();
        caption.text = "Gioca"; caption.raycastTarget = true;
        f.Host.Click(Inside);
        Assert.Equal(1, c.Clicks);

        // Popup covers window (180, 180)-(380, 380), Inside included, and has no button on itself
        // or its parent. It swallows the click, so the count stays at 1.
        Image(Box(f.Root, "Popup", new(90, 90), new(100, 100))); // a later sibling draws over the button
        f.Host.Click(Inside);
        Assert.Equal(1, c.Clicks);
    }

    [Fact]
    public void Tints_follow_hover_press_and_disabled_states()
    {
        var (f, b, _) = Setup();
        b.hoverColor = Color.Green; b.pressedColor = Color.Red; b.disabledColor = Color.Clear with { A = 0.5f };
        // Single also checks that the button's image is the one quad in the frame.
        Color Drawn() => f.Draw().ScreenQuads.Single().Color;

        Assert.Equal(Color.White, Drawn());
        f.Host.MoveMouse(Inside); f.Host.Step();
        Assert.Equal(Color.Green, Drawn());
        f.Host.PressMouse(); f.Host.Step();
        Assert.Equal(Color.Red, Drawn());
        f.Host.MoveMouse(Outside); f.Host.Step();
        Assert.Equal(UiButton.State.Hover, b.CurrentState); // still held, not over it
        f.Host.ReleaseMouse(); f.Host.Step();
        Assert.Equal(Color.White, Drawn());
        // No Step follows, so the disabled tint must be picked up when the frame is built.
        b.interactable = false;
        Assert.Equal(new Color(0, 0, 0, 0.5f), Drawn());
    }

    [Fact]
    public void Hover_and_pressed_pictures_replace_the_image_and_come_back_when_left()
    {
        var f = new UiFixture();
        var tex = new Texture("t", 3, 1);
        Sprite S(string name, int x) => new(name, tex, x, 0, 1, 1);
        var image = Image(Box(f.Root, "Play", new(100, 100), new(60, 20)));
        image.sprite = S("normal", 0);
        var b = image.GameObject.AddBehaviour<UiButton>();
        b.hoverSprite = S("hover", 1); b.pressedSprite = S("pressed", 2);
        // Builds a frame before reading the sprite, so a picture that is swapped in during the
        // build is seen as well.
        string Shown() { f.Draw(); return image.sprite!.Name; }

        Assert.Equal("normal", Shown());
        f.Host.MoveMouse(Inside); f.Host.Step();
        Assert.Equal("hover", Shown());
        f.Host.PressMouse(); f.Host.Step();
        Assert.Equal("pressed", Shown());
        f.Host.ReleaseMouse(); f.Host.Step();
        Assert.Equal("hover", Shown());
        b.GameObject.SetActive(false); // a button hidden while hovered comes back in its normal look
        // The button must still know the sprite it had before the hover. If it took the current
        // one as its normal look on coming back, "hover" would stay for good.
        b.GameObject.SetActive(true);
        f.Host.MoveMouse(Outside); f.Host.Step();
        Assert.Equal("normal", Shown());
    }

    [Fact]
    public void A_click_action_by_name_runs_what_the_game_registered_and_an_unknown_name_is_recorded()
    {
        var (f, b, _) = Setup();
        UiButton? got = null;
        // The handler receives the button that was clicked, so one action can serve several
        // buttons.
        f.Ui.SetAction("StartGame", x => got = x);
        b.clickAction = "StartGame";
        f.Host.Click(Inside);
        Assert.Same(b, got);

        b.clickAction = "NoSuchAction";
        // An unknown name must not throw out of the step; it is only collected in MissingActions.
        f.Host.Click(Inside);
        Assert.Contains("NoSuchAction", f.Ui.MissingActions);
    }

    /// <summary>
    /// Plays the part of game code that reads the mouse directly. On each update where the left
    /// button goes down or up it notes which of the two happened and whether the interface holds
    /// the pointer.
    /// </summary>
    sealed class WorldInput : Behaviour
    {
        public readonly List<(bool down, bool taken)> seen = new();
        protected internal override void Update()
        {
            var input = World.Input;
            if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left))
                seen.Add((input.GetMouseButtonDown(MouseButton.Left), UiSystem.For(World).IsPointerTaken));
        }
    }

    [Fact]
    public void A_press_on_the_interface_is_taken_from_the_world_until_its_release_even_for_code_that_runs_first()
    {
        WorldInput? probe = null;
        // The probe is created before the canvas, so its Update runs first. IsPointerTaken must
        // therefore be settled before the canvas has had its own turn in that step.
        var (f, _, _) = Setup(w => probe = new GameObject(w, "Selection").AddBehaviour<WorldInput>());
        var h = f.Host;

        h.Click(Inside);
        // The right button takes the pointer too, but the probe listens to the left one only, so
        // this adds nothing to its list.
        h.MoveMouse(Inside); h.PressMouse(MouseButton.Right); h.Step();
        Assert.True(f.Ui.IsPointerTaken);
        h.ReleaseMouse(MouseButton.Right); h.Step();
        // The step of the release still belongs to the interface; one more is needed before the
        // pointer is free. It has not moved, so it is still over the button.
        h.Step();
        Assert.False(f.Ui.IsPointerTaken);
        Assert.True(f.Ui.IsPointerOverUi);

        h.Click(Outside);
        Assert.False(f.Ui.IsPointerOverUi);
        // Two entries a click, press then release: both taken for the click on the button, neither
        // for the click beside it.
        Assert.Equal(new[] { (true, true), (false, true), (true, false), (false, false) }, probe!.seen);
    }

    [Fact]
    public void The_locator_finds_an_active_element_by_name_for_scripted_clicks()
    {
        var (f, b, c) = Setup();
        var locator = f.World.Services.Get<IUiLocator>();
        Assert.Same(f.Ui, locator);
        Assert.True(locator!.TryFindElementCenter("Play", out var centre));
        // The locator answers in window pixels, (100 + 30, 100 + 10) times 2, which is what Click
        // expects.
        Assert.Equal(Inside, centre);
        f.Host.Click(centre);
        Assert.Equal(1, c.Clicks);

        b.GameObject.SetActive(false);
        Assert.False(locator.TryFindElementCenter("Play", out _));
        Assert.False(locator.TryFindElementCenter("Nowhere", out _));
    }
}
