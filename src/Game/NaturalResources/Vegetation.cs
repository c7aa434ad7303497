using Isola.Engine;

namespace Isola.Game;

public class Tree : Usable
{
    public enum Variant { Big1 = 0, Big2, Big3, Variant1_1, Variant1_2, Variant1_3, Variant2_1, Variant2_2, Variant2_3, Variant3_1, Variant3_2, Variant3_3 }

    public Variant variant;

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.treesContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
    }
}

public class Boulder : Usable
{
    public enum Variant { Variant1_1 = 0, Variant1_2, Variant1_3, Variant2_1, Variant2_2, Variant2_3, Snow1_1, Snow1_2, Snow1_3, Snow2_1, Snow2_2, Snow2_3 }

    public Variant variant;

    public bool IsSnow() => variant >= Variant.Snow1_1;

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.bouldersContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
    }
}

/// <summary>A bush: food when ripe. Its look follows <see cref="harvestable"/>.</summary>
public class Bush : Usable
{
    public enum Variant { Variant1 = 0, Variant2, Variant3 }

    public Variant variant;
    public bool harvestable;
    public Sprite? unripeSprite;
    public Sprite? ripeSprite;

    protected override void Awake()
    {
        base.Awake();
        if (Map.instance?.bushesContainer is { } c && GameObject.Parent == null) GameObject.SetParent(c);
        ShowRipeness();
    }

    /// <summary>Ripe now.</summary>
    public void GrowthComplete() { harvestable = true; ShowRipeness(); }

    /// <summary>Back to unripe.</summary>
    public void ResetGrowth() { harvestable = false; ShowRipeness(); }

    void ShowRipeness()
    {
        if (renderer != null && (harvestable ? ripeSprite : unripeSprite) is { } s) renderer.sprite = s;
    }
}
