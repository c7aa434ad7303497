using System.Collections;
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// One tile of a road the game lays between refuges and recruiters. A villager puts it up for
/// free; it takes each age's look like the buildings, with its own looks as a bridge on water and
/// as a path on mountains. Units sense it as road ground, and buildings may not stand on it.
/// </summary>
public class Road : Building
{
    public enum RoadType { H = 0, V = 1, NE = 2, NW = 3, SE = 4, SW = 5, Square = 6 }

    public const string swimAnimationLayer = "Swim";
    public const string climbAnimationLayer = "Climb";
    /// <summary>Look layers above the base: one per age and ground.</summary>
    public new const int animationLayersCount = 12;
    /// <summary>Roads lie on the ground: under everything that stands, over the island's tiles.</summary>
    public const int groundSortingOrder = -950000;

    public RoadType roadType;
    public SpriteRenderer? renderer;
    /// <summary>Identifies the holder of the road this tile belongs to.</summary>
    public int parentId;
    /// <summary>The dust of the work, made only while the tile is built: roads are long and built a few tiles at a time.</summary>
    public Template? buildSmokeTemplate;
    /// <summary>Where the dust rises, from the tile's position.</summary>
    public Vector2 buildSmokeOffset;

    /// <summary>Look layer names by age and ground (plain, mountain, water), made once.</summary>
    static readonly string[,] lookNames = MakeLookNames();

    static string[,] MakeLookNames()
    {
        var names = new string[Enum.GetValues<Age.Type>().Length, 3];
        foreach (var age in Enum.GetValues<Age.Type>())
        {
            names[(int)age, 0] = age.ToString();
            names[(int)age, 1] = age + climbAnimationLayer;
            names[(int)age, 2] = age + swimAnimationLayer;
        }
        return names;
    }

    Routine? construction;
    int lookApplied = -1;
    /// <summary>Frames left before the animator, having shown a new look, is switched off again.</summary>
    int lookFrames;
    Tile.Type? ground;
    bool groundKnown;

    static BuildingsController? Controller => BuildingsController.instance;

    public bool IsCorner() => roadType is RoadType.NE or RoadType.NW or RoadType.SE or RoadType.SW;
    public bool IsSquare() => roadType == RoadType.Square;

    protected override void Awake()
    {
        renderer ??= GetBehaviour<SpriteRenderer>();
        base.Awake();
        TurnRenderer(complete);
        SetAge(UiController.instance?.age ?? Age.Type.WoodAge);
        phantom = false;
        if (!complete) TurnAnimator(false);
    }

    protected override void Start()
    {
        base.Start();
        // Flat on the ground. Every way draws over every kerb, so overlapping pieces join as one
        // road; a junction covers the straight piece it sits on.
        int junction = IsSquare() ? 1 : 0;
        foreach (var r in renderers)
            if (!r.IsDestroyed) r.sortingOrder = groundSortingOrder + junction + (r == renderer ? 2 : 0);
    }

