using System.Globalization;
using System.Numerics;
using Isola.Engine;
using Action = Isola.Game.Action;

namespace Isola.Game.Tests.Buildings;

/// <summary>
/// Plays a new game from the shipped content, headless, the way a player does: taps trees,
/// boulders, bushes and ripe wheat as work mode does, drags buildings offered by the bottom
/// panel's row of the current age onto free ground, draws fields and farms as areas, and
/// researches each age as the ages row does, up to the shuttle's launch. It calls only what the
/// game screen's own taps and releases call, so content that cannot be won shows up as a stuck
/// run with the reason it waited on. The playthrough test runs it to the stone age; the
/// playthrough bench to the victory.
/// </summary>
public sealed class Autopilot : IDisposable
{
    /// <summary>One step of the plan: a building to place, an area to draw, or an age to research.</summary>
    public sealed record Order(string Label, Building.Type Building, int Width = 0, int Height = 0, Age.Type? Research = null)
    {
        public bool IsArea => Width > 0;
        public static Order Place(Building.Type type) => new(type.ToString(), type);
        public static Order Area(Building.Type type, int w, int h) => new($"{type} {w}x{h}", type, w, h);
        public static Order Study(Age.Type age) => new($"{age} research", default, Research: age);
    }

    /// <summary>A lean route to the launch, with the houses, fields, farms and turrets a real village builds on the way.</summary>
    public static readonly Order[] Plan =
    {
        Order.Place(Building.Type.LightPoint),
        Order.Place(Building.Type.SmallHouse),
        Order.Area(Building.Type.WheatField, 3, 2),
        Order.Place(Building.Type.SmallHouse),
        Order.Area(Building.Type.Farm, 3, 3),
        Order.Place(Building.Type.SmallHouse),
        Order.Place(Building.Type.Barrack),
        Order.Study(Age.Type.RockAge),
        Order.Place(Building.Type.Sawmill),
        Order.Place(Building.Type.Quarry),
        Order.Place(Building.Type.SmallHouse),
        Order.Place(Building.Type.Mine),
        Order.Place(Building.Type.Turret),
        Order.Place(Building.Type.SmallHouse),
        Order.Place(Building.Type.Turret),
        Order.Study(Age.Type.MetalAge),
        Order.Place(Building.Type.Windmill),
        Order.Place(Building.Type.Stable),
        Order.Place(Building.Type.Turret),
        Order.Area(Building.Type.Farm, 3, 3),
        Order.Place(Building.Type.LargeHouse),
        Order.Area(Building.Type.WheatField, 4, 3),
        Order.Place(Building.Type.LargeHouse),
        Order.Study(Age.Type.ModernAge),
        Order.Place(Building.Type.Turret),
        Order.Place(Building.Type.Shuttle),
        Order.Study(Age.Type.SpaceRace),
    };

    /// <summary>Game seconds between two looks at the village (a phantom being placed is looked at every frame).</summary>
    public const float ThinkInterval = 0.25f;

    /// <summary>How far from the campfire, in tiles, new buildings are looked for.</summary>
    const int BuildReach = 22;

    readonly string dataDir;
    readonly TextWriter? log;
    readonly List<string> milestones = new();
    readonly List<Villager> known = new();
    readonly Dictionary<string, double> work = new();
    int next;
    double startTime, nextThink, lastProgress;
    Placement? placing;
    Vector2 home;
    int finishedSeen, groupsSeen;
    Age.Type ageSeen;

    public World World { get; }
    public HeadlessHost Host { get; }
    public int Seed { get; }

    /// <summary>Game minutes since the new island was made.</summary>
    public double GameMinutes => (World.Clock.Time - startTime) / 60;

    /// <summary>What the autopilot is waiting for now; for a stuck run, why it is stuck.</summary>
    public string Waiting { get; private set; } = "the game to start";

    /// <summary>One line per milestone: the game minute, what happened, the ledger.</summary>
    public IReadOnlyList<string> Milestones => milestones;

    /// <summary>Game minute each research was started at.</summary>
    public Dictionary<Age.Type, double> ResearchStarted { get; } = new();

    /// <summary>Game minute each age was reached at.</summary>
    public Dictionary<Age.Type, double> AgeReached { get; } = new();

    /// <summary>Villagers who died rather than walked into a building.</summary>
    public int Deaths { get; private set; }

    /// <summary>Fighters of the player's who died.</summary>
    public int SoldiersLost { get; private set; }

    /// <summary>Fighters that joined the army, and the computer's units slain.</summary>
    public int Recruited { get; private set; }

    readonly List<CombatUnit> soldiers = new();
    // By object id: holding the villagers themselves would keep every scene a continue left behind.
    readonly HashSet<int> everLived = new();

    /// <summary>Of every villager and fighter the village ever had, the share killed (not walked into a building).</summary>
    public double LostShare => (Deaths + SoldiersLost) / (double)Math.Max(1, everLived.Count + Recruited);

    /// <summary>The game is won and every rocket has left.</summary>
    public bool LaunchDone { get; private set; }

    /// <summary>The next step of the plan, or none once everything is placed and researched.</summary>
    public Order? Current => next < Plan.Length ? Plan[next] : null;

    /// <summary>A game of the given seed at a fixed step; milestones also go to <paramref name="log"/> as they happen.</summary>
    /// <summary>Plays on without researching the space race, for a long game.</summary>
    public bool HoldLaunch { get; set; }

    /// <summary>Whether the opponent's waves come, and whether the autopilot raises an army against them.</summary>
    public bool Enemies { get; }
    public bool Defends { get; }

    public Autopilot(int seed, float fixedStep = 1f / 60f, TextWriter? log = null, bool enemies = false, bool defend = true)
    {
        Seed = seed;
        Enemies = enemies;
        Defends = defend;
        this.log = log;
        dataDir = Path.Combine(Path.GetTempPath(), "isola-autopilot-" + Guid.NewGuid().ToString("N"));
        World = new World(seed);
        Host = new HeadlessHost(World, fixedStep);
    }

