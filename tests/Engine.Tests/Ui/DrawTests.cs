/*
 * Checks two properties of drawing: an immediate label lives for one frame and lies over all
 * canvases, and an unchanging interface costs no allocations. The label test goes through a
 * behaviour's Update, so it needs a host step before the draw. The allocation test calls Collect
 * and RaycastAll directly with buffers it reuses.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

public class ImmediateLabelTests
{
    /// <summary>
    /// Asks for the label anew in each Update, so disabling the behaviour is enough to stop the
    /// requests.
    /// </summary>
    sealed class FrameTime : Behaviour
    {
        protected internal override void Update() => UiImmediate.Label(World, new Vector2(10, 700), "Hi", Color.Green, 2);
    }

    [Fact]
    public void A_label_draws_for_the_frame_that_asked_for_it_only_and_above_every_canvas()
    {
        var f = new UiFixture();
        // A high order and a panel of 640 x 360, the whole window at scale 2, give the label
        // something to be hidden by if it were drawn too early.
        f.Canvas.sortingOrder = 100;
        Image(Box(f.Root, "Panel", Vector2.Zero, new(640, 360)));
        var probe = new GameObject(f.World, "Stats").AddBehaviour<FrameTime>();
        f.Host.Step();

        var quads = f.Draw().ScreenQuads;
        var label = quads.Where(q => q.Color == Color.Green).ToList();
        Assert.Equal(2, label.Count);                       // 'H' and 'i'
        Assert.Equal(new Vector2(10, 680), label[0].Position); // top-left at (10, 700): 'H' starts 3 rows down, 7 rows tall, 2 px each
        // Later quads are drawn over earlier ones, so a higher index means on top.
        Assert.True(quads.IndexOf(label[0]) > quads.FindIndex(q => q.Color == Color.White));

        probe.Enabled = false;
        f.Host.Step();
        Assert.DoesNotContain(f.Draw().ScreenQuads, q => q.Color == Color.Green);
    }
}

public class SteadyStateTests
{
    [Fact]
    public void Drawing_and_raycasting_an_unchanging_interface_allocates_nothing()
    {
        var f = new UiFixture();
        var panel = Box(f.Root, "Panel", new(10, 10), new(300, 200));
        var img = Image(panel);
        img.sprite = new Sprite("panel", new Texture("panel", 8, 8), 0, 0, 8, 8);
        img.sliced = true; img.border = new UiBorder(2);
        var title = Box(panel.GameObject, "Title", new(10, 170), new(280, 20)).GameObject.AddBehaviour<UiText>();
        title.text = "L’isola è tua — scegli un’azione…";
        title.shadow = true;
        var button = Box(panel.GameObject, "Play", new(10, 10), new(80, 20));
        Image(button); button.GameObject.AddBehaviour<UiButton>();
        var slider = Box(panel.GameObject, "Volume", new(100, 10), new(80, 10));
        Image(slider);
        slider.GameObject.AddBehaviour<UiSlider>().handle = Rect(slider.GameObject, "Handle", Vector2.Zero, Vector2.Zero, new(4, 4), Vector2.Zero);
        var list = Box(panel.GameObject, "List", new(10, 40), new(200, 120));
        Image(list);
        var area = list.GameObject.AddBehaviour<UiScrollArea>();
        area.content = Rect(list.GameObject, "Content", new(0, 1), new(0, 1), new(200, 400), Vector2.Zero, pivot: new(0, 1));
        for (int i = 0; i < 20; i++)
        {
            var row = Box(area.content.GameObject, "Row" + i, new(0, 380 - 20 * i), new(200, 20));
            Image(row);
            row.GameObject.AddBehaviour<UiText>().text = "Riga " + i;
        }
        // The travel is 400 - 120 = 280 units, so 0.3 scrolls by 84. Rows 4 to 10 are in view, and
        // the first and last of them are cut by the viewport's edges, which brings cropping into
        // the measured work.
        area.NormalizedPosition = new Vector2(0, 0.3f);

        // Frame and hit list are created once, outside the measured code, so their own creation is
        // not counted.
        var frame = new RenderFrame();
        var hits = new List<UiGraphic>();
        var at = new Vector2(100, 300);
        void Once()
        {
            // Clearing keeps the list's capacity, so refilling it with as many quads needs no new
            // storage.
            frame.ScreenQuads.Clear();
            f.Ui.Collect(frame);
            f.Ui.RaycastAll(at, hits);
        }
        // Warm-up passes let buffers grow and first-use work finish before measuring.
        for (int i = 0; i < 5; i++) Once();
        // Guards against a hollow result: an interface that drew or hit nothing would pass the
        // allocation check too.
        Assert.True(frame.ScreenQuads.Count > 50);
        Assert.NotEmpty(hits);

        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 20; i++) Once(); }));
    }
}
