using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

public enum ResourceType { Villager = 0, Food = 1, Wood = 2, Rock = 3, Metal = 4 }

/// <summary>
/// The ledger of the player's economy: villagers, food, wood, rock and metal with a cap each, kept
/// inside their caps and shown as counters in the top bar. Every gain and payment goes through it.
/// </summary>
public class ResourcesController : Behaviour, ISavedGamePart
{
    public static ResourcesController? instance => World.Current?.Singletons.Get<ResourcesController>();

    public Color defaultColor = new(1, 0.82f, 0.65f, 1);
    public Color criticalColor = new(1, 0.5f, 0.5f, 1);
    public int criticalMinFoodPercentage = 20;
    public Template? widgetTemplate;
    public float widgetDelay = 0.3f;
    public int startingVillagers = 2;
    public int startingFood = 10;
    public int startingWood = 2;
    public int startingRock;
    public int startingMetal;
    public int startingMaxVillagers = 2;
    public int startingMaxFood = 100;
    public int startingMaxWood = 100;
    public int startingMaxRock = 100;
    public int startingMaxMetal = 100;
    public UiText? villagersCounter, foodCounter, woodCounter, rockCounter, metalCounter;

    public int villagers { get; private set; }
    public int maxVillagers { get; private set; }
    public int food { get; private set; }
    public int maxFood { get; private set; }
    public int wood { get; private set; }
    public int maxWood { get; private set; }
    public int rock { get; private set; }
    public int maxRock { get; private set; }
    public int metal { get; private set; }
    public int maxMetal { get; private set; }

    /// <summary>The population's count of villager units and of villagers still to employ; the population manager sets it.</summary>
    public Func<(int units, int toEmploy)>? population;

    protected override void Awake() => World.Singletons.TryRegister(this);

    protected override void Update()
    {
        if (instance != this) return;
        SetVillagers();
    }

    // ----- sums -----

    public void SumFood(int amount) => SetFood(food + amount);
    public void SumWood(int amount) => SetWood(wood + amount);
    public void SumRock(int amount) => SetRock(rock + amount);
    public void SumMetal(int amount) => SetMetal(metal + amount);
    public void SumMaxVillagers(int amount) => SetMaxVillagers(maxVillagers + amount);
    public void SumMaxFood(int amount) => SetMaxFood(maxFood + amount);
    public void SumMaxWood(int amount) => SetMaxWood(maxWood + amount);
    public void SumMaxRock(int amount) => SetMaxRock(maxRock + amount);
    public void SumMaxMetal(int amount) => SetMaxMetal(maxMetal + amount);

    /// <summary>Room left below the cap, for gains that must not spill.</summary>
    public int Room(ResourceType type) => type switch
    {
        ResourceType.Food => Math.Max(0, maxFood - food),
        ResourceType.Wood => Math.Max(0, maxWood - wood),
        ResourceType.Rock => Math.Max(0, maxRock - rock),
        ResourceType.Metal => Math.Max(0, maxMetal - metal),
        _ => Math.Max(0, maxVillagers - villagers),
    };

    // ----- setters -----

    void SetVillagers()
    {
        var (units, toEmploy) = population?.Invoke() ?? (0, 0);
        villagers = ClampLowFirst(units - toEmploy, maxVillagers);
        Show(villagersCounter, villagers, maxVillagers, 0);
    }

    /// <summary>Clamped to [0, cap] with the lower bound first: a negative cap leaves 0.</summary>
    static int ClampLowFirst(int v, int cap) => Math.Max(0, Math.Min(v, cap));

    void SetFood(int amount) { food = ClampLowFirst(amount, maxFood); Show(foodCounter, food, maxFood, FoodThreshold); }
    void SetWood(int amount) { wood = ClampLowFirst(amount, maxWood); Show(woodCounter, wood, maxWood, 0); }
    void SetRock(int amount) { rock = ClampLowFirst(amount, maxRock); Show(rockCounter, rock, maxRock, 0); }
    void SetMetal(int amount) { metal = ClampLowFirst(amount, maxMetal); Show(metalCounter, metal, maxMetal, 0); }
    // The free villagers follow at once, so a second payment in the same frame sees the first.
    void SetMaxVillagers(int amount) { maxVillagers = amount; SetVillagers(); }
    void SetMaxFood(int amount) { maxFood = amount; Show(foodCounter, food, maxFood, FoodThreshold); }
    void SetMaxWood(int amount) { maxWood = amount; Show(woodCounter, wood, maxWood, 0); }
    void SetMaxRock(int amount) { maxRock = amount; Show(rockCounter, rock, maxRock, 0); }
    void SetMaxMetal(int amount) { maxMetal = amount; Show(metalCounter, metal, maxMetal, 0); }

