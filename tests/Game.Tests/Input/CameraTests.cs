using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Island;

namespace Isola.Game.Tests.Input;

public class CameraTests
{
    /// <summary>A 100 x 100 island with the game camera; the window sets the view size.</summary>
    static (IslandFixture f, InputController input, Camera cam) Setup(int width, int height)
    {
        var f = new IslandFixture(size: 100, environments: false);
        f.Host.Resize(width, height);
        f.StartGame();
        using var scope = f.World.MakeCurrent();
        var o = new GameObject(f.World, "GameCamera");
        var cam = o.AddBehaviour<Camera>();
        cam.referenceWidth = 640; cam.referenceHeight = 360;
        var input = o.AddBehaviour<InputController>();
        f.Host.Step();
        return (f, input, cam);
    }

    [Theory]
    // window, zoom: a view 20 units wide is clamped to [-35, 35]; one 120 wide is free
    [InlineData(640, 360, 32, 35f)]   // 640 px at 32 px/unit = 20 units
    [InlineData(960, 360, 8, 500f)]   // 960 px at 8 px/unit = 120 units
    public void The_view_is_kept_on_the_island_unless_it_is_wider(int w, int h, int ppu, float expectedX)
    {
        var (f, input, cam) = Setup(w, h);
        using var _ = f;
        input.zoomMax = 40;
        cam.zoom = ppu; // pixel scale 1 at these window sizes
        cam.Center = new Vector2(500, 0);
        f.Host.Step();
        Assert.Equal(expectedX, cam.Center.X, 3);
    }

    [Fact]
    public void Two_wheel_notches_make_one_zoom_step_within_the_limits_and_a_drag_pans_without_a_jump()
    {
        var (f, input, cam) = Setup(1280, 720);
        using var _ = f;
        cam.zoom = 12;
        f.Host.Scroll(1); f.Host.Step();
        Assert.Equal(12, cam.zoom); // one notch is half a step
        f.Host.Scroll(1); f.Host.Step();
        Assert.Equal(13, cam.zoom);
        f.Host.Scroll(2); f.Host.Step();
        Assert.Equal(13, cam.zoom); // the top
        Assert.False(input.PanOrZoom); // the wheel never counts as a pan on the desktop

        cam.Center = Vector2.Zero;
        var grabbed = cam.ScreenToWorld(new Vector2(640, 360));
        f.Host.MoveMouse(new Vector2(640, 360)); f.Host.PressMouse(); f.Host.Step();
        f.Host.MoveMouse(new Vector2(600, 380)); f.Host.Step();
        Assert.True(input.PanOrZoom);
        Assert.Equal(grabbed.X, cam.ScreenToWorld(new Vector2(600, 380)).X, 3); // the grabbed point stays under the pointer
        f.Host.ReleaseMouse(); f.Host.Step();
        Assert.False(input.PanOrZoom);
    }

    [Theory]
    [InlineData(12, 10f, 0f, 0.5f, 1f)]   // 10 units away at zoom 12: half volume, hard right
    [InlineData(8, 10f, 0f, 0.1f, 0.714286f)] // 10 / (20 x 0.7)
    [InlineData(12, 4f, 0f, 0.8f, 0.5f)]  // 4 units right at zoom 12 pans 0.5
    [InlineData(12, -4f, 0f, 0.8f, -0.5f)]
    public void World_sounds_take_their_volume_and_pan_from_the_camera(int zoom, float x, float y, float volume, float pan)
    {
        var (f, input, cam) = Setup(1280, 720);
        using var _ = f;
        cam.zoom = zoom;
        cam.Center = Vector2.Zero;
        Assert.Equal(volume, input.GetSoundVolume(new(x, y)), 4);
        Assert.Equal(pan, input.GetSoundPan(new(x, y)), 4);
    }
}