    static UiController Ui => UiController.instance ?? throw new InvalidOperationException("no game screen");
    static BuildingsController Buildings => BuildingsController.instance ?? throw new InvalidOperationException("no buildings controller");
    static UnitsController Units => UnitsController.instance ?? throw new InvalidOperationException("no population");
    static ResourcesController Ledger => ResourcesController.instance ?? throw new InvalidOperationException("no ledger");
    static Map Island => Map.instance ?? throw new InvalidOperationException("no island");

    // ----- the run -----

    /// <summary>From the menu to a new island, with the enemies and the tutorial's messages switched off and nothing else changed.</summary>
    public void Start(string contentDir)
    {
        using var scope = World.MakeCurrent();
        IsolaGame.Install(World, new GameOptions(dataDir, contentDir, false, Seed));
        Host.Step();
        MenuController.instance!.NewGame();
        if (!Host.RunUntil(() => DebugController.instance != null, 30)) throw new InvalidOperationException("the game scene did not start");
        Settle();
        if (!Host.RunUntil(() => Map.instance?.TileGrid != null && UiController.instance is { loading: false }, 60))
            throw new InvalidOperationException("the island was not made");
        while (Ui.shownMessage != null) Ui.HideMessagePanel();
        // The pointer rests over the island, where a release places what is dragged.
        Host.MoveMouse(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f));
        Host.Step();
        if (InputController.instance?.IsPointerOverUIObject() ?? false)
            throw new InvalidOperationException("the middle of the screen is covered by the interface");
        startTime = nextThink = World.Clock.Time;
        ageSeen = Ui.age;
        Note("new game");
    }

    /// <summary>The game scene's switches as the autopilot plays: its enemies, no tutorial.</summary>
    void Settle()
    {
        var debug = DebugController.instance!;
        debug.enemies = Enemies;
        debug.messagePanel = false;
    }

    // ----- a long game -----

    /// <summary>
    /// Save and exit, then continue from the menu, as a player would. Null when the game came back
    /// as it was saved, else what differs; a phantom or recruit in hand waits for the next look.
    /// </summary>
    public string? SaveAndContinue()
    {
        using var scope = World.MakeCurrent();
        if (placing != null || recruiting != null) { placing = null; if (recruiting is { IsAttached: true } r) r.Cancel(); recruiting = null; Host.Step(); }
        var before = Snapshot();
        var clocks = OpponentClocks();
        Ui.SaveAndExit();
        if (!Host.RunUntil(() => MenuController.instance != null && UiController.instance == null, 30)) return "the menu did not come back";
        MenuController.instance!.Continue();
        if (!Host.RunUntil(() => UiController.instance is { loading: false } && Map.instance?.TileGrid != null, 60)) return "the saved game did not come back";
        Settle();
        while (Ui.shownMessage != null) Ui.HideMessagePanel();
        // Looked at before the game runs on: a frame later a walking unit is a step further.
        var after = Snapshot();
        Host.Step();
        // What the autopilot knew of the old scene is gone with it.
        known.Clear(); known.AddRange(Units.villagers);
        soldiers.Clear(); soldiers.AddRange(Units.combatUnits);
        finishedSeen = Buildings.buildings.Count; groupsSeen = Buildings.groups.Count;
        var diff = before.Zip(after).Where(x => x.First != x.Second).Select(x => $"{x.First} -> {x.Second}").ToList();
        if (before.Count != after.Count) diff.Add($"{before.Count} fields saved, {after.Count} restored");
        // The opponent's clocks run on in the frames the continue takes: a few frames' worth is the same clock.
        var now = OpponentClocks();
        if (MathF.Abs(now.wave - clocks.wave) > 0.25f || MathF.Abs(now.herd - clocks.herd) > 0.25f)
            diff.Add(string.Create(CultureInfo.InvariantCulture, $"opponent clocks {clocks.wave:0.00}/{clocks.herd:0.00} -> {now.wave:0.00}/{now.herd:0.00}"));
        return diff.Count == 0 ? null : string.Join("; ", diff);
    }

    /// <summary>What a saved game keeps, field by field: the ledger, the progress, the opponent, every building and unit where it stands.</summary>
    List<string> Snapshot()
    {
        string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00})");
        var r = Ledger;
        var list = new List<string>
        {
            $"ledger {r.villagers}/{r.maxVillagers} food {r.food}/{r.maxFood} wood {r.wood}/{r.maxWood} rock {r.rock}/{r.maxRock} metal {r.metal}/{r.maxMetal}",
            $"age {Ui.age} research {Ui.inResearch} firstCombat {Ui.firstCombat} defeat {Ui.gameDefeat}",
            string.Create(CultureInfo.InvariantCulture, $"population eatRate {Units.eatRate:0.###} toEmploy {Units.villagersToEmploy} slain {Units.enemiesSlain}"),
        };
        if (CpuController.instance is { } cpu)
            list.Add($"opponent waves {cpu.waveCount} herds {cpu.snowHerdCount}");
        list.AddRange(Buildings.buildings.Where(b => !b.groupPart).Select(b => $"building {b.type} {P(b.Position2)} {b.age}").Order());
        list.AddRange(Buildings.buildingsInBuild.Where(b => !b.groupPart).Select(b => $"site {b.type} {P(b.Position2)}").Order());
        list.AddRange(Buildings.groups.Select(g => $"group {g.type} {g.buildings.Length}").Order());
        list.AddRange(Units.villagers.Select(v => $"villager {v.gender} {P(v.Position2)}").Order());
        list.AddRange(Units.combatUnits.Select(c => $"fighter {c.type} {P(c.Position2)}").Order());
        list.AddRange(Units.combatUnitsInRecruiting.Select(c => $"recruit {c.type}").Order());
        list.Add($"enemies {Units.cpuCombatUnits.Count}");
        list.Add($"trees {Island.trees.Count} boulders {Island.boulders.Count} bushes {Island.bushes.Count}");
        return list;
    }

    static (float wave, float herd) OpponentClocks() => CpuController.instance is { } c ? (c.nextWaveTimer, c.nextSnowHerdTimer) : (0, 0);

    /// <summary>The rules a long game must never break; each broken one, in words.</summary>
    public List<string> Invariants()
    {
        using var scope = World.MakeCurrent();
        var broken = new List<string>();
        var r = Ledger;
        void Within(string what, int v, int max) { if (v < 0 || v > max) broken.Add($"{what} {v} outside 0..{max}"); }
        Within("food", r.food, r.maxFood); Within("wood", r.wood, r.maxWood); Within("rock", r.rock, r.maxRock); Within("metal", r.metal, r.maxMetal);
        if (Units.villagersToEmploy < 0) broken.Add($"villagers to employ {Units.villagersToEmploy}");
        var seen = new Dictionary<Unit, string>();
        void Listed(string list, IEnumerable<Unit> units)
        {
            foreach (var u in units)
            {
                if (!u.IsAttached || u.GameObject.IsDestroyed) broken.Add($"a destroyed {u.type} in {list}");
                else if (u.dead) broken.Add($"a dead {u.type} in {list}");
                if (!seen.TryAdd(u, list)) broken.Add($"a {u.type} in both {seen[u]} and {list}");
            }
        }
        Listed("villagers", Units.villagers); Listed("combatUnits", Units.combatUnits); Listed("shepherds", Units.shepherds);
        Listed("cpuCombatUnits", Units.cpuCombatUnits); Listed("combatUnitsInRecruiting", Units.combatUnitsInRecruiting);
        foreach (var a in Units.actions)
            if (a.targetObject is { IsDestroyed: true }) broken.Add($"a queued {a.type} on a destroyed object");
        foreach (var rec in Buildings.recruiters)
            foreach (var a in rec.actions)
                if (a.targetObject is not { IsDestroyed: false }) broken.Add($"a recruit task at a {rec.type} for a unit that is gone");
        foreach (var b in Buildings.buildings.Concat(Buildings.buildingsInBuild))
            if (!b.IsAttached || b.GameObject.IsDestroyed) broken.Add($"a destroyed {b.type} among the buildings");
        return broken;
    }

    /// <summary>
    /// Plays until <paramref name="goal"/> holds. False when it did not within <paramref name="maxMinutes"/>
    /// of game time, or when for <paramref name="patienceMinutes"/> nothing was reached and no research
    /// or construction was under way: <see cref="Waiting"/> says why.
    /// </summary>
    public bool PlayUntil(Func<bool> goal, double maxMinutes, double patienceMinutes = 25)
    {
        using var scope = World.MakeCurrent();
        while (!goal())
        {
            if (Ui.gameDefeat) { Waiting = "nothing more: the village is lost"; return false; }
            if (GameMinutes > maxMinutes) { Waiting += $" (gave up at {maxMinutes:0} game minutes)"; return false; }
            if (GameMinutes - lastProgress > patienceMinutes) { Waiting += $" (nothing moved on for {patienceMinutes:0} game minutes)"; return false; }
            Host.Step();
            Watch();
            if (placing != null) placing.Try(this);
            else if (World.Clock.Time >= nextThink)
            {
                nextThink = World.Clock.Time + ThinkInterval;
                Think();
            }
        }
        return true;
    }

    /// <summary>Plays to the shuttle's launch.</summary>
    public bool PlayToVictory(double maxMinutes = 300) => PlayUntil(() => LaunchDone, maxMinutes);

    public void Dispose()
    {
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ----- what happened -----

    public string LedgerLine()
    {
        var r = Ledger;
        return string.Create(CultureInfo.InvariantCulture,
            $"villagers {r.villagers}/{r.maxVillagers} (units {Units.villagers.Count}), food {r.food}/{r.maxFood}, wood {r.wood}/{r.maxWood}, rock {r.rock}/{r.maxRock}, metal {r.metal}/{r.maxMetal}");
    }

    void Note(string what)
    {
        lastProgress = GameMinutes;
        var line = string.Create(CultureInfo.InvariantCulture, $"[{GameMinutes,6:0.0} min] {what} | {LedgerLine()}");
        milestones.Add(line);
        log?.WriteLine(line);
    }

    /// <summary>Buildings finished, areas completed, ages reached and the launch, as they happen.</summary>
    void Watch()
    {
        var b = Buildings;
        for (; finishedSeen < b.buildings.Count; finishedSeen++)
            if (!b.buildings[finishedSeen].groupPart) Note($"finished {b.buildings[finishedSeen].type}");
        for (; groupsSeen < b.groups.Count; groupsSeen++) Note($"finished {b.groups[groupsSeen].type} area of {b.groups[groupsSeen].buildings.Length}");
        if (Ui.age != ageSeen)
        {
            ageSeen = Ui.age;
            AgeReached[ageSeen] = GameMinutes;
            Note($"reached {ageSeen}");
        }
        // A research filling or a site being built is the game moving on, however long it takes.
        if (Ui.inResearch || b.buildingsInBuild.Exists(x => x.villager != null)) lastProgress = GameMinutes;
        if (!LaunchDone && Ui.gameVictory && b.shuttles.Count > 0 && b.shuttles.TrueForAll(s => s.shuttle is not { IsDestroyed: false }))
        {
            LaunchDone = true;
            Note("the shuttle has left: victory");
        }
    }

    void CountDeaths()
    {
        foreach (var c in soldiers)
            if (c.dead && !Units.combatUnits.Contains(c))
            {
                SoldiersLost++;
                Note($"a {c.type} fell");
            }
        soldiers.Clear();
        soldiers.AddRange(Units.combatUnits);
        var living = Units.villagers;
        foreach (var v in known)
            if (v.dead && !living.Contains(v))
            {
                Deaths++;
                var killer = Units.cpuCombatUnits.Where(e => !e.dead).OrderBy(e => Vector2.DistanceSquared(e.Position2, v.Position2)).FirstOrDefault();
                Note(killer == null ? "a villager died"
                    : string.Create(CultureInfo.InvariantCulture, $"a villager died ({killer.type} {Vector2.Distance(killer.Position2, v.Position2):0.0} away, {Vector2.Distance(v.Position2, home):0} from home)"));
            }
        known.Clear();
        known.AddRange(living);
        foreach (var v in living) everLived.Add(v.GameObject.Id);
    }

    /// <summary>Villager-seconds by what the villagers were doing, sampled at every look.</summary>
    void Tally()
    {
        foreach (var v in Units.villagers)
        {
            var key = v.GetAction()?.type.ToString() ?? "idle";
            work[key] = work.GetValueOrDefault(key) + ThinkInterval;
        }
    }

    /// <summary>The village at the end: what stands, how far it has upgraded, what is left, where the villagers' time went.</summary>
    public IEnumerable<string> Summary()
    {
        using var scope = World.MakeCurrent();
        var b = Buildings;
        var kinds = b.buildings.Where(x => !x.groupPart).GroupBy(x => x.type).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}");
        yield return "buildings: " + string.Join(", ", kinds) + $", {b.groups.Count} areas";
        var upgradable = b.buildings.Where(x => x.upgradable).ToList();
        yield return $"at the look of {Ui.age}: {upgradable.Count(x => x.age >= Ui.age)} of {upgradable.Count} upgradable buildings";
        yield return $"villagers {Units.villagers.Count}, deaths {Deaths}, taps {Taps}, placements {milestones.Count(m => m.Contains("] placed "))}; left on the island: {Island.trees.Count} trees, {Island.boulders.Count} boulders";
        if (Enemies) yield return string.Create(CultureInfo.InvariantCulture,
            $"army: {Recruited} recruited, {SoldiersLost} fell, {Units.combatUnits.Count} standing; enemies slain {Units.enemiesSlain}, still about {Units.cpuCombatUnits.Count}; lost {Deaths + SoldiersLost} of {everLived.Count + Recruited} units ({100 * LostShare:0}%)");
        double total = Math.Max(1, work.Values.Sum());
        yield return string.Create(CultureInfo.InvariantCulture, $"villager-minutes: {total / 60:0}, idle {100 * work.GetValueOrDefault("idle") / total:0}%; ")
            + string.Join(", ", work.Where(w => w.Key != "idle").OrderByDescending(w => w.Value).Select(w => string.Create(CultureInfo.InvariantCulture, $"{w.Key} {w.Value / 60:0.#}")));
    }

    // ----- thinking -----

    readonly record struct Cost(int Villagers, int Wood, int Rock, int Metal)
    {
        public static Cost Of(Buildable.PropGroup p) => new(p.villagers, p.wood, p.rock, p.metal);
        public static Cost operator +(Cost a, Cost b) => new(a.Villagers + b.Villagers, a.Wood + b.Wood, a.Rock + b.Rock, a.Metal + b.Metal);
    }

    void Think()
    {
        CountDeaths();
        LookForDanger();
        Tally();
        Feed();
        if (Defends) { Defend(); Recruit(); }
        // A village that raises no army builds no towers either.
        while (!Defends && Current is { Research: null, Building: Building.Type.Turret }) next++;
        var order = Current;
        if (order == null)
        {
            Waiting = "the shuttle's launch";
            return;
        }
        var cost = CostOf(order);
        var after = next + 1 < Plan.Length && Unavailable(Plan[next + 1]) == null ? CostOf(Plan[next + 1]) : default;
        Gather(cost + after);
        if (Unavailable(order) is { } reason)
        {
            Waiting = reason;
            return;
        }
        if (order.Research is { } age)
        {
            Research(age);
            return;
        }
        if (!Affordable(cost, out var lacking))
        {
            Waiting = $"{order.Label}: {lacking}";
            return;
        }
        if (order.Building is Building.Type.SmallHouse or Building.Type.LargeHouse && !Buildings.IsValidHouse())
        {
            Waiting = $"{order.Label}: the house limit ({Buildings.housesCount} built, {Buildings.housesInBuildCount} in build, {Buildings.farmsCount} farms)";
            return;
        }
        placing = new Placement(this, order);
        placing.Try(this);
    }

    /// <summary>Why the bottom panel does not offer the order now, or null when it does.</summary>
    string? Unavailable(Order order)
    {
        var ui = Ui;
        if (order.Research is { } age)
        {
            if (HoldLaunch && age == Age.Type.SpaceRace) return "nothing: the launch is held back";
            if (ui.inResearch) return $"the research of {ui.GetNextAge()} to end";
            if (ui.gameVictory || age != ui.GetNextAge()) return $"{age} to be the next age (the game is in {ui.age})";
            return AgeTemplate(age) == null ? $"an age template of {age} on the game screen" : null;
        }
        bool offered = order.IsArea ? AreaEntry(order.Building) != null : Offered(order.Building);
        if (!offered) return $"{order.Label} in the build row of {ui.age}" + (ui.inResearch ? $" (the research of {ui.GetNextAge()} is under way)" : "");
        if (!order.IsArea && BuildEntry(order.Building) == null) return $"a building template of {order.Building} on the buildings controller";
        return null;
    }

    static BtnRow? Row
    {
        get
        {
            var rows = Ui.buildingsBtns;
            return rows.Length == 0 ? null : rows[Math.Clamp((int)Ui.age, 0, rows.Length - 1)];
        }
    }

    static bool Offered(Building.Type type) => Row?.entries.Exists(e => e.horizontal == null && e.buildable?.Prototype<Building>()?.type == type) ?? false;

    /// <summary>The building's template, while the current row has a button for it.</summary>
    static Template? BuildEntry(Building.Type type) => Offered(type) ? Buildings.GetBuildingTemplate(type) : null;

    /// <summary>The current row's area button for fields or farms.</summary>
    static BtnRow.Entry? AreaEntry(Building.Type type) => Row?.entries.Find(e => e.horizontal?.Prototype<Building>()?.type == type);

    static Template? AgeTemplate(Age.Type type) => Array.Find(Ui.ageTemplates, t => t.Prototype<Age>()?.type == type);

    static Cost CostOf(Order order)
    {
        if (order.Research is { } age) return AgeTemplate(age)?.Prototype<Age>() is { } a ? Cost.Of(a.GetProp()) : default;
        if (order.IsArea)
        {
            // A drawn area pays its piece's materials once per piece and its villagers once.
            if (AreaEntry(order.Building)?.horizontal?.Prototype<Building>() is not { } piece) return default;
            var p = piece.GetProp();
            int pieces = order.Building == Building.Type.Farm ? 2 * (order.Width + order.Height) - 4 : order.Width * order.Height;
            return new Cost(p.villagers, p.wood * pieces, p.rock * pieces, p.metal * pieces);
        }
        return BuildEntry(order.Building)?.Prototype<Building>() is { } b ? Cost.Of(b.GetProp()) : default;
    }

    /// <summary>The buildables' own test: the materials, and villagers with a seat to spare.</summary>
    static bool Affordable(Cost c, out string lacking)
    {
        var r = Ledger;
        var missing = new List<string>();
        if (c.Villagers > 0 && (r.villagers < c.Villagers || r.maxVillagers <= c.Villagers))
            missing.Add($"{c.Villagers} free villagers and a seat to spare (have {r.villagers}/{r.maxVillagers})");
        if (r.wood < c.Wood) missing.Add($"wood {r.wood}/{c.Wood}" + (r.maxWood < c.Wood ? $" (cap {r.maxWood})" : ""));
        if (r.rock < c.Rock) missing.Add($"rock {r.rock}/{c.Rock}" + (r.maxRock < c.Rock ? $" (cap {r.maxRock})" : ""));
        if (r.metal < c.Metal) missing.Add($"metal {r.metal}/{c.Metal}" + (r.maxMetal < c.Metal ? $" (cap {r.maxMetal})" : "") + (Buildings.minesCount == 0 ? " (no mine yet)" : ""));
        lacking = string.Join(", ", missing);
        return missing.Count == 0;
    }

    // ----- research -----

    /// <summary>As the ages row does: the age's button gives a phantom only when the age can be researched now.</summary>
    void Research(Age.Type type)
    {
        var template = AgeTemplate(type)!;
        var age = template.Prototype<Age>()!;
        if (!Ui.CheckAge(age))
        {
            Waiting = $"{type}: {MissingRequirements(age)}";
            return;
        }
        if (!Affordable(Cost.Of(age.GetProp()), out var lacking))
        {
            Waiting = $"{type}: {lacking}";
            return;
        }
        var picked = World.Instantiate(template, new Vector3(home, 0)).GetBehaviour<Age>()!;
        if (!Ui.CheckAge(picked) || !picked.IsValid())
        {
            picked.Cancel();
            Waiting = $"{type}: the game refused the research although it looked payable";
            return;
        }
        picked.StartResearch();
        ResearchStarted[type] = GameMinutes;
        Note($"researching {type}");
        next++;
    }

    static string MissingRequirements(Age age)
    {
        var finished = Buildings.buildings;
        var missing = age.requirements
            .Select(r => (r, have: finished.Count(b => b.type == r.building)))
            .Where(x => x.have < x.r.amount)
            .Select(x => $"{x.r.building} {x.have}/{x.r.amount} finished");
        var text = string.Join(", ", missing);
        return text.Length > 0 ? text : "the research cannot start now";
    }

    // ----- defence -----

    /// <summary>How near home or a villager an enemy draws the army out.</summary>
    const float GuardRadius = 20;

    /// <summary>
    /// Within this distance of home the army meets every enemy; farther out only a pack it
    /// outnumbers <see cref="FieldOdds"/> to one (a thin army strung across the island loses fighters one by one).
    /// </summary>
    const float GuardHome = 40, FieldOdds = 2;

    /// <summary>The army the village keeps, by age: more as the waves grow.</summary>
    static readonly int[] ArmySize = { 5, 10, 20, 28 };

    bool rallied;

    Recruit? recruiting;
    int recruitTries;

    /// <summary>The army is sent, as a player taps in combat mode, at the enemy nearest to home or to any villager.</summary>
    void Defend()
    {
        CombatUnit? nearest = null;
        float best = GuardRadius * GuardRadius;
        foreach (var e in Units.cpuCombatUnits)
        {
            if (e.dead) continue;
            float d = Vector2.DistanceSquared(e.Position2, home);
            if (d < GuardHome * GuardHome || Units.combatUnits.Count >= FieldOdds * PackAround(e.Position2))
                foreach (var v in Units.villagers) d = Math.Min(d, Vector2.DistanceSquared(e.Position2, v.Position2));
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest != null && Units.combatUnits.Exists(c => !c.HasTarget()))
        {
            Units.Combat(nearest.Position2);
            rallied = false;
        }
        else if (nearest == null && !rallied && !Units.combatUnits.Exists(c => c.HasTarget())
                 && Units.combatUnits.Exists(c => !c.dead && Vector2.DistanceSquared(c.Position2, home) > 10 * 10))
        {
            // The fight is over: back under the towers, where the next wave will look for it.
            Units.Combat(home);
            rallied = true;
        }
    }

    int PackAround(Vector2 at)
    {
        int pack = 0;
        foreach (var o in Units.cpuCombatUnits) if (!o.dead && Vector2.DistanceSquared(o.Position2, at) < 12 * 12) pack++;
        return pack;
    }

    /// <summary>
    /// Keeps the army at its size: the next fighter of the age's recruit row (the barrack's, in turn)
    /// is dragged onto a finished barrack's handle as soon as it can be paid.
    /// </summary>
    void Recruit()
    {
        if (recruiting is { } r)
        {
            // Given a frame to sense the handle under it, then released as the game screen would.
            if (r.IsAttached && r.IsValid())
            {
                Units.PrepareRecruit(r);
                Recruited++;
                Note($"recruited a {r.combatUnit?.type}");
            }
            else if (++recruitTries < 3) return;
            else if (r.IsAttached) r.Cancel();
            recruiting = null;
            return;
        }
        int age = Math.Clamp((int)Ui.age, 0, ArmySize.Length - 1);
        if (Units.combatUnits.Count + Units.combatUnitsInRecruiting.Count >= ArmySize[age]) return;
        var rows = Ui.unitsBtns;
        if (rows.Length == 0) return;
        // What the row offers that a finished recruiter of the village can take, in turn.
        Recruiter? At(Template? t) => t?.Prototype<Recruit>() is { } r
            ? Buildings.recruiters.Find(x => x.recruiterType == r.recruiterType && x.handle is { ActiveSelf: true }) : null;
        var offered = rows[Math.Clamp(age, 0, rows.Length - 1)].entries
            .Select(e => e.buildable).Where(t => At(t) != null).ToList();
        if (offered.Count == 0) return;
        var template = offered[(Recruited + Units.combatUnitsInRecruiting.Count) % offered.Count]!;
        var barrack = At(template)!;
        // The next building comes first, unless the army is below half its size.
        var unit = Cost.Of(template.Prototype<Recruit>()!.GetProp());
        var order = Current;
        var reserve = order != null && Units.combatUnits.Count >= ArmySize[age] / 2 ? CostOf(order) : default;
        if (!Affordable(unit + reserve, out _)) return;
        var p = barrack.handle!.WorldPosition;
        recruiting = World.Instantiate(template, new Vector3(p.X, p.Y + 0.5f, 0)).GetBehaviour<Recruit>();
        recruitTries = 0;
    }

    // ----- work -----

    /// <summary>Ripe wheat is always mowed; ripe bushes are picked while the store runs low.</summary>
    void Feed()
    {
        var units = Units;
        foreach (var field in Buildings.wheatFields)
            if (field.harvestable && field.free) Tap(field, Action.Type.Mow, 1);
        var r = Ledger;
        int target = Math.Min(r.maxFood, 20 + 3 * units.villagers.Count);
        int coming = r.food + units.actions.Sum(a => a.type switch { Action.Type.Harvest => 5, Action.Type.Mow => 10, _ => 0 });
        while (coming < target && Nearest(Island.bushes, b => b.harvestable && b.free) is { } bush)
        {
            Tap(bush, Action.Type.Harvest, 1);
            coming += bush.foodAmount;
        }
    }

    /// <summary>
    /// Hands the free villagers wood, rock or metal work by what the next two steps lack, then
    /// stocks up; while upgrades wait, a third of the free villagers are left for them.
    /// </summary>
    void Gather(Cost need)
    {
        var units = Units;
        var r = Ledger;
        var b = Buildings;
        int free = units.villagers.Count(v => v.IsFree() && !v.dead);
        int waiting = units.actions.Count(a => !a.active && a.priority >= 0);
        bool upgrades = units.actions.Exists(a => !a.active && a.type == Action.Type.UpgradeBuilding);
        int room = free - waiting - (upgrades ? (free + 2) / 3 : 0);
        if (room <= 0) return;

        // The yields as the game pays them, with the sawmill, quarry and mine bonuses.
        float Bonus(int amount, int count) => MathF.Floor(amount + count * 0.5f * amount);
        float RockOf(Boulder x) => Bonus(x.rockAmount, b.quarriesCount);
        float MetalOf(Boulder x) => b.minesCount > 0 ? Bonus(x.metalAmount, b.minesCount) : 0;
        float wood = r.wood, rock = r.rock, metal = r.metal;
        foreach (var a in units.actions)
        {
            if (a.type == Action.Type.Chop && a.targetObject?.GetBehaviour<Tree>() is { } t) wood += Bonus(t.woodAmount, b.sawmillsCount);
            else if (a.type == Action.Type.Mine && a.targetObject?.GetBehaviour<Boulder>() is { } x) { rock += RockOf(x); metal += MetalOf(x); }
        }
        float wantWood = Math.Min(need.Wood, r.maxWood), wantRock = Math.Min(need.Rock, r.maxRock), wantMetal = Math.Min(need.Metal, r.maxMetal);
        for (int i = 0; i < room; i++)
        {
            float dw = (wantWood - wood) / Math.Max(1, wantWood), dr = (wantRock - rock) / Math.Max(1, wantRock);
            float dm = b.minesCount > 0 ? (wantMetal - metal) / Math.Max(1, wantMetal) : 0;
            if (dw <= 0 && dr <= 0 && dm <= 0)
            {
                // Nothing lacking for the next steps: stock up what has room, wood first.
                if (r.maxWood - wood > 10) dw = 0.01f;
                else if (r.maxRock - rock > 10) dr = 0.01f;
                else return;
            }
            if (dw >= dr && dw >= dm)
            {
                if (Nearest(Island.trees, t => t.free) is not { } tree) { wantWood = 0; continue; }
                Tap(tree, Action.Type.Chop, 0);
                wood += Bonus(tree.woodAmount, b.sawmillsCount);
            }
            else
            {
                // For metal, the boulders with the richer ore first.
                var boulder = dm > dr ? Nearest(Island.boulders, x => x.free && x.metalAmount > x.rockAmount / 2) : null;
                boulder ??= Nearest(Island.boulders, x => x.free);
                if (boulder == null) { wantRock = wantMetal = 0; continue; }
                Tap(boulder, Action.Type.Mine, 0);
                rock += RockOf(boulder);
                metal += MetalOf(boulder);
            }
        }
    }

    /// <summary>Work-mode taps so far: what a player's hands would have done.</summary>
    public int Taps { get; private set; }

    /// <summary>What a tap in work mode does on a free object.</summary>
    void Tap(Usable usable, Action.Type type, int priority)
    {
        Taps++;
        var p = usable.GameObject.WorldPosition;
        usable.Use();
        Units.AddAction(new Action(type, new Vector2(p.X, p.Y), priority, usable.GameObject));
    }

    T? Nearest<T>(List<T> objects, Func<T, bool> usable) where T : Usable
    {
        T? best = null;
        float bestD = float.MaxValue;
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !usable(o)) continue;
            var at = Pos(o);
            if (NearDanger(at)) continue;
            float d = Vector2.DistanceSquared(at, home);
            // While raiders are on the island, work stays within the army's reach of home.
            if (raiders.Count > 0 && d > GuardHome * GuardHome) continue;
            if (d < bestD) { best = o; bestD = d; }
        }
        return best;
    }

    /// <summary>How far from raiders, and from a herd or its snow spot, no villager is sent to work.</summary>
    const float RaidersRadius = 15, HerdRadius = 25;

    readonly List<Vector2> raiders = new(), herds = new();

    /// <summary>Where the opponent's units stand now, looked at once a think.</summary>
    void LookForDanger()
    {
        raiders.Clear();
        herds.Clear();
        foreach (var e in Units.cpuCombatUnits)
        {
            if (e.dead) continue;
            if (!e.IsCreature()) { raiders.Add(e.Position2); continue; }
            herds.Add(e.Position2);
            if (e.regroupPosition is { } spot) herds.Add(spot);
        }
    }

    bool NearDanger(Vector2 at)
    {
        foreach (var e in raiders) if (Vector2.DistanceSquared(e, at) < RaidersRadius * RaidersRadius) return true;
        foreach (var e in herds) if (Vector2.DistanceSquared(e, at) < HerdRadius * HerdRadius) return true;
        return false;
    }

    static Vector2 Pos(Behaviour b)
    {
        var p = b.GameObject.WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    // ----- placing -----

    /// <summary>
    /// A phantom dragged over the island: put on the next candidate spot, given a frame to sense
    /// its footprint, then released if the game finds it valid, else moved on.
    /// </summary>
    sealed class Placement
    {
        const int MaxTries = 40;
        readonly Order order;
        readonly List<Vector2> spots;
        int spot;
        Buildable? phantom;
        bool sensing;

        public Placement(Autopilot pilot, Order order)
        {
            this.order = order;
            spots = pilot.Spots(order);
        }

        public void Try(Autopilot pilot)
        {
            if (sensing)
            {
                sensing = false;
                // The area tool also holds a farm to its least size.
                bool farm = order.IsArea && order.Building == Building.Type.Farm;
                if (phantom != null && phantom.IsValid() && (!farm || Math.Min(order.Width, order.Height) >= Buildings.minFarmSize))
                {
                    if (phantom is Group group) Buildings.PrepareBuild(group);
                    else Buildings.PrepareBuild((Building)phantom);
                    pilot.Placed(order, phantom);
                    return;
                }
                spot++;
            }
            if (spot >= Math.Min(spots.Count, MaxTries))
            {
                if (phantom is { IsDestroyed: false }) phantom.Cancel();
                pilot.placing = null;
                pilot.Waiting = $"{order.Label}: a free spot near the village ({spots.Count} candidates, {spot} refused)";
                return;
            }
            Put(pilot.World, spots[spot]);
            sensing = true;
        }

        void Put(World world, Vector2 at)
        {
            if (order.IsArea)
            {
                // An area is drawn afresh where it goes, as a finger draws it from corner to corner.
                if (phantom is { IsDestroyed: false }) phantom.Cancel();
                var entry = AreaEntry(order.Building)!;
                var piece = entry.horizontal!;
                phantom = Group.Draw(world, piece, entry.vertical ?? piece, 1, 1, at, at + new Vector2(order.Width, order.Height));
                return;
            }
            // The light point shows its preview a unit above the pointer.
            var pointer = new Vector3(at, 0) - (order.Building == Building.Type.LightPoint ? Vector3.UnitY : Vector3.Zero);
            if (phantom is { IsDestroyed: false }) phantom.GameObject.WorldPosition = pointer;
            else phantom = world.Instantiate(BuildEntry(order.Building)!, pointer).GetBehaviour<Building>();
        }
    }

    void Placed(Order order, Buildable placed)
    {
        placing = null;
        if (order.Building == Building.Type.LightPoint && next == 0)
        {
            home = Pos(placed);
            Buildings.CenterVillage();
        }
        Note($"placed {order.Label}");
        next++;
    }

    /// <summary>
    /// Candidate spots, nearest the campfire first, where the footprint lies on one kind of ground
    /// it may stand on, touches nothing and is within reach of a finished building. The game has
    /// the last word: every spot is still tried with the phantom.
    /// </summary>
    List<Vector2> Spots(Order order)
    {
        if (order.Building == Building.Type.LightPoint && !Buildings.VillageExists()) return ChooseHome();
        var grid = Island.TileGrid!;
        Vector2 size, offset;
        Tile.Type[] allowed;
        float sight;
        if (order.IsArea)
        {
            var piece = AreaEntry(order.Building)!.horizontal!.Prototype<Building>()!;
            size = new Vector2(order.Width, order.Height);
            offset = new Vector2(order.Width / 2f - 0.5f, order.Height / 2f);
            allowed = piece.tileTypes;
            sight = piece.sight;
        }
        else
        {
            var template = BuildEntry(order.Building)!;
            var box = template.Prototype<BoxArea>();
            size = box?.size ?? Vector2.One;
            offset = box?.offset ?? new Vector2(0, size.Y / 2);
            var b = template.Prototype<Building>()!;
            allowed = b.tileTypes;
            sight = b.sight;
        }
        // Half a tile of room around each footprint, so the village does not close up into one block.
        var margin = new Vector2(0.5f, 0.5f);
        int mask = ~World.Layers.Mask(CollisionsDetector.ignoredLayers);
        var finished = Buildings.buildings.Select(x => x.Position2).ToList();
        var found = new List<(Vector2 at, float d)>();
        // Footprints start on a tile's edge, so they cover as few tiles as they can.
        float ax = Frac(size.X / 2 - offset.X), ay = Frac(size.Y / 2 - offset.Y);
        for (int dy = -BuildReach; dy <= BuildReach; dy++)
            for (int dx = -BuildReach; dx <= BuildReach; dx++)
            {
                var at = new Vector2(MathF.Floor(home.X) + dx + ax, MathF.Floor(home.Y) + dy + ay);
                var min = at + offset - size / 2;
                var max = at + offset + size / 2;
                if (!finished.Exists(f => Vector2.Distance(f, at) <= sight - 0.5f)) continue;
                if (!OneGround(grid, min, max, allowed)) continue;
                if (World.Physics.OverlapArea(min - margin, max + margin, mask).Exists(a => a is BoxArea && a.IsActiveAndEnabled)) continue;
                found.Add((at, Vector2.DistanceSquared(at, home)));
            }
        return found.OrderBy(f => f.d).Select(f => f.at).ToList();
    }

    static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Every tile under the box is of one of the allowed kinds, the same for all.</summary>
    static bool OneGround(TileGrid grid, Vector2 min, Vector2 max, Tile.Type[] allowed)
    {
        int across = (int)(MathF.Ceiling(max.X - grid.Origin.X) - MathF.Floor(min.X - grid.Origin.X));
        int up = (int)(MathF.Ceiling(max.Y - grid.Origin.Y) - MathF.Floor(min.Y - grid.Origin.Y));
        foreach (var t in allowed)
            if (grid.Count(min, max, (int)t) == across * up) return true;
        return false;
    }

    /// <summary>
    /// Where to found the village, as a player looking over the island chooses: a clearing of
    /// grassland with trees and bushes at hand and boulders not far. Returns the spots for the
    /// campfire, nearest the chosen place first.
    /// </summary>
    List<Vector2> ChooseHome()
    {
        var map = Island;
        var grid = map.TileGrid!;
        var trees = map.trees.Select(t => Pos(t)).ToList();
        var bushes = map.bushes.Select(b => Pos(b)).ToList();
        var boulders = map.boulders.Select(b => Pos(b)).ToList();
        // Free grassland: plain tiles with no tree, bush or boulder on them, summed for quick counts.
        int w = grid.Width, h = grid.Height;
        var taken = new bool[w, h];
        foreach (var p in trees.Concat(bushes).Concat(boulders))
            if (grid.TryGetCell(p, out int cx, out int cy)) taken[cx, cy] = true;
        var sum = new int[w + 1, h + 1];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                sum[x + 1, y + 1] = sum[x, y + 1] + sum[x + 1, y] - sum[x, y] + (grid[x, y] == (int)Tile.Type.Plain && !taken[x, y] ? 1 : 0);
        int Free(int x0, int y0, int x1, int y1)
        {
            x0 = Math.Clamp(x0, 0, w); x1 = Math.Clamp(x1, 0, w); y0 = Math.Clamp(y0, 0, h); y1 = Math.Clamp(y1, 0, h);
            return sum[x1, y1] - sum[x0, y1] - sum[x1, y0] + sum[x0, y0];
        }
        Vector2 best = grid.CellMin(w / 2, h / 2);
        float bestScore = float.MinValue;
        for (int gy = 10; gy < h - 10; gy += 3)
            for (int gx = 10; gx < w - 10; gx += 3)
            {
                // Room to build: most of the fifteen tiles around are open grass.
                int open = Free(gx - 7, gy - 7, gx + 8, gy + 8);
                if (open < 120) continue;
                var at = grid.CellMin(gx, gy);
                int nearTrees = trees.Count(t => Vector2.DistanceSquared(t, at) < 24 * 24);
                int nearBushes = bushes.Count(b => Vector2.DistanceSquared(b, at) < 24 * 24);
                float rocks = boulders.Count == 0 ? 100 : MathF.Sqrt(boulders.Min(b => Vector2.DistanceSquared(b, at)));
                float score = Math.Min(open, 200) / 2f + Math.Min(nearTrees, 80) / 2f + 2 * Math.Min(nearBushes, 12) - rocks / 2;
                if (score > bestScore) { bestScore = score; best = at; }
            }
        home = best;
        var size = BuildEntry(Building.Type.LightPoint)?.Prototype<BoxArea>()?.size ?? Vector2.One;
        var spots = new List<Vector2>();
        for (int r = 0; r <= 6; r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    var at = best + new Vector2(dx + 0.5f, dy);
                    if (OneGround(grid, at - new Vector2(size.X / 2, 0), at + new Vector2(size.X / 2, size.Y), new[] { Tile.Type.Plain })) spots.Add(at);
                }
        return spots;
    }
}
