/*
 * Keeps the lists of units on both sides and runs the village's economy from one Update per frame:
 * a meal, then a possible birth, then the hand-out of one queued task. Units enter through AddUnit
 * and leave through RemoveUnit, which keep the lists, eatRate and the kill count in step, so other
 * code should not edit the lists directly. Orders and buildings put tasks in the shared actions
 * list; BindActions marks one active and gives it to a villager, and it stays listed until
 * RemoveAction. Load restores units first, then the saved totals, then the tasks; Save writes the
 * same five files back.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// The registry of living units and the population's economy: the shared task queue and its
/// hand-out (one task a frame), eating and starving, births, employment, the player's orders,
/// the age upgrade, the end of the game, and the restore of units and tasks.
/// </summary>
public class UnitsController : Behaviour, ISavedGamePart
{
    /// <summary>
    /// Looked up through the current world on each access, so it is null when there is no world or
    /// nothing has registered yet.
    /// </summary>
    public static UnitsController? instance => World.Current?.Singletons.Get<UnitsController>();

    public string unitsTag = "Unit";
    public float herdRange = 5;
    public AudioSource? audioSource;
    public List<Villager> villagers = new();
    public List<CombatUnit> combatUnits = new();
    public List<FarmUnit> shepherds = new();
    public List<CombatUnit> cpuCombatUnits = new();
    /// <summary>
    /// Saved to a file of its own, apart from the fighters already in the field, though Load puts
    /// both through RestoreCombatUnits.
    /// </summary>
    public List<CombatUnit> combatUnitsInRecruiting = new();
    /// <summary>
    /// The shared queue. A task handed to a villager stays here with active set, so it can still be
    /// saved while it is being worked on.
    /// </summary>
    public List<Action> actions = new();
    /// <summary>
    /// Indexed by the number of the gender: 0 for M, 1 for F.
    /// </summary>
    public Template[] villagerTemplates = Array.Empty<Template>();
    /// <summary>One per combat unit type and variant, both sides.</summary>
    public Template[] combatUnitTemplates = Array.Empty<Template>();
    public GameObject? unitsContainer, bloodContainer, bulletsContainer;
    /// <summary>
    /// Meals per minute for the whole village: a running total that AddUnit and RemoveUnit adjust
    /// and Load overwrites.
    /// </summary>
    public float eatRate;
    public float nextEatTimer;
    public float startingBirthRate = 2;
    public float birthRate;
    public float nextBirthTimer;
    /// <summary>
    /// Houses needed for one more birth a minute; with 2, three houses add 1.5.
    /// </summary>
    public float housesDivider = 2;
    public int villagersToEmploy;
    public int enemiesSlain;
    /// <summary>The size of the first wood-age wave: slaying that many announces the victory over it (0: never).</summary>
    public int firstWaveSize;

    /// <summary>
    /// Caches filled at most once a frame, on the first request, so many searching units share one
    /// pass over the lists.
    /// </summary>
    readonly SensingGrid playerGrid = new(), cpuGrid = new();

    /// <summary>The player's villagers, fighters and shepherds by cell, as the computer's fighters look for prey.</summary>
    public SensingGrid PlayerUnitsGrid()
    {
        // A unit that joins the lists after this frame's build is not in the grid until the next
        // build.
        if (!playerGrid.IsBuiltFor(World.FrameCount))
        {
            playerGrid.Begin(World.FrameCount);
            foreach (var u in villagers) playerGrid.Add(u);
            foreach (var u in combatUnits) playerGrid.Add(u);
            foreach (var u in shepherds) playerGrid.Add(u);
        }
        return playerGrid;
    }

    /// <summary>The computer's fighters by cell, as the player's fighters and turrets look for enemies.</summary>
    public SensingGrid CpuUnitsGrid()
    {
        if (!cpuGrid.IsBuiltFor(World.FrameCount))
        {
            cpuGrid.Begin(World.FrameCount);
            foreach (var u in cpuCombatUnits) cpuGrid.Add(u);
        }
        return cpuGrid;
    }

    protected override void Awake()
    {
        // A second controller in the same world stops here; the instance check in Update then
        // keeps it from running the economy twice.
        if (!World.Singletons.TryRegister(this)) return;
        audioSource ??= GetBehaviour<AudioSource>();
    }

    /// <summary>
    /// The function given to the ledger reads both numbers when it is called, so the ledger sees
    /// current values and not those at start.
    /// </summary>
    protected override void Start()
    {
        // The ledger counts free villagers from the population.
        if (ResourcesController.instance is { } ledger) ledger.population = () => (villagers.Count, villagersToEmploy);
    }

    protected override void Update()
    {
        // A pause stops the meal and birth timers and the hand-out together.
        if (instance != this || (UiController.instance?.paused ?? false)) return;
        EatCheck();
        BirthCheck();
        BindActions();
    }

    static BuildingsController? Buildings => BuildingsController.instance;
    static ResourcesController? Ledger => ResourcesController.instance;

    // ----- food and births -----

    public void EatCheck()
    {
        // The test on eatRate also protects the division below from zero.
        if (eatRate <= 0 || !(Buildings?.VillageExists() ?? false)) return;
        nextEatTimer += World.Clock.DeltaTime;
        // Farms stretch the time between meals: at an eatRate of 12 a meal falls due every 5
        // seconds, and with five farms 5 * (5 / 5 + 1) = 10 seconds.
        if (nextEatTimer >= 60f / eatRate * ((Buildings?.farmsCount ?? 0) / 5f + 1))
        {
            nextEatTimer = 0;
            // A meal that falls due with an empty store costs a unit instead of food.
            if ((Ledger?.food ?? 0) <= 0) Starve();
            else Ledger?.SumFood(-1);
        }
    }

    public void Starve()
    {
        // One victim per missed meal, the first in its list: fighters go before shepherds, and
        // villagers last, so the workers hold out longest.
        Unit? victim = combatUnits.Count > 0 ? combatUnits[0] : shepherds.Count > 0 ? shepherds[0] : villagers.Count > 0 ? villagers[0] : null;
        victim?.Starve();
    }

    public void BirthCheck()
    {
        // Without a debug controller births are on; after a defeat they stop.
        if (!(DebugController.instance?.births ?? true) || (UiController.instance?.gameDefeat ?? false)) return;
        // Worked out before the checks below, so the field stays current even while births are
        // held back. With the default values and three houses it is 2 + 3 / 2 = 3.5, or a birth
        // about every 17 seconds.
        birthRate = startingBirthRate + (Buildings?.housesCount ?? 0) / housesDivider;
        var ledger = Ledger;
        if (birthRate <= 0 || !(Buildings?.VillageExists() ?? false) || ledger == null) return;
        // The timer is held, not reset, while the village is full or out of food, so a birth can
        // follow soon after the block ends.
        if (ledger.villagers >= ledger.maxVillagers || ledger.food <= 0) return;
        nextBirthTimer += World.Clock.DeltaTime;
        if (nextBirthTimer >= 60f / birthRate)
        {
            nextBirthTimer = 0;
            AddVillager();
        }
    }

    public Villager? AddVillager()
    {
        float r = Rand.Value;
        // The first villager is M and the second the opposite of whoever is left, so two villagers
        // are always a pair; from the third on it is an even chance.
        var gender = villagers.Count switch
        {
            0 => Villager.Gender.M,
            1 => villagers[0].gender == Villager.Gender.M ? Villager.Gender.F : Villager.Gender.M,
            _ => r < 0.5f ? Villager.Gender.M : Villager.Gender.F,
        };
        if (GetVillagerTemplate(gender) is not { } template) return null;
        var home = Buildings?.GetRefugePosition() ?? Vector2.Zero;
        var v = World.Instantiate(template, new Vector3(home, 0)).GetBehaviour<Villager>();
        if (v == null) return null;
        // Without a refuge the villager appears at the origin, and that point must not be
        // remembered as its home.
        if (Buildings?.RefugesExists() ?? false) v.currentRefugePosition = home;
        AddUnit(v);
        return v;
    }

    /// <summary>The starting villagers of a new game (the campfire calls it).</summary>
    public void FirstSpawn()
    {
        int n = Ledger?.startingVillagers ?? 0;
        // AddVillager picks the gender by the current count, so each one has to be registered
        // before the next is made.
        for (int i = 0; i < n; i++) AddVillager();
    }

    public Template? GetVillagerTemplate(Villager.Gender gender) => (int)gender < villagerTemplates.Length ? villagerTemplates[(int)gender] : null;

    /// <summary>
    /// The first template that matches both type and variant wins; null when none does.
    /// </summary>
    public Template? GetCombatUnitTemplate(Unit.Type type, Unit.Variant variant)
    {
        foreach (var t in combatUnitTemplates)
            if (t.Prototype<CombatUnit>() is { } u && u.type == type && u.variant == variant) return t;
        return null;
    }

    /// <summary>A computer unit scattered within <see cref="herdRange"/> of a point, with its optional home point.</summary>
    public CombatUnit? AddEnemyUnit(Template template, Vector2 position, Vector2? regroupPosition = null)
    {
        var at = position + Rand.InsideUnitCircle * herdRange;
        var unit = World.Instantiate(template, new Vector3(at, 0)).GetBehaviour<CombatUnit>();
        if (unit == null) return null;
        // The owner must be set before AddUnit, which uses it to choose the side; otherwise the
        // enemy could be counted among the player's eaters.
        unit.owner = Owner.CPU;
        unit.regroupPosition = regroupPosition;
        AddUnit(unit);
        return unit;
    }

    // ----- registry -----

    public void AddUnit(Unit unit)
    {
        // Computer units are only listed: they add nothing to eatRate or to the counters on
        // screen.
        if (unit.owner == Owner.CPU)
        {
            if (unit is CombatUnit enemy && !cpuCombatUnits.Contains(enemy)) cpuCombatUnits.Add(enemy);
            return;
        }
        switch (unit)
        {
            case CombatUnit c:
                // Leaving before the sums below means that adding the same fighter twice does not
                // charge its food or count it twice.
                if (combatUnits.Contains(c)) return;
                // The villager its recruitment took already eats for it.
                eatRate += c.eatRate - 1;
                combatUnits.Add(c);
                UiController.instance?.SumCombatUnit(c.type, +1);
                break;
            case Villager v:
                eatRate += v.eatRate;
                villagers.Add(v);
                break;
            case FarmUnit f:
                eatRate += f.eatRate;
                if (!shepherds.Contains(f)) shepherds.Add(f);
                break;
            default:
                eatRate += unit.eatRate;
                break;
        }
    }

    public void RemoveUnit(Unit unit)
    {
        if (unit.owner == Owner.CPU)
        {
            // Remove succeeds only while the enemy is still listed, so a repeated call does not
            // count the same kill again.
            if (unit is CombatUnit enemy && cpuCombatUnits.Remove(enemy))
            {
                enemiesSlain++;
                // The count rises one at a time from here, so equality holds once and the message
                // is not repeated. A size of 0 never matches, as the count is at least 1 by now.
                if (enemiesSlain == firstWaveSize) UiController.instance?.ShowMessagePanel(MessageType.EnemiesSlain);
            }
            return;
        }
        // A lost fighter gives its place in the population back and takes its full share off the
        // total. One that eats 3 added 2 on joining, so the 3 taken here include the share its
        // villager left behind.
        if (unit is CombatUnit c && combatUnits.Remove(c))
        {
            UiController.instance?.SumCombatUnit(c.type, -1);
            Ledger?.SumMaxVillagers(+1);
            eatRate -= c.eatRate;
        }
        // Villager.Employ comes here with the Employ task still in the villager's own list, so its
        // share stays in eatRate for the fighter that takes its place.
        if (unit is Villager v && villagers.Remove(v) && !v.IsEmployed()) eatRate -= v.eatRate;
        if (unit is FarmUnit f) shepherds.Remove(f);
    }

    // ----- the queue -----

    public void AddAction(Action action) => actions.Add(action);

    /// <summary>
    /// Clears the shared queue only; the villager that holds the task has to drop it from its own
    /// list, as Villager.StartAction does for Move.
    /// </summary>
    public void RemoveAction(Action action)
    {
        if (action.IsEmploy()) villagersToEmploy--;
        actions.Remove(action);
    }

    /// <summary>
    /// There is no target object: the villager walks to the position and is used up there by its
    /// Employ method.
    /// </summary>
    public void PrepareEmploy(Vector2 position) => AddAction(new Action(Action.Type.Employ, position, 2, null));

    /// <summary>One task a frame: the highest priority first, the earliest among equals.</summary>
    public void BindActions()
    {
        if (villagers.Count == 0 || actions.Count == 0) return;
        Action? best = null;
        // The strict comparison keeps the earliest among equals: for waiting priorities 1, 2, 2
        // the second task is chosen.
        foreach (var a in actions)
            if (!a.active && (best == null || a.priority > best.priority)) best = a;
        if (best == null) return;
        // Employment takes the first villager without an Employ task, even one busy with other
        // work; other tasks need a free villager, the nearest one.
        var taker = best.IsEmploy() ? GetUnemployedVillager() : GetCloserVillager(best.position);
        // The task stays inactive and is tried again next frame. Until someone can take it, lower
        // priorities wait behind it, as only the best task is considered.
        if (taker == null) return;
        // Keeps the next frames from handing the same task to a second villager.
        best.active = true;
        taker.AddAction(best);
    }

    public Villager? GetCloserVillager(Vector2 position)
    {
        Villager? best = null;
        float bestD = float.MaxValue;
        foreach (var v in villagers)
        {
            if (!v.IsFree()) continue;
            // Squared distances rank the same as real ones and save the square root.
            float d = Vector2.DistanceSquared(v.Position2, position);
            if (d < bestD) { best = v; bestD = d; }
        }
        return best;
    }

    public Villager? GetUnemployedVillager() => villagers.Find(v => !v.IsEmployed());

    /// <summary>The nearest of the player's units: villagers, then combat units, then shepherds; only a strictly nearer one replaces the best.</summary>
    public Unit? GetCloserUnit(Vector2 position)
    {
        Unit? best = null;
        float bestD = float.MaxValue;
        foreach (var list in new IEnumerable<Unit>[] { villagers, combatUnits, shepherds })
            foreach (var u in list)
            {
                float d = Vector2.DistanceSquared(u.Position2, position);
                if (d < bestD) { best = u; bestD = d; }
            }
        return best;
    }

    // ----- orders -----

    public void Move(Vector2 destination)
    {
        PlaySound(destination);
        // One tap queues one task, so a single villager goes: the nearest free one when its turn
        // comes.
        AddAction(new Action(Action.Type.Move, destination, null));
    }

    public void Upgrade()
    {
        foreach (var v in villagers) v.PrepareUpgrade();
        // Only fighters are filtered; villagers and shepherds all prepare for the new age.
        foreach (var c in combatUnits) if (c.upgradable) c.PrepareUpgrade();
        foreach (var s in shepherds) s.PrepareUpgrade();
    }

    public void SetLightColor(Color color)
    {
        foreach (var v in villagers) v.SetLightColor(color);
        foreach (var c in combatUnits) c.SetLightColor(color);
        foreach (var s in shepherds) s.SetLightColor(color);
    }

    /// <summary>The player's fight order: each fighter without a living target to its own point within its reach of the tap.</summary>
    public void Combat(Vector2 destination)
    {
        PlaySound(destination);
        foreach (var c in combatUnits)
            if (!c.HasTarget()) c.SetCombatDestination(destination + Rand.InsideUnitCircle * c.range);
    }

    /// <summary>A recruit dropped on the island: queued at the nearest recruiter of its kind, or gone when there is none.</summary>
    public void PrepareRecruit(Recruit recruit)
    {
        var w = recruit.GameObject.WorldPosition;
        var recruiter = Buildings?.GetCloserRecruiter(new Vector2(w.X, w.Y), recruit.recruiterType);
        if (recruiter == null) { Destroy(recruit.GameObject); return; }
        recruit.PrepareRecruit(recruiter);
    }

    public void PlaySound(Vector2 position)
    {
        if (audioSource?.clip == null) return;
        InputController.PlaceSound(audioSource, position);
        audioSource.Play();
    }

    // ----- the end -----

    public void EndGameCheck()
    {
        var ui = UiController.instance;
        if (ui == null || ui.gameDefeat || ui.gameVictory) return;
        // Units can still be listed after they die, so the dead flag is tested and not the list
        // lengths.
        if (villagers.Exists(v => !v.dead) || combatUnits.Exists(u => !u.dead) || shepherds.Exists(u => !u.dead)) return;
        // A recruit still queued somewhere is about to join.
        if (Buildings?.recruiters.Exists(r => r.HasActions()) ?? false) return;
        // The food store at this moment decides the message: empty, or no ledger at all, reads as
        // starvation.
        ui.ShowMessagePanel((Ledger?.food ?? 0) <= 0 ? MessageType.StarvingDefeat : MessageType.MassacreDefeat);
        // Ends further births through BirthCheck and makes later calls return early.
        ui.gameDefeat = true;
    }

    // ----- restore and save -----

    public void Load()
    {
        var game = GameController.instance;
        if (game == null) return;
        // A gender outside the range is clamped, so 7 becomes 1 (F) and the villager is kept.
        if (SaveFiles.ReadList<VillagerData>(game.villagersStorageFile).Value is { } villagerRecords)
            foreach (var r in villagerRecords)
                if (GetVillagerTemplate((Villager.Gender)Math.Clamp(r.gender, 0, 1)) is { } t) Villager.Instantiate(World, t, r);
        RestoreCombatUnits(game.combatUnitsStorageFile);
        RestoreCombatUnits(game.combatUnitsInRecruitingStorageFile);
        // Has to follow the units: adding them has already raised eatRate, and the saved total
        // replaces that sum instead of being added to it.
        if (SaveFiles.ReadRecord<UnitsData>(game.unitsStorageFile).Value is { } data)
        {
            eatRate = data.eatRate;
            villagersToEmploy = data.villagersToEmploy;
            enemiesSlain = data.enemiesSlain;
        }
        // Tasks look up their targets by id, so the map's objects and the wheat fields must be in
        // place before this step.
        if (SaveFiles.ReadList<ActionData>(game.actionsStorageFile).Value is { } actionRecords)
            foreach (var r in actionRecords) RestoreAction(r);
    }

    void RestoreCombatUnits(string file)
    {
        if (SaveFiles.ReadList<CombatUnitData>(file).Value is not { } records) return;
        // A record with an unknown type or variant, or without a template, is skipped and the rest
        // still load.
        foreach (var r in records)
            if (Enum.IsDefined((Unit.Type)r.type) && Enum.IsDefined((Unit.Variant)r.variant)
                && GetCombatUnitTemplate((Unit.Type)r.type, (Unit.Variant)r.variant) is { } t)
                CombatUnit.Instantiate(World, t, r);
    }

    void RestoreAction(ActionData r)
    {
        // A record needs both coordinates and a known type; otherwise it is dropped.
        if (r.position is not { Length: >= 2 } p || !Enum.IsDefined((Action.Type)r.type)) return;
        var type = (Action.Type)r.type;
        var target = r.targetObject is int id ? FindUsable(id, type) : null;
        // A task on an object that is gone has nothing to do: drop it (and leave everything else alone).
        if ((type is Action.Type.Chop or Action.Type.Mine or Action.Type.Harvest or Action.Type.Mow or Action.Type.Sow) && target == null) return;
        var action = new Action(type, new Vector2(p[0], p[1]), r.priority, target?.GameObject);
        actions.Add(action);
        target?.Use();
    }

    static Usable? FindUsable(int id, Action.Type type)
    {
        var map = Map.instance;
        if (map == null) return null;
        // Mowing and sowing tasks point at a wheat field first, as field and bush ids may meet.
        if (BuildingsController.instance?.wheatFields.Find(w => w.id == id) is { } field && (type is Action.Type.Mow or Action.Type.Sow)) return field;
        // Trees are searched first, then boulders, then bushes, and the first object with the id
        // is taken.
        return (Usable?)map.trees.Find(t => t.id == id) ?? (Usable?)map.boulders.Find(b => b.id == id) ?? map.bushes.Find(b => b.id == id);
    }

    public bool Save(GameController game)
    {
        bool ok = game.TryWrite(game.unitsStorageFile, p => SaveFiles.WriteRecord(p, new UnitsData { eatRate = eatRate, villagersToEmploy = villagersToEmploy, enemiesSlain = enemiesSlain }));
        // The &= operator evaluates its right side even when ok is already false, so one failed
        // write does not stop the remaining files from being tried.
        ok &= game.TryWrite(game.villagersStorageFile, p => SaveFiles.WriteList(p, villagers.ConvertAll(v => new VillagerData
        {
            type = (int)v.type, gender = (int)v.gender, position = new[] { v.Position2.X, v.Position2.Y },
            currentRefugePosition = v.currentRefugePosition is { } r ? new[] { r.X, r.Y } : null,
        })));
        // Both sides share one file.
        ok &= game.TryWrite(game.combatUnitsStorageFile, p => SaveFiles.WriteList(p, combatUnits.Concat(cpuCombatUnits).Select(c => c.ToData()).ToList()));
        ok &= game.TryWrite(game.combatUnitsInRecruitingStorageFile, p => SaveFiles.WriteList(p, combatUnitsInRecruiting.ConvertAll(c => c.ToData())));
        // The range test compares enum numbers, so reordering Action.Type changes which tasks are
        // saved. Whether a villager held the task is not recorded, so after a load it is handed
        // out afresh.
        ok &= game.TryWrite(game.actionsStorageFile, p => SaveFiles.WriteList(p, actions
            .Where(a => a.type is >= Action.Type.Chop and <= Action.Type.Employ)
            .Select(a => new ActionData
            {
                type = (int)a.type, priority = a.priority, position = new[] { a.position.X, a.position.Y },
                targetObject = a.type != Action.Type.Employ ? a.targetObject?.GetBehaviour<Usable>()?.id : null,
            }).ToList()));
        return ok;
    }
}
