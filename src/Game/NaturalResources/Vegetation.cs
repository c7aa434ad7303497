using Isola.Engine;

namespace Isola.Game;

/// <summary>Wood: felled in <see cref="woodAmount"/> strokes; it falls away from the villager and stays in its fallen look.</summary>
public class Tree : Usable
{
    public enum Variant { Big1 = 0, Big2, Big3, Variant1_1, Variant1_2, Variant1_3, Variant2_1, Variant2_2, Variant2_3, Variant3_1, Variant3_2, Variant3_3 }

    public int woodAmount = 10;
    public Variant variant;

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.treesContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
        maxResourceAmount = woodAmount;
    }

    public override void CompleteAction()
    {
        base.CompleteAction();
        var worker = unit;
        float workerX = worker?.Position.X ?? GameObject.WorldPosition.X;
        animator?.SetTrigger(GameObject.WorldPosition.X > workerX ? "destroyR" : "destroyL");
        int sawmills = BuildingsController.instance?.sawmillsCount ?? 0;
        Deliver(ResourceType.Wood, (int)MathF.Floor(woodAmount + sawmills * 0.5f * woodAmount), 0);
        worker?.CompleteAction(Action.Type.Chop);
        Map.instance?.trees.Remove(this);
    }
}

/// <summary>Rock, and metal once the village has a mine; crumbles through its stages and fades away.</summary>
public class Boulder : Usable
{
    public enum Variant { Variant1_1 = 0, Variant1_2, Variant1_3, Variant2_1, Variant2_2, Variant2_3, Snow1_1, Snow1_2, Snow1_3, Snow2_1, Snow2_2, Snow2_3 }

    public static readonly IReadOnlyList<Variant> snowVariants = new[] { Variant.Snow1_1, Variant.Snow1_2, Variant.Snow1_3, Variant.Snow2_1, Variant.Snow2_2, Variant.Snow2_3 };

    public int rockAmount = 8;
    public int metalAmount = 4;
    public int statesCount = 3;
    public Variant variant;

    public bool IsSnow() => snowVariants.Contains(variant);

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.bouldersContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
        maxResourceAmount = Math.Max(rockAmount, metalAmount);
    }

    /// <summary>Every stroke shows; the look follows how far the boulder is broken.</summary>
    public override void Hit(bool feedback)
    {
        base.Hit(true);
        for (int n = statesCount - 1; n >= 0; n--)
            if (maxResourceAmount * n / statesCount < hitCount) { animator?.SetInteger("state", n); break; }
    }

    public override void CompleteAction()
    {
        base.CompleteAction();
        var b = BuildingsController.instance;
        int quarries = b?.quarriesCount ?? 0, mines = b?.minesCount ?? 0;
        Deliver(ResourceType.Rock, (int)MathF.Floor(rockAmount + quarries * 0.5f * rockAmount), 0);
        if (mines > 0) Deliver(ResourceType.Metal, (int)MathF.Floor(metalAmount + mines * 0.5f * metalAmount), 1);
        unit?.CompleteAction(Action.Type.Mine);
        Map.instance?.boulders.Remove(this);
        animator?.SetTrigger("destroy");
        FadeOut();
    }
}

/// <summary>The recruiters' training dummy: it shows the hit and never completes.</summary>
public class Dummy : Usable
{
    public override void Hit(bool feedback)
    {
        TurnAnimator(true);
        animator?.SetTrigger("hit");
    }
}

/// <summary>
/// A plant that ripens: its growth is an animation at the speed "growthSpeed" that calls
/// <see cref="GrowthComplete"/> at its end; the layer "Harvestable" shows the ripe look.
/// </summary>
public class Growable : Usable
{
    public const string harvestableAnimationLayer = "Harvestable";

    public float baseGrowthDuration = 1;
    public bool harvestable;

    protected override void Awake()
    {
        base.Awake();
        TurnAnimator(true); // growth always animates
    }

