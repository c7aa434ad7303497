/*
 * Drives the minimap of a whole game screen with simulated mouse and key input, then reads the
 * main camera, the building in hand and the minimap's texture. Each test builds its own GameScreen
 * and steps the host after a click or drag before it looks at the camera. Points are shares of the
 * picture, 0 to 1 from its lower left, and become world points through the tile grid's origin and
 * the map's size.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

public class MinimapTests
{
    static ScreenRect Picture(GameScreen s) => s.Ui.minimap!.image!.GameObject.GetBehaviour<UiRect>()!.GetScreenRect();

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.3f)]
    [InlineData(0.35f, 0.6f)]
    public void A_click_on_the_minimap_moves_the_camera_to_that_point_of_the_island(float u, float v)
    {
        using var s = new GameScreen();
        var map = Map.instance!;
        var r = Picture(s);
        s.Host.Click(new Vector2(r.X + u * r.Width, r.Y + v * r.Height));
        s.Host.Step();

        // The island spans its map cells around the origin; the clicked share of it is where the view goes.
        var expected = map.TileGrid!.Origin + new Vector2(u * map.mapWidth, v * map.mapHeight);
        Assert.True(Vector2.Distance(expected, Camera.Main!.Center) < 1f, $"camera at {Camera.Main!.Center}, clicked {expected}");
    }

    [Fact]
    public void Dragging_on_the_minimap_steers_the_view_and_keeps_a_phantom_in_hand()
    {
        using var s = new GameScreen();
        s.Click("BuildModeButton");
        s.Click("Btn_LightPoint");
        var phantom = s.Ui.buildable!;
        var r = Picture(s);
        var map = Map.instance!;

        s.Host.Drag(new Vector2(r.X + 0.4f * r.Width, r.Y + 0.5f * r.Height), new Vector2(r.X + 0.6f * r.Width, r.Y + 0.55f * r.Height));
        s.Host.Step();

        // The view must follow the pointer to where the drag ends, 0.6 across and 0.55 up, not
        // stay at the pressed point.
        var expected = map.TileGrid!.Origin + new Vector2(0.6f * map.mapWidth, 0.55f * map.mapHeight);
        Assert.True(Vector2.Distance(expected, Camera.Main!.Center) < 1f);
        Assert.Same(phantom, s.Ui.buildable);
        Assert.False(phantom.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_picture_is_redrawn_a_few_times_a_second_shows_the_view_and_hides_with_m()
    {
        using var s = new GameScreen();
        var mini = s.Ui.minimap!;
        int before = mini.Redraws;
        s.Host.RunFor(1);
        Assert.InRange(mini.Redraws - before, 2, 6);

        // The view's frame is drawn in white around the camera's centre cell.
        var tex = mini.texture!;
        var cam = Camera.Main!;
        var origin = Map.instance!.TileGrid!.Origin;
        int left = (int)MathF.Floor(cam.Center.X - cam.HalfExtent.X - origin.X);
        // One pixel stands for one map cell. Pixel rows count down from the top while world Y goes
        // up, so cell row 0 is the texture's last row, Height - 1.
        int row = tex.Height - 1 - (int)MathF.Floor(cam.Center.Y - origin.Y);
        Assert.Equal(mini.viewColor.ToRgba32(), tex.Pixels[row * tex.Width + left]);

        s.Host.TapKey(Key.M);
        Assert.False(mini.Shown);
        Assert.False(UiSystem.For(s.World).TryFindElementCenter("Minimap", out _));
        s.Host.TapKey(Key.M);
        Assert.True(mini.Shown);
    }
}
