/*
 * Drives sliders, scrollbars and scroll areas with simulated mouse input, then checks their values
 * and where their parts land. Rectangles are built in canvas units while the pointer and the
 * checked rectangles use window pixels, so at scale 2 a length of 100 becomes 200. Window y grows
 * upward, and scrolling down therefore raises the content's top edge. The scroll tests share
 * Setup, whose viewport is the window square from 0 to 200.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

/// <summary>
/// A slider's value grows with x or y, but the scrollbar's grows as its handle moves down, so the
/// sums in the two tests run in opposite directions.
/// </summary>
public class SliderTests
{
    /// <summary>
    /// The value is (to - 100) / 200 held within 0 and 1: 250 gives 0.75, 400 would give 1.5 and
    /// stops at 1, and 0 would give -0.5 and stops at 0. Where the drag began does not affect the
    /// result.
    /// </summary>
    [Theory]
    // horizontal: the track covers window x 100..300; vertical: window y 100..300
    [InlineData(false, 100, 250, 0.75f)]
    [InlineData(false, 250, 400, 1f)]
    [InlineData(false, 250, 0, 0f)]
    [InlineData(true, 100, 150, 0.25f)]
    public void Dragging_a_slider_sets_its_value_and_places_its_handle(bool vertical, float from, float to, float expected)
    {
        var f = new UiFixture(); // scale 2
        var r = vertical ? Box(f.Root, "Volume", new(50, 50), new(10, 100)) : Box(f.Root, "Volume", new(50, 50), new(100, 10));
        Image(r);
        var slider = r.GameObject.AddBehaviour<UiSlider>();
        slider.vertical = vertical;
        slider.handle = Rect(r.GameObject, "Handle", Vector2.Zero, Vector2.Zero, new(4, 4), Vector2.Zero);
        Image(slider.handle);
        var changes = new List<float>();
        slider.onValueChanged += changes.Add;

        // The fixed 110 is the middle of the track's thickness, which covers window 100 to 120, so
        // the press lands on the track in both directions.
        Vector2 At(float t) => vertical ? new Vector2(110, t) : new Vector2(t, 110);
        f.Host.Drag(At(from), At(to), steps: 5);

        Assert.Equal(expected, slider.Value, 4);
        // Only the last notification is compared; the drag may report other values on its way.
        Assert.Equal(expected, changes.Last(), 4);
        f.Draw();
        var centre = slider.handle.GetScreenRect().Center;
        // The handle's centre, not its edge, follows the value: 0.75 puts it at 100 + 150 = 250,
        // where the pointer stopped. At 0 and 1 the centre sits on the track's end and half the
        // handle reaches past it.
        Assert.Equal(100 + 200 * expected, vertical ? centre.Y : centre.X, 3);
    }

    [Fact]
    public void A_scrollbar_keeps_the_grab_point_under_the_pointer_and_jumps_on_a_track_press()
    {
        var f = new UiFixture(); // scale 2: track at window (600, 0)-(620, 200)
        var track = Box(f.Root, "Bar", new(300, 0), new(10, 100));
        Image(track);
        var bar = track.GameObject.AddBehaviour<UiScrollbar>();
        bar.handleSize = 0.25f;
        // These anchors alone would stretch the handle over the whole track. The quarter-length
        // rectangle checked below shows that the bar sets the handle's extent from handleSize and
        // its value.
        bar.handle = Rect(track.GameObject, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image(bar.handle);
        f.Draw();
        Assert.Equal(new ScreenRect(600, 150, 20, 50), bar.handle.GetScreenRect()); // value 0: at the top

        // Grabbed 15 px below its centre and dragged 60 px down: 150 px of travel, so 0.4.
        f.Host.Drag(new(610, 160), new(610, 100), steps: 3);
        Assert.Equal(0.4f, bar.Value, 4);

        // At 0.4 the handle covers y 90 to 140, so 20 misses it. Centring the handle there would
        // need (175 - 20) / 150, just over 1, so the value stops at 1.
        f.Host.Click(new(610, 20)); // on the track below the handle
        Assert.Equal(1f, bar.Value, 4);
    }
}

public class ScrollAreaTests
{
    /// <summary>A 100x100 viewport at the lower left (window 0..200 at scale 2) over a list anchored at its top.</summary>
    static (UiFixture f, UiScrollArea area, UiRect content) Setup(float contentHeight)
    {
        var f = new UiFixture();
        var view = Box(f.Root, "List", Vector2.Zero, new(100, 100));
        Image(view).color = new Color(0.2f, 0.2f, 0.2f, 1);
        var area = view.GameObject.AddBehaviour<UiScrollArea>();
        // Anchor and pivot are both the top left corner, so position zero puts the content's top
        // at the viewport's, window y 200. With a height of 400 there are (400 - 100) * 2 = 600 px
        // of travel, and the normalized position is (top - 200) / 600.
        var content = Rect(view.GameObject, "Content", new(0, 1), new(0, 1), new(100, contentHeight), Vector2.Zero, pivot: new(0, 1));
        area.content = content;
        return (f, area, content);
    }

    /// <summary>
    /// Five notches move 5 * 24 * 2 = 240 px, so the top reaches 440 and the position is 240 / 600
    /// = 0.4. A drag moves the content pixel for pixel: 100 up gives 300 and 100 / 600. Content of
    /// height 50 has no travel, and its position reads 0.
    /// </summary>
    [Theory]
    [InlineData(400, "wheel", 3, 200, 0f)]       // already at the top
    [InlineData(400, "wheel", -5, 440, 0.4f)]    // 5 notches of 24 reference px at scale 2
    [InlineData(400, "wheel", -100, 800, 1f)]    // no further than the bottom
    [InlineData(400, "drag", 100, 300, 1 / 6f)]
    [InlineData(400, "drag", -100, 200, 0f)]
    [InlineData(400, "drag", 1000, 800, 1f)]
    [InlineData(50, "drag", 60, 200, 0f)]        // shorter than the viewport: stays at the top
    public void Wheel_and_drag_scroll_the_content_within_its_ends(float contentHeight, string how, float amount, float top, float normalized)
    {
        var (f, area, content) = Setup(contentHeight);
        // The pointer has to be over the viewport before the wheel turns, and the wheel input
        // needs a step to take effect.
        f.Host.MoveMouse(new(100, 50));
        if (how == "wheel") { f.Host.Scroll(amount); f.Host.Step(); }
        else f.Host.Drag(new(100, 50), new(100, 50 + amount), steps: 4);

        Assert.Equal(top, content.GetScreenRect().Top, 3);
        Assert.Equal(normalized, area.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_it_and_does_not_click()
    {
        var (f, _, content) = Setup(400);
        var item = Box(content.GameObject, "Item", new(0, 380), new(100, 20)); // window (0, 160)-(200, 200)
        Image(item);
        int clicks = 0;
        item.GameObject.AddBehaviour<UiButton>().onClick += () => clicks++;

        // A plain click first proves that the button responds, so the unchanged count after the
        // drag means something.
        f.Host.Click(new(100, 180));
        Assert.Equal(1, clicks);
        // The 30 px drag carries the item along to y 190 to 230, so the pointer is still over the
        // button when released at 200. Release over the button is therefore not enough for a click
        // once the list has scrolled.
        f.Host.Drag(new(100, 170), new(100, 200), steps: 3);
        Assert.Equal(1, clicks);
        Assert.Equal(230, content.GetScreenRect().Top, 3);
    }

    [Fact]
    public void Content_outside_the_viewport_is_cropped_to_whole_texels_dropped_and_not_hit()
    {
        var (f, area, content) = Setup(400);
        var first = Box(content.GameObject, "First", new(0, 380), new(100, 20));
        // The colours serve as tags by which the quads are found again below.
        Image(first).color = Color.Red;
        var label = first.GameObject.AddBehaviour<UiText>();
        label.text = "H"; label.color = Color.Green;
        Image(Box(content.GameObject, "Last", new(0, 0), new(100, 20))).color = Color.Black; // window (0, -600)-(200, -560)
        // 15 px of the 600 px travel lift the item to y 175 to 215, across the viewport's top edge
        // at 200.
        area.NormalizedPosition = new Vector2(0, 15 / 600f); // content top at 215

        var quads = f.Draw().ScreenQuads;
        var image = quads.Single(q => q.Color == Color.Red);
        Assert.Equal((new Vector2(0, 175), new Vector2(200, 25)), (image.Position, image.Size)); // a flat colour crops exactly
        // 'H' spans 195..209 at 2 px per texel: only the two texel rows wholly below 200 remain, its bottom rows.
        var glyph = quads.Single(q => q.Color == Color.Green);
        Assert.Equal((new Vector2(0, 195), new Vector2(10, 4), 2), (glyph.Position, glyph.Size, glyph.SrcH));
        Assert.DoesNotContain(quads, q => q.Color == Color.Black);

        // Both points lie within the item's full rectangle, but only 190 is also inside the
        // viewport, so hits follow the visible part.
        Assert.Equal("First", f.Ui.RaycastAll(new(100, 190)).First().Name);
        Assert.Empty(f.Ui.RaycastAll(new(100, 205))); // the part scrolled out of view
    }

    [Fact]
    public void A_linked_scrollbar_shows_the_position_and_moves_the_content()
    {
        var (f, area, content) = Setup(400);
        var track = Box(f.Root, "Bar", new(100, 0), new(8, 100));
        Image(track);
        var bar = track.GameObject.AddBehaviour<UiScrollbar>();
        area.verticalScrollbar = bar;
        f.Host.MoveMouse(new(100, 50)); f.Host.Scroll(-5); f.Host.Step();
        f.Draw();
        Assert.Equal(0.4f, bar.value, 4);
        // The handle's share is the viewport's height over the content's, 100 / 400.
        Assert.Equal(0.25f, bar.handleSize, 4);

        // The link works the other way too: no step or draw comes between setting the value and
        // reading the content, whose top is now 200 + 600.
        bar.Value = 1;
        Assert.Equal(800, content.GetScreenRect().Top, 3);
    }

    [Fact]
    public void A_scrollbar_of_content_that_fits_can_be_hidden_and_comes_back_when_it_grows()
    {
        var (f, area, content) = Setup(50);
        var track = Box(f.Root, "Bar", new(100, 0), new(8, 100));
        Image(track);
        area.verticalScrollbar = track.GameObject.AddBehaviour<UiScrollbar>();
        area.hideFittingScrollbars = true;
        f.Draw();
        // The bar's whole object is switched off, not just its graphic. Once the content outgrows
        // the 100 high viewport, a draw without a step must switch it on again.
        Assert.False(track.GameObject.ActiveSelf);
        content.sizeDelta = new(100, 400);
        f.Draw();
        Assert.True(track.GameObject.ActiveSelf);
    }
}