    /// <summary>Growth stands still while the game is paused.</summary>
    protected override void Update()
    {
        if (animator != null) animator.Enabled = !(UiController.instance?.paused ?? false);
    }

    public void ResetGrowth()
    {
        harvestable = false;
        if (animator == null) return;
        animator.SetFloat("growthSpeed", 0);
        SetRipeLayer(0);
        animator.Rebind();
    }

    public void StartGrowth() => animator?.SetFloat("growthSpeed", 1 / Math.Max(baseGrowthDuration, 1e-3f));

    public void RestartGrowth() { ResetGrowth(); StartGrowth(); }

    /// <summary>Called by the growth animation at its end.</summary>
    public void GrowthComplete()
    {
        harvestable = true;
        SetRipeLayer(1);
    }

    void SetRipeLayer(float weight)
    {
        if (animator == null) return;
        int layer = animator.GetLayerIndex(harvestableAnimationLayer);
        if (layer >= 0) animator.SetLayerWeight(layer, weight);
    }
}

/// <summary>A wild bush: harvested when ripe (it grows again), mowed away when not.</summary>
public class Bush : Growable
{
    public enum Variant { Variant1 = 0, Variant2, Variant3 }

    public static float growthChance = 0.5f;

    [NonNegative] public float growthDuration = 120;
    public int foodAmount = 5;
    public Variant variant;

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.bushesContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
        maxResourceAmount = foodAmount;
        baseGrowthDuration = Math.Max(growthDuration, 1e-3f);
        StartRandomGrowth();
        if (Rand.Value <= growthChance) GrowthComplete();
        awake = true;
        if (restoredRipe is bool ripe) Restore(ripe);
    }

    bool awake;
    bool? restoredRipe;

    /// <summary>A restored bush: ripe, or growing from zero. Built asleep behind the loading bar, it takes the state as it wakes.</summary>
    public void Restore(bool ripe)
    {
        restoredRipe = ripe;
        if (!awake) return;
        if (ripe) GrowthComplete();
        else RestartGrowth();
    }

    /// <summary>New bushes ripen at different times.</summary>
    public void StartRandomGrowth() => animator?.SetFloat("growthSpeed", 1 / Rand.Range(1f, baseGrowthDuration));

    /// <summary>Picking berries makes no hit effect; mowing an unripe bush does.</summary>
    public override void Hit(bool feedback) => base.Hit(!harvestable);

    public override void CompleteAction()
    {
        var worker = unit;
        if (!harvestable)
        {
            worker?.CompleteAction(Action.Type.Mow);
            Map.instance?.bushes.Remove(this);
            FadeOut();
            return;
        }
        RestartGrowth();
        Deliver(ResourceType.Food, foodAmount, 0);
        worker?.CompleteAction(Action.Type.Harvest);
        Unbind();
    }
}

/// <summary>The working part of a wheat field: sown, it ripens; mowed, it waits to be sown again.</summary>
public class WheatField : Growable
{
    [NonNegative] public float growthDuration = 180;
    public int foodAmount = 10;

    protected override void Awake()
    {
        base.Awake();
        maxResourceAmount = foodAmount;
        baseGrowthDuration = Math.Max(growthDuration, 1e-3f);
    }

    /// <summary>Mowing ripe wheat shows the hit; sowing does not.</summary>
    public override void Hit(bool feedback) => base.Hit(harvestable);

    public override void CompleteAction()
    {
        var worker = unit;
        if (!harvestable)
        {
            StartGrowth();
            worker?.CompleteAction(Action.Type.Sow);
            Unbind();
            return;
        }
        ResetGrowth();
        int windmills = BuildingsController.instance?.windmillsCount ?? 0;
        Deliver(ResourceType.Food, (int)MathF.Floor(foodAmount + windmills / 5f * foodAmount), 0);
        worker?.CompleteAction(Action.Type.Mow); // stays bound: the villager sows it next
    }
}
