/*
 * Checks that a layout pass runs when an input of the interface changes and is skipped when
 * nothing changed. Build makes one panel with a control of several kinds, Changes holds named
 * mutations of that scene, and Cases pairs their names with whether a new pass is expected. The
 * theory settles a scene, applies one mutation, and compares quads and hits with those from a pass
 * forced by Invalidate. A second test lets an animator make the change instead. LayoutPasses is
 * read as a difference between two moments, so where the reads stand among the draws matters.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

/// <summary>
/// The interface is laid out again only when something it reads changed. Every case checks the
/// outcome against a pass forced afresh: a change the check misses shows as stale quads or hits.
/// </summary>
public class ChangeDetectionTests
{
    /// <summary>
    /// References to the parts that the mutations touch. A scene serves one test case only, because
    /// some mutations destroy or reparent its objects.
    /// </summary>
    sealed class Scene
    {
        public required UiFixture F;
        public required UiRect Panel, TitleRect, Hidden;
        public required UiImage PanelImage;
        public required UiText Title;
        public required UiButton Button;
        public required UiSlider Slider;
        public required UiScrollArea Area;
        public required Sprite Other;
    }

    /// <summary>
    /// Builds the tree in canvas units, with children placed from their parent's lower left corner.
    /// Nothing is stepped or drawn here, so the caller must settle the scene before it counts
    /// passes.
    /// </summary>
    static Scene Build()
    {
        var f = new UiFixture();
        var sheet = new Texture("sheet", 16, 16);
        var panel = Box(f.Root, "Panel", new(10, 10), new(300, 200));
        var panelImage = Image(panel);
        panelImage.sprite = new Sprite("panel", sheet, 0, 0, 8, 8);
        var titleRect = Box(panel.GameObject, "Title", new(10, 170), new(280, 20));
        var title = titleRect.GameObject.AddBehaviour<UiText>();
        title.text = "Welcome to the island";
        var button = Box(panel.GameObject, "Play", new(10, 10), new(80, 20));
        Image(button);
        var ui = button.GameObject.AddBehaviour<UiButton>();
        ui.targetGraphic = button.GameObject.GetBehaviour<UiImage>();
        var slider = Box(panel.GameObject, "Volume", new(100, 10), new(80, 10));
        Image(slider);
        var s = slider.GameObject.AddBehaviour<UiSlider>();
        s.handle = Rect(slider.GameObject, "Handle", Vector2.Zero, Vector2.Zero, new(4, 4), Vector2.Zero);
        Image(s.handle).color = Color.Red;
        var list = Box(panel.GameObject, "List", new(10, 40), new(200, 120));
        Image(list);
        var area = list.GameObject.AddBehaviour<UiScrollArea>();
        area.content = Rect(list.GameObject, "Content", new(0, 1), new(0, 1), new(200, 400), Vector2.Zero, pivot: new(0, 1));
        // Content is 400 high and hangs from the top of a 120 high list, so the list shows content
        // heights 280 to 400: rows 0 to 2, at 380, 340 and 300. The "a scroll" change lifts the
        // content by 30, which takes row 0 out of view and brings in row 3, at 260.
        for (int i = 0; i < 10; i++)
        {
            var row = Box(area.content.GameObject, "Row" + i, new(0, 380 - 40 * i), new(200, 20));
            Image(row).color = new Color(0.1f * i, 0.5f, 0.5f, 1);
        }
        // The image is set up before the object is switched off, so switching it on is the only
        // thing the later change does.
        var hidden = Box(panel.GameObject, "Hidden", new(200, 100), new(50, 50));
        Image(hidden).color = Color.Green;
        hidden.GameObject.SetActive(false);
        return new Scene
        {
            F = f, Panel = panel, TitleRect = titleRect, Hidden = hidden, PanelImage = panelImage, Title = title,
            Button = ui, Slider = s, Area = area, Other = new Sprite("other", sheet, 8, 8, 8, 8),
        };
    }

    /// <summary>
    /// The table is static and shared by the cases, so an entry may touch only the scene passed to
    /// it. The second entry makes a distinct string object with equal characters: comparing
    /// references would see a change there, comparing contents does not. A new entry joins the
    /// theory by itself, through Cases.
    /// </summary>
    static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["the same words in a new string"] = s => s.Title.text = new string(s.Title.text.AsSpan()),
        ["a label's text"] = s => s.Title.text = "The island is yours",
        ["the language (every label)"] = s => s.Title.text = "L'isola è tua",
        ["a size"] = s => s.Panel.sizeDelta = new(320, 220),
        ["an anchor"] = s => { s.TitleRect.anchorMin = new(0.5f, 0); s.TitleRect.anchorMax = new(0.5f, 0); },
        ["a pivot"] = s => s.TitleRect.pivot = new(1, 1),
        ["a position"] = s => s.Panel.anchoredPosition += new Vector2(3, 0),
        ["a slide's offset"] = s => s.Panel.animatedOffset = new(0, -40),
        ["a colour"] = s => s.PanelImage.color = new Color(0.2f, 0.3f, 1, 1),
        ["a sprite"] = s => s.PanelImage.sprite = s.Other,
        ["nine-slice borders"] = s => { s.PanelImage.sliced = true; s.PanelImage.border = new UiBorder(2); },
        ["a raycast target"] = s => s.PanelImage.raycastTarget = false,
        ["an object switched off"] = s => s.TitleRect.GameObject.SetActive(false),
        ["a hidden object switched on"] = s => s.Hidden.GameObject.SetActive(true),
        ["a graphic disabled"] = s => s.PanelImage.Enabled = false,
        ["an object destroyed"] = s => s.F.World.Destroy(s.TitleRect.GameObject),
        ["a new child"] = s => Image(Box(s.Panel.GameObject, "New", new(250, 150), new(20, 20))).color = Color.Green,
        ["a child moved to another parent"] = s => s.TitleRect.GameObject.SetParent(s.Area.content!.GameObject, false),
        ["a panel collapsed"] = s => s.Panel.collapsed = true,
        ["the window resized"] = s => s.F.Host.Resize(1920, 1080),
        ["the interface scale"] = s => s.F.Ui.ScaleChoice = 1,
        ["the canvas's order"] = s => s.F.Canvas.sortingOrder = 5,
        ["a second canvas"] = s => Image(Box(new GameObject(s.F.World, "Overlay").AddBehaviour<Canvas>().GameObject, "Top", new(0, 0), new(40, 40))),
        ["a slider's value"] = s => s.Slider.value = 0.8f,
        ["a scroll"] = s => s.Area.content!.anchoredPosition += new Vector2(0, 30),
        ["a button hovered"] = s => ((IUiPointerTarget)s.Button).OnPointerEnter(),
        ["a font scale"] = s => s.Title.fontScale = 2,
        ["an alignment"] = s => s.Title.alignment = UiAlignment.MiddleCenter,
        ["a text shadow"] = s => s.Title.shadow = true,
    };

    /// <summary>
    /// Two names expect no pass; the others expect at least one. A new entry that should leave the
    /// layout alone must be added to this pattern, or the test will demand a pass for it.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Changes.Keys) data.Add(name, name is not ("nothing" or "the same words in a new string"));
        return data;
    }

    /// <summary>
    /// ToList copies the entries, so the list taken before Invalidate keeps its contents whatever
    /// the next draw does to ScreenQuads.
    /// </summary>
    static List<Quad> Quads(UiFixture f) => f.Draw().ScreenQuads.ToList();

    /// <summary>
    /// Probes three window points, which at scale 2 all lie inside the panel's (20, 20)-(620, 420).
    /// A hit becomes text such as point:name, in the order RaycastAll returned it, so a missing
    /// graphic, an extra one or a changed order makes the lists differ.
    /// </summary>
    static List<string> Hits(UiFixture f) => new[] { new Vector2(100, 100), new Vector2(200, 300), new Vector2(600, 400) }
        .SelectMany(p => f.Ui.RaycastAll(p).Select(g => $"{p}:{g.GameObject.Name}")).ToList();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_is_laid_out_like_a_fresh_pass_and_a_still_frame_is_not_laid_out(string change, bool relayout)
    {
        // The first step and draw absorb the passes a new scene needs. The second pair then has to
        // leave the counter alone, which shows that any later rise comes from the change.
        var s = Build();
        s.F.Host.Step();
        Quads(s.F);
        long before = s.F.Ui.LayoutPasses;
        s.F.Host.Step();
        Quads(s.F);
        Assert.Equal(before, s.F.Ui.LayoutPasses);

        // The mutation goes in between frames, and nothing here tells the interface about it;
        // noticing it is what is being tested.
        Changes[change](s);
        s.F.Host.Step();
        var quads = Quads(s.F);
        var hits = Hits(s.F);
        // Read after both the draw and the raycasts, so a pass started by either is counted, and
        // before Invalidate, whose pass must not be.
        long after = s.F.Ui.LayoutPasses;
        // A change may cost more than one pass, so only a rise is required; an unchanged interface
        // must cost exactly none.
        Assert.True(relayout ? after > before : after == before, $"{change}: {after - before} passes");

        // Forces a pass over the same state. If the earlier check had missed the change, quads and
        // hits would still describe the old layout and differ from these.
        s.F.Ui.Invalidate();
        Assert.Equal(Quads(s.F), quads);
        Assert.Equal(Hits(s.F), hits);

        // Once laid out, the changed interface stands still again.
        long settled = s.F.Ui.LayoutPasses;
        s.F.Host.Step();
        Quads(s.F);
        Assert.Equal(settled, s.F.Ui.LayoutPasses);
    }

    [Fact]
    public void An_animator_writing_the_layout_relays_it_out_while_it_moves_and_not_once_it_holds()
    {
        var s = Build();
        // The clip writes UiRect.animatedOffset directly, moving it from (0, 0) to (0, 30) in half
        // a second. It does not loop, so it ends in a held pose.
        var c = AnimatorController.Parse("""
            { "clips": { "C": { "length": 0.5, "tracks": [ { "property": "field", "behaviour": "UiRect", "field": "animatedOffset", "keys": [[0, [0, 0]], [0.5, [0, 30]]] } ] } },
              "layers": [ { "states": { "S": { "clip": "C", "loop": false } } } ] }
            """, "slide.json", new AssetLibrary());
        s.Panel.GameObject.AddBehaviour<Animator>().controller = c;
        s.F.Host.Step();
        Quads(s.F);
        // The step above and these ten must all fall within the half second of the clip, since a
        // pass is demanded in every turn. A shorter clip or longer steps would break that.
        for (int i = 0; i < 10; i++)
        {
            // Taken after the previous turn's forced pass has been drawn, so that pass is not
            // mistaken for one caused by the animation.
            long before = s.F.Ui.LayoutPasses;
            s.F.Host.Step();
            var quads = Quads(s.F);
            Assert.True(s.F.Ui.LayoutPasses > before, $"frame {i} of the slide was not laid out");
            s.F.Ui.Invalidate();
            Assert.Equal(Quads(s.F), quads);
        }
        for (int i = 0; i < 40; i++) { s.F.Host.Step(); Quads(s.F); } // past its end: the clip holds its last pose
        // Confirms that the last key was reached; otherwise the still frames checked next could
        // not be told from a clip that never moved.
        Assert.Equal(30, s.Panel.animatedOffset.Y, 3);
        long held = s.F.Ui.LayoutPasses;
        for (int i = 0; i < 5; i++) { s.F.Host.Step(); Quads(s.F); }
        Assert.Equal(held, s.F.Ui.LayoutPasses);
    }
}
