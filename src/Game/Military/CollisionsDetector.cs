using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Counts what overlaps an object's footprint box: island tiles by kind (from the map's tile grid),
/// and every other area as an obstacle. Units read it to swim and climb; placement reads it to
/// refuse obstacles and mixed ground.
/// </summary>
public class CollisionsDetector : Behaviour, ITileGridListener
{
    public static readonly string[] ignoredLayers = { "Handles", "Mobile" };
    public const string recruiterHandlesTag = "RecruiterHandle";

    public bool unit;
    public BoxArea? boxArea;
    public List<TriggerArea> collisions = new();
    public int[] tileTypes = new int[4];
    public int[] recruiterTypes = new int[4];
    public int obstacles;
    /// <summary>How many of <see cref="tileTypes"/>' road tiles are road tile objects rather than grid cells.</summary>
    protected int roadTiles;

    protected override void Awake() => boxArea ??= GetBehaviour<BoxArea>();

    protected override void Start() => unit = GetBehaviour<Unit>() != null;

    public bool Check(Tile.Type tileType) => tileTypes[(int)tileType] > 0;

    /// <summary>Whether the footprint touches a finished recruiter's handle of that kind.</summary>
    public bool Check(Recruiter.Type recruiterType) => recruiterTypes[(int)recruiterType] > 0;

    public bool HasDifferentTileTypes()
    {
        int kinds = 0;
        foreach (var c in tileTypes) if (c > 0) kinds++;
        return kinds > 1;
    }

    public bool HasObstacles() => obstacles > 0 || HasDifferentTileTypes();

    // ----- the island's tiles -----

    public void OnCellEnter(TileGrid grid, int x, int y, int value) => CountTile(grid, value, +1);
    public void OnCellExit(TileGrid grid, int x, int y, int value) => CountTile(grid, value, -1);

    void CountTile(TileGrid grid, int value, int delta)
    {
        if (value < 0 || value >= tileTypes.Length || grid != Map.instance?.TileGrid) return;
        tileTypes[value] += delta;
        if (value == (int)Tile.Type.Road) obstacles += delta;
    }

    // ----- other areas -----

    protected static bool Ignored(TriggerArea other) => other is CircleArea || Array.IndexOf(ignoredLayers, other.GameObject.Layer) >= 0;

    protected override void OnTriggerEnter(TriggerArea other)
    {
        if (Ignored(other) || boxArea == null || !World.Physics.IsTouching(boxArea, other) || collisions.Contains(other)) return;
        collisions.Add(other);
        Count(other, +1);
    }

    protected override void OnTriggerExit(TriggerArea other)
    {
        if (!collisions.Remove(other)) return;
        Count(other, -1);
    }

    protected void Count(TriggerArea other, int delta)
    {
        if (other.GetBehaviour<Road>() != null)
        {
            // A road tile is ground of its own kind, and no place to build on.
            tileTypes[(int)Tile.Type.Road] += delta;
            roadTiles += delta;
            obstacles += delta;
            return;
        }
        if (other.Tag == recruiterHandlesTag)
        {
            if (unit && other.GetBehaviourInParent<IRecruiterHandle>() is { } r) recruiterTypes[r.RecruiterType] += delta;
            return;
        }
        obstacles += delta;
    }
}

/// <summary>For objects that do not move: the counts are rebuilt from the overlapping areas every frame.</summary>
public class StaticCollisionsDetector : CollisionsDetector
{
    protected override void Start()
    {
        base.Start();
        Recount();
    }

    protected override void Update()
    {
        if (!(UiController.instance?.paused ?? false)) Recount();
    }

    protected override void OnTriggerEnter(TriggerArea other)
    {
        if (!Ignored(other)) collisions.Add(other);
    }

    protected override void OnTriggerExit(TriggerArea other) => collisions.Remove(other);

