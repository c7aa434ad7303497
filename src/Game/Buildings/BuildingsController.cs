using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The village's buildings: their registry and the counts other rules read (production
/// buildings raise yields). Placing and restoring buildings build on this.
/// </summary>
public class BuildingsController : Behaviour
{
    public static BuildingsController? instance => World.Current?.Singletons.Get<BuildingsController>();

    public int sawmillsCount;
    public int quarriesCount;
    public int minesCount;
    public int windmillsCount;
    public int housesCount;
    public int farmsCount;
    public int wheatFieldsCount;
    public int barracksCount;
    /// <summary>The first light point placed: once it stands the village exists.</summary>
    public GameObject? campfire;
    /// <summary>The finished buildings villagers shelter beside.</summary>
    public List<GameObject> refuges = new();
    /// <summary>How far from the campfire a home point may be when there is no refuge.</summary>
    public float campfireRadius = 2;

    protected override void Awake() => World.Singletons.TryRegister(this);

    /// <summary>Restores the saved buildings and groups.</summary>
    public void Load() { }

    public bool VillageExists() => campfire is { IsDestroyed: false };

    public bool RefugesExists() => refuges.Exists(r => !r.IsDestroyed);

    /// <summary>The village's home point: just above a random refuge, else a random point near the campfire.</summary>
    public Vector2 GetRefugePosition()
    {
        var alive = refuges.FindAll(r => !r.IsDestroyed);
        if (alive.Count > 0)
        {
            var p = alive[Rand.Range(0, alive.Count)].WorldPosition;
            return new Vector2(p.X, p.Y + 1);
        }
        var c = campfire is { IsDestroyed: false } fire ? fire.WorldPosition : Vector3.Zero;
        return new Vector2(c.X, c.Y) + Rand.InsideUnitCircle * campfireRadius;
    }
}
