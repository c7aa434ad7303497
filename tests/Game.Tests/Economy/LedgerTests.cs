/*
 * Tests the resource ledger: amounts, caps, counter texts and the colour that warns of a critical
 * amount. NewLedger builds a ResourcesController with its counters and loads it. The tests then
 * change amounts through the Sum methods, which refresh the counter at once, or step the host,
 * which refreshes the villagers. The last test loads from a saved record instead of the starting
 * values.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Island;

namespace Isola.Game.Tests.Economy;

public class LedgerTests
{
    /// <summary>A ledger with its five counters, loaded as for a new game.</summary>
    static (HeadlessHost host, ResourcesController ledger) NewLedger(Action<ResourcesController>? setup = null, HeadlessHost? on = null)
    {
        // A caller can pass in the host of an IslandFixture, so that Load finds that fixture's
        // saved record; otherwise the ledger gets a fresh world.
        var host = on ?? new HeadlessHost(new World(seed: 1));
        using var scope = host.World.MakeCurrent();
        var o = new GameObject(host.World, "GameScreen");
        var r = o.AddBehaviour<ResourcesController>();
        UiText Counter(string n) => new GameObject(host.World, n, o).AddBehaviour<UiText>();
        r.villagersCounter = Counter("V"); r.foodCounter = Counter("F"); r.woodCounter = Counter("W");
        r.rockCounter = Counter("R"); r.metalCounter = Counter("M");
        // Has to come before Load, which turns the starting values into the current amounts and
        // caps; set later, they would have no effect on these tests.
        setup?.Invoke(r);
        r.Load();
        return (host, r);
    }

    [Fact]
    public void A_new_game_starts_from_the_ledger_defaults()
    {
        var (host, r) = NewLedger();
        host.Step();
        Assert.Equal((0, 2, 10, 100, 2, 100, 0, 100, 0, 100), (r.villagers, r.maxVillagers, r.food, r.maxFood, r.wood, r.maxWood, r.rock, r.maxRock, r.metal, r.maxMetal));
        Assert.Equal("10/100", r.foodCounter!.text);
        Assert.Equal("0/100", r.rockCounter!.text);
    }

    /// <summary>
    /// An amount is critical at its cap or at 20 % of it and below. 80 + 50 is cut to 100 and
    /// critical because the store is full; 3 - 5 is raised to 0 and critical because it is empty.
    /// </summary>
    [Theory]
    // start, cap, sum, expected value, critical
    [InlineData(80, 100, 50, 100, true)]
    [InlineData(3, 100, -5, 0, true)]
    [InlineData(40, 100, -20, 20, true)]   // food at 20 % of its cap is critical
    [InlineData(40, 100, -19, 21, false)]
    [InlineData(40, 130, -14, 26, true)]   // 20 % of 130 is 26
    [InlineData(40, 130, -13, 27, false)]
    public void Food_sums_are_clamped_and_coloured_by_the_rule(int start, int cap, int sum, int expected, bool critical)
    {
        var (_, r) = NewLedger(l => { l.startingMaxFood = cap; l.startingFood = start; });
        r.SumFood(sum);
        Assert.Equal(expected, r.food);
        Assert.Equal($"{expected}/{cap}", r.foodCounter!.text);
        Assert.Equal(critical ? r.criticalColor : r.defaultColor, r.foodCounter.color);
        Assert.Equal(critical, r.IsCritical(ResourceType.Food));
    }

    [Fact]
    public void Caps_move_without_touching_the_value_until_the_next_sum()
    {
        // Food starts full at 100 of 100 and is therefore critical. Raising the cap to 150 ends
        // that without changing the amount, since 100 is below the cap and above 30, its 20 %.
        var (_, r) = NewLedger(l => { l.startingFood = 100; l.startingWood = 0; l.startingMaxWood = 0; });
        Assert.Equal(r.criticalColor, r.foodCounter!.color);
        r.SumMaxFood(50);
        Assert.Equal(100, r.food);
        Assert.Equal(r.defaultColor, r.foodCounter.color);
        Assert.Equal("0/0", r.woodCounter!.text);
        // With a cap of zero the store is empty and full at once, and counts as critical.
        Assert.Equal(r.criticalColor, r.woodCounter.color);
        // The cap drops from 150 to 30 while 100 stays in store. Only a sum clamps, so even adding
        // 0 brings the amount down to 30.
        r.SumMaxFood(-120);
        Assert.Equal(100, r.food); // above the cap until the next sum
        r.SumFood(0);
        Assert.Equal(30, r.food);
    }

    /// <summary>
    /// The free villagers are the units less those to employ, held between 0 and the maximum: 5 - 2
    /// = 3 is cut to 2 in the first row, shown as 3 in the second, and 1 - 3 gives 0 in the third.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2, "2/2")]
    [InlineData(5, 2, 4, "3/4")]
    [InlineData(1, 3, 4, "0/4")]
    public void Free_villagers_follow_the_population_every_frame(int units, int toEmploy, int max, string shown)
    {
        var (host, r) = NewLedger(l => l.startingMaxVillagers = max);
        r.population = () => (units, toEmploy);
        host.Step();
        Assert.Equal(shown, r.villagersCounter!.text);
    }

    [Fact]
    public void A_continued_game_restores_the_nine_values_clamped_to_their_caps()
    {
        using var f = new IslandFixture();
        // The record must be on disk before NewLedger calls Load. Its food, 150, is above its cap
        // of 120, so the clamping on load can be seen.
        SaveFiles.WriteRecord(f.Game.resourcesStorageFile, new ResourcesData
        {
            maxVillagers = 6, food = 150, maxFood = 120, wood = 7, maxWood = 50, rock = 3, maxRock = 40, metal = 1, maxMetal = 30,
        });
        var (_, r) = NewLedger(on: f.Host);
        Assert.Equal((6, 120, 120, 7, 50, 3, 40, 1, 30), (r.maxVillagers, r.food, r.maxFood, r.wood, r.maxWood, r.rock, r.maxRock, r.metal, r.maxMetal));
        Assert.True(r.Save(f.Game));
        // The clamped 120 is what goes back to disk, so the surplus does not return with the next
        // load.
        Assert.Equal(120, SaveFiles.ReadRecord<ResourcesData>(f.Game.resourcesStorageFile).Value!.food);
    }
}
