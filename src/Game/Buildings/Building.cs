using System.Collections;
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// Every placed structure: houses, production buildings, fields, recruiters, turrets, the shuttle
/// and road tiles. One villager builds it while its construction animation plays; the animation's
/// end tells the builder the work is done. Finished, it takes each new age's look by upgrades.
/// </summary>
public class Building : Buildable
{
    public enum Type
    {
        Road = 0, LightPoint = 1, SmallHouse = 2, LargeHouse = 3, Barrack = 4, WheatField = 5, Mine = 6, Farm = 7,
        Sawmill = 8, Quarry = 9, Windmill = 10, Stable = 11, Turret = 12, Hangar = 13, Heliport = 14, Shuttle = 15,
    }

    /// <summary>Grey build smoke on mountains.</summary>
    public static readonly Color climbingSmokeColor = new(0.44f, 0.44f, 0.44f, 1);
    /// <summary>Animation layers above the base, one per age look.</summary>
    public const int animationLayersCount = 4;
    /// <summary>How far from a light point its refuge points lie.</summary>
    public const float campfireDistance = 5;
    /// <summary>How far above a building's position its refuge point is.</summary>
    public const float refugesPadding = 0.1f;

    public Animator? animator;
    public AudioSource? audioSource;
    public CollisionsDetector? collisionsDetector;
    public SightLight? sightLight;
    public bool upgradable = true;
    public bool refuge;
    public bool groupPart;
    public bool inUpgrading;
    public bool complete;
    public Type type;
    public Villager? villager;
    public Group? group;
    public float sight = 10;
    public AudioClip? prepareBuildSound;
    public ParticleSystem? spawnSmoke;
    public ParticleSystem? buildSmoke;
    public Tile.Type[] tileTypes = { Tile.Type.Plain };

    static readonly Tile.Type[] allTileTypes = Enum.GetValues<Tile.Type>();
    static BuildingsController? Controller => BuildingsController.instance;
    static bool Loading => UiController.instance?.loading ?? false;

    public Vector2 Position2 { get { var p = GameObject.WorldPosition; return new Vector2(p.X, p.Y); } }

