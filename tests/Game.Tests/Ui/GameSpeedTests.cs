/*
 * Checks that game speed scales the game's clock and the villagers' walking, while the interface
 * keeps real time. The walking and pause tests use a small population world and call the
 * controllers directly; the test of keys and buttons uses the full game screen. Speeds are
 * compared over the same stretch of real time.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

public class GameSpeedTests
{
    /// <summary>
    /// Starts from no villagers, turns births off and adds two at known places, so the population
    /// cannot change between runs that are compared.
    /// </summary>
    static Isola.Game.Tests.Population.PopulationWorld Villagers()
    {
        var p = new Isola.Game.Tests.Population.PopulationWorld(startingVillagers: 0);
        using var scope = p.World.MakeCurrent();
        DebugController.instance!.births = false;
        p.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(0, 1, 0);
        p.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(0, -1, 0);
        return p;
    }

    /// <summary>How far two villagers on plain ground walk in half a real second at a speed.</summary>
    static float Walked(int speed)
    {
        using var p = Villagers();
        using var scope = p.World.MakeCurrent();
        UiController.instance!.SetGameSpeed(speed);
        p.Units.Move(new Vector2(8, 0));
        // Two orders in opposite directions, one for each villager; Walked then adds up both
        // distances.
        p.Units.Move(new Vector2(-8, 0));
        p.Host.Step(3); // both orders handed out
        var from = p.Units.villagers.Select(v => v.Position2).ToArray();
        p.Host.RunFor(0.5);
        return p.Units.villagers.Select((v, i) => Vector2.Distance(from[i], v.Position2)).Sum();
    }

    [Fact]
    public void Twice_the_speed_walks_twice_as_far_in_the_same_real_time()
    {
        float normal = Walked(1), fast = Walked(2);
        Assert.True(normal > 0.3f, $"nobody walked ({normal})");
        // Allows five per cent of the doubled distance: if normal is 1, fast may lie between 1.9
        // and 2.1.
        Assert.Equal(2 * normal, fast, 2 * normal * 0.05f);
    }

    [Fact]
    public void Keys_and_the_top_button_set_the_speed_game_time_follows_and_the_interface_keeps_real_time()
    {
        using var s = new GameScreen();
        var clock = s.World.Clock;
        s.Host.TapKey(Key.F2);
        Assert.Equal(2, s.Ui.gameSpeed);
        double game = clock.Time, real = clock.UnscaledTime;
        s.Host.RunFor(1);
        Assert.Equal(2 * (clock.UnscaledTime - real), clock.Time - game, 3);

        // The bottom panel slides in over 0.2 real seconds at any speed.
        s.Host.TapKey(Key.F3);
        var panel = s.Ui.bottomPanelAnimator!.GameObject.GetBehaviour<UiSlide>()!;
        s.Host.TapKey(Key.D2);
        // Six frames of 1/60 s make 0.1 s, half of the slide, so about 0.5 is shown. Run at three
        // times the speed, the slide would already be over.
        s.Host.Step(4); // six frames of the slide with the tap's release
        Assert.InRange(panel.shown, 0.3f, 0.7f);

        s.Click("SpeedButton"); // 3x cycles round to 1x
        Assert.Equal(1, s.Ui.gameSpeed);
        Assert.Equal(1, clock.TimeScale);
        s.Host.TapKey(Key.Tab);
        Assert.Equal(2, s.Ui.gameSpeed);
    }

    /// <summary>
    /// The speed setting outlives the pause: positions stay exactly equal, yet gameSpeed still
    /// reads 3.
    /// </summary>
    [Fact]
    public void Pause_holds_the_game_at_any_speed()
    {
        using var p = Villagers();
        using var scope = p.World.MakeCurrent();
        var ui = UiController.instance!;
        ui.SetGameSpeed(3);
        p.Units.Move(new Vector2(8, 0));
        p.Host.Step(2);
        ui.TogglePausePanel();
        var at = p.Units.villagers.Select(v => v.Position2).ToArray();
        p.Host.RunFor(1);
        Assert.Equal(at, p.Units.villagers.Select(v => v.Position2).ToArray());
        Assert.Equal(3, ui.gameSpeed);
    }
}
