/*
 * Checks that the camera, the drawing code and the mouse code agree on where things are, so that a
 * click lands on what is drawn there. World positions and screen positions both have y growing
 * upwards, while window pixels count down from the top. ViewTransform and QuadPlacement take quads
 * from world to window, and InputFeeder and Camera lead back from a mouse pixel to the world. Some
 * tests close that loop with real cameras; others use hand-made transforms whose numbers can be
 * followed on paper.
 */
using System.Numerics;
using Isola.Engine.MonoGame;
using Microsoft.Xna.Framework.Graphics;

namespace Isola.Engine.Tests.Rendering;

/// <summary>Camera, window and mouse coordinates agree: what the player clicks is what is drawn there.</summary>
public class ViewMappingTests
{
    static readonly Texture Tex = new("t", 16, 16);

    /// <summary>
    /// The host's screen size has to match the size later given to ViewTransform.ForCamera, because
    /// the camera derives its pixel scale from it.
    /// </summary>
    static Camera MakeCamera(int width, int height, int zoom, Vector2 center)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var cam = new GameObject(host.World, "Camera").AddBehaviour<Camera>();
        cam.zoom = zoom;
        cam.Center = center;
        return cam;
    }

    /// <summary>
    /// With no pivot given it is (0, 0), so the position is the quad's lower-left corner. The 16 x
    /// 16 source size feeds the origin and scale expected for rotated quads.
    /// </summary>
    static Quad Unit(Vector2 at, Vector2? size = null, Vector2? pivot = null, float rotation = 0) => new()
    {
        Texture = Tex, SrcW = 16, SrcH = 16, Position = at, Size = size ?? Vector2.One, Pivot = pivot ?? Vector2.Zero,
        Rotation = rotation, Color = Color.White,
    };

    /// <summary>
    /// In each row the expected scale is the largest whole number of 640 x 360 screens that fits
    /// both ways: 1001 x 701 fits one, 2560 x 1440 fits four.
    /// </summary>
    public static TheoryData<int, int, int, float, float, int> Views => new()
    {
        // width, height, zoom, camera x, camera y, expected pixel scale
        { 1280, 720, 8, 10f, 8f, 2 },
        { 1920, 1080, 4, 127.3f, 64.77f, 3 },
        { 640, 360, 1, 0.5f, -3.125f, 1 },
        { 1001, 701, 8, 33.33f, 12.9f, 1 },   // odd sizes: the centre is half a pixel off the grid
        { 2560, 1440, 16, 200.01f, 199.99f, 4 },
        { 800, 600, 6, -40.2f, 17.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Pixel_scale_is_the_whole_factor_that_fits_and_camera_conversions_round_trip(int w, int h, int zoom, float cx, float cy, int scale)
    {
        var cam = MakeCamera(w, h, zoom, new Vector2(cx, cy));
        Assert.Equal(scale, cam.PixelScale);
        Assert.Equal(zoom * scale, cam.ScreenPixelsPerUnit);
        // For 1280 x 720 at zoom 8 that is 16 pixels per unit, and half the view is 40 x 22.5
        // units.
        Assert.Equal(new Vector2(w, h) / 2f / (zoom * scale), cam.HalfExtent);
        foreach (var p in new[] { new Vector2(cx, cy), new Vector2(cx - 3.7f, cy + 1.2f), new Vector2(cx + 10f, cy - 5.5f) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            // The trip there and back goes through float division, so a small tolerance stands in
            // for equality.
            Assert.InRange(Vector2.Distance(back, p), 0, 1e-3f);
        }
        Assert.Equal(new Vector2(w / 2f, h / 2f), cam.WorldToScreen(cam.Center));
        var (min, max) = cam.VisibleBounds();
        // Screen position zero is the lower left, so it matches the minimum corner of the view and
        // the full screen size matches the maximum.
        Assert.InRange(Vector2.Distance(cam.ScreenToWorld(Vector2.Zero), min), 0, 1e-3f);
        Assert.InRange(Vector2.Distance(cam.ScreenToWorld(new Vector2(w, h)), max), 0, 1e-3f);
    }

    /// <summary>
    /// Shares its data with the test above; the last parameter only takes up the pixel scale, which
    /// is not needed here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Clicking_any_pixel_of_a_drawn_cell_finds_that_cell(int w, int h, int zoom, float cx, float cy, int _)
    {
        var cam = MakeCamera(w, h, zoom, new Vector2(cx, cy));
        var view = ViewTransform.ForCamera(cam, w, h);
        // Zoom and pixel scale are whole numbers, so the cast loses nothing.
        int ppu = (int)cam.ScreenPixelsPerUnit;
        int baseX = (int)MathF.Floor(cx), baseY = (int)MathF.Floor(cy);
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var cell = new Vector2(baseX + dx, baseY + dy);
                Assert.True(QuadPlacement.TryPlace(Unit(cell), view, out var p));
                var d = p.Destination;
                Assert.Equal((ppu, ppu), (d.Width, d.Height)); // every cell exactly its size: no seams, no doubled rows
                // Right and Bottom lie one past the last pixel, hence the - 1. When all four
                // corner pixels lead back to the cell, so do the pixels between them.
                foreach (var (px, py) in new[] { (d.Left, d.Top), (d.Right - 1, d.Bottom - 1), (d.Left, d.Bottom - 1), (d.Right - 1, d.Top) })
                {
                    var world = cam.ScreenToWorld(InputFeeder.WindowToScreen(px, py, h));
                    Assert.Equal(cell, new Vector2(MathF.Floor(world.X), MathF.Floor(world.Y)));
                }
            }
    }

    [Theory]
    [InlineData(0.3f, 0.1f)]
    [InlineData(10.49f, 3.51f)]
    [InlineData(-7.77f, 100.03f)]
    public void Neighbouring_quads_share_their_edges_at_any_camera_position(float cx, float cy)
    {
        var cam = MakeCamera(1280, 720, 3, new Vector2(cx, cy));
        var view = ViewTransform.ForCamera(cam, 1280, 720);
        // Odd sizes and positions that are not on the pixel grid.
        var a = Unit(new Vector2(cx - 1.3f, cy), new Vector2(0.7f, 0.45f));
        // a ends at cx - 1.3 + 0.7 and b starts at cx - 0.6: the same edge reached by different
        // float sums, which must still snap to the same pixel.
        var b = Unit(new Vector2(cx - 0.6f, cy), new Vector2(0.35f, 0.45f));
        var c = Unit(new Vector2(cx - 1.3f, cy + 0.45f), new Vector2(0.7f, 0.2f));
        Assert.True(QuadPlacement.TryPlace(a, view, out var pa));
        Assert.True(QuadPlacement.TryPlace(b, view, out var pb));
        Assert.True(QuadPlacement.TryPlace(c, view, out var pc));
        Assert.Equal(pa.Destination.Right, pb.Destination.Left);
        // Both are the shared edge at cy + 0.45, reached from below by a and from above by c.
        Assert.Equal(pa.Destination.Top, pc.Destination.Bottom); // c is above a: window y grows down
    }

    [Fact]
    public void Pivot_and_mirroring_place_the_quad_about_its_pivot()
    {
        // Window x is 100 + 10 * x and window y is 500 - 10 * y, which puts the pivot at (200,
        // 300). A quarter of the 40 pixels lies to its left, so the quad starts at 190.
        var view = new ViewTransform(10f, 100f, 500f, 1000, 1000);
        // 4 x 2 units, pivot a quarter in from the left, at the bottom.
        var q = Unit(new Vector2(10, 20), new Vector2(4, 2), new Vector2(0.25f, 0f));
        Assert.True(QuadPlacement.TryPlace(q, view, out var p));
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(190, 280, 40, 20), p.Destination);
        Assert.Equal(SpriteEffects.None, p.Effects);

        // The pivot stays at 200 while the long side swings over to the left, giving 170 to 210.
        q.Size = new Vector2(-4, 2);
        Assert.True(QuadPlacement.TryPlace(q, view, out var m));
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(170, 280, 40, 20), m.Destination);
        Assert.Equal(SpriteEffects.FlipHorizontally, m.Effects);

        q.Size = new Vector2(4, -2);
        Assert.True(QuadPlacement.TryPlace(q, view, out var v));
        // The pivot is on the bottom edge, so flipping turns the 280 to 300 span into 300 to 320.
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(190, 300, 40, 20), v.Destination); // hangs below the pivot
        Assert.Equal(SpriteEffects.FlipVertically, v.Effects);
    }

    [Fact]
    public void Rotated_quads_turn_counter_clockwise_about_their_pivot()
    {
        var view = new ViewTransform(10f, 0f, 100f, 200, 200);
        var q = Unit(new Vector2(5, 5), new Vector2(2, 1), new Vector2(0.5f, 0f), MathF.PI / 2);
        Assert.True(QuadPlacement.TryPlace(q, view, out var p));
        Assert.True(p.Rotated);
        // The position is the pivot itself: 0 + 10 * 5 across and 100 - 10 * 5 down.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(50, 50), p.Position);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(8, 16), p.Origin);  // pivot in source texels, from the top left
        // The 2 x 1 unit quad covers 20 x 10 pixels and is stretched from 16 x 16 texels.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(20f / 16, 10f / 16), p.Scale);
        // SpriteBatch turns clockwise on screen for a positive angle.
        Assert.Equal(-MathF.PI / 2, p.Rotation, 5);

        q.Size = new Vector2(-2, 1);
        q.Pivot = new Vector2(0.25f, 0f);
        Assert.True(QuadPlacement.TryPlace(q, view, out var m));
        // Mirroring measures the pivot from the other side of the source: (1 - 0.25) * 16 = 12.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(12, 16), m.Origin);
    }

    [Theory]
    [InlineData(-2f, 5f, false)]   // ends exactly at the left edge
    [InlineData(-1.9f, 5f, true)]  // its last pixel column shows
    [InlineData(19.9f, 5f, true)]
    [InlineData(20f, 5f, false)]   // starts at the right edge
    [InlineData(5f, 10.1f, false)] // above the top
    [InlineData(5f, -1f, false)]   // below the bottom
    [InlineData(5f, -0.9f, true)]
    public void Quads_outside_the_window_are_culled(float x, float y, bool visible)
    {
        // 10 pixels a unit, origin at the window's lower left, 200 x 100 pixels: x 0..20, y 0..10.
        var view = new ViewTransform(10f, 0f, 100f, 200, 100);
        // The quad is 2 x 1 units with its corner at x, y. At x = -1.9 it ends at 0.1 units, which
        // is one pixel inside; at x = -2 it ends on the edge and shows nothing.
        Assert.Equal(visible, QuadPlacement.TryPlace(Unit(new Vector2(x, y), new Vector2(2, 1)), view, out _));
        // Turned a little, the bound is looser but never drops a quad that shows.
        if (visible) Assert.True(QuadPlacement.TryPlace(Unit(new Vector2(x, y), new Vector2(2, 1), rotation: 0.1f), view, out _));
    }

    [Fact]
    public void Half_pixel_edges_snap_the_same_way_so_sizes_stay_whole()
    {
        // Every edge falls on a half pixel, the case where rounding halves to even goes wrong.
        var view = new ViewTransform(1f, 0.5f, 100.5f, 200, 100);
        // Rounding halves to even would send 0.5, 1.5 and 2.5 to 0, 2 and 2, making quads two
        // pixels wide and then none.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(QuadPlacement.TryPlace(Unit(new Vector2(i, 50 + i), new Vector2(1, 1)), view, out var p));
            Assert.Equal((1, 1), (p.Destination.Width, p.Destination.Height));
            // The left edge at i + 0.5 snaps down to i, while the top edge at 49.5 - i snaps up to
            // 50 - i.
            Assert.Equal(i, p.Destination.Left);
            Assert.Equal(50 - i, p.Destination.Top);
        }
    }

    [Fact]
    public void Screen_quads_use_pixels_from_the_lower_left()
    {
        // One unit is one pixel here and y still grows upwards, so a 32 high quad at y = 10 has
        // its top at window row 158.
        var view = ViewTransform.ForScreen(320, 200);
        var q = Unit(new Vector2(10, 10), new Vector2(64, 32));
        Assert.True(QuadPlacement.TryPlace(q, view, out var p));
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(10, 200 - 10 - 32, 64, 32), p.Destination);
    }

    [Theory]
    [InlineData(0, 0, 720, 0.5f, 719.5f)]
    [InlineData(1279, 719, 720, 1279.5f, 0.5f)]
    [InlineData(17, 300, 301, 17.5f, 0.5f)]
    public void Mouse_pixels_become_lower_left_screen_positions_at_pixel_centres(int x, int y, int height, float sx, float sy)
    {
        var s = InputFeeder.WindowToScreen(x, y, height);
        Assert.Equal(new Vector2(sx, sy), s);
        // Halves of this size are exact in a float, so the way back can be compared without a
        // tolerance.
        Assert.Equal((x, y), InputFeeder.ScreenToWindow(s, height));
    }
}
