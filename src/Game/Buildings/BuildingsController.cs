using System.Collections.ObjectModel;
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// The registry of everything built on the island: finished and unfinished buildings and groups,
/// refuges, recruiters, shuttles and wheat fields, and the roads between refuges and recruiters; the counts other rules read and the capacities
/// finished buildings add to the caps; where units shelter; the placement distance rule; and the
/// save and restore of the buildings of a game.
/// </summary>
public partial class BuildingsController : Behaviour, ISavedGamePart
{
    /// <summary>The pieces an area of one kind is drawn with, so a drawn group can be drawn again on restore.</summary>
    public sealed class AreaTemplate
    {
        public Building.Type type;
        public Template? horizontalPiece;
        public Template? verticalPiece;
        /// <summary>Size of one piece in world units.</summary>
        public float pieceWidth = 1;
        public float pieceHeight = 1;
    }

    public static BuildingsController? instance => World.Current?.Singletons.Get<BuildingsController>();

    /// <summary>Name of the objects that hold the tiles of one road; fixed.</summary>
    public readonly string roadsName = "Road";
    /// <summary>Fewest pieces a drawn farm has across and up; fixed.</summary>
    public readonly int minFarmSize = 3;

    public int smallHouseCapacity = 5;
    public int largeHouseCapacity = 10;
    public int housesPerFarms = 3;
    public int sawmillCapacity = 200;
    public int mineCapacity = 200;
    public int quarryCapacity = 200;
    public int windmillCapacity = 100;
    /// <summary>Parent of every building and group; the scene root when unset.</summary>
    public GameObject? buildingsContainer;
    public GameObject? roadsContainer;
    public Template[] buildingTemplates = Array.Empty<Template>();
    public Template[] groupTemplates = Array.Empty<Template>();
    public AreaTemplate[] areaTemplates = Array.Empty<AreaTemplate>();
    /// <summary>One road tile template per shape.</summary>
    public Template[] roadTemplates = Array.Empty<Template>();

    public List<Building> buildings = new();
    public List<Building> buildingsInBuild = new();
    public List<Group> groups = new();
    public List<Group> groupsInBuild = new();
    public List<Building> refuges = new();
    /// <summary>Finished recruiters that are not refuges.</summary>
    public List<Recruiter> recruiters = new();
    public List<Shuttle> shuttles = new();
    public List<WheatField> wheatFields = new();
    public List<WheatFieldData> wheatFieldsData = new();
    /// <summary>Finished road tiles; a tile is entered once however often it is reported.</summary>
    public UniqueList<Road> roads = new();
    public UniqueList<Road> roadsInBuild = new();
    /// <summary>Junctions later roads may join: the corner and junction tiles laid since the game scene began.</summary>
    public UniqueList<Road> squares = new();

    /// <summary>The first light point placed: once it stands the village exists.</summary>
    public GameObject? campfire;

    public int housesCount;
    public int housesInBuildCount;
    public int minesCount;
    public int sawmillsCount;
    public int quarriesCount;
    public int windmillsCount;
    public int barracksCount;
    public int farmsCount;
    public int wheatFieldsCount;

    protected override void Awake() => World.Singletons.TryRegister(this);

    static UiController? Ui => UiController.instance;

    // ----- placement and registration -----

    public void PrepareBuild(Building building) => building.PrepareBuild();

    public void PrepareBuild(Group group) => group.PrepareBuild(true);

