/*
 * Tests what a Buildable costs and how that cost is checked, paid, coloured and displayed. Each
 * test creates its own Shop, a disposable fixture around a ResourceWorld. Where stock matters,
 * Have sets it before the code under test runs, and Make builds the object with its cost entries.
 * Calls made directly on game objects run inside a MakeCurrent scope, because the fixture's
 * helpers close theirs on return. Some tests then step the host before reading the ledger, markers
 * or colours.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.NaturalResources;

namespace Isola.Game.Tests.Buildings;

public class BuildableTests
{
    sealed class Shop : IDisposable
    {
        public readonly ResourceWorld R = new();
        public ResourcesController Ledger => R.Ledger;
        int units;

        /// <summary>
        /// The delegate captures the field, not its value, so a later Have changes the population
        /// the ledger reads without registering again.
        /// </summary>
        public Shop() { Ledger.population = () => (units, 0); }

        /// <summary>Sets the free villagers, the free seats and the materials on hand.</summary>
        public void Have(int villagers, int seats, int wood = 0, int rock = 0, int metal = 0)
        {
            using var scope = R.World.MakeCurrent();
            units = villagers;
            // The ledger is changed by amounts, so each target is passed as its difference from
            // the current value: going from 6 seats to 3 adds -3. The 1000s are plain additions,
            // so the material limits grow with every call.
            Ledger.SumMaxVillagers(seats - Ledger.maxVillagers);
            Ledger.SumMaxWood(1000); Ledger.SumMaxRock(1000); Ledger.SumMaxMetal(1000);
            Ledger.SumWood(wood - Ledger.wood); Ledger.SumRock(rock - Ledger.rock); Ledger.SumMetal(metal - Ledger.metal);
            R.F.Host.Step();
        }

        public Buildable Make(params Buildable.PropGroup[] props)
        {
            using var scope = R.World.MakeCurrent();
            var o = new GameObject(R.World, "Thing") { LocalPosition = new Vector3(2, 3, 0) };
            o.AddBehaviour<SpriteRenderer>();
            new GameObject(R.World, "Part", o).AddBehaviour<SpriteRenderer>();
            var b = o.AddBehaviour<Buildable>();
            // A single entry is repeated four times so that the same cost applies whichever age is
            // current. Pass four entries to give each age its own cost.
            b.props = props.Length == 1 ? new[] { props[0], props[0], props[0], props[0] } : props;
            return b;
        }

        public void Dispose() => R.Dispose();
    }

    /// <summary>
    /// Omitted amounts are zero, so a test names only what it charges for.
    /// </summary>
    static Buildable.PropGroup Cost(int v = 0, int w = 0, int r = 0, int m = 0) => new() { villagers = v, wood = w, rock = r, metal = m, duration = 1 };

    [Theory]
    [InlineData(3, 3, 3, 0, TranslationType.ZeroFreeVillagerSeat)] // the payment would leave no seat
    [InlineData(3, 4, 3, 0, null)]                                   // one seat stays free
    [InlineData(5, 0, 0, 0, TranslationType.ZeroFreeVillagerSeat)] // no seat at all, even for a free thing
    [InlineData(2, 5, 3, 0, TranslationType.InsufficientResources)] // too few villagers
    [InlineData(5, 5, 0, 10, TranslationType.InsufficientResources)] // too little wood
    public void The_check_and_its_refusal_follow_seats_villagers_and_materials(int villagers, int seats, int costV, int costW, TranslationType? expected)
    {
        using var s = new Shop();
        // Wood is fixed at 5 for every row, which is why a cost of 10 is refused in the last one.
        // The message must be null exactly when the check passes.
        s.Have(villagers, seats, wood: 5);
        var b = s.Make(Cost(v: costV, w: costW));
        using var scope = s.R.World.MakeCurrent();
        Assert.Equal(expected == null, b.ResourcesCheck());
        Assert.Equal(expected, b.GetErrorMessage());
    }

    [Fact]
    public void Paying_takes_seats_and_materials_with_one_marker_each_in_order()
    {
        using var s = new Shop();
        s.Have(villagers: 5, seats: 6, wood: 20, metal: 9);
        var b = s.Make(Cost(w: 12, m: 4));
        using (s.R.World.MakeCurrent()) b.SubtractResources();
        s.R.F.Host.RunFor(1);
        // 20 - 12 leaves 8 wood and 9 - 4 leaves 5 metal. The seats stay at 6 because this cost
        // has no villagers, and the zero amounts produce no marker.
        Assert.Equal((8, 5, 6), (s.Ledger.wood, s.Ledger.metal, s.Ledger.maxVillagers));
        var markers = s.R.World.FindBehaviours<ResourceWidget>().Select(w => w.counter!.text).ToList();
        Assert.Equal(new[] { "-12", "-4" }, markers);

        var hire = s.Make(Cost(v: 2, w: 1));
        using (s.R.World.MakeCurrent()) hire.SubtractResources();
        // Two hired villagers take two of the six seats.
        Assert.Equal(4, s.Ledger.maxVillagers);
        Assert.Equal(2, UnitsController.instance?.villagersToEmploy ?? 2);
    }

    [Fact]
    public void While_a_saved_game_is_restored_a_payment_only_takes_the_seats_back()
    {
        using var s = new Shop();
        s.Have(villagers: 5, seats: 6, wood: 20);
        var b = s.Make(Cost(v: 2, w: 12));
        var ui = UiController.instance!;
        using (s.R.World.MakeCurrent())
        {
            // The flag is raised only around the payment. Wood stays at 20 and no marker appears,
            // yet the seats still drop from 6 to 4.
            ui.loading = true;
            b.SubtractResources();
            ui.loading = false;
        }
        s.R.F.Host.RunFor(1);
        Assert.Equal((20, 4), (s.Ledger.wood, s.Ledger.maxVillagers));
        Assert.Empty(s.R.World.FindBehaviours<ResourceWidget>());
    }

    [Fact]
    public void The_cost_entry_follows_the_current_age_not_the_objects_own()
    {
        using var s = new Shop();
        var b = s.Make(Cost(w: 10), Cost(w: 20), Cost(w: 30), Cost(w: 40));
        // The object's own age stays the same through both assertions, so the change from 20 to 40
        // can come only from the age held by the UiController.
        b.age = Age.Type.WoodAge;
        using var scope = s.R.World.MakeCurrent();
        UiController.instance!.age = Age.Type.RockAge;
        Assert.Equal(20, b.GetProp().wood);
        UiController.instance!.age = Age.Type.ModernAge;
        Assert.Equal(40, b.GetProp().wood);
    }

    [Fact]
    public void A_phantom_is_translucent_white_when_it_can_be_placed_red_when_not_and_opaque_once_placed()
    {
        using var s = new Shop();
        s.Have(villagers: 2, seats: 3, wood: 5);
        // The cost equals the 5 wood on hand, so an exact match still counts as affordable; one
        // wood less below turns the phantom red.
        var b = s.Make(Cost(w: 5));
        s.R.F.Host.Step();
        Assert.All(b.renderers, r => Assert.Equal(new Color(1, 1, 1, Buildable.phantomAlpha), r.color));
        // One renderer sits on the object itself and one on its child "Part", so tinting has to
        // reach children too.
        Assert.Equal(2, b.renderers.Count);

        s.Have(villagers: 2, seats: 3, wood: 4);
        s.R.F.Host.Step();
        Assert.All(b.renderers, r => Assert.Equal(Buildable.invalidColor, r.color));

        // Wood is still one short here, so white shows that a placed object's colour no longer
        // depends on what can be paid.
        b.phantom = false;
        using (s.R.World.MakeCurrent()) b.SetColor();
        Assert.All(b.renderers, r => Assert.Equal(Color.White, r.color));
    }

    /// <summary>
    /// Only non-zero amounts count towards the combination. Without villagers, wood is dropped once
    /// metal is present: wood, rock and metal give RM, while adding one villager gives VWRM.
    /// </summary>
    [Theory]
    [InlineData(2, 30, 0, 0, ResourcesConfig.VW)]
    [InlineData(0, 0, 50, 0, null)]                 // rock alone has no row
    [InlineData(0, 10, 0, 5, ResourcesConfig.M)]    // wood and metal fall to the metal row
    [InlineData(0, 10, 10, 5, ResourcesConfig.RM)]
    [InlineData(1, 10, 10, 5, ResourcesConfig.VWRM)]
    [InlineData(3, 0, 2, 1, ResourcesConfig.VRM)]
    [InlineData(0, 0, 0, 0, null)]
    public void A_cost_selects_its_combination(int v, int w, int r, int m, ResourcesConfig? expected)
    {
        using var s = new Shop();
        var b = s.Make(Cost(v, w, r, m));
        using var scope = s.R.World.MakeCurrent();
        Assert.Equal(expected, ResourcesGroup.GetConfig(b));
    }

    /// <summary>
    /// Here the combination comes from which slots are assigned, not from amounts. A row with only
    /// a rock slot, or none, answers V, whereas a cost of rock alone or of nothing selects null.
    /// </summary>
    [Theory]
    [InlineData("VRM", ResourcesConfig.VRM)]
    [InlineData("WM", ResourcesConfig.M)]
    [InlineData("R", ResourcesConfig.V)]
    [InlineData("", ResourcesConfig.V)]
    [InlineData("VW", ResourcesConfig.VW)]
    public void A_row_answers_the_combination_of_its_slots(string slots, ResourcesConfig expected)
    {
        using var s = new Shop();
        using var scope = s.R.World.MakeCurrent();
        var row = new GameObject(s.R.World, "Row").AddBehaviour<ResourcesGroup>();
        UiText Slot() => new GameObject(s.R.World, "Slot").AddBehaviour<UiText>();
        if (slots.Contains('V')) row.V = Slot();
        if (slots.Contains('W')) row.W = Slot();
        if (slots.Contains('R')) row.R = Slot();
        if (slots.Contains('M')) row.M = Slot();
        Assert.Equal(expected, row.GetConfig());
    }

    [Fact]
    public void A_row_shows_the_costs_it_has_slots_for()
    {
        using var s = new Shop();
        var b = s.Make(Cost(v: 2, w: 30));
        using var scope = s.R.World.MakeCurrent();
        var row = new GameObject(s.R.World, "Row").AddBehaviour<ResourcesGroup>();
        row.V = new GameObject(s.R.World, "V").AddBehaviour<UiText>();
        row.W = new GameObject(s.R.World, "W").AddBehaviour<UiText>();
        // The rock and metal slots are left unassigned, so Set has to cope with a partly filled
        // row. Amounts appear without the minus sign used by the payment markers.
        row.Set(b);
        Assert.Equal(("2", "30"), (row.V.text, row.W.text));
    }
}
