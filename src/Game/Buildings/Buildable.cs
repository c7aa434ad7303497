using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Everything the player places from a button: buildings, groups, ages to research, recruits.
/// Holds the cost table per age, the texts per language, the phantom tint that follows the
/// pointer, and the check, payment and refusal text of the costs.
/// </summary>
public class Buildable : Behaviour
{
    /// <summary>Name and description in one language.</summary>
    public sealed class TranslationGroup
    {
        public Language language;
        public string name = "";
        public string description = "";
    }

    /// <summary>One age's costs; the table is indexed by the game's current age.</summary>
    public struct PropGroup
    {
        public Age.Type age;
        [NonNegative] public int villagers;
        [NonNegative] public int wood;
        [NonNegative] public int rock;
        [NonNegative] public int metal;
        [NonNegative] public float duration;
    }

    public const float phantomAlpha = 0.6f;
    public static readonly Color invalidColor = new(1f, 0.5f, 0.5f, phantomAlpha);

    /// <summary>Every sprite of the object and its children, inactive ones included.</summary>
    public List<SpriteRenderer> renderers = new();
    public Age.Type age;
    public TranslationGroup[] translations = Array.Empty<TranslationGroup>();
    public PropGroup[] props = new PropGroup[4];
    public bool phantom = true;
    /// <summary>The picture on the button that offers this buildable.</summary>
    public Sprite? icon;

    protected override void Awake() => CollectRenderers();

    protected void CollectRenderers()
    {
        renderers.Clear();
        renderers.AddRange(GameObject.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true));
    }

    protected override void Start() => SetColor();

    protected override void Update()
    {
        if (phantom) SetColor();
    }

    static Language CurrentLanguage => GameController.instance?.language ?? Language.EN;

    protected static TranslationGroup? Translation(TranslationGroup[] groups)
    {
        var language = CurrentLanguage;
        foreach (var t in groups) if (t.language == language) return t;
        return null;
    }

    public virtual string GetName() => Translation(translations)?.name ?? (IsAttached ? GameObject.Name : GetType().Name);

    public virtual string GetDescription() => Translation(translations)?.description ?? "";

    /// <summary>The costs of the game's current age; a short table answers its last entry.</summary>
    public PropGroup GetProp()
    {
        if (props.Length == 0) return default;
        int index = (int)(UiController.instance?.age ?? Age.Type.WoodAge);
        return props[Math.Clamp(index, 0, props.Length - 1)];
    }

    /// <summary>Opaque once placed; translucent white or red while it follows the pointer.</summary>
    public virtual void SetColor()
    {
        var color = Color.White;
        if (phantom)
        {
            if (!IsValid()) color = invalidColor;
            color = color with { A = phantomAlpha };
        }
        SetColor(color);
    }

    public void SetColor(Color color)
    {
        foreach (var r in renderers) if (!r.IsDestroyed) r.color = color;
    }

    /// <summary>Doubles the preview's size while true, back to normal once false.</summary>
    public virtual void Enlarge(bool state)
    {
        var s = GameObject.LocalScale;
        if (state && MathF.Abs(s.X) < 2) GameObject.LocalScale = s * 2;
        else if (!state && MathF.Abs(s.X) > 1) GameObject.LocalScale = s / 2;
    }

    public virtual bool IsValid()
    {
        if (InputController.instance?.IsPointerOverUIObject() ?? false) return false;
        return ResourcesCheck();
    }

    /// <summary>Whether the current entry can be paid, leaving at least one free seat.</summary>
    public bool ResourcesCheck()
    {
        if (ResourcesController.instance is not { } r) return false;
        var p = GetProp();
        if (r.maxVillagers <= p.villagers) return false;
        if (r.villagers < p.villagers) return false;
        return r.wood >= p.wood && r.rock >= p.rock && r.metal >= p.metal;
    }

    public virtual TranslationType? GetErrorMessage()
    {
        if (ResourcesCheck()) return null;
        var r = ResourcesController.instance;
        var p = GetProp();
        if (r != null && r.villagers >= p.villagers && r.maxVillagers == p.villagers) return TranslationType.ZeroFreeVillagerSeat;
        return TranslationType.InsufficientResources;
    }

    /// <summary>Pays the current entry with its markers; a restore only takes the seats back.</summary>
    public void SubtractResources()
    {
        if (ResourcesController.instance is not { } r) return;
        var p = GetProp();
        if (UiController.instance?.loading ?? false)
        {
            if (p.villagers > 0) r.SumMaxVillagers(-p.villagers);
            return;
        }
        var w = GameObject.WorldPosition;
        var at = new Vector2(w.X, w.Y);
        int k = 0;
        if (p.villagers > 0)
        {
            if (UnitsController.instance is { } units) units.villagersToEmploy += p.villagers;
            r.SumMaxVillagers(-p.villagers);
            r.SpawnWidget(at, ResourceType.Villager, -p.villagers, k++);
        }
        if (p.wood > 0) { r.SumWood(-p.wood); r.SpawnWidget(at, ResourceType.Wood, -p.wood, k++); }
        if (p.rock > 0) { r.SumRock(-p.rock); r.SpawnWidget(at, ResourceType.Rock, -p.rock, k++); }
        if (p.metal > 0) { r.SumMetal(-p.metal); r.SpawnWidget(at, ResourceType.Metal, -p.metal, k); }
    }

    /// <summary>Drops the object (a phantom the player let go).</summary>
    public void Cancel() => Destroy(GameObject);
}