    /// <summary>Registers a finished building: lists, counts, capacities and the tutorial's next step.</summary>
    public void AddBuilding(Building building)
    {
        if (buildings.Contains(building)) return;
        buildings.Add(building);
        if ((building.refuge || building is Recruiter) && !(Ui?.loading ?? false) && (refuges.Count > 0 || recruiters.Count > 0))
            PrepareRoad(building.Position2);
        if (building.refuge) refuges.Add(building);
        else if (building is Recruiter recruiter)
        {
            Ui?.ShowRecruitModeBtn();
            Ui?.ShowCombatModeBtn();
            recruiters.Add(recruiter);
            if (building.type == Building.Type.Barrack && barracksCount++ == 0) Ui?.ShowMessagePanel(MessageType.Recruit);
        }
        if (IsFirstBuilding())
        {
            var lights = LightsController.instance;
            lights?.StartTimer();
            CpuController.instance?.StartTimer();
            Ui?.ShowMessagePanel(MessageType.BuildSmallHouse);
            // No message to dismiss: darkness falls with the first building.
            if (!(DebugController.instance?.messagePanel ?? true)) lights?.FadeStaticLight(false);
        }
        LightsController.instance?.SetMobileLight();
        var ledger = ResourcesController.instance;
        switch (building.type)
        {
            case Building.Type.SmallHouse: AddHouse(smallHouseCapacity); break;
            case Building.Type.LargeHouse: AddHouse(largeHouseCapacity); break;
            case Building.Type.Mine: minesCount++; ledger?.SumMaxMetal(mineCapacity); break;
            case Building.Type.Sawmill: sawmillsCount++; ledger?.SumMaxWood(sawmillCapacity); break;
            case Building.Type.Quarry: quarriesCount++; ledger?.SumMaxRock(quarryCapacity); break;
            case Building.Type.Windmill: windmillsCount++; ledger?.SumMaxFood(windmillCapacity); break;
            case Building.Type.Shuttle when building is Shuttle shuttle: shuttles.Add(shuttle); break;
        }
    }

    void AddHouse(int capacity)
    {
        housesCount++;
        ResourcesController.instance?.SumMaxVillagers(capacity);
        if (housesCount == 1) Ui?.ShowMessagePanel(MessageType.BuildWheatField);
        else if (housesCount == 2) Ui?.ShowMessagePanel(MessageType.BuildBarrack);
    }

    /// <summary>Within its own sight of some finished building.</summary>
    public bool IsValidDistance(Building building)
    {
        var at = building.Position2;
        foreach (var b in buildings)
            if (b != building && !b.IsDestroyed && Vector2.Distance(b.Position2, at) <= building.sight) return true;
        return false;
    }

    /// <summary>One more house fits: three per farm, and three before the first farm.</summary>
    public bool IsValidHouse() => housesCount + housesInBuildCount + 1 <= housesPerFarms * (farmsCount + 1);

    public bool IsFirstBuilding() => buildings.Count == 1;

    public void SumFarms(int amount) => farmsCount += amount;
    public void SumWheatFields(int amount) => wheatFieldsCount += amount;
    public void SumHousesInBuildCount(int amount) => housesInBuildCount += amount;

    /// <summary>A research started: every finished building behind the new age queues its upgrade; unfinished ones catch up when done.</summary>
    public void Upgrade()
    {
        foreach (var b in buildings.ToArray())
            if (b.upgradable && !b.inUpgrading && b.UpgradeNeeded()) b.PrepareUpgrade();
        foreach (var r in roads.ToArray())
            if (!r.inUpgrading) r.PrepareUpgrade();
    }

    public void SetCampfire(Building newCampfire)
    {
        campfire = newCampfire.GameObject;
        Ui?.ShowWorkModeBtn();
        Ui?.ShowCenterVillageBtn();
    }

    public bool VillageExists() => campfire is { IsDestroyed: false };
    public bool RefugesExists() => refuges.Exists(r => !r.IsDestroyed);
    public bool RecruitersExists() => recruiters.Count > 0;

    public Template? GetBuildingTemplate(Building.Type type)
    {
        foreach (var t in buildingTemplates)
            if (t != null && t.Prototype<Building>()?.type == type) return t;
        return null;
    }

    public Template? GetGroupTemplate(Building.Type type)
    {
        foreach (var t in groupTemplates)
            if (t != null && t.Prototype<Group>()?.type == type) return t;
        return null;
    }

    public AreaTemplate? GetAreaTemplate(Building.Type type)
    {
        foreach (var a in areaTemplates)
            if (a != null && a.type == type && a.horizontalPiece != null) return a;
        return null;
    }

    // ----- where units go -----

    public Building? GetRefuge()
    {
        var alive = refuges.FindAll(r => !r.IsDestroyed);
        return alive.Count > 0 ? alive[Rand.Range(0, alive.Count)] : null;
    }

    /// <summary>The village's home point: just above a random refuge, else a random point around the campfire.</summary>
    public Vector2 GetRefugePosition()
    {
        if (GetRefuge() is { } r) return r.GetRefugePosition();
        if (campfire is not { IsDestroyed: false } fire) return Vector2.Zero;
        if (fire.GetBehaviour<Building>() is { } building) return building.GetRefugePosition();
        var c = fire.WorldPosition;
        return new Vector2(c.X, c.Y) + Rand.InsideUnitCircle * Building.campfireDistance;
    }

