/*
 * Compares the quads that RenderFrame builds with a slow, plain calculation over the renderers a
 * scene has recorded. Scene holds the world, the camera, a reused frame and the list of renderers;
 * Expected filters and sorts that list, while Built runs the real frame code. Tests change the
 * world, step the host and then compare the two lists, so state the frame carries from one build
 * to the next is tested as well. Separate tests cover wild positions, quads added by render
 * sources and the release of destroyed objects.
 */
using System.Numerics;

namespace Isola.Engine.Tests.Rendering;

/// <summary>The frame's sprites against a brute-force pass over every renderer, through a busy world.</summary>
public class SpriteFrameTests
{
    sealed class Scene
    {
        public readonly HeadlessHost Host = new(screenWidth: 1280, screenHeight: 720);
        public readonly Camera Camera;
        public readonly RenderFrame Frame = new();
        public readonly List<SpriteRenderer> Renderers = new();
        /// <summary>
        /// Large sprites sit beside small ones because a sprite wider than a grid cell can reach
        /// into view from a position far outside it.
        /// </summary>
        public readonly Sprite[] Small, Large;

        public Scene()
        {
            Camera = new GameObject(Host.World, "Camera").AddBehaviour<Camera>();
            var atlas = new Texture("atlas", 64, 64);
            // A few pivots, so mirrored sprites reach out on both sides.
            Small = new[]
            {
                new Sprite("unit", atlas, 0, 0, 16, 16, 0.5f, 0f),
                new Sprite("tree", atlas, 16, 0, 24, 40, 0.2f, 0.1f),
                new Sprite("dot", atlas, 40, 0, 2, 2, 0f, 1f),
            };
            // Far larger than a grid cell: 30 and 75 world units.
            Large = new[] { new Sprite("banner", atlas, 0, 0, 240, 16, 0.5f, 0.5f), new Sprite("tower", atlas, 0, 0, 16, 600, 0.5f, 0f) };
        }

        /// <summary>What the frame must hold: every enabled sprite whose bounds meet the view, by order then creation.</summary>
        public List<(long serial, int order, Vector2 position, Vector2 size)> Expected()
        {
            // The overlap test is inclusive, so a sprite that only touches the edge of the view
            // counts as visible. The frame has to agree on this, or the lists differ by the odd
            // sprite.
            var (min, max) = Camera.VisibleBounds();
            return Renderers
                .Where(r => !r.IsDestroyed && r.IsActiveAndEnabled && r.sprite != null)
                .Where(r => r.TryGetBounds(out var a, out var b) && b.X >= min.X && a.X <= max.X && b.Y >= min.Y && a.Y <= max.Y)
                .OrderBy(r => r.sortingOrder).ThenBy(r => r.Serial)
                .Select(r =>
                {
                    var p = r.GameObject.WorldPosition;
                    // The scale keeps its sign, so a mirrored sprite is expected with a negative
                    // width.
                    var s = r.GameObject.WorldScale;
                    return (r.Serial, r.sortingOrder, new Vector2(p.X, p.Y), new Vector2(r.sprite!.WorldWidth * s.X, r.sprite.WorldHeight * s.Y));
                })
                .ToList();
        }

        public List<(long serial, int order, Vector2 position, Vector2 size)> Built()
        {
            // Frame is reused between calls, so ordering left from the previous build is part of
            // what gets tested.
            Frame.Build(Host.World, Camera);
            return Frame.WorldQuads.Select(q => (q.Serial, q.SortingOrder, q.Position, q.Size)).ToList();
        }
    }

    [Fact]
    public void The_frame_shows_exactly_the_sprites_in_view_in_order_through_random_changes()
    {
        var s = new Scene();
        var w = s.Host.World;
        // The fixed seed replays the same changes each run. Adding or removing a random call
        // shifts all the later ones.
        var rng = new System.Random(99);
        var parents = new List<GameObject>();
        // Moving one of these groups changes the world position of its children without any write
        // to the children themselves.
        for (int i = 0; i < 6; i++) parents.Add(new GameObject(w, $"group{i}") { LocalPosition = new Vector3(rng.Next(-60, 60), rng.Next(-60, 60), 0) });
        GameObject Spawn(int i)
        {
            // About one object in three starts under a group.
            var parent = rng.Next(3) == 0 ? parents[rng.Next(parents.Count)] : null;
            var o = new GameObject(w, $"o{i}", parent) { LocalPosition = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 160 - 80, 0) };
            var r = o.AddBehaviour<SpriteRenderer>();
            r.SetSprite(rng.Next(20) == 0 ? s.Large[rng.Next(2)] : s.Small[rng.Next(3)]);
            r.sortingOrder = rng.Next(-3, 3);
            s.Renderers.Add(r);
            return o;
        }
        for (int i = 0; i < 400; i++) Spawn(i);

