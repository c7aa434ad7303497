/*
 * Puts one trigger parameter in front of two animation layers and checks that both react in the
 * frame after it is set, then runs another frame to see that the state holds.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

public class TriggerLayersTests
{
    [Fact]
    public void A_trigger_moves_every_layer_that_waits_for_it_in_the_same_frame()
    {
        var host = new HeadlessHost(new World(seed: 1));
        // Base reaches Die from any state and RockAge from Idle, so one trigger must satisfy two
        // differently written transitions; the first layer taking it must not hide it from the
        // second.
        var c = AnimatorController.Parse("""
        {
          "name": "Layered",
          "parameters": { "die": "trigger" },
          "layers": [
            { "name": "Base", "states": { "Idle": { }, "Die": { } }, "transitions": [ { "from": "any", "to": "Die", "conditions": [ { "parameter": "die" } ] } ] },
            { "name": "RockAge", "weight": 1, "states": { "Idle": { }, "Die": { } }, "transitions": [ { "from": "Idle", "to": "Die", "conditions": [ { "parameter": "die" } ] } ] }
          ]
        }
        """, "layered.json", new AssetLibrary());
        var a = new GameObject(host.World, "unit").AddBehaviour<Animator>();
        a.Controller = c;
        host.Step();
        a.SetTrigger("die");
        host.Step();
        Assert.True(a.IsInState(0, "Die"));
        Assert.True(a.IsInState(1, "Die"));
        host.Step(); // used up: nothing restarts
        Assert.True(a.IsInState(1, "Die"));
    }
}
