/*
 * Checks how taps in the world become orders for the villagers, depending on the screen's mode and
 * on what lies under the tap. The nested Screen wraps a PopulationWorld without villagers, so
 * queued orders stay in UnitsController's list, where the tests read them in tap order. Its
 * constructor adds the input controller, steps once and then enters work mode, so each test starts
 * there. Object places something to tap, and Tap turns a world point into a screen click.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Population;

namespace Isola.Game.Tests.Ui;

public class WorkTapTests
{
    sealed class Screen : IDisposable
    {
        public readonly PopulationWorld P = new(startingVillagers: 0);
        public Camera Cam = null!;
        public UiController Ui => UiController.instance!;

        public Screen()
        {
            using var scope = P.World.MakeCurrent();
            Cam = Camera.Main!; // the one camera of the world drives the view and the taps
            Cam.zoom = 8;
            Cam.GameObject.AddBehaviour<InputController>();
            P.Host.Step();
            Ui.SetMode("Work");
        }

        /// <summary>An object with a tap handle that is not wired to it, so the handle stays under taps once the object is taken.</summary>
        public T Object<T>(Vector2 at, Action<T>? set = null) where T : Usable, new()
        {
            var u = P.R.Make<T>(at, x => set?.Invoke(x));
            using var scope = P.World.MakeCurrent();
            var handle = new GameObject(P.World, "Handle", u.GameObject) { Layer = "Handles" };
            var box = handle.AddBehaviour<BoxArea>();
            // The box is 1 wide and reaches from the object's feet to 2 above them, which is why
            // the tests tap half a unit above an object's position.
            box.size = new Vector2(1, 2); box.offset = new Vector2(0, 1);
            return u;
        }

        public void Tap(Vector2 world) => P.Host.Click(Cam.WorldToScreen(world));

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void Taps_in_work_mode_queue_the_right_task_once_per_object_and_move_on_empty_ground()
    {
        using var s = new Screen();
        var tree = s.Object<Tree>(new(-4, 0));
        var rock = s.Object<Boulder>(new(4, 0));
        var ripe = s.Object<Bush>(new(0, 4), b => b.foodAmount = 3);
        // Growth decides the order given for a bush: a full-grown one is harvested with priority
        // 1, one set back to the start is mown with priority 0.
        ripe.GrowthComplete();
        var green = s.Object<Bush>(new(0, -4));
        green.ResetGrowth();
        var units = UnitsController.instance!;

        s.Tap(new(-4, 0.5f));
        s.Tap(new(-4, 0.5f)); // taken: no second order for it, the villagers walk to the point
        s.Tap(new(4, 0.5f));
        s.Tap(new(0, 4.5f));
        s.Tap(new(0, -3.5f));
        s.Tap(new(10, 10));
        Assert.Equal(new[] { (Action.Type.Chop, 0), (Action.Type.Move, 0), (Action.Type.Mine, 0), (Action.Type.Harvest, 1), (Action.Type.Mow, 0), (Action.Type.Move, 0) },
            units.actions.Select(a => (a.type, a.priority)));
        Assert.Same(tree.GameObject, units.actions[0].targetObject);
        Assert.False(tree.free);
        Assert.Null(units.actions[1].targetObject);
        Assert.True(Vector2.Distance(new Vector2(-4, 0.5f), units.actions[1].position) < 0.1f);
        Assert.Equal(10f, units.actions[5].position.X, 1);
    }

    [Fact]
    public void A_release_after_a_pan_gives_no_order_and_the_lowest_handle_wins()
    {
        using var s = new Screen();
        var units = UnitsController.instance!;
        var from = s.Cam.WorldToScreen(new(20, 20));
        // The pointer travels 80 pixels between press and release, so this counts as moving the
        // view and not as a tap.
        s.P.Host.Drag(from, from + new Vector2(80, 0));
        Assert.Empty(units.actions);

        var back = s.Object<Tree>(new(0, 2));
        var front = s.Object<Tree>(new(0, 1));
        // The handles span heights 1 to 3 and 2 to 4, so 2.5 lies in both. The tree at height 1
        // stands further down the screen and must win, although it was made last.
        s.Tap(new(0, 2.5f)); // both handles cover the point
        var chop = Assert.Single(units.actions);
        Assert.Same(front.GameObject, chop.targetObject);
        Assert.True(back.free);
    }

    [Fact]
    public void Pressing_the_lit_mode_again_goes_back_to_play_and_taps_outside_work_mode_order_nothing()
    {
        using var s = new Screen();
        // The constructor has already switched to work mode, so asking for it a second time turns
        // it off.
        s.Ui.SetMode("Work");
        Assert.Equal(Mode.Play, s.Ui.mode);
        s.Tap(new(3, 3));
        Assert.Empty(UnitsController.instance!.actions);
        // A name that is no mode leaves the current one alone.
        s.Ui.SetMode("Nonsense");
        Assert.Equal(Mode.Play, s.Ui.mode);
    }
}
