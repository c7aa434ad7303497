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

    protected override void Awake() => boxArea ??= GetBehaviour<BoxArea>();

    protected override void Start() => unit = GetBehaviour<Unit>() != null;

    public bool Check(Tile.Type tileType) => tileTypes[(int)tileType] > 0;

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
        obstacles = 0;
        Array.Clear(recruiterTypes);
        foreach (var c in collisions)
            if (boxArea != null && c.IsActiveAndEnabled && World.Physics.IsTouching(boxArea, c)) Count(c, +1);
        // Tiles come from the grid's cell notifications, which follow the footprint as it is.
        obstacles += tileTypes[(int)Tile.Type.Road];
    }
}

/// <summary>A recruiter building's handle: what kind of recruiter it belongs to.</summary>
public interface IRecruiterHandle
{
    int RecruiterType { get; }
}