    /// <summary>
    /// A village has hundreds of tiles and a look changes once an age: the animator runs only for
    /// the frames that show a new look, then rests with that look on the tile.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        SetAnimationLayer();
        if (lookFrames > 0 && --lookFrames == 0) TurnAnimator(false);
    }

    // ----- the ground under the tile's middle decides its look -----

    /// <summary>The island's ground never changes under a tile: it is read once.</summary>
    Tile.Type? Ground()
    {
        if (groundKnown) return ground;
        if (Map.instance?.TileGrid is not { } grid) return null;
        groundKnown = true;
        if (grid.TryGetCell(Centre, out _, out _, out int value) && value is >= 0 and < 4) ground = (Tile.Type)value;
        return ground;
    }

    /// <summary>The middle of the tile (a junction's picture sits half a unit above its position).</summary>
    Vector2 Centre => IsSquare() ? Position2 + new Vector2(0, 0.5f) : Position2;

    public override bool IsSwimming() => Ground() == Tile.Type.Water;
    public override bool IsClimbing() => Ground() == Tile.Type.Mountain;

    // ----- placement and construction -----

    /// <summary>Free: no payment, no sound; a low-priority task for the villagers.</summary>
    public override void PrepareBuild()
    {
        phantom = false;
        Controller?.roadsInBuild.Add(this);
        UnitsController.instance?.AddAction(new Action(Action.Type.Build, Position2, -1, GameObject));
    }

    /// <summary>
    /// The builder has arrived: the tile is done after its duration of real time, whether or not
    /// the builder lives. A builder that comes to a finished tile, or while the timer already runs,
    /// is let go by that timer or at once.
    /// </summary>
    public override void StartBuild()
    {
        if (complete && !inUpgrading)
        {
            ReleaseBuilder();
            return;
        }
        if (construction is { IsRunning: true }) return;
        construction = StartRoutine(Construction());
    }

    IEnumerator Construction()
    {
        PlayBuildSmoke(true);
        float duration = GetProp().duration;
        yield return new WaitRealSeconds(duration);
        if (inUpgrading) CompleteUpgrade();
        else CompleteBuild();
        construction = null;
        yield return new WaitRealSeconds(duration / 2);
        // The dust has settled.
        if (buildSmoke != null && buildSmokeTemplate != null)
        {
            Destroy(buildSmoke.GameObject);
            buildSmoke = null;
        }
    }

    public override void PlayBuildSmoke(bool state)
    {
        if (state && buildSmoke == null && buildSmokeTemplate != null && !IsSwimming())
        {
            var at = Position2 + buildSmokeOffset;
            var o = World.Instantiate(buildSmokeTemplate, new Vector3(at, 0), 0, GameObject);
            buildSmoke = o.GetBehaviour<ParticleSystem>();
            if (buildSmoke != null) buildSmoke.sortingOrder += DepthOrder.For(at.Y, mobile: false);
        }
        base.PlayBuildSmoke(state);
    }

    /// <summary>The builder died: the timer goes on without it.</summary>
    public override void StopBuild() => villager = null;

    void ReleaseBuilder()
    {
        if (villager is not { } v) return;
        villager = null;
        v.CompleteAction(Action.Type.Build);
    }

    public override void CompleteBuild()
    {
        ReleaseBuilder();
        PlayBuildSmoke(false);
        TurnRenderer(true);
        var b = Controller;
        b?.roadsInBuild.Remove(this);
        b?.AddRoad(this);
        complete = true;
        SetAnimationLayer();
        DropWaitingTask(Action.Type.Build);
        if (UpgradeNeeded()) PrepareUpgrade();
    }

    public override void CompleteUpgrade()
    {
        SetAge(age + 1);
        inUpgrading = false;
        ReleaseBuilder();
        DropWaitingTask(Action.Type.UpgradeBuilding);
        PlayBuildSmoke(false);
        if (UpgradeNeeded()) PrepareUpgrade();
    }

    // ----- look -----

    /// <summary>The look of the tile's age on its ground; an unfinished tile shows nothing, so it waits until done.</summary>
    public override void SetAnimationLayer()
    {
        if (animator == null || !complete) return;
        var ground = Ground();
        int look = (int)age * 4 + (int)(ground ?? Tile.Type.Plain);
        if (look == lookApplied) return;
        lookApplied = look;
        TurnAnimator(true);
        lookFrames = 2;
        for (int i = 1; i <= animationLayersCount && i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0);
        int layer = animator.GetLayerIndex(lookNames[(int)age, ground == Tile.Type.Mountain ? 1 : ground == Tile.Type.Water ? 2 : 0]);
        if (layer > 0) animator.SetLayerWeight(layer, 1);
    }

    /// <summary>Shows or hides the tile's pictures: its way and its kerb.</summary>
    public void TurnRenderer(bool state)
    {
        foreach (var r in renderers) if (!r.IsDestroyed) r.Enabled = state;
        if (renderer != null) renderer.Enabled = state;
    }

    public void TurnAnimator(bool state)
    {
        if (animator != null) animator.Enabled = state;
    }

    // ----- restore -----

    /// <summary>Makes a saved tile again under its road's new holder; an unfinished one waits for a builder again.</summary>
    public static Road? Instantiate(World world, Template template, RoadData data, GameObject parent)
    {
        if (data.position is not { Length: >= 2 } p) return null;
        using var scope = world.MakeCurrent();
        var o = world.Instantiate(template, new Vector3(p[0], p[1], 0), 0, parent);
        if (o.GetBehaviour<Road>() is not { } road)
        {
            Destroy(o);
            return null;
        }
        road.parentId = parent.Id;
        if (data.inBuild) road.PrepareBuild();
        else road.CompleteBuild();
        return road;
    }
}
