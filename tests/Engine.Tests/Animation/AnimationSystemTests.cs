/*
 * Checks that stepping many bound animators allocates no managed memory while they blend layers,
 * change states and raise events. One shared controller drives a thousand objects; a warm-up binds
 * them, then the animation system alone is stepped under an allocation counter. The closing checks
 * prove that the animators really worked during the measurement.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

public class AnimationSystemTests
{
    class Footsteps : Behaviour
    {
        public int count;
        /// <summary>
        /// Reached only through the clip's event, by name; the count rises only if the argument
        /// arrives intact.
        /// </summary>
        void Step(string ground) { if (ground == "Sand") count++; }
    }

    [Fact]
    public void A_thousand_animators_step_without_allocating_once_bound()
    {
        var c = Anim.Controller("""
            { 'parameters': { 'Speed': { 'type': 'float', 'default': 1 }, 'Walking': 'bool', 'Hit': 'trigger' },
              'clips': {
                'Walk': { 'length': 0.5,
                          'tracks': [ { 'target': 'Body', 'property': 'sprite', 'keys': [ [0, 'a'], [0.25, 'b'] ] },
                                      { 'target': 'Body', 'property': 'position.y', 'keys': [ [0, 0], [0.25, 0.1], [0.5, 0] ] },
                                      { 'target': 'Body', 'property': 'color', 'keys': [ [0, '#ffffff'], [0.5, '#ff8080'] ] } ],
                          'events': [ { 'time': 0.1, 'name': 'Step', 'argument': 'Sand' } ] },
                'Swim': { 'tracks': [ { 'target': 'Body', 'property': 'position.y', 'keys': [ [0, -0.2], [1, -0.3] ] } ] } },
              'layers': [
                { 'states': { 'Idle': { }, 'Walk': { 'clip': 'Walk', 'speedParameter': 'Speed' } },
                  'transitions': [ { 'from': 'Idle', 'to': 'Walk', 'conditions': [ { 'parameter': 'Walking' } ] },
                                   { 'from': 'any', 'to': 'Idle', 'conditions': [ { 'parameter': 'Hit' } ] } ] },
                { 'name': 'Swim', 'states': { 'Swim': { 'clip': 'Swim' } } } ] }
            """);
        var host = new HeadlessHost(new World(seed: 1));
        var animators = new List<Animator>();
        for (int i = 0; i < 1000; i++)
        {
            var o = new GameObject(host.World, "unit" + i) { LocalPosition = new Vector3(i, 0, 0) };
            new GameObject(host.World, "Body", o).AddBehaviour<SpriteRenderer>();
            o.AddBehaviour<Footsteps>();
            var a = o.AddBehaviour<Animator>();
            a.controller = c;
            a.SetBool("Walking", true);
            // Speeds run from 0.5 to 2 in seven steps, and layer weights cycle through 0, 0.5 and
            // 1.
            a.SetFloat("Speed", 0.5f + i % 7 * 0.25f);
            a.SetLayerWeight(1, i % 3 * 0.5f);
            animators.Add(a);
        }
        host.Step(10); // bind, compile event receivers
        Assert.Equal(1000, host.World.Animation.Count);

        long allocated = Allocations.Steady(() =>
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // Walking stays true, so the trigger forces a trip through Idle and back to Walk,
                // leaving each round ready to repeat.
                if (frame == 60) foreach (var a in animators) a.SetTrigger("Hit");
                host.World.Animation.Step(1f / 60f, 1f / 60f);
            }
        });

        Assert.Equal(0, allocated);
        Assert.All(animators, a => Assert.True(a.IsInState(0, "Walk")));
        // At the slowest speed, 0.5, the event at 0.1 s is 12 frames away, so it fits both before
        // and after the trigger at frame 60.
        Assert.All(animators, a => Assert.True(a.GetBehaviour<Footsteps>()!.count >= 2));
    }
}
