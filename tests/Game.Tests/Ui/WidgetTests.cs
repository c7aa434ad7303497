/*
 * Checks single widgets (unit counters, scrollable text, translated labels, links) without
 * building a whole game screen. WidgetWorld makes a headless world with a canvas, and its static
 * helpers hang boxes, texts and counters on it, while Screen and Game add the controllers that
 * some widgets need. A test builds its objects, sets their fields, steps the host where a widget
 * needs a frame to take them up, and reads the result. The world is made current in the
 * constructor and stays so until Dispose, so each test holds it in a using declaration.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

/// <summary>A headless world with the game's font and a 640x360 canvas at scale 2 (1280x720 window).</summary>
sealed class WidgetWorld : IDisposable
{
    static readonly string ContentDir = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");

    /// <summary>
    /// The font is loaded on first use and the same library is then handed to each WidgetWorld, so
    /// a test that changed an asset in it would change it for the others too.
    /// </summary>
    static readonly Lazy<AssetLibrary> assets = new(() =>
    {
        var lib = new AssetLibrary();
        PixelFont.Load(Path.Combine(ContentDir, "fonts", "pixel.json"), lib);
        return lib;
    });

    /// <summary>The panels' slide-in controller, as the game screen uses it.</summary>
    public static readonly Lazy<AnimatorController> Slide = new(() =>
        AnimatorController.Parse(File.ReadAllText(Path.Combine(ContentDir, "animators", "ui", "Slide.json")), "animators/ui/Slide.json", new AssetLibrary()));

    /// <summary>
    /// The random suffix gives each instance a folder name of its own, so tests running side by
    /// side don't share data and Dispose deletes only what belongs to this one.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "isola-widgets-" + Guid.NewGuid().ToString("N"));
    readonly World.CurrentScope scope;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameObject Canvas { get; }

    public WidgetWorld()
    {
        Host = new HeadlessHost(new World(seed: 1) { Assets = assets.Value }, screenWidth: 1280, screenHeight: 720);
        scope = World.MakeCurrent();
        // The options are registered before the canvas exists and before the first step, so that
        // behaviours find them from their first frame on.
        World.Services.Set(new GameOptions(dataDir, ContentDir, false, 1));
        Canvas = new GameObject(World, "Canvas");
        Canvas.AddBehaviour<Canvas>();
        Host.Step();
    }

    /// <summary>The game screen's controller, started; its age is the one a new game takes.</summary>
    public UiController Screen()
    {
        var ui = new GameObject(World, "Screen", Canvas).AddBehaviour<UiController>();
        Host.Step();
        return ui;
    }

    /// <summary>
    /// Adds a game controller with one translation group per tuple, each with an English and an
    /// Italian text. Call it before the step in which labels look up their caption, since it
    /// doesn't step the host itself.
    /// </summary>
    public GameController Game(Language language, params (TranslationType type, string en, string it)[] texts)
    {
        var game = new GameObject(World, "Game").AddBehaviour<GameController>();
        game.translations = texts.Select(t => new GameController.TranslationGroup
        {
            type = t.type,
            translations = new[] { new Translation { language = Language.EN, text = t.en }, new Translation { language = Language.IT, text = t.it } },
        }).ToArray();
        game.language = language;
        return game;
    }

    /// <summary>A box of <paramref name="size"/> reference pixels hung from its parent's upper-left corner.</summary>
    public static UiRect TopLeft(GameObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var r = new GameObject(parent.World, name, parent).AddBehaviour<UiRect>();
        // With both anchors and the pivot at (0, 1), the position is the offset of the box's
        // upper-left corner from its parent's. Y goes up, so (5, -5) lies 5 to the right and 5
        // below that corner.
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0, 1);
        r.sizeDelta = size; r.anchoredPosition = position;
        return r;
    }

    public static UiText Text(GameObject parent, string name, string text = "")
    {
        var t = TopLeft(parent, name, new Vector2(60, 10)).GameObject.AddBehaviour<UiText>();
        t.text = text;
        return t;
    }

    /// <summary>A unit counter as the units panel holds it: a sliding box with its count text.</summary>
    public static UnitCounter Counter(GameObject panel, string name, Unit.Type type, Age.Type age, string count = "")
    {
        // The box is 100 high and starts 5 below the panel's top. The positions and heights
        // expected of the laid-out counters rest on these numbers.
        var box = TopLeft(panel, name, new Vector2(90, 100), new Vector2(5, -5)).GameObject;
        box.AddBehaviour<UiSlide>();
        box.AddBehaviour<Animator>().Controller = Slide.Value;
        Text(box, "Count", count);
        // The counter is added last, when the slide, the animator and the count text it works with
        // are already in place.
        var c = box.AddBehaviour<UnitCounter>();
        c.type = type; c.age = age;
        return c;
    }

    public void Dispose()
    {
        scope.Dispose();
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so it is passed over like a file still in use. A failed clean-up must not
        // fail the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class UnitCounterTests
{
    [Theory]
    [InlineData("", 0, "1")]
    [InlineData("4", 4, "5")]
    [InlineData("many", 0, "1")] // a text that is no number counts as none
    public void The_count_is_the_text_and_one_more_shows_the_counter_in_its_own_age(string text, int before, string after)
    {
        using var w = new WidgetWorld();
        var ui = w.Screen();
        // The counter below is made for the same age. With another age the count would still rise,
        // but the show flag would stay false, as the old lancers in the next test prove.
        ui.age = Age.Type.MetalAge;
        var c = WidgetWorld.Counter(w.Canvas, "Riders", Unit.Type.Knight, Age.Type.MetalAge, text);
        ui.unitCounters = new[] { c };
        Assert.Equal(before, c.Get());

        c.Sum(1);
        Assert.Equal(after, c.counter!.text);
        Assert.Equal(before + 1, c.Get());
        Assert.True(c.animator!.GetBool("show"));
        // Half a second lets the slide-in run to its end. Only then is shown at 1 and the box back
        // at the place it was given, (5, -5).
        w.Host.RunFor(0.5);
        Assert.Equal(1f, c.GetBehaviour<UiSlide>()!.shown);
        Assert.Equal(new Vector2(5, -5), c.rect!.anchoredPosition);
    }

    [Fact]
    public void One_kind_counts_in_every_age_but_only_the_current_ages_counters_show_one_slot_each()
    {
        using var w = new WidgetWorld();
        var ui = w.Screen();
        ui.age = Age.Type.RockAge;
        // The content fills a 100 px high viewport, so its height is set against the anchors' span.
        var viewport = WidgetWorld.TopLeft(w.Canvas, "Units", new Vector2(100, 100));
        var content = new GameObject(w.World, "Content", viewport.GameObject).AddBehaviour<UiRect>();
        content.Stretch();
        ui.unitsPanelContent = content;
        var archers = WidgetWorld.Counter(content.GameObject, "Archers", Unit.Type.Archer, Age.Type.RockAge);
        var oldLancers = WidgetWorld.Counter(content.GameObject, "OldLancers", Unit.Type.Lancer, Age.Type.WoodAge);
        var lancers = WidgetWorld.Counter(content.GameObject, "Lancers", Unit.Type.Lancer, Age.Type.RockAge);
        // The order of this array is the order of the slots: archers come first, and lancers move
        // up when the archers go.
        ui.unitCounters = new[] { archers, oldLancers, lancers };

        ui.SumCombatUnit(Unit.Type.Lancer, 1);
        ui.SumCombatUnit(Unit.Type.Lancer, 1);
        ui.SumCombatUnit(Unit.Type.Archer, 1);
        // One call raises the counters of that kind in both ages, so the hidden old lancers reach
        // 2 as well and hold the right number should their age be shown.
        Assert.Equal((1, 2, 2), (archers.Get(), oldLancers.Get(), lancers.Get()));
        Assert.Equal((true, false, true), (archers.animator!.GetBool("show"), oldLancers.animator!.GetBool("show"), lancers.animator!.GetBool("show")));
        Assert.Equal(new Vector2(5, -5), archers.rect!.anchoredPosition);
        // The second slot starts 105 below the first: -5 - 105 = -110. The old lancers stand
        // between the two in the array but take no slot.
        Assert.Equal(new Vector2(5, -110), lancers.rect!.anchoredPosition);
        Assert.Equal(420, content.GetScreenRect().Height, 3); // two slots of 105 at scale 2

        // The archers' count falls from 1 to 0, which hides them. The lancers take over the first
        // slot, and the content shrinks to 105 reference pixels, 210 on screen at scale 2.
        ui.SumCombatUnit(Unit.Type.Archer, -1);
        Assert.False(archers.animator.GetBool("show"));
        Assert.True(lancers.animator.GetBool("show"));
        Assert.Equal(new Vector2(5, -5), lancers.rect.anchoredPosition);
        Assert.Equal(210, content.GetScreenRect().Height, 3);
    }
}

public class ScrollableTextTests
{
    const string LongText =
        "Your villagers gather food, wood, rock and metal. Build houses to grow the village, fields to feed it " +
        "and barracks to defend it. Research the next age when its buildings stand. Enemies come in waves, and " +
        "wild animals roam the island at night: keep soldiers near the houses and turrets along the shore.";

    [Fact]
    public void A_long_text_narrows_by_the_margin_and_grows_its_content_which_the_wheel_scrolls_and_Top_restores()
    {
        using var w = new WidgetWorld();
        // The info panel: a 200x60 scroll area whose content holds the text, both hung from the top left.
        var viewport = WidgetWorld.TopLeft(w.Canvas, "Info", new Vector2(200, 60), new Vector2(0, -20));
        viewport.GameObject.AddBehaviour<UiImage>();
        var area = viewport.GameObject.AddBehaviour<UiScrollArea>();
        var content = WidgetWorld.TopLeft(viewport.GameObject, "Content", new Vector2(200, 60));
        area.content = content;
        var textRect = WidgetWorld.TopLeft(content.GameObject, "Text", new Vector2(200, 60));
        var text = textRect.GameObject.AddBehaviour<UiText>();
        var scrollable = textRect.GameObject.AddBehaviour<ScrollableText>();
        // The margin is the width given up once the text is too long for its box: 200 - 45 = 155.
        // A short text keeps the full 200.
        scrollable.SetScrollbarMargin(45);
        Assert.Same(content, scrollable.contentRect);
        var defaults = new Vector2(200, 60);

        scrollable.Set("Build a campfire.");
        Assert.Equal((defaults, defaults), (content.GetSize(), textRect.GetSize()));

        scrollable.Set(LongText);
        Assert.Equal(LongText, text.text);
        // The text box keeps the height measured at the full width of 200, before it was narrowed.
        // The content below gets the height measured at 155, where the lines wrap sooner, and that
        // one decides how far the wheel can go.
        Assert.Equal(new Vector2(155, text.PreferredHeight(200)), textRect.GetSize());
        float grown = text.PreferredHeight(155);
        Assert.True(grown > 60, $"the long text needs {grown} px");
        Assert.Equal(new Vector2(155, grown), content.GetSize());

        // The wheel acts on what lies under the pointer, so the mouse has to be over the viewport
        // first.
        w.Host.MoveMouse(viewport.GetScreenRect().Center);
        w.Host.Scroll(-3);
        w.Host.Step();
        // The content hangs from the top, so scrolling down moves it up and its Y becomes
        // positive.
        Assert.True(content.anchoredPosition.Y > 0, "the wheel scrolls the grown content");

        scrollable.Top();
        Assert.Equal((defaults, defaults), (content.GetSize(), textRect.GetSize()));
        Assert.Equal(Vector2.Zero, content.anchoredPosition);

        // Here no Top comes between the two texts: Set itself must undo the growth of the long
        // one, or the short one would keep the narrow width and the tall content.
        scrollable.Set(LongText);
        scrollable.Set("Short again.");
        Assert.Equal((defaults, defaults), (content.GetSize(), textRect.GetSize()));
    }
}

public class LabelAndLinkTests
{
    [Fact]
    public void A_label_button_shows_the_translation_on_the_first_text_under_it()
    {
        using var w = new WidgetWorld();
        w.Game(Language.IT, (TranslationType.NewGame, "New game", "Nuova partita"));
        var button = WidgetWorld.TopLeft(w.Canvas, "NewGameButton", new Vector2(120, 22)).GameObject;
        button.AddBehaviour<UiImage>();
        button.AddBehaviour<UiButton>();
        // The icon comes before the caption but carries no text, so the label has to pass over it.
        // The hint comes after the caption and must keep its own words.
        WidgetWorld.TopLeft(button, "Icon", new Vector2(10, 10)).GameObject.AddBehaviour<UiImage>();
        var caption = WidgetWorld.Text(button, "Caption", "?");
        var hint = WidgetWorld.Text(button, "Hint", "keep");
        button.AddBehaviour<LabelBtn>().translationType = TranslationType.NewGame;
        // A button with only an icon has nothing to translate and must not fail.
        var iconOnly = WidgetWorld.TopLeft(w.Canvas, "IconButton", new Vector2(22, 22)).GameObject;
        iconOnly.AddBehaviour<UiImage>();
        iconOnly.AddBehaviour<LabelBtn>().translationType = TranslationType.Credits;
        // The labels are filled in during this step, after their translation type was set and with
        // the game controller already present.
        w.Host.Step();

        Assert.Equal(("Nuova partita", "keep"), (caption.text, hint.text));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/isola")]
    [InlineData("www.example.org")]
    [InlineData("")]
    public void A_link_shows_its_text_and_refuses_to_open_anything_but_a_web_page(string url)
    {
        using var w = new WidgetWorld();
        var o = WidgetWorld.TopLeft(w.Canvas, "Site", new Vector2(120, 10)).GameObject;
        var shown = o.AddBehaviour<UiText>();
        var link = o.AddBehaviour<Link>();
        link.link = "isola.example.org"; link.url = url;
        w.Host.Step();

        // The visible text comes from the link field, whatever the url holds, so a refused address
        // still leaves the label readable.
        Assert.Equal("isola.example.org", shown.text);
        Assert.False(link.Open());
    }
}