    /// <summary>Where the units of a recruiter kind gather: beside a recruiter of that kind, else any recruiter, else home.</summary>
    public Vector2 GetRecruiterPosition(Recruiter.Type recruiterType)
    {
        if (recruiters.Count == 0) return GetRefugePosition();
        var matching = recruiters.FindAll(r => SameKind(r, recruiterType));
        var pool = matching.Count > 0 ? matching : recruiters;
        return pool[Rand.Range(0, pool.Count)].GetRefugePosition();
    }

    /// <summary>The nearest recruiter of a kind; on equal distance the one registered first.</summary>
    public Recruiter? GetCloserRecruiter(Vector2 position, Recruiter.Type recruiterType)
    {
        Recruiter? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var r in recruiters)
        {
            if (!SameKind(r, recruiterType)) continue;
            float d = Vector2.Distance(r.Position2, position);
            if (d < bestD) { best = r; bestD = d; }
        }
        return best;
    }

    /// <summary>A recruiter's kind is its building type of the same name.</summary>
    static bool SameKind(Building r, Recruiter.Type kind) => r.type.ToString() == kind.ToString();

    /// <summary>The finished building farthest from a point; on equal distance the earlier one. None before the first.</summary>
    public Building? GetFartherBuilding(Vector2 position)
    {
        if (buildings.Count == 0) return null;
        var best = buildings[0];
        float bestD = Vector2.Distance(best.Position2, position);
        foreach (var b in buildings)
        {
            float d = Vector2.Distance(b.Position2, position);
            if (d > bestD) { best = b; bestD = d; }
        }
        return best;
    }

    /// <summary>The mean position of the finished buildings.</summary>
    public Vector2 GetCenter()
    {
        if (buildings.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var b in buildings) sum += b.Position2;
        return sum / buildings.Count;
    }

    // ----- camera and lights -----

    static Camera? GameCamera => InputController.instance?.pixelPerfectCamera ?? Camera.Main;

    public void CenterVillage()
    {
        if (campfire is not { IsDestroyed: false } fire || GameCamera is not { } cam) return;
        var p = fire.WorldPosition;
        cam.Center = new Vector2(p.X, p.Y);
    }

    /// <summary>The camera follows the first shuttle.</summary>
    public void CenterShuttle()
    {
        if (shuttles.Count > 0) shuttles[0].Follow();
    }

    public void SetLightColor(Color color)
    {
        foreach (var b in buildings) b.SetLightColor(color);
    }

    // ----- restore and save -----

    /// <summary>
    /// Restores the saved buildings and groups, each through its own placement and completion:
    /// the first light point becomes the campfire again, the counts are rebuilt, fields take their
    /// records. Records whose kind has no template are left out.
    /// </summary>
    public void Load()
    {
        var game = GameController.instance;
        if (game == null) return;
        wheatFieldsData = ReadList<WheatFieldData>(game.wheatFieldsStorageFile) ?? new();
        if (ReadList<BuildingData>(game.buildingsStorageFile) is { } finished)
        {
            foreach (var r in finished) RestoreBuilding(r, inBuild: false);
            if (VillageExists()) CenterVillage();
        }
        if (ReadList<GroupData>(game.groupsStorageFile) is { } finishedGroups)
            foreach (var r in finishedGroups) RestoreGroup(r, inBuild: false);
        if (ReadList<BuildingData>(game.buildingsInBuildStorageFile) is { } unfinished)
            foreach (var r in unfinished) RestoreBuilding(r, inBuild: true);
        if (ReadList<GroupData>(game.groupsInBuildStorageFile) is { } unfinishedGroups)
            foreach (var r in unfinishedGroups) RestoreGroup(r, inBuild: true);
        if (ReadList<RoadData>(game.roadsStorageFile) is { } savedRoads) RestoreRoads(savedRoads);
    }

    /// <summary>A missing file is nothing saved; a damaged one is said once and restores nothing.</summary>
    static List<T>? ReadList<T>(string path) where T : class, new()
    {
        var r = SaveFiles.ReadList<T>(path);
        if (r.IsDamaged) Console.Error.WriteLine($"Isola: {Path.GetFileName(path)} is damaged ({r.Problem}); its buildings are not restored");
        return r.Value;
    }

    void RestoreBuilding(BuildingData r, bool inBuild)
    {
        if (r == null || !Enum.IsDefined((Building.Type)r.type)) return;
        if (GetBuildingTemplate((Building.Type)r.type) is { } t) Building.Instantiate(World, t, r, inBuild);
    }

    void RestoreGroup(GroupData r, bool inBuild)
    {
        if (r == null || !Enum.IsDefined((Building.Type)r.type)) return;
        var type = (Building.Type)r.type;
        if (r.area is { Length: >= 2 } extent)
        {
            // A drawn group is drawn again from its corner and extent.
            if (GetAreaTemplate(type) is not { } a || r.position is not { Length: >= 2 } p) return;
            var g = Group.DrawExtent(World, a.horizontalPiece!, a.verticalPiece ?? a.horizontalPiece!, a.pieceWidth, a.pieceHeight,
                new Vector2(p[0], p[1]), new Vector2(extent[0], extent[1]));
            g?.PrepareBuild(inBuild);
            return;
        }
        if (GetGroupTemplate(type) is { } t) Group.Instantiate(World, t, r, inBuild);
    }

    /// <summary>
    /// Writes the wheat fields, the finished and unfinished buildings, groups and road tiles. Group parts are
    /// rebuilt by their groups, so only groups are written for them. The wheat-field records go in
    /// the order a restore completes the fields again.
    /// </summary>
    public bool Save(GameController game)
    {
        static float[] At(Vector2 p) => new[] { p.X, p.Y };
        static BuildingData Record(Building b) => new() { type = (int)b.type, complete = b.complete, position = At(b.Position2) };
        static GroupData GroupRecord(Group g) => new() { type = (int)g.type, position = At(g.Position2), area = g.area is { } a ? At(a) : null };

        var fields = new List<WheatFieldData>();
        void AddField(Building b)
        {
            if (b.type == Building.Type.WheatField && b.complete && b.GetWheatField() is { } f && wheatFields.Contains(f))
                fields.Add(new WheatFieldData { id = f.id, harvestable = f.harvestable });
        }
        foreach (var b in buildings) if (!b.groupPart) AddField(b);
        foreach (var g in groups) foreach (var part in g.buildings) AddField(part);

        bool ok = game.TryWrite(game.wheatFieldsStorageFile, p => SaveFiles.WriteList(p, fields));
        ok &= game.TryWrite(game.buildingsStorageFile, p => SaveFiles.WriteList(p, buildings.Where(b => !b.groupPart).Select(Record).ToList()));
        ok &= game.TryWrite(game.groupsStorageFile, p => SaveFiles.WriteList(p, groups.Select(GroupRecord).ToList()));
        ok &= game.TryWrite(game.buildingsInBuildStorageFile, p => SaveFiles.WriteList(p, buildingsInBuild.Where(b => !b.groupPart).Select(Record).ToList()));
        ok &= game.TryWrite(game.groupsInBuildStorageFile, p => SaveFiles.WriteList(p, groupsInBuild.Select(GroupRecord).ToList()));
        ok &= game.TryWrite(game.roadsStorageFile, p => SaveFiles.WriteList(p, RoadRecords()));
        return ok;
    }
}

/// <summary>A list that takes each item once: adding one that is already in it does nothing.</summary>
public sealed class UniqueList<T> : Collection<T> where T : class
{
    readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);

    protected override void InsertItem(int index, T item)
    {
        if (!members.Add(item)) return;
        base.InsertItem(index, item);
    }

    protected override void SetItem(int index, T item)
    {
        if (ReferenceEquals(this[index], item)) return;
        if (!members.Add(item)) return;
        members.Remove(this[index]);
        base.SetItem(index, item);
    }

    protected override void RemoveItem(int index)
    {
        members.Remove(this[index]);
        base.RemoveItem(index);
    }

    protected override void ClearItems()
    {
        members.Clear();
        base.ClearItems();
    }

    public new bool Contains(T item) => members.Contains(item);

    public T[] ToArray() { var a = new T[Count]; CopyTo(a, 0); return a; }
}
