using Isola.Engine;

namespace Isola.Game.Tests.Buildings;

/// <summary>
/// The shipped content played from a new game by the autopilot, the way a player would: it must
/// found the village, grow it to the stone age's requirements and research it. The whole game to
/// the launch is the playthrough bench's run.
/// </summary>
public class PlaythroughTests
{
    // A coarser step than the window's plays the same game (the bench compares them) in a third of the frames.
    const float Step = 1f / 20f;

    [Fact]
    public void A_new_game_reaches_the_stone_age_by_taps_placements_and_research_alone()
    {
        using var pilot = new Autopilot(seed: 2, Step);
        pilot.Start(ContentLoader.FindContentDir()!);

        bool reached = pilot.PlayUntil(() => UiController.instance!.age == Age.Type.RockAge, maxMinutes: 30);

        Assert.True(reached, $"stuck at {pilot.GameMinutes:0.0} game minutes waiting for {pilot.Waiting}\n" + string.Join("\n", pilot.Milestones));
        using var scope = pilot.World.MakeCurrent();
        var debug = DebugController.instance!;
        Assert.False(debug.fastResearches || debug.ignoreAgeRequirements || debug.resourcesOnStart); // no shortcut helped
        Assert.Equal(0, pilot.Deaths); // the village was fed all along
        // The research took its bar's full time, from the wood age's entry of the template.
        var rockAge = UiController.instance!.ageTemplates.Single(t => t.Prototype<Age>()!.type == Age.Type.RockAge).Prototype<Age>()!;
        double lasted = pilot.AgeReached[Age.Type.RockAge] - pilot.ResearchStarted[Age.Type.RockAge];
        Assert.InRange(lasted * 60, rockAge.props[0].duration - 0.1, rockAge.props[0].duration + Step + 0.1);
    }
}