        for (int frame = 0; frame < 200; frame++)
        {
            foreach (var r in s.Renderers.ToArray())
            {
                // Destroyed renderers stay in the list; they are skipped here and filtered out in
                // Expected.
                if (r.IsDestroyed) continue;
                var o = r.GameObject;
                // One roll picks at most one change per object and frame. Rolls from 256 up, about
                // three in four, leave it alone, so most sprites must stay right without being
                // touched.
                int roll = rng.Next(1000);
                if (roll < 150) o.LocalPosition += new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, 0);
                else if (roll < 160) o.LocalPosition = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 160 - 80, 0);
                else if (roll < 170) r.SetSprite(rng.Next(3) == 0 ? s.Large[rng.Next(2)] : s.Small[rng.Next(3)]);
                else if (roll < 180) r.sprite = rng.Next(10) == 0 ? null : s.Small[rng.Next(3)]; // plain writes of small looks need no call
                else if (roll < 230) r.sortingOrder = rng.Next(-3, 3);
                else if (roll < 240) r.Enabled = !r.Enabled;
                else if (roll < 245) o.SetActive(!o.ActiveSelf);
                else if (roll < 250) o.LocalScale = new Vector3(rng.Next(2) == 0 ? -1 : 1, 1, 1) * (rng.Next(8) == 0 ? 6 : 1);
                else if (roll < 253) w.Destroy(o);
                else if (roll < 256) o.SetParent(rng.Next(2) == 0 ? null : parents[rng.Next(parents.Count)]);
            }
            // Newcomers arrive on every seventh frame, so slots and order entries freed by
            // destroyed sprites may be taken again during the run.
            if (frame % 7 == 0) Spawn(1000 + frame);
            // Runs after the per-object changes, so a child can move both by itself and with its
            // group in the same frame.
            foreach (var p in parents) if (rng.Next(4) == 0) p.LocalPosition += new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, 0);
            // Pan, and now and then zoom out to see most of the world.
            s.Camera.Center += new Vector2(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10 - 5);
            // With 2 screen pixels per art pixel, zoom 1 shows 640 x 360 units, against 160 x 90
            // at zoom 4, so the number of visible sprites swings widely between frames.
            s.Camera.zoom = frame % 25 == 0 ? 1 : rng.Next(4, 12);
            s.Host.Step();

            // Arguments are evaluated left to right: the brute-force list is taken first, from the
            // same world state that Build then reads.
            Assert.Equal(s.Expected(), s.Built());
        }
    }

    [Fact]
    public void Renderers_switched_off_and_on_between_frames_are_drawn_once_each_with_their_latest_looks()
    {
        var s = new Scene();
        var w = s.Host.World;
        // Records each renderer in the scene's list, without which Expected would not know about
        // it.
        SpriteRenderer Add(string name, int order, float x)
        {
            var r = new GameObject(w, name) { LocalPosition = new Vector3(x, 0, 0) }.AddBehaviour<SpriteRenderer>();
            r.sprite = s.Small[0];
            r.sortingOrder = order;
            s.Renderers.Add(r);
            return r;
        }
        var a = Add("a", 2, -4);
        var b = Add("b", 1, 0);
        var c = Add("c", 0, 4);
        s.Host.Step();
        // This first frame leaves the order c, b, a behind for the changes below to upset.
        Assert.Equal(s.Expected(), s.Built());

        // Off and on again before the next frame: a new slot, the old one's entry in last order stale.
        a.Enabled = false;
        a.Enabled = true;
        // Off, and its slot taken at once by a newcomer drawn in between the others.
        b.Enabled = false;
        // d gets the order b had, so a leftover entry for b would show up as a doubled or
        // misplaced sprite.
        var d = Add("d", 1, 2);
        // Still, but recoloured and reordered by plain writes.
        c.color = new Color(1, 0, 0, 0.5f);
        c.sortingOrder = 3;
        s.Host.Step();
        Assert.Equal(s.Expected(), s.Built());
        // b is off; the orders left are 1 for d, 2 for a and 3 for c.
        Assert.Equal(new[] { d.Serial, a.Serial, c.Serial }, s.Frame.WorldQuads.Select(q => q.Serial));
        // c is drawn last, so the final quad shows whether a colour written straight to the field
        // was picked up.
        Assert.Equal(new Color(1, 0, 0, 0.5f), s.Frame.WorldQuads[^1].Color);

        // b and d now share order 1, so the serial decides which of them comes first.
        b.Enabled = true;
        s.Host.Step();
        Assert.Equal(s.Expected(), s.Built());
        Assert.Equal(4, s.Frame.WorldQuads.Count);
    }

    /// <summary>
    /// NaN fails every ordered comparison, and 1e30 is finite but far beyond the range of an int,
    /// so neither gives a usable grid index.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    public void A_sprite_at_a_wild_position_is_not_drawn_and_comes_back_when_moved_home(float x)
    {
        var s = new Scene();
        var o = new GameObject(s.Host.World, "lost") { LocalPosition = new Vector3(x, 0, 0) };
        o.AddBehaviour<SpriteRenderer>().sprite = s.Small[0];
        s.Renderers.Add(o.GetBehaviour<SpriteRenderer>()!);
        s.Host.Step();
        // Build has to get through the bad position without throwing, as well as leave the sprite
        // out.
        Assert.Empty(s.Built());
        // Nothing is added or enabled again: the renderer must still be tracked while it can't be
        // placed, so that a plain move brings it back.
        o.LocalPosition = Vector3.Zero;
        s.Host.Step();
        Assert.Equal(s.Expected(), s.Built());
        Assert.Single(s.Frame.WorldQuads);
    }

    /// <summary>
    /// Appends its quads in whatever order they are held, which leaves the sorting to the frame.
    /// </summary>
    sealed class SourceQuads : IRenderSource
    {
        public readonly List<Quad> Quads = new();
        public void Collect(RenderFrame frame) => frame.WorldQuads.AddRange(Quads);
    }

    [Fact]
    public void Quads_of_render_sources_are_merged_into_the_sprites_order()
    {
        var s = new Scene();
        var w = s.Host.World;
        // Created out of order, so creation order alone can't give the expected result.
        foreach (var order in new[] { 5, 1, 3 })
        {
            var r = new GameObject(w, $"s{order}").AddBehaviour<SpriteRenderer>();
            r.sprite = s.Small[0];
            r.sortingOrder = order;
        }
        var source = new SourceQuads();
        // The sorting orders are all different in this test, so these serials never decide a
        // place.
        source.Quads.Add(new Quad { Texture = s.Small[0].Texture, SortingOrder = 4, Serial = 1 });
        source.Quads.Add(new Quad { Texture = s.Small[0].Texture, SortingOrder = 0, Serial = 2 });
        source.Quads.Add(new Quad { Texture = s.Small[0].Texture, SortingOrder = 9, Serial = 3 });
        w.RenderSources.Add(source);

        for (int pass = 0; pass < 2; pass++) // the second frame starts from the first one's order
        {
            // The source adds its quads on each build, so six quads on the second pass also show
            // that the first pass's were cleared.
            s.Frame.Build(w, s.Camera);
            Assert.Equal(new[] { 0, 1, 3, 4, 5, 9 }, s.Frame.WorldQuads.Select(q => q.SortingOrder));
        }
    }

    [Fact]
    public void A_run_that_draws_nothing_keeps_no_destroyed_sprite_alive()
    {
        var host = new HeadlessHost(screenWidth: 640, screenHeight: 360);
        var atlas = new Texture("atlas", 16, 16);
        var sprite = new Sprite("dot", atlas, 0, 0, 2, 2, 0.5f, 0f);
        // A separate function keeps the strong reference out of the test's own stack frame, where
        // a debug build could hold it until the test ends. Only the weak reference comes back.
        WeakReference Make()
        {
            var o = new GameObject(host.World, "Moving");
            o.AddBehaviour<SpriteRenderer>().sprite = sprite;
            host.Step();
            o.WorldPosition = new Vector3(5, 5, 0); // queued to be filed again, but no frame is ever built
            Behaviour.Destroy(o);
            return new WeakReference(o);
        }
        var gone = Make();
        host.Step();
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can reclaim them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.Equal(0, host.World.Sprites.Count);
    }
}