    // ----- lifecycle -----

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetBehaviour<Animator>();
        audioSource ??= GetBehaviour<AudioSource>();
        collisionsDetector ??= GetBehaviour<CollisionsDetector>();
        sightLight ??= GetBehaviour<SightLight>();
        // Road tiles lie flat on the ground and sort themselves.
        if (this is not Road) depth = new DepthOrder(GameObject);
        if (groupPart) group = GetBehaviourInParent<Group>();
        // A road tile stays under the holder of its road.
        else if (this is not Road && Controller?.buildingsContainer is { IsDestroyed: false } c && GameObject.Parent != c) GameObject.SetParent(c);
        if (upgradable)
        {
            age = UiController.instance?.age ?? Age.Type.WoodAge;
            SetAnimationLayer();
        }
    }

    protected override void Start()
    {
        base.Start();
        SetDepth();
        SetSightLight();
        // Restored finished buildings completed before their first frame: show what they reveal.
        if (complete) FadeSightLight(true);
    }

    protected override void Update()
    {
        // Paused: the work stands still, but a finished building still shows its finished look.
        if (animator != null) animator.speed = UiController.instance?.paused ?? false ? 0 : 1;
        base.Update();
        if (type == Type.LightPoint && age is Age.Type.WoodAge or Age.Type.RockAge) Enlarge(phantom);
        if (phantom) SetDepth();
    }

    DepthOrder? depth;

    /// <summary>Farther up the island draws behind: the depth follows the ground line, smoke and fire included.</summary>
    public void SetDepth() => depth?.Apply(GameObject.WorldPosition.Y, mobile: false);

    // ----- queries -----

    public bool IsHouse() => type is Type.SmallHouse or Type.LargeHouse;
    public bool HasSightLight() => sightLight != null;
    public virtual bool IsSwimming() => collisionsDetector != null && collisionsDetector.Check(Tile.Type.Water);
    public virtual bool IsClimbing() => collisionsDetector != null && collisionsDetector.Check(Tile.Type.Mountain);
    public bool IsFree() => villager == null;

    /// <summary>The campfire's home points are spread around it; every other building's is just above it.</summary>
    public Vector2 GetRefugePosition()
    {
        var p = Position2;
        if (type == Type.LightPoint) return p + Rand.InsideUnitCircle * campfireDistance;
        return new Vector2(p.X, p.Y + refugesPadding);
    }

    /// <summary>Finished buildings climb towards the age the village is heading for, and no further than the last one.</summary>
    public bool UpgradeNeeded()
    {
        if (!upgradable) return false;
        var target = UiController.instance?.GetVirtualAge() ?? Age.Type.WoodAge;
        if (target > Age.Type.ModernAge) target = Age.Type.ModernAge;
        return age < target;
    }

    public void SetAge(Age.Type newAge)
    {
        age = newAge;
        SetAnimationLayer();
    }

    public Age.Type GetNextAge() => age + 1;

    public void Bind(Villager newVillager) => villager = newVillager;
    public void Unbind() => villager = null;

    // ----- placement -----

    /// <summary>A group part is tinted by its group, every other building by its own validity.</summary>
    public override void SetColor()
    {
        if (groupPart) return;
        base.SetColor();
    }

    public override bool IsValid()
    {
        if (!base.IsValid()) return false;
        if (collisionsDetector is { } d && !FootprintFits(d, GameObject, tileTypes)) return false;
        var b = Controller;
        if (IsHouse() && b != null && !b.IsValidHouse()) return false;
        if (b != null && b.VillageExists() && !b.IsValidDistance(this)) return false;
        return true;
    }

    /// <summary>
    /// No obstacle other than the object's own pieces, one kind of ground, and a kind it may stand
    /// on. A footprint over no tile at all is off the island and never fits.
    /// </summary>
    internal static bool FootprintFits(CollisionsDetector d, GameObject self, IReadOnlyCollection<Tile.Type> allowed)
    {
        if (ForeignObstacles(d, self) > 0 || d.HasDifferentTileTypes()) return false;
        bool any = false;
        foreach (var t in allTileTypes)
        {
            if (!d.Check(t)) continue;
            any = true;
            if (!allowed.Contains(t)) return false;
        }
        return any;
    }

    /// <summary>Obstacles the sensor counts, leaving out areas of the object's own tree (a group's parts, a building's children).</summary>
    static int ForeignObstacles(CollisionsDetector d, GameObject self)
    {
        int own = 0;
        foreach (var c in d.collisions)
        {
            if (c.IsDestroyed || c.Tag == CollisionsDetector.recruiterHandlesTag || !c.IsActiveAndEnabled) continue;
            for (var o = c.GameObject; o != null; o = o.Parent)
                if (o == self) { own++; break; }
        }
        return Math.Max(0, d.obstacles - own);
    }

    public override TranslationType? GetErrorMessage()
    {
        if (base.GetErrorMessage() is { } message) return message;
        var b = Controller;
        if (b == null) return null;
        if (IsHouse() && !b.IsValidHouse()) return TranslationType.NotValidHouse;
        if (b.VillageExists() && !b.IsValidDistance(this)) return TranslationType.TooFarAway;
        return null;
    }

    /// <summary>Puts the building down: paid (unless its group pays), a construction task for the villagers, and the village founded by the first light point.</summary>
    public virtual void PrepareBuild()
    {
        animator?.SetFloat("buildSpeed", 0);
        animator?.SetBool("build", true);
        phantom = false;
        SetColor();
        bool loading = Loading;
        if (!groupPart)
        {
            SubtractResources();
            if (!loading) PlaySound(prepareBuildSound);
        }
        var b = Controller;
        b?.buildingsInBuild.Add(this);
        if (!complete)
        {
            if (type == Type.WheatField) ShowWheat(false);
            UnitsController.instance?.AddAction(new Action(Action.Type.Build, Position2, 0, GameObject));
            PlaySpawnSmoke();
        }
        if (b != null && !b.VillageExists() && type == Type.LightPoint)
        {
            b.SetCampfire(this);
            if (!loading) UnitsController.instance?.FirstSpawn();
        }
        if (IsHouse()) b?.SumHousesInBuildCount(1);
    }

    // ----- construction -----

    /// <summary>The builder has arrived: the construction (or upgrade) animation runs for the current age's duration.</summary>
    public virtual void StartBuild()
    {
        if (inUpgrading) animator?.SetBool("upgrade", true);
        animator?.SetFloat("buildSpeed", 1 / Math.Max(GetProp().duration, 1e-3f));
        PlayBuildSmoke(true);
    }

    /// <summary>The builder died: the work stands still where it is and waits for the next one.</summary>
    public virtual void StopBuild()
    {
        animator?.SetFloat("buildSpeed", 0);
        PlayBuildSmoke(false);
        villager = null;
    }

    /// <summary>Called by the end of the construction animation; <paramref name="actionType"/> is the work the builder plays.</summary>
    public void BuildCompleteEvent(Action.Type actionType)
    {
        if (complete || phantom) return;
        if (villager is { } v)
        {
            villager = null;
            v.CompleteAction(actionType);
        }
        CompleteBuild();
    }

    /// <summary>Called by the end of the upgrade animation.</summary>
    public void UpgradeCompleteEvent()
    {
        if (!inUpgrading) return;
        if (villager is { } v)
        {
            villager = null;
            v.CompleteAction(Action.Type.Build);
        }
        CompleteUpgrade();
    }

    public virtual void CompleteBuild()
    {
        animator?.SetFloat("buildSpeed", 0);
        animator?.SetBool("build", false);
        PlayBuildSmoke(false);
        var b = Controller;
        b?.buildingsInBuild.Remove(this);
        b?.AddBuilding(this);
        complete = true;
        DropWaitingTask(Action.Type.Build);
        if (groupPart) group?.CompleteBuild();
        if (type == Type.WheatField) StartWheatField(b);
        Employ(b);
        if (UpgradeNeeded()) PrepareUpgrade();
        if (IsHouse()) b?.SumHousesInBuildCount(-1);
        FadeSightLight(true);
    }

    /// <summary>A task on this building that nobody took is not left behind for a villager to walk to in vain.</summary>
    protected void DropWaitingTask(Action.Type actionType)
    {
        if (UnitsController.instance is not { } units) return;
        var waiting = units.actions.Find(a => a.type == actionType && !a.active && a.targetObject == GameObject);
        if (waiting != null) units.RemoveAction(waiting);
    }

    /// <summary>
    /// The villagers the building took walk in to work there. A group part asks for none: its
    /// group paid for the villagers and asks for them once.
    /// </summary>
    void Employ(BuildingsController? b)
    {
        var p = GetProp();
        if (p.villagers <= 0 || Loading || groupPart || UnitsController.instance is not { } units) return;
        var own = refuge ? GetRefugePosition() : (Vector2?)null;
        for (int i = 0; i < p.villagers; i++)
            units.PrepareEmploy(own ?? b?.GetRefugePosition() ?? Position2);
    }

    /// <summary>The field part of a wheat field: grows once built; during a restore it takes the next saved field's id and ripeness.</summary>
    public WheatField? GetWheatField() => GameObject.GetBehaviourInChildren<WheatField>(includeInactive: true);

    void ShowWheat(bool state)
    {
        if (GetWheatField() is { } field && field.GameObject != GameObject) field.GameObject.SetActive(state);
    }

    void StartWheatField(BuildingsController? b)
    {
        if (GetWheatField() is not { } field) return;
        ShowWheat(true);
        if (Loading && b != null && b.wheatFieldsData.Count > 0)
        {
            var saved = b.wheatFieldsData[0];
            b.wheatFieldsData.RemoveAt(0);
            field.SetId(saved.id);
            if (saved.harvestable) field.GrowthComplete();
            else field.StartGrowth();
        }
        else field.StartGrowth();
        b?.wheatFields.Add(field);
    }

    // ----- upgrades -----

    /// <summary>Queues the upgrade to the next age; a villager carries it out like a construction.</summary>
    public void PrepareUpgrade()
    {
        inUpgrading = true;
        UnitsController.instance?.AddAction(new Action(Action.Type.UpgradeBuilding, Position2, -1, GameObject));
    }

    /// <summary>One age up; a building still behind the village queues the next upgrade at once.</summary>
    public virtual void CompleteUpgrade()
    {
        age += 1;
        SetAnimationLayer();
        inUpgrading = false;
        DropWaitingTask(Action.Type.UpgradeBuilding);
        animator?.SetFloat("buildSpeed", 0);
        animator?.SetBool("upgrade", false);
        PlayBuildSmoke(false);
        if (UpgradeNeeded()) PrepareUpgrade();
    }

    /// <summary>Shows the look of the building's own age.</summary>
    public virtual void SetAnimationLayer()
    {
        if (animator == null) return;
        for (int i = 1; i <= animationLayersCount && i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0);
        int layer = animator.GetLayerIndex(age.ToString());
        if (layer > 0) animator.SetLayerWeight(layer, 1);
    }

    // ----- effects and sound -----

    public virtual void PlaySpawnSmoke() => spawnSmoke?.Play();

    /// <summary>Dust while building or upgrading: none on water, grey on mountains.</summary>
    public virtual void PlayBuildSmoke(bool state)
    {
        if (buildSmoke == null || IsSwimming()) return;
        if (!state)
        {
            buildSmoke.Stop();
            return;
        }
        if (IsClimbing()) buildSmoke.StartColor = climbingSmokeColor;
        buildSmoke.Play();
    }

    /// <summary>A sound at the building's place: its volume and pan follow the camera.</summary>
    public void PlaySound(AudioClip? sound)
    {
        if (sound == null || audioSource == null) return;
        audioSource.clip = sound;
        InputController.PlaceSound(audioSource, Position2);
        audioSource.Play();
    }

    // ----- sight light -----

    static bool Fog => DebugController.instance?.fogOfWar ?? false;
    static bool MobileLight => DebugController.instance?.mobileLight ?? false;

    /// <summary>Sized to the building's sight and hidden: an unplaced or unfinished building reveals nothing.</summary>
    public void SetSightLight()
    {
        if (sightLight == null || !Fog) return;
        sightLight.SetRadius(sight);
        sightLight.Hide();
        sightLight.SetActive(false);
    }

    /// <summary>With the village light on, the village light shows the buildings and their own lights stay off.</summary>
    public void FadeSightLight(bool state)
    {
        if (sightLight == null || !Fog || MobileLight) return;
        sightLight.SetActive(true);
        sightLight.Fade(state);
    }

    /// <summary>The day's colour; a group part hands it to its group, which has the one light.</summary>
    public void SetLightColor(Color color)
    {
        if (!Fog) return;
        if (groupPart) group?.SetLightColor(color, this);
        else sightLight?.SetColor(color);
    }

    // ----- restore -----

    /// <summary>
    /// Makes a saved building again from its template. The file it came from says whether it is
    /// finished; an unfinished one starts its construction over with a new task.
    /// </summary>
    public static Building? Instantiate(World world, Template template, BuildingData data, bool inBuild)
    {
        if (data.position is not { Length: >= 2 } p) return null;
        using var scope = world.MakeCurrent();
        var o = world.Instantiate(template, new Vector3(p[0], p[1], 0));
        if (o.GetBehaviour<Building>() is not { } building)
        {
            Destroy(o);
            return null;
        }
        building.complete = !inBuild;
        building.PrepareBuild();
        if (!inBuild) building.CompleteBuild();
        return building;
    }
}
