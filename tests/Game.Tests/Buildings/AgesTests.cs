/*
 * Checks how an age is researched, from the picked age object through payment, the filling bar and
 * the change of age, plus the space race and the shipped age templates. ResearchWorld builds a
 * headless game around a small bar template; each research test sets Ui.age, spawns an age with
 * Pick, and drives time through Host. Direct calls into the game run inside a MakeCurrent scope,
 * because controllers are reached through the current world. Ages made from inline JSON keep costs
 * and durations under the tests' control, while the last theory reads the real content.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Buildings;

/// <summary>The special buildings' world with the game screen's research bar, run by the shipped bar animator.</summary>
sealed class ResearchWorld : IDisposable
{
    public readonly SpecialWorld S = new();
    public BuildingWorld W => S.W;
    public HeadlessHost Host => S.Host;
    public UiController Ui => S.Ui;
    public readonly ResearchBar Bar;
    public readonly AssetLibrary Assets = new();

    static readonly string ContentDir = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder");

    public ResearchWorld()
    {
        // Current for the whole constructor, since the template is instantiated and the village
        // founded against this world.
        using var scope = S.World.MakeCurrent();
        var file = Path.Combine(ContentDir, "animators", "ui", "ResearchBar.json");
        // Has to come before the bar template is parsed: its Animator names the controller
        // "ResearchBar", which is looked up in this library.
        Assets.Add("ResearchBar", AnimatorController.Parse(File.ReadAllText(file), file, Assets));
        // Fill starts with anchorMax x at 0, an empty bar, and the ResearchBar behaviour finds its
        // text through the reference to the Label child.
        var bar = Template.Parse("""
            { "name": "Bar", "behaviours": [ { "type": "UiRect" }, { "type": "UiSlide", "shown": 0 }, { "type": "Animator", "controller": "ResearchBar" },
                { "type": "ResearchBar", "label": { "ref": "Label" } } ],
              "children": [ { "name": "Fill", "behaviours": [ { "type": "UiRect", "anchorMax": [0, 1] } ] },
                            { "name": "Label", "behaviours": [ { "type": "UiRect" }, { "type": "UiText" } ] } ] }
            """, "bar.json", Assets, IsolaGame.Types);
        Bar = S.World.Instantiate(bar, Vector3.Zero).GetBehaviour<ResearchBar>()!;
        Ui.researchBar = Bar;
        // A lambda rather than a fixed pair, so the second figure follows villagersToEmploy as a
        // research changes it.
        W.Ledger.population = () => (6, W.Units.villagersToEmploy);
        W.Village(new(0, 0));
        Host.Step();
    }

    /// <summary>
    /// Both props and requirements are JSON objects already joined by commas, spliced into their
    /// arrays; empty requirements give an empty array. The class is named by "behaviour" here
    /// because "type" holds the Age's own field.
    /// </summary>
    public Template AgeTemplate(Age.Type type, string props, string requirements = "") => Template.Parse($$"""
        { "name": "{{type}}", "behaviours": [ { "type": "SpriteRenderer" },
          { "behaviour": "Age", "type": "{{type}}", "requirements": [ {{requirements}} ],
            "translations": [ { "language": "EN", "name": "The {{type}}" } ], "props": [ {{props}} ] } ] }
        """, $"{type}.json", Assets, IsolaGame.Types);

    /// <summary>
    /// The duration is written with the invariant culture, as a decimal comma such as 1,5 would
    /// break the JSON.
    /// </summary>
    public static string Cost(int v, int w, int r, int m, float duration) =>
        $$"""{ "villagers": {{v}}, "wood": {{w}}, "rock": {{r}}, "metal": {{m}}, "duration": {{duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""";

    public Age Pick(Template t) => S.Spawn<Age>(t, new(1, 1));

    /// <summary>How far the bar has filled, 0 to 1.</summary>
    public float Fill => Bar.GameObject.FindChild("Fill")!.GetBehaviour<UiRect>()!.anchorMax.X;

    public void Dispose() => S.Dispose();
}

public class AgesTests
{
    /// <summary>
    /// One entry per current age, made unequal on purpose: leaving the wood age reads entry 0 (1
    /// villager, 60 wood, 90 seconds), while entry 1 asks for 3 villagers. A test can therefore
    /// tell which entry was used.
    /// </summary>
    static readonly string Rock = string.Join(", ", ResearchWorld.Cost(1, 60, 0, 0, 90), ResearchWorld.Cost(3, 1, 0, 0, 1), ResearchWorld.Cost(0, 1, 0, 0, 1), ResearchWorld.Cost(0, 1, 0, 0, 1));

    [Fact]
    public void Researching_pays_the_current_ages_entry_fills_for_its_duration_and_employs_the_new_ages_villagers()
    {
        using var w = new ResearchWorld();
        w.Ui.age = Age.Type.WoodAge;
        var age = w.Pick(w.AgeTemplate(Age.Type.RockAge, Rock));
        w.Host.Step();
        // Read just before the research starts, so the differences below are its price alone.
        int wood = w.W.Ledger.wood, seats = w.W.Ledger.maxVillagers;
        using (w.S.World.MakeCurrent())
        {
            Assert.True(w.Ui.CheckAge(age) && age.IsValid());
            age.StartResearch();
        }
        Assert.Equal((wood - 60, seats - 1, 1), (w.W.Ledger.wood, w.W.Ledger.maxVillagers, w.W.Units.villagersToEmploy));
        Assert.True(w.Ui.inResearch);
        // While the bar fills, the virtual age is already the researched one, though Ui.age stays
        // at the wood age until the end.
        Assert.Equal(Age.Type.RockAge, w.Ui.GetVirtualAge());
        w.Host.Step();
        Assert.True(age.IsDestroyed); // the picked object is gone, the research goes on
        Assert.Equal("The RockAge", w.Bar.label!.text);

        // Half a second short of the 90: the fill should be about 89.5 / 90 = 0.994, and the age
        // must not have changed yet.
        w.Host.RunFor(89.5);
        Assert.Equal(Age.Type.WoodAge, w.Ui.age);
        Assert.InRange(w.Fill, 0.98f, 1f);
        Assert.True(w.Host.RunUntil(() => w.Ui.age == Age.Type.RockAge, 1));
        Assert.False(w.Ui.inResearch);
        Assert.Equal(Mode.Play, w.Ui.mode);
        Assert.Equal(3, w.W.Units.actions.Count(a => a.IsEmploy())); // entry 1's villagers, not entry 0's
        Assert.False(w.Bar.animator!.GetBool("show"));
    }

    [Fact]
    public void With_fast_researches_every_research_lasts_five_seconds_and_the_bar_stands_still_while_paused()
    {
        using var w = new ResearchWorld();
        // Set after the world is built, since the controller instance comes with it; it overrides
        // the entry's 90 seconds.
        DebugController.instance!.fastResearches = true;
        w.Ui.age = Age.Type.WoodAge;
        var age = w.Pick(w.AgeTemplate(Age.Type.RockAge, Rock));
        w.Host.Step();
        using (w.S.World.MakeCurrent()) age.StartResearch();
        w.Host.RunFor(2);
        float filled = w.Fill;
        // Two of five seconds is 0.4, with some slack for whole frames.
        Assert.InRange(filled, 0.35f, 0.45f);

        w.Ui.paused = true;
        // Twice the research's full length, so a bar that ignored the pause would have finished.
        w.Host.RunFor(10);
        Assert.Equal(filled, w.Fill);
        Assert.True(w.Ui.inResearch);

        w.Ui.paused = false;
        // Unpaused time is now 2 + 2.9 = 4.9 seconds, just under five; the next 0.2 takes it to
        // 5.1.
        w.Host.RunFor(2.9);
        Assert.Equal(Age.Type.WoodAge, w.Ui.age);
        w.Host.RunFor(0.2);
        Assert.Equal(Age.Type.RockAge, w.Ui.age);
    }

    [Fact]
    public void A_requirement_counts_finished_buildings_only()
    {
        using var w = new ResearchWorld();
        w.Ui.age = Age.Type.WoodAge;
        var age = w.Pick(w.AgeTemplate(Age.Type.RockAge, Rock, """{ "amount": 2, "building": "SmallHouse" }"""));
        w.W.Finished(w.W.House, new(3, 0));
        var second = w.W.Place(w.W.House, new(-3, 0));
        using var scope = w.S.World.MakeCurrent();
        Assert.False(age.CheckRequirements()); // one is still a construction site
        Assert.False(w.Ui.CheckAge(age));
        // The debug switch lets CheckAge pass with one house of two; it is turned off again so
        // that the last check rests on the second house.
        DebugController.instance!.ignoreAgeRequirements = true;
        Assert.True(w.Ui.CheckAge(age));
        DebugController.instance.ignoreAgeRequirements = false;
        // Completes the site directly instead of waiting for villagers to build it.
        second.BuildCompleteEvent(Action.Type.Build);
        Assert.True(age.CheckRequirements() && w.Ui.CheckAge(age));
    }

    [Theory]
    [InlineData("defeat")]
    [InlineData("victory")]
    [InlineData("research")]
    [InlineData("not next")]
    public void An_age_cannot_be_picked_after_the_end_during_a_research_or_out_of_turn(string state)
    {
        using var w = new ResearchWorld();
        w.Ui.age = Age.Type.WoodAge;
        var next = w.Pick(w.AgeTemplate(Age.Type.RockAge, Rock));
        var later = w.Pick(w.AgeTemplate(Age.Type.MetalAge, Rock));
        using var scope = w.S.World.MakeCurrent();
        // The control: without it, the refusal below could come from the setup rather than from
        // the state under test.
        Assert.True(w.Ui.CheckAge(next)); // no requirements: the next age may be picked
        // "not next" has no case here: the game stays as it is, and the age two steps ahead is
        // tried instead.
        switch (state)
        {
            case "defeat": w.Ui.gameDefeat = true; break;
            case "victory": w.Ui.gameVictory = true; break;
            case "research": w.Ui.inResearch = true; break;
        }
        Assert.False(w.Ui.CheckAge(state == "not next" ? later : next));
        if (state == "not next") Assert.False(later.IsValid());
    }

    [Fact]
    public void Researching_the_space_race_launches_every_shuttle_follows_the_first_and_keeps_the_modern_age()
    {
        using var w = new ResearchWorld();
        w.Ui.age = Age.Type.ModernAge;
        var first = (Shuttle)w.W.Finished(w.S.Shuttle, new(6, 0));
        var second = (Shuttle)w.W.Finished(w.S.Shuttle, new(-6, 0));
        // Four equal entries, so the price is the same whichever one the current age selects.
        var race = w.Pick(w.AgeTemplate(Age.Type.SpaceRace, string.Join(", ", Enumerable.Repeat(ResearchWorld.Cost(5, 10, 10, 10, 1), 4)),
            """{ "amount": 1, "building": "Shuttle" }"""));
        w.Host.Step();
        using (w.S.World.MakeCurrent())
        {
            Assert.True(w.Ui.CheckAge(race));
            race.StartResearch();
        }
        // Victory comes within StartResearch itself: no bar runs, and the age never becomes
        // SpaceRace.
        Assert.True(w.Ui.gameVictory);
        Assert.False(w.Ui.inResearch);
        Assert.Equal(Age.Type.ModernAge, w.Ui.age);
        Assert.True(first.animator!.GetBool("takeOff") && second.animator!.GetBool("takeOff"));
        Assert.True(first.follow);
        Assert.False(second.follow);
        Assert.True(first.takeOffSmoke!.IsEmitting && first.rocketFireL!.IsEmitting && second.rocketFireR!.IsEmitting);

        w.Host.RunFor(1);
        Assert.False(first.takeOffSmoke.IsEmitting); // stopped by the launch animation
        var cam = Camera.Main!.GameObject.WorldPosition;
        var rocket = first.shuttle!.WorldPosition;
        // The first shuttle stands at x = 6 and the second at -6, so this shows which one the
        // camera follows.
        Assert.Equal(6, cam.X);
        Assert.InRange(rocket.Y - cam.Y, 0, 0.2f); // a frame behind the climbing rocket
        Assert.True(rocket.Y > 5);

        // Only the rocket objects go; the Shuttle behaviours can still be asked, and the first has
        // let go of the camera.
        Assert.True(w.Host.RunUntil(() => first.shuttle.IsDestroyed && second.shuttle!.IsDestroyed, 3));
        Assert.False(first.follow);
    }

    [Fact]
    public void The_space_race_needs_a_finished_shuttle_so_it_is_never_paid_with_nothing_to_launch()
    {
        using var w = new ResearchWorld();
        w.Ui.age = Age.Type.ModernAge;
        var file = Path.Combine(ContentLoader.FindContentDir()!, "templates", "ages", "SpaceRace.json");
        // Registered before parsing, because this world's library starts without the shipped
        // sprites and the template refers to this one by name.
        w.Assets.Add("icon_age_SpaceRace", Content.Value.Get<Sprite>("icon_age_SpaceRace")!); // the phantom's picture
        var race = w.Pick(Template.Parse(File.ReadAllText(file), file, w.Assets, IsolaGame.Types));
        var pad = w.W.Place(w.S.Shuttle, new(6, 0));
        using var scope = w.S.World.MakeCurrent();
        Assert.False(w.Ui.CheckAge(race));
        pad.BuildCompleteEvent(Action.Type.Build);
        Assert.True(w.Ui.CheckAge(race));
    }

    /// <summary>
    /// The full content is loaded on first use and then shared by the tests of this class, so they
    /// should only read from it.
    /// </summary>
    static readonly Lazy<AssetLibrary> Content = new(() => IsolaGame.LoadContent(ContentLoader.FindContentDir()!));

    [Theory]
    [InlineData(Age.Type.WoodAge, 0, 0, 0, 0, "")]
    [InlineData(Age.Type.RockAge, 1, 60, 0, 0, "2 SmallHouse, 1 WheatField")]
    [InlineData(Age.Type.MetalAge, 2, 80, 60, 0, "1 Sawmill, 1 Quarry, 1 Barrack")]
    [InlineData(Age.Type.ModernAge, 3, 100, 100, 60, "1 Mine, 1 Windmill, 2 LargeHouse")]
    [InlineData(Age.Type.SpaceRace, 5, 150, 150, 150, "1 Shuttle")]
    public void A_shipped_age_costs_the_same_from_every_age_and_asks_for_its_buildings(Age.Type type, int v, int w, int r, int m, string needs)
    {
        var age = Content.Value.Get<Template>(type.ToString())!.Prototype<Age>()!;
        Assert.Equal(type, age.type);
        Assert.Equal(4, age.props.Length);
        Assert.All(age.props, p => Assert.Equal((v, w, r, m), (p.villagers, p.wood, p.rock, p.metal)));
        Assert.All(age.props, p => Assert.True(p.duration > 0));
        // Compared as one string, so the order of the requirements counts as well as their
        // amounts.
        Assert.Equal(needs, string.Join(", ", age.requirements.Select(q => $"{q.amount} {q.building}")));
        // Sorted by enum value to make the order in the file irrelevant; a missing, extra or
        // repeated language fails.
        Assert.Equal(new[] { Language.EN, Language.IT }, age.translations.Select(t => t.language).OrderByDescending(l => l));
        Assert.All(age.translations, t => Assert.False(string.IsNullOrWhiteSpace(t.name) || string.IsNullOrWhiteSpace(t.description)));
    }
}
