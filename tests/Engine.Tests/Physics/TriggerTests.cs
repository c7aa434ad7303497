/*
 * Checks when two trigger areas count as touching and which enter and exit calls their objects'
 * behaviours receive. The tests place areas through Make, change something such as position,
 * shape, layer, enabled state or existence, and call host.Step, which finds the changes and sends
 * the calls. Results are read from the log and the inside set of a Recorder, from IsTouching, or
 * from Touching. Most logs are compared as whole lists, so an extra or repeated call fails as
 * surely as a missing one. The last test compares pairs with a plain check of all areas against
 * each other through random changes.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Physics;

/// <summary>Logs without balance checks: with two areas on its object it hears the same other area twice.</summary>
class Logger : Behaviour
{
    public readonly List<string> log = new();
    protected internal override void OnTriggerEnter(TriggerArea other) => log.Add($"enter {other.Name}");
    protected internal override void OnTriggerExit(TriggerArea other) => log.Add($"exit {other.Name}");
}

public class TriggerTests
{
    [Fact]
    public void Enter_and_exit_reach_every_behaviour_of_both_objects_once_and_nothing_while_inside()
    {
        var host = Make.Host();
        var w = host.World;
        var (a, _, ra) = Make.Box(w, "a", new Vector2(0, 0), new Vector2(2, 2));
        // A second listener on the same object, to show that the call goes to both and not just to
        // the first found.
        var second = new Recorder();
        a.AddBehaviour(second);
        var (b, _, rb) = Make.Box(w, "b", new Vector2(5, 0));
        host.Step();
        Assert.Empty(ra.log);

        // "a" ends at x 1 and "b" now starts at 0.7, so they overlap by 0.3.
        b.MoveTo(1.2f, 0);
        host.Step();
        Assert.Equal(new[] { "enter b" }, ra.log);
        Assert.Equal(new[] { "enter b" }, second.log);
        Assert.Equal(new[] { "enter a" }, rb.log);

        // Wandering about inside, and a frame of standing still, send nothing more.
        foreach (float x in new[] { 1.0f, 0.5f, 0.5f, -0.4f }) { b.MoveTo(x, 0.3f); host.Step(); }
        Assert.Single(ra.log);
        Assert.Single(rb.log);

        // "b" now spans 1 to 2 and "a" ends at 1, so the shared strip has no width.
        b.MoveTo(1.5f, 0); // touching edges do not overlap
        host.Step();
        Assert.Equal(new[] { "enter b", "exit b" }, ra.log);
        Assert.Equal(new[] { "enter b", "exit b" }, second.log);
        Assert.Equal(new[] { "enter a", "exit a" }, rb.log);
        host.Step(3);
        Assert.Equal(2, ra.log.Count);
    }

    [Fact]
    public void A_frame_delivers_all_exits_before_any_enter()
    {
        var host = Make.Host();
        var w = host.World;
        var (_, _, hub) = Make.Box(w, "hub", new Vector2(0, 0), new Vector2(4, 4));
        // If calls went out in the order areas are checked, the enter of "comer" would come first;
        // the expected log shows that exits are held ahead of it.
        var (comer, _, _) = Make.Box(w, "comer", new Vector2(10, 0)); // registered, so re-checked, first
        var (goer, _, _) = Make.Box(w, "goer", new Vector2(1, 1));
        host.Step();
        // Drops the "enter goer" of the first step, leaving only the frame under test.
        hub.Clear();

        // Both moves happen before one step, so the hub gains one area and loses another in the
        // same frame. It spans -2 to 2, so (-1, -1) is well inside.
        comer.MoveTo(-1, -1);
        goer.MoveTo(10, 10);
        host.Step();
        Assert.Equal(new[] { "exit goer", "enter comer" }, hub.log);
    }

    [Fact]
    public void Areas_on_one_object_do_not_pair_with_each_other_but_each_pairs_with_others()
    {
        var host = Make.Host();
        var w = host.World;
        var unit = new GameObject(w, "unit");
        // The unit box lies wholly inside the circle of radius 3 on the same object, so only the
        // rule about a shared object keeps them from pairing.
        var box = unit.AddBehaviour<BoxArea>();
        var sight = unit.AddBehaviour<CircleArea>();
        sight.radius = 3;
        var own = unit.AddBehaviour<Logger>();
        var (_, _, other) = Make.Box(w, "other", new Vector2(0.5f, 0));
        host.Step();
        Assert.Equal(new[] { "enter other", "enter other" }, own.log); // once for each of its areas
        // The set holds areas, not objects, so the two areas of "unit" are separate entries and
        // the other object is told about both.
        Assert.Equal(new TriggerArea[] { box, sight }.ToHashSet(), other.inside);
        Assert.False(w.Physics.IsTouching(box, sight));
    }

    [Fact]
    public void Static_areas_placed_apart_pair_once_one_of_them_is_moved()
    {
        var host = Make.Host();
        var w = host.World;
        var (a, _, ra) = Make.Box(w, "a", new Vector2(0, 0), isStatic: true);
        var (b, _, rb) = Make.Box(w, "b", new Vector2(3, 0), isStatic: true);
        host.Step(2);
        Assert.Empty(ra.log);

        // Moving one of the two is enough: "b" now overlaps "a" by 0.5 on both axes, and both
        // sides hear of it although "a" stayed put.
        b.MoveTo(0.5f, 0.5f);
        host.Step();
        Assert.Equal(new[] { "enter b" }, ra.log);
        Assert.Equal(new[] { "enter a" }, rb.log);

        // This time the other one moves, so the exit must not depend on which of the pair was
        // moved.
        a.MoveTo(-3, 0);
        host.Step();
        Assert.Equal(new[] { "enter b", "exit b" }, ra.log);
    }

    [Fact]
    public void Switching_static_on_and_off_moves_an_area_between_watched_and_left_alone()
    {
        var host = Make.Host();
        var w = host.World;
        // Ends at x 0.5 while "b" starts at 1.5, so nothing touches until the size changes.
        var (_, area, _) = Make.Box(w, "grows", new Vector2(0, 0));
        var (_, _, rb) = Make.Box(w, "b", new Vector2(2, 0), isStatic: true);
        host.Step();

        // Static: a plain write goes unseen while the area stays put.
        area.isStatic = true;
        host.Step();
        // The area would now reach x 2 and overlap "b" by 0.5, yet no enter is expected.
        area.size = new Vector2(4, 1);
        host.Step(2);
        Assert.Empty(rb.log);

        // Switched off: seen once the area is moved, and its plain writes are followed again.
        area.isStatic = false;
        // The move brings in the size written earlier: the area is still 4 wide, so it enters at
        // once. The shift of 0.1 in y makes no difference to the overlap.
        area.GameObject.MoveTo(0, 0.1f);
        host.Step();
        Assert.Equal(new[] { "enter grows" }, rb.log);
        // No move this time; for an area that is not static the step must notice the field by
        // itself. Half the width is 0.5 again, short of 1.5.
        area.size = new Vector2(1, 1);
        host.Step();
        Assert.Equal(new[] { "enter grows", "exit grows" }, rb.log);
    }

    /// <summary>
    /// The ways an area can stop counting. The first two can be undone, and the test below relies
    /// on that for its second half.
    /// </summary>
    public enum Removal { AreaDisabled, ObjectDeactivated, ObjectDestroyed, AreaDestroyed }

    [Theory]
    [InlineData(Removal.AreaDisabled)]
    [InlineData(Removal.ObjectDeactivated)]
    [InlineData(Removal.ObjectDestroyed)]
    [InlineData(Removal.AreaDestroyed)]
    public void An_area_that_goes_away_sends_exits_and_one_that_comes_back_enters_again(Removal how)
    {
        var host = Make.Host();
        var w = host.World;
        var (gone, goneArea, goneRec) = Make.Box(w, "gone", new Vector2(0, 0));
        // "one" starts at x 0, where the disc of "two" ends, so these two do not pair and their
        // logs hold only lines about "gone".
        var (_, _, r1) = Make.Box(w, "one", new Vector2(0.5f, 0));
        var (_, _, r2) = Make.Circle(w, "two", new Vector2(-0.5f, 0), 0.5f);
        host.Step();
        // Makes sure both pairs exist before the removal; without them the exits checked later
        // would mean little.
        Assert.Equal(2, goneRec.inside.Count);

        switch (how)
        {
            case Removal.AreaDisabled: goneArea.Enabled = false; break;
            case Removal.ObjectDeactivated: gone.SetActive(false); break;
            case Removal.ObjectDestroyed: Behaviour.Destroy(gone); break;
            case Removal.AreaDestroyed: goneArea.Destroy(goneArea); break;
        }
        host.Step(); // an object destroyed during set-up goes at once; the exits come in this step
        Assert.Equal(new[] { "enter gone", "exit gone" }, r1.log);
        Assert.Equal(new[] { "enter gone", "exit gone" }, r2.log);
        // The case left out destroys the whole object, and its Recorder with it, so there is no
        // listener left to judge.
        if (how is Removal.AreaDisabled or Removal.ObjectDeactivated or Removal.AreaDestroyed)
            Assert.Empty(goneRec.inside); // its own object's behaviours hear the exits too
        // Asking about an area that is disabled or destroyed must answer false and not throw.
        Assert.False(w.Physics.IsTouching(goneArea, r1.GetBehaviour<BoxArea>()!));

        // Only a disabled area or an inactive object can come back, so the destroyed cases end
        // here.
        if (how is Removal.AreaDisabled) goneArea.Enabled = true;
        else if (how is Removal.ObjectDeactivated) gone.SetActive(true);
        else return;
        host.Step();
        // Coming back counts as a new arrival: a second enter is sent although nothing moved.
        Assert.Equal(new[] { "enter gone", "exit gone", "enter gone" }, r1.log);
        Assert.Equal(2, goneRec.inside.Count);
    }

    /// <summary>
    /// Three settings are changed once through a setter and once by writing the field, and both
    /// must be noticed by the next step. The last two leave the area alone and change its object's
    /// scale or its parent's position.
    /// </summary>
    public enum Change { SetRadius, RadiusField, SetSize, SizeField, SetOffset, OffsetField, ObjectScale, ParentMove }

    [Theory]
    [InlineData(Change.SetRadius)]
    [InlineData(Change.RadiusField)]
    [InlineData(Change.SetSize)]
    [InlineData(Change.SizeField)]
    [InlineData(Change.SetOffset)]
    [InlineData(Change.OffsetField)]
    [InlineData(Change.ObjectScale)]
    [InlineData(Change.ParentMove)]
    public void Shape_changes_at_run_time_enter_and_exit(Change change)
    {
        var host = Make.Host();
        var w = host.World;
        var parent = new GameObject(w, "parent");
        // The radius cases need a circle and the rest a box. The cast gives both branches one
        // tuple type, since Make returns a different area type for each.
        var (grower, _, rec) = change is Change.SetRadius or Change.RadiusField
            ? ((GameObject, TriggerArea, Recorder))Make.Circle(w, "grower", Vector2.Zero, 1f)
            : Make.Box(w, "grower", Vector2.Zero, new Vector2(2, 2));
        grower.SetParent(parent, keepWorldPosition: true);
        // Starts at x 2, while the grower reaches only 1, so the first step must stay silent.
        var (_, _, target) = Make.Box(w, "target", new Vector2(2.5f, 0));
        host.Step();
        Assert.Empty(rec.log);

        // Each case puts the grower's right edge at x 2.5 when big and back at 1 when small:
        // radius 2.5, width 5 halved, an offset or parent shift of 1.5 added to 1, or a half width
        // of 1 scaled by 2.5. So one expected log serves all the cases.
        void Apply(bool big)
        {
            var area = grower.GetBehaviour<TriggerArea>()!;
            switch (change)
            {
                case Change.SetRadius: ((CircleArea)area).SetRadius(big ? 2.5f : 1f); break;
                case Change.RadiusField: ((CircleArea)area).radius = big ? 2.5f : 1f; break;
                case Change.SetSize: ((BoxArea)area).SetSize(big ? new Vector2(5, 2) : new Vector2(2, 2)); break;
                case Change.SizeField: ((BoxArea)area).size = big ? new Vector2(5, 2) : new Vector2(2, 2); break;
                case Change.SetOffset: area.SetOffset(big ? new Vector2(1.5f, 0) : Vector2.Zero); break;
                case Change.OffsetField: area.offset = big ? new Vector2(1.5f, 0) : Vector2.Zero; break;
                case Change.ObjectScale: grower.LocalScale = big ? new Vector3(2.5f, 1, 1) : Vector3.One; break;
                case Change.ParentMove: parent.LocalPosition = big ? new Vector3(1.5f, 0, 0) : Vector3.Zero; break;
            }
        }

        Apply(big: true);
        host.Step();
        Assert.Equal(new[] { "enter target" }, rec.log);
        Assert.Equal(new[] { "enter grower" }, target.log);
        // Undone in the same way it was made, so shrinking has to be noticed as well as growing.
        Apply(big: false);
        host.Step();
        Assert.Equal(new[] { "enter target", "exit target" }, rec.log);
    }

    [Fact]
    public void The_layer_matrix_decides_which_pairs_count_and_changes_to_it_or_to_a_layer_re_pair()
    {
        var host = Make.Host();
        var w = host.World;
        // Switched off before the areas exist, so the overlap of "unit" and "ground" is never
        // reported in the first step.
        w.Physics.SetLayerCollision("Units", "Ground", false);
        var (unit, _, ru) = Make.Box(w, "unit", Vector2.Zero, layer: "Units");
        var (_, _, rg) = Make.Box(w, "ground", new Vector2(0.5f, 0), layer: "Ground");
        var (_, _, rd) = Make.Box(w, "plain", new Vector2(-0.5f, 0)); // edge to edge with ground
        host.Step();
        Assert.Equal(new[] { "enter plain" }, ru.log);
        Assert.Empty(rg.log);

        // Nothing moves here; the pair must end because the matrix changed.
        w.Physics.SetLayerCollision("Units", "Default", false);
        host.Step();
        Assert.Equal(new[] { "enter plain", "exit plain" }, ru.log);
        // Asks with the two layers the other way round, since the setting holds for both orders.
        Assert.False(w.Physics.GetLayerCollision("Default", "Units"));

        // On "Default" the unit may meet both others, as that layer still collides with itself and
        // with "Ground". Two enters arrive in one step with no move.
        unit.Layer = "Default";
        host.Step();
        // Skips the two lines already checked and sorts the rest, as the order of enters within a
        // frame is left open.
        Assert.Equal(new[] { "enter ground", "enter plain" }, ru.log.Skip(2).Order());
        Assert.Equal(new[] { "enter unit", "exit unit", "enter unit" }, rd.log);

        // Ends the pair with "ground" but not the one with "plain", so just one exit is added.
        w.Physics.SetLayerCollision("Ground", "Default", false);
        host.Step();
        Assert.Equal("exit ground", ru.log[^1]);
    }

    [Theory]
    // circle (0,0) r 1 against a unit box centred at (x, y)
    [InlineData(1.2f, 0f, true)]     // side within reach
    [InlineData(1.5f, 0f, false)]    // side exactly at the radius
    [InlineData(1.3f, 1.3f, false)]  // bounds overlap but the corner is 1.13 away
    [InlineData(1.1f, 1.1f, true)]   // corner at 0.85 from the centre
    [InlineData(0f, 0f, true)]       // box inside the circle
    public void Circles_against_boxes_use_the_true_shape(float x, float y, bool touching)
    {
        var host = Make.Host();
        var w = host.World;
        var (_, circle, rc) = Make.Circle(w, "circle", Vector2.Zero, 1f);
        var (_, box, _) = Make.Box(w, "box", new Vector2(x, y));
        host.Step();
        // The same answer is checked in two ways, by asking the world directly and by what the
        // callbacks left in the recorder.
        Assert.Equal(touching, w.Physics.IsTouching(circle, box));
        Assert.Equal(touching, rc.inside.Count == 1);
    }

    [Fact]
    public void Callbacks_that_destroy_disable_or_create_areas_do_not_break_delivery()
    {
        var host = Make.Host();
        var w = host.World;
        // Spans -2 to 2 and holds the others. They meet one another at their edges at most, so the
        // hub is their only partner and the expected sets stay simple.
        var (_, _, hub) = Make.Box(w, "hub", Vector2.Zero, new Vector2(4, 4));
        var (_, b, _) = Make.Box(w, "b", new Vector2(1, 0));
        var (c, _, _) = Make.Box(w, "c", new Vector2(-1, 0));
        var (_, d, rd) = Make.Box(w, "d", new Vector2(0, 1));
        Recorder? late = null;
        // Runs while the enters of the first step are still being sent: it destroys one partner,
        // disables another and adds a new area. Some of those calls may already be out and some
        // not, so the test checks the end state and not the order.
        hub.onEnter = other =>
        {
            if (other != b) return;
            Behaviour.Destroy(c);
            d.Enabled = false;
            late = Make.Box(w, "late", new Vector2(0, -1)).rec;
        };
        host.Step();
        // The second step gives changes made inside the callback a frame in which to be sent.
        host.Step();

        // Whatever order the enters went out in, every recorder balanced (it asserts on each call),
        // and what each knows now is what touches it now.
        Assert.Equal(new[] { "b", "late" }, hub.inside.Select(a => a.Name).Order());
        Assert.Empty(rd.inside);
        Assert.Equal(new[] { "hub" }, late!.inside.Select(a => a.Name));
        // An exit must follow an enter, so this also shows that the hub had been told of "d"
        // before losing it.
        Assert.Contains("exit d", hub.log);
    }

    [Fact]
    public void Bad_shape_values_name_the_object_and_the_field()
    {
        var host = Make.Host();
        var w = host.World;
        var parent = new GameObject(w, "Tree");
        // A child object, so that the message has to give the path from the root and not just a
        // name.
        var child = new GameObject(w, "Hit", parent);
        // Values already present when the area is attached are checked at once, so the error comes
        // from AddBehaviour and not from a later step.
        var e = Assert.Throws<InvalidOperationException>(() => child.AddBehaviour(new BoxArea { size = new Vector2(-1, 1) }));
        Assert.Contains("'Tree/Hit'", e.Message);
        Assert.Contains("size", e.Message);

        var circle = new CircleArea();
        new GameObject(w, "rock").AddBehaviour(circle);
        // The setter rejects a bad value itself. The plain field below cannot, so its bad value is
        // reported by the next step, with a different exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.SetRadius(float.NaN));
        circle.radius = -2;
        var step = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("radius", step.Message);
    }

    [Fact]
    public void Pairs_and_notifications_match_a_brute_force_check_through_random_changes()
    {
        var host = Make.Host();
        var w = host.World;
        // Set before any area is added.
        w.Physics.IndexCellSize = 1.5f; // most areas span several index cells
        // The fixed seed makes a failing run repeatable.
        var rng = new System.Random(12345);
        string[] layers = { "Default", "Units", "Ground" };
        w.Physics.SetLayerCollision("Units", "Ground", false);
        var areas = new List<TriggerArea>();
        var recorders = new List<Recorder>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector2(rng.NextSingle() * 30, rng.NextSingle() * 30);
            // One in five is static, so static and moving areas are mixed in the same pairs.
            bool isStatic = i % 5 == 0;
            string layer = layers[rng.Next(3)];
            (GameObject, TriggerArea, Recorder) made = i % 3 == 0
                ? Make.Circle(w, $"c{i}", at, 0.3f + rng.NextSingle() * 2, isStatic, layer)
                : Make.Box(w, $"b{i}", at, new Vector2(0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3), isStatic, layer);
            // Number 7 is a box, as 7 % 3 is 1, and not static, as 7 % 5 is 2, so writing the
            // field is enough to be noticed.
            if (i == 7 && made.Item2 is BoxArea big) big.size = new Vector2(25, 20); // too big for the index cells
            areas.Add(made.Item2);
            recorders.Add(made.Item3);
        }

        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < areas.Count; i++)
            {
                var a = areas[i];
                // Out of 100 rolls, 40 nudge the object by up to 0.5 on each axis, 3 move it
                // anywhere, 3 toggle the area, 2 pick a layer and 2 change the shape. The
                // remaining 50 do nothing, so unchanged areas must keep their pairs too.
                int roll = rng.Next(100);
                var o = a.GameObject;
                if (roll < 40) o.LocalPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0);
                else if (roll < 43) o.MoveTo(rng.NextSingle() * 30, rng.NextSingle() * 30);
                else if (roll < 46) a.Enabled = !a.Enabled;
                else if (roll < 48) o.Layer = layers[rng.Next(3)];
                else if (roll < 50 && a is CircleArea c) c.SetRadius(0.3f + rng.NextSingle() * 2);
                else if (roll < 50 && a is BoxArea b && !a.isStatic && i != 7) b.size = new Vector2(0.2f + rng.NextSingle() * 3, 1);
            }
            host.Step();

            for (int i = 0; i < areas.Count; i++)
            {
                var a = areas[i];
                // Works out the partners from nothing but the current state: both enabled, layers
                // that may meet, and shapes that overlap. Names carry the index and so are unique,
                // which makes sorted name lists a full comparison.
                var expected = areas.Where(b => b != a && a.Enabled && b.Enabled
                        && w.Physics.GetLayerCollision(a.GameObject.LayerIndex, b.GameObject.LayerIndex)
                        && Geometry.Overlap(Geometry.Of(a), Geometry.Of(b)))
                    .Select(b => b.Name).Order().ToList();
                Assert.Equal(expected, a.Touching.Select(b => b.Name).Order().ToList());
                // Touching shows the engine's own pairs, while this set is built from the calls
                // alone, so a lost or doubled call is caught even when the pairs are right.
                Assert.Equal(expected, recorders[i].inside.Select(b => b.Name).Order().ToList());
            }
        }
    }
}
