namespace Isola.Game;

/// <summary>
/// The ages of the village, researched one after the other. An age is placed from its button like
/// a building: paying its cost starts the research, and the research bar's end completes it.
/// </summary>
public partial class Age : Buildable
{
    public enum Type { WoodAge = 0, RockAge = 1, MetalAge = 2, ModernAge = 3, SpaceRace = 4 }

    /// <summary>At least <see cref="amount"/> finished buildings of one type.</summary>
    public struct Requirement
    {
        public int amount;
        public Building.Type building;
    }

    public Type type;
    public Requirement[] requirements = Array.Empty<Requirement>();

    /// <summary>Whether the village owns the finished buildings the research asks for; a building still under construction does not count.</summary>
    public bool CheckRequirements()
    {
        var finished = BuildingsController.instance?.buildings;
        foreach (var r in requirements)
        {
            int count = 0;
            if (finished != null)
                foreach (var b in finished)
                    if (b.type == r.building) count++;
            if (count < r.amount) return false;
        }
        return true;
    }

    /// <summary>Payable, and exactly the next age.</summary>
    public override bool IsValid() => base.IsValid() && UiController.instance is { } ui && type == ui.GetNextAge();

    /// <summary>Pays the current entry and starts the research; the picked object leaves the scene, the research keeps its data.</summary>
    public void StartResearch()
    {
        phantom = false;
        SetColor();
        SubtractResources();
        UiController.instance?.StartResearch(this);
        if (IsAttached && !GameObject.IsDestroyed) Destroy(GameObject);
    }

    /// <summary>The new age (or the victory), then the villagers the new age's entry asks for leave to work in it.</summary>
    public void CompleteResearch()
    {
        var ui = UiController.instance;
        ui?.CompleteResearch(this);
        // Read after the age changed: the entry of the age just reached.
        var p = GetProp();
        if (p.villagers <= 0 || (ui?.loading ?? false)) return;
        var buildings = BuildingsController.instance;
        var units = UnitsController.instance;
        if (buildings == null || units == null) return;
        for (int i = 0; i < p.villagers; i++) units.PrepareEmploy(buildings.GetRefugePosition());
    }
}