    void Recount()
    {
        int gridRoads = tileTypes[(int)Tile.Type.Road] - roadTiles;
        tileTypes[(int)Tile.Type.Road] = gridRoads;
        roadTiles = 0;
        obstacles = 0;
        Array.Clear(recruiterTypes);
        foreach (var c in collisions)
            if (boxArea != null && c.IsActiveAndEnabled && World.Physics.IsTouching(boxArea, c)) Count(c, +1);
        // Tiles come from the grid's cell notifications, which follow the footprint as it is.
        obstacles += gridRoads;
    }
}

/// <summary>A recruiter building's handle: what kind of recruiter it belongs to.</summary>
public interface IRecruiterHandle
{
    int RecruiterType { get; }
}

/// <summary>What a turret offers the sensing of enemies.</summary>
public interface ISensingTurret
{
    float Range { get; }
}

/// <summary>
/// Contact sensing plus enemies: through a circular sight area when the object has one, otherwise
/// by measuring the distance to every opposing unit every frame.
/// </summary>
public class CombatCollisionsDetector : CollisionsDetector
{
    public static readonly Unit.Type[] ignoredUnitTypes = { Unit.Type.Pilot };

    public CircleArea? sightArea;
    public List<TriggerArea> combatCollisions = new();
    public Unit? combatUnit;
    public ISensingTurret? turret;
    public List<Unit> enemies = new();
    public List<Unit> newEnemies = new();

    public bool IsTurret() => turret != null;

    protected override void Start()
    {
        base.Start();
        sightArea ??= GetBehaviour<CircleArea>();
        combatUnit = GetBehaviour<Unit>();
        if (combatUnit != null) { if (sightArea != null) sightArea.SetRadius(combatUnit.sight); }
        else turret = GetBehaviour<ISensingTurret>();
    }

    protected override void Update()
    {
        if (sightArea == null) Scan();
    }

    bool Flying => combatUnit?.flying ?? false;

    /// <summary>Would this object fight that unit?</summary>
    bool IsEnemy(Unit u)
    {
        if (u.dead || ignoredUnitTypes.Contains(u.type)) return false;
        if (u.flying && (!Flying || turret != null)) return false;
        return turret != null ? u.owner != Owner.Player : u.owner != combatUnit!.owner;
    }

    protected override void OnTriggerEnter(TriggerArea other)
    {
        if (sightArea != null && other is BoxArea && other.Tag == (UnitsController.instance?.unitsTag ?? "Unit")
            && other.GetBehaviour<Unit>() is { } u && u != combatUnit)
        {
            if (!combatCollisions.Contains(other) && World.Physics.IsTouching(sightArea, other) && IsEnemy(u))
            {
                combatCollisions.Add(other);
                enemies.Add(u);
            }
            return;
        }
        base.OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(TriggerArea other)
    {
        if (combatCollisions.Contains(other))
        {
            // The same call comes for the footprint and the sight circle: only leaving the circle counts.
            if (sightArea != null && World.Physics.IsTouching(sightArea, other)) return;
            combatCollisions.Remove(other);
            if (other.GetBehaviour<Unit>() is { } u) enemies.Remove(u);
            return;
        }
        base.OnTriggerExit(other);
    }

    /// <summary>Without a sight circle: every opposing unit within sight (a turret: within range), rebuilt every frame.</summary>
    public void Scan()
    {
        var units = UnitsController.instance;
        // One list, cleared and refilled: the scan runs every frame.
        newEnemies.Clear();
        if (units != null)
        {
            var me = GameObject.WorldPosition;
            var here = new System.Numerics.Vector2(me.X, me.Y);
            float reach = turret?.Range ?? combatUnit?.sight ?? 0;
            if (turret != null || combatUnit?.owner == Owner.Player) units.CpuUnitsGrid().Near(here, reach, newEnemies, acceptEnemy ??= IsEnemy);
            else if (combatUnit != null) units.PlayerUnitsGrid().Near(here, reach, newEnemies, acceptPrey ??= IsPrey);
        }
        enemies = newEnemies;
    }

    Func<Unit, bool>? acceptEnemy, acceptPrey;

    /// <summary>What a computer fighter hunts: any living unit of the player's, but recruits not yet in the army.</summary>
    bool IsPrey(Unit u) => u is CombatUnit ? !u.InRecruitment && IsEnemy(u) : !u.dead;
}
