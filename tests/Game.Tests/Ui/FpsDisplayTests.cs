/*
 * Runs the display alone in a headless world for 200 frames, enough for its smoothed frame time to
 * settle at 1/60 s, shown as 16.7 ms.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

public class FpsDisplayTests
{
    [Fact]
    public void The_frame_time_is_smoothed_and_shown_in_milliseconds_and_frames_a_second()
    {
        var host = new HeadlessHost(new World(seed: 1));
        using var scope = host.World.MakeCurrent();
        var fps = new GameObject(host.World, "Fps").AddBehaviour<FPSDisplay>();
        host.Step(200);
        Assert.Equal(1 / 60f, fps.deltaTime, 5);
        Assert.Equal("     16.7 ms (60 fps)", fps.Text);
    }
}