    int FoodThreshold => criticalMinFoodPercentage * maxFood / 100;

    void Show(UiText? counter, int amount, int maxAmount, int minThreshold)
    {
        if (counter == null) return;
        var text = $"{amount}/{maxAmount}";
        if (counter.text != text) counter.text = text;
        SetColor(counter, amount, maxAmount, minThreshold);
    }

    /// <summary>Critical at or above the cap and at or below the threshold.</summary>
    public void SetColor(UiText counter, int amount, int maxAmount, int minThreshold)
        => counter.color = Critical(amount, maxAmount, minThreshold) ? criticalColor : defaultColor;

    static bool Critical(int amount, int maxAmount, int minThreshold) => amount >= maxAmount || amount <= minThreshold;

    /// <summary>Whether a counter shows the critical colour, for the state dump and tests.</summary>
    public bool IsCritical(ResourceType type) => type switch
    {
        ResourceType.Villager => Critical(villagers, maxVillagers, 0),
        ResourceType.Food => Critical(food, maxFood, FoodThreshold),
        ResourceType.Wood => Critical(wood, maxWood, 0),
        ResourceType.Rock => Critical(rock, maxRock, 0),
        _ => Critical(metal, maxMetal, 0),
    };

    // ----- load and save -----

    public void Load()
    {
        var game = GameController.instance;
        var debug = DebugController.instance;
        var saved = game == null ? null : SaveFiles.ReadRecord<ResourcesData>(game.resourcesStorageFile).Value;
        if (saved != null)
        {
            startingFood = saved.food; startingWood = saved.wood; startingRock = saved.rock; startingMetal = saved.metal;
            startingMaxVillagers = saved.maxVillagers; startingMaxFood = saved.maxFood; startingMaxWood = saved.maxWood;
            startingMaxRock = saved.maxRock; startingMaxMetal = saved.maxMetal;
        }
        else if (debug is { resourcesOnStart: true })
        {
            startingVillagers = startingMaxVillagers = debug.startingVillagers;
            startingFood = startingWood = startingRock = startingMetal = debug.startingResources;
            startingMaxFood = startingMaxWood = startingMaxRock = startingMaxMetal = debug.startingResources;
        }
        SetMaxVillagers(startingMaxVillagers);
        SetMaxFood(startingMaxFood); SetFood(startingFood);
        SetMaxWood(startingMaxWood); SetWood(startingWood);
        SetMaxRock(startingMaxRock); SetRock(startingRock);
        SetMaxMetal(startingMaxMetal); SetMetal(startingMetal);
    }

    public bool Save(GameController game) => game.TryWrite(game.resourcesStorageFile, p => SaveFiles.WriteRecord(p, new ResourcesData
    {
        maxVillagers = maxVillagers, food = food, maxFood = maxFood, wood = wood, maxWood = maxWood,
        rock = rock, maxRock = maxRock, metal = metal, maxMetal = maxMetal,
    }));

    // ----- markers -----

    /// <summary>A floating marker for a gain or loss, the index-th of one event: staggered in real time, one unit above the point.</summary>
    public void SpawnWidget(Vector2 position, ResourceType resourceType, int amount, int index)
    {
        // Staggered in real time: markers keep their rhythm while the game is paused.
        if (index > 0) World.Routines.After(widgetDelay * index, () => PlaceWidget(position, resourceType, amount));
        else PlaceWidget(position, resourceType, amount);
    }

    void PlaceWidget(Vector2 position, ResourceType resourceType, int amount)
    {
        if (IsDestroyed || widgetTemplate == null || Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreen(position + new Vector2(0, 1));
        var marker = World.Instantiate(widgetTemplate, Vector3.Zero).GetBehaviour<ResourceWidget>();
        if (marker == null) return;
        marker.PlaceAt(screen);
        marker.Play(resourceType, amount);
    }
}
