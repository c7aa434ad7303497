/*
 * Checks how anchors, pivots, offsets and canvas scale turn into window rectangles, and how
 * slides, aspect covers and nine-slices build on that. Sizes are given in canvas units and
 * expected results in window pixels, with the origin at the lower left. Most tests build a tree in
 * a fixture of a given window size and read it back through ScreenRectOf or the drawn quads; the
 * scale formula is called directly.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Covers a fixed size at a point, a corner pivot, a stretched bar, and nesting through an
    /// object without a rectangle. Where the anchors span the parent, the size is added to the
    /// span, so a negative one makes an inset: -8 leaves 4 units, or 8 px at scale 2, on either
    /// side.
    /// </summary>
    static void Build(UiFixture f)
    {
        Rect(f.Root, "Centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, -20));
        Rect(f.Root, "TopRight", Vector2.One, Vector2.One, new(80, 20), new(-4, -4), pivot: Vector2.One);
        Rect(f.Root, "BottomBar", Vector2.Zero, new(1, 0), new(-20, 30), new(0, 5), pivot: new(0.5f, 0));
        var group = new GameObject(f.World, "Group", f.Root.FindChild("Centred")); // no rect: passes its parent's through
        var inset = Rect(group, "Inset", Vector2.Zero, Vector2.One, new(-8, -8), Vector2.Zero);
        Rect(inset.GameObject, "Corner", Vector2.Zero, Vector2.Zero, new(10, 10), Vector2.Zero, pivot: Vector2.Zero);
    }

    /// <summary>
    /// Centred at 1280 x 720: the centre (640, 360) plus the offset (20, -40) is (660, 320), and
    /// half of 200 x 100 taken off gives (560, 270). At 1281 x 721 the scale is still 2 and the
    /// same sum gives (560.5, 270.5), which rounds to (561, 271) with the size kept.
    /// </summary>
    [Theory]
    // scale 2
    [InlineData(1280, 720, "Centred", 560, 270, 200, 100)]
    [InlineData(1280, 720, "TopRight", 1112, 672, 160, 40)]
    [InlineData(1280, 720, "BottomBar", 20, 10, 1240, 60)]
    [InlineData(1280, 720, "Centred/Group/Inset", 568, 278, 184, 84)]
    [InlineData(1280, 720, "Centred/Group/Inset/Corner", 568, 278, 20, 20)]
    // scale 3
    [InlineData(1920, 1080, "Centred", 840, 405, 300, 150)]
    [InlineData(1920, 1080, "TopRight", 1668, 1008, 240, 60)]
    [InlineData(1920, 1080, "BottomBar", 30, 15, 1860, 90)]
    [InlineData(1920, 1080, "Centred/Group/Inset", 852, 417, 276, 126)]
    // an odd window puts the centre between pixels: edges still land on whole pixels
    [InlineData(1281, 721, "Centred", 561, 271, 200, 100)]
    public void Anchors_pivot_and_offsets_resolve_against_the_parent_at_the_window_scale(int w, int h, string path, float x, float y, float width, float height)
    {
        var f = new UiFixture(w, h);
        Build(f);
        var r = f.Root.FindChild(path)!;
        Assert.Equal(new ScreenRect(x, y, width, height), UiLayout.ScreenRectOf(r));
    }

    [Theory]
    [InlineData(1280, 720, 0, 1)]
    [InlineData(1280, 2000, 0, 1)]  // a tall window: a fixed distance would leave the panel in sight
    [InlineData(1280, 720, -1, 0)]
    public void A_panel_slid_offscreen_clears_the_window_and_comes_back_to_its_place(int w, int h, int dx, int dy)
    {
        var f = new UiFixture(w, h);
        var panel = Rect(f.Root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 150), Vector2.Zero);
        var slide = panel.GameObject.AddBehaviour<UiSlide>();
        // With this flag hiddenOffset acts as a direction and the distance comes from the window:
        // (0, 1) leaves over the top, (-1, 0) to the left.
        slide.offscreen = true;
        slide.hiddenOffset = new Vector2(dx, dy);
        // Taken while the panel is still in place, since it is the reference for the return.
        var home = UiLayout.ScreenRectOf(panel.GameObject);
        slide.shown = 0;
        f.Host.Step();
        var away = UiLayout.ScreenRectOf(panel.GameObject);
        Assert.True(away.Y >= h || away.Right <= 0, $"{away} is still in the {w} x {h} window");
        // Allows less than 10 px of overshoot. Only the side it left by is really tested: after an
        // upward slide the right edge is still positive, so the second half holds by itself.
        Assert.True(away.Y - h < 10 && -away.Right < 10, "it went further than it needed");
        slide.shown = 1;
        f.Host.Step();
        Assert.Equal(home, UiLayout.ScreenRectOf(panel.GameObject));
    }

    /// <summary>
    /// The picture keeps 16:9, so 1280 x 1024 needs a width of about 1820 to fill the height, and
    /// 2560 x 1080 a height of 1440 to fill the width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]   // the picture's own shape: exactly the window
    [InlineData(1280, 1024)]  // taller: cropped at the sides
    [InlineData(2560, 1080)]  // wider: cropped at the top and bottom
    public void An_aspect_cover_fills_any_window_without_stretching_its_picture(int w, int h)
    {
        var f = new UiFixture(w, h);
        var picture = Rect(f.Root, "Picture", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var cover = f.Root.AddBehaviour<UiAspectCover>();
        cover.target = picture;
        f.Draw();
        var r = UiLayout.ScreenRectOf(picture.GameObject);
        Assert.True(r.X <= 0 && r.Y <= 0 && r.Right >= w && r.Top >= h, $"{r} leaves part of {w} x {h} bare");
        Assert.Equal(16f / 9f, r.Width / r.Height, 2);
        // One dimension must match the window to within 4 px; if both were larger, the picture
        // would be enlarged for nothing.
        Assert.True(r.Width <= w + 4 || r.Height <= h + 4, "it covers more than it needs to");
        Assert.Equal(w / 2f, r.X + r.Width / 2, 0);
    }

    /// <summary>
    /// The two ratios are w / 640 and h / 360. Match 0 takes the first, 1 the second, and values
    /// between blend them geometrically. Rounding down comes after the blend: 1280 x 1080 at 0.5
    /// gives 2.449, then 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, true, 2f)]
    [InlineData(1920, 1080, 0.5f, true, 3f)]
    [InlineData(1600, 900, 0f, true, 2f)]      // 2.5 rounds down
    [InlineData(1600, 900, 0f, false, 2.5f)]
    [InlineData(1280, 1080, 0f, false, 2f)]    // width only
    [InlineData(1280, 1080, 1f, false, 3f)]    // height only
    [InlineData(1280, 1080, 0.5f, false, 2.4494898f)] // geometric blend: sqrt(2 * 3)
    [InlineData(1280, 1080, 0.5f, true, 2f)]
    [InlineData(500, 300, 0.5f, true, 1f)]     // never below one whole pixel
    [InlineData(0, 0, 0.5f, false, 0.01f)]     // a minimised window keeps a positive scale
    public void Canvas_scale_follows_the_window_by_match_and_rounds_down_when_pixel_perfect(int w, int h, float match, bool pixelPerfect, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(w, h, 640, 360, match, pixelPerfect), 4);
    }

    [Fact]
    public void Layout_is_read_again_every_frame_from_the_public_fields_and_the_window()
    {
        var f = new UiFixture();
        var panel = Box(f.Root, "Panel", new(10, 10), new(50, 20));
        Image(panel);
        var before = f.Draw().ScreenQuads.Single();
        Assert.Equal(new Vector2(20, 20), before.Position);

        // Position and window change together with no step before the draw, so the draw alone must
        // pick up both. At scale 3 the position (30, 10) becomes (90, 30) and the size (50, 20)
        // becomes (150, 60).
        panel.anchoredPosition = new(30, 10); // what an animator does when it slides a panel in
        f.Host.Resize(1920, 1080);
        var after = f.Draw().ScreenQuads.Single();
        Assert.Equal(new Vector2(90, 30), after.Position);
        Assert.Equal(new Vector2(150, 60), after.Size);
    }

    [Fact]
    public void A_nine_slice_keeps_its_corners_at_canvas_pixels_and_shrinks_them_in_a_small_rectangle()
    {
        var f = new UiFixture(); // scale 2
        var tex = new Texture("panel", 12, 12);
        var sprite = new Sprite("panel", tex, 0, 0, 12, 12);
        var r = Box(f.Root, "Panel", Vector2.Zero, new(100, 40));
        var img = Image(r);
        img.sprite = sprite; img.sliced = true; img.border = new UiBorder(3);

        var q = f.Draw().ScreenQuads;
        Assert.Equal(9, q.Count);
        var lowerLeft = q.Single(x => x.Position == Vector2.Zero);
        Assert.Equal(new Vector2(6, 6), lowerLeft.Size);           // 3 texels at scale 2
        // Source rows count down from the texture's top, so the bottom 3 of 12 rows start at 9,
        // although the quad itself sits at the window's lower left.
        Assert.Equal((0, 9, 3, 3), (lowerLeft.SrcX, lowerLeft.SrcY, lowerLeft.SrcW, lowerLeft.SrcH)); // bottom-left texels
        var middle = q.Single(x => x.SrcX == 3 && x.SrcY == 3);
        // The panel is 200 x 80 px, and 6 px of border on both sides leaves 188 x 68 for the
        // middle.
        Assert.Equal(new ScreenRect(6, 6, 188, 68), new ScreenRect(middle.Position.X, middle.Position.Y, middle.Size.X, middle.Size.Y));

        r.sizeDelta = new(4, 40); // 8 px wide: the 6 + 6 px side borders shrink to 4 + 4
        q = f.Draw().ScreenQuads;
        // Adds up the widths along the middle row. Borders kept at 6 px would give 12 and overlap;
        // scaled by 8 / 12 they fill the 8 px exactly.
        Assert.Equal(8f, q.Where(x => x.SrcY == 3 && x.SrcW > 0).Sum(x => x.Size.X));
        Assert.DoesNotContain(q, x => x.SrcX == 3); // the middle column is gone
    }
}
