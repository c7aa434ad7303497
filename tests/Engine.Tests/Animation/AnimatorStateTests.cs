/*
 * Checks how an animator moves between states: by condition, trigger, exit time, Play, Rebind or a
 * swapped controller, and what it keeps while stopped or paused. Setup builds a world around the
 * Woodcutter controller, or other JSON, and adds a SpriteRenderer, so a test can read both the
 * state name and the sprite that the state writes. A changed parameter moves the state at the next
 * step, while Rebind and the Controller property act at once. A frame takes a due transition first
 * and then advances the new state, so a state just entered stands one frame in and not at 0.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

public class AnimatorStateTests
{
    /// <summary>Idle ⇄ Walk on a bool; Chop (half a second, no loop) on a trigger while not swimming, back to Idle at its end.</summary>
    const string Woodcutter = """
        { 'parameters': { 'Walking': 'bool', 'Swimming': 'bool', 'Chop': 'trigger', 'Age': { 'type': 'int', 'default': 1 } },
          'clips': { 'Idle': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'a'] ] } ] },
                     'Walk': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'b'] ] } ] },
                     'Chop': { 'length': 0.5, 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'c'] ] } ] } },
          'layers': [
            { 'entry': 'Idle',
              'states': { 'Walk': { 'clip': 'Walk' }, 'Idle': { 'clip': 'Idle' }, 'Chop': { 'clip': 'Chop', 'loop': false } },
              'transitions': [
                { 'from': 'Idle', 'to': 'Walk', 'conditions': [ { 'parameter': 'Walking' } ] },
                { 'from': 'Walk', 'to': 'Idle', 'conditions': [ { 'parameter': 'Walking', 'mode': 'false' } ] },
                { 'from': 'any', 'to': 'Chop', 'conditions': [ { 'parameter': 'Chop' }, { 'parameter': 'Swimming', 'mode': 'false' } ] },
                { 'from': 'Chop', 'to': 'Idle', 'exitTime': 1 } ] },
            { 'name': 'Old', 'states': { 'Grey': { } } } ] }
        """;

    /// <summary>
    /// Tracks without a target write to the animator's own object, so the renderer sits there. In
    /// Woodcutter the sprites a, b and c stand for Idle, Walk and Chop, and the entry is Idle
    /// although Walk is listed first.
    /// </summary>
    static (HeadlessHost host, GameObject obj, Animator animator, SpriteRenderer renderer) Setup(string json = Woodcutter)
    {
        var (host, obj, animator) = Anim.World(Anim.Controller(json));
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        return (host, obj, animator, renderer);
    }

    [Fact]
    public void At_speed_zero_time_stands_still_but_a_changed_condition_still_switches_the_pose()
    {
        var (host, _, animator, renderer) = Setup();
        animator.SetTrigger("Chop");
        // The step takes the transition and plays one frame, so Chop stands at 1/30 of its half
        // second.
        host.Step();
        float at = animator.GetNormalizedTime(0);
        animator.speed = 0;
        host.Step(60); // the half-second chop would have ended long ago
        Assert.True(animator.IsInState(0, "Chop"));
        Assert.Equal(at, animator.GetNormalizedTime(0), 4);

        animator.speed = 1;
        // Twenty-nine frames finish the chop and one leaves it, so Idle is playing well before the
        // fortieth.
        host.Step(40);
        animator.speed = 0;
        animator.SetBool("Walking", true);
        // No time passes at speed 0, but conditions are still tested and the new state's pose is
        // still written.
        host.Step();
        Assert.True(animator.IsInState(0, "Walk"));
        Assert.Equal("b", renderer.sprite?.Name);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_takes_and_waits_while_other_conditions_fail()
    {
        var (host, _, animator, renderer) = Setup();
        animator.SetBool("Swimming", true);
        animator.SetTrigger("Chop");
        // Both conditions of the transition must hold. The trigger is cleared when the transition
        // is taken and not when it is tested, so ten blocked frames leave it set.
        host.Step(10);
        Assert.True(animator.IsInState(0, "Idle")); // held back, still set

        animator.SetBool("Swimming", false);
        host.Step();
        Assert.True(animator.IsInState(0, "Chop"));
        Assert.Equal("c", renderer.sprite?.Name);

        // The step that entered Chop already played one of its thirty frames, so 31 more are
        // enough to reach the end and leave.
        host.Step(31); // half a second to the end, one frame for the exit
        Assert.True(animator.IsInState(0, "Idle"));
        host.Step(60);
        Assert.True(animator.IsInState(0, "Idle")); // not chopping again: the trigger went with the first chop
        Assert.Equal("a", renderer.sprite?.Name);
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition_and_an_any_transition_does_not_restart_its_own_state()
    {
        var (host, _, animator, _) = Setup();
        animator.SetTrigger("Chop");
        animator.ResetTrigger("Chop");
        host.Step(5);
        Assert.True(animator.IsInState(0, "Idle"));

        animator.SetTrigger("Chop");
        host.Step(10);
        animator.SetTrigger("Chop"); // arrives while chopping: kept for later
        host.Step(10);
        Assert.True(animator.IsInState(0, "Chop"));
        // Twenty of thirty frames have played, which gives 0.667. Had the second trigger restarted
        // Chop, it would stand near 0.333.
        Assert.InRange(animator.GetNormalizedTime(0), 0.6f, 0.7f);

        // Leaving Chop and entering it again take two separate frames, as one frame does not chain
        // both transitions. Chop is thus one frame in, at 1/30.
        host.Step(12); // ten frames to the end, one to leave, then the kept trigger chops again
        Assert.True(animator.IsInState(0, "Chop"));
        Assert.InRange(animator.GetNormalizedTime(0), 0.03f, 0.04f);
    }

    /// <summary>
    /// The cases where the value equals the threshold show that greater and less are strict. 0.5
    /// has an exact float form, so those cases do not hinge on rounding.
    /// </summary>
    [Theory]
    [InlineData("int", "equals", "2", "2", true)]
    [InlineData("int", "equals", "2", "3", false)]
    [InlineData("int", "notEquals", "2", "3", true)]
    [InlineData("int", "notEquals", "2", "2", false)]
    [InlineData("int", "greater", "2", "3", true)]
    [InlineData("int", "greater", "2", "2", false)]
    [InlineData("int", "less", "2", "1", true)]
    [InlineData("int", "less", "2", "2", false)]
    [InlineData("float", "greater", "0.5", "0.6", true)]
    [InlineData("float", "greater", "0.5", "0.5", false)]
    [InlineData("float", "less", "0.5", "0.4", true)]
    [InlineData("float", "less", "0.5", "0.5", false)]
    [InlineData("bool", "true", "", "true", true)]
    [InlineData("bool", "true", "", "false", false)]
    [InlineData("bool", "false", "", "false", true)]
    [InlineData("bool", "false", "", "true", false)]
    public void Conditions_compare_parameters_as_their_mode_says(string type, string mode, string threshold, string set, bool moves)
    {
        // The bool modes have no threshold, so the value field is left out for them.
        string value = threshold.Length > 0 ? $", 'value': {threshold}" : "";
        // With two dollar signs only double braces are filled in, so the JSON's own single braces
        // stand as they are.
        var (host, _, animator, _) = Setup($$"""
            { 'parameters': { 'P': '{{type}}' },
              'layers': [ { 'states': { 'A': { }, 'B': { } },
                            'transitions': [ { 'from': 'A', 'to': 'B', 'conditions': [ { 'parameter': 'P', 'mode': '{{mode}}'{{value}} } ] } ] } ] }
            """);
        // The setter has to match the declared type, because a mismatched one is ignored and P
        // would keep its default.
        switch (type)
        {
            case "int": animator.SetInteger("P", int.Parse(set)); break;
            // Invariant culture keeps the dot a decimal point on machines whose own culture uses a
            // comma.
            case "float": animator.SetFloat("P", float.Parse(set, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: animator.SetBool("P", bool.Parse(set)); break;
        }

        host.Step();

        Assert.Equal(moves ? "B" : "A", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void An_exit_time_holds_a_transition_until_the_source_has_played_that_far()
    {
        var (host, _, animator, _) = Setup("""
            { 'layers': [ { 'states': { 'A': { 'loop': true }, 'B': { } },
                            'transitions': [ { 'from': 'A', 'to': 'B', 'exitTime': 1.5 } ] } ] }
            """);
        // A state without a clip lasts one second per pass, and a looping state's time counts on
        // past 1, so 90 frames make 1.5. The exit time is tested before the state advances, so it
        // is the 91st frame that leaves.
        host.Step(90);
        Assert.True(animator.IsInState(0, "A"));
        host.Step();
        Assert.True(animator.IsInState(0, "B"));
        Assert.InRange(animator.GetNormalizedTime(0), 0.01f, 0.02f); // entered at 0, then one frame
    }

    [Fact]
    public void Rebind_restarts_every_layer_clears_triggers_keeps_values_and_weights_and_finds_new_children()
    {
        var (host, obj, animator, renderer) = Setup("""
            { 'parameters': { 'Walking': 'bool', 'Chop': 'trigger', 'Speed': { 'type': 'float', 'default': 1 } },
              'clips': { 'Idle': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'a'] ] }, { 'target': 'Hat', 'property': 'position.y', 'keys': [ [0, 2] ] } ] },
                         'Walk': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'b'] ] } ] } },
              'layers': [ { 'states': { 'Idle': { 'clip': 'Idle' }, 'Walk': { 'clip': 'Walk' }, 'Chop': { } },
                            'transitions': [ { 'from': 'Idle', 'to': 'Walk', 'conditions': [ { 'parameter': 'Walking' } ] },
                                             { 'from': 'Walk', 'to': 'Chop', 'conditions': [ { 'parameter': 'Chop' }, { 'parameter': 'Walking', 'mode': 'false' } ] } ] },
                          { 'name': 'Swim', 'states': { 'Float': { } } } ] }
            """);
        animator.SetBool("Walking", true);
        animator.SetFloat("Speed", 3);
        animator.SetLayerWeight(1, 0.7f);
        host.Step(30);
        Assert.Equal("b", renderer.sprite?.Name);
        animator.SetTrigger("Chop"); // waits: still walking
        var hat = new GameObject(host.World, "Hat", obj);
        host.Step();
        Assert.Equal(0f, hat.LocalPosition.Y); // bound before the hat existed

        // No step comes between this and the checks: Rebind itself returns both layers to their
        // first states, looks up the targets again and writes the start pose. That is why the hat
        // goes from 0 to 2 here.
        animator.Rebind();

        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.Equal("Float", animator.GetCurrentStateName(1));
        Assert.Equal(0f, animator.GetNormalizedTime(0));
        Assert.Equal(0f, animator.GetNormalizedTime(1));
        Assert.Equal("a", renderer.sprite?.Name); // the start pose is written at once
        Assert.Equal(2f, hat.LocalPosition.Y);
        Assert.True(animator.GetBool("Walking"));
        Assert.Equal(3f, animator.GetFloat("Speed"));
        Assert.Equal(0.7f, animator.GetLayerWeight(1));

        host.Step(); // Walking still holds
        // Walk leads only to Chop. With Walking off, a trigger that outlived Rebind would take the
        // animator there, so staying in Walk proves that it was cleared.
        animator.SetBool("Walking", false);
        host.Step();
        Assert.True(animator.IsInState(0, "Walk")); // the chop trigger was cleared
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_switched_off_animator_keeps_its_state_advances_nothing_and_writes_nothing(string how)
    {
        var (host, obj, animator) = Anim.World(Anim.Controller("""
            { 'clips': { 'C': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'a'], [0.5, 'b'] ] } ], 'events': [ { 'time': 0.75, 'name': 'Done' } ] } },
              'layers': [ { 'states': { 'S': { 'clip': 'C', 'loop': false } } } ] }
            """));
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        var log = obj.AddBehaviour<EventLog>();
        // At 0.7 s the sprite is already b and the event at 0.75 is still to come.
        host.Step(42); // 0.7
        float before = animator.GetNormalizedTime(0);

        if (how == "disable") animator.Enabled = false; else obj.SetActive(false);
        // With the sprite cleared, a write made while the animator is off would show up.
        renderer.sprite = null;
        host.Step(60);
        Assert.Equal(before, animator.GetNormalizedTime(0));
        Assert.Null(renderer.sprite);
        Assert.Empty(log.heard);
        Assert.Equal(0, host.World.Animation.Count);

        if (how == "disable") animator.Enabled = true; else obj.SetActive(true);
        // Five frames carry 0.7 to about 0.783, past the event. A restarted state would stand near
        // 0.083, with sprite a and no event.
        host.Step(5);
        Assert.Equal(new[] { "Done" }, log.heard);
        Assert.Equal("b", renderer.sprite?.Name);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Only_an_unscaled_animator_moves_while_the_game_is_paused(bool unscaled, float expected)
    {
        var (host, _, animator) = Anim.World(Anim.Controller("{ 'layers': [ { 'states': { 'S': { } } } ] }"));
        animator.unscaledTime = unscaled;
        // Scaled time stops at scale 0, while thirty unscaled frames play half of the clipless
        // state's one second.
        host.World.Clock.TimeScale = 0;

        host.Step(30);

        Assert.Equal(expected, animator.GetNormalizedTime(0), 4);
    }

    [Fact]
    public void Swapping_the_controller_resets_parameters_to_its_defaults_and_starts_its_entry_states()
    {
        var (host, _, animator, renderer) = Setup();
        animator.SetBool("Walking", true);
        animator.SetInteger("Age", 5);
        host.Step(2);
        Assert.True(animator.IsInState(0, "Walk"));

        var boat = Anim.Controller("""
            { 'parameters': { 'Age': { 'type': 'int', 'default': 9 }, 'Rowing': { 'type': 'bool', 'default': true } },
              'clips': { 'Row': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'd'] ] } ] } },
              'layers': [ { 'states': { 'Row': { 'clip': 'Row' } } } ] }
            """);
        // The setter applies the new controller before it returns, so state, sprite and parameters
        // are checked without a step. Age becomes 9, the new default, and not the 5 set before.
        animator.Controller = boat;

        Assert.Equal("Row", animator.GetCurrentStateName(0));
        Assert.Equal("d", renderer.sprite?.Name);
        Assert.Equal(9, animator.GetInteger("Age"));
        Assert.True(animator.GetBool("Rowing"));
        Assert.False(animator.GetBool("Walking")); // gone with the old controller
        Assert.Equal(1, animator.LayerCount);
        Assert.Equal(-1, animator.GetLayerIndex("Old"));

        // Templates and older code set the field: the next frame picks that up the same way.
        var woodcutter = Anim.Controller(Woodcutter);
        animator.controller = woodcutter;
        host.Step();
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        // The 1 is this controller's own default: neither the boat's 9 nor the earlier 5 carries
        // over.
        Assert.Equal(1, animator.GetInteger("Age"));
        Assert.Equal("a", renderer.sprite?.Name);
    }

    [Fact]
    public void Unknown_names_and_mismatched_types_are_ignored_with_or_without_a_controller()
    {
        var (host, _, animator, _) = Setup();
        animator.SetBool("Nope", true);
        animator.SetFloat("Walking", 1);   // a bool, not a float
        animator.SetInteger("Walking", 1);
        animator.SetTrigger("Age");        // an int, not a trigger
        animator.SetLayerWeight(7, 1);
        animator.SetLayerWeight(0, 0);     // the base always plays
        Assert.False(animator.Play("Nope"));
        Assert.False(animator.Play("Idle", layer: 4));
        // If the float or integer write had reached Walking, Idle would have left for Walk during
        // these frames.
        host.Step(5);

        Assert.True(animator.IsInState(0, "Idle"));
        Assert.False(animator.GetBool("Walking"));
        Assert.Equal(1, animator.GetInteger("Age"));
        // Reading an unknown name or layer gives 0 or null rather than an exception.
        Assert.Equal(0f, animator.GetFloat("Nope"));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(0f, animator.GetLayerWeight(7));
        Assert.Null(animator.GetCurrentStateName(3));
        Assert.Equal(1, animator.GetLayerIndex("Old"));

        animator.Controller = null;
        // Without a controller, setting a parameter, rebinding and stepping must pass without an
        // exception.
        animator.SetBool("Walking", true);
        animator.Rebind();
        host.Step();
        Assert.Equal(0, animator.LayerCount);
        Assert.Null(animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_its_start()
    {
        var (host, _, animator, renderer) = Setup();
        // Twenty frames of Idle make sure that Play does not carry the old state's time into Chop.
        // The trigger is not set, so Play gets there without the transition's conditions.
        host.Step(20);
        Assert.True(animator.Play("Chop"));
        host.Step();
        Assert.True(animator.IsInState(0, "Chop"));
        Assert.Equal("c", renderer.sprite?.Name);
        Assert.InRange(animator.GetNormalizedTime(0), 0.03f, 0.04f); // one frame of half a second
    }
}
