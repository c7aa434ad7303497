using Isola.Engine;

namespace Isola.Game;

// The units panel: one counter per combat unit kind and age.
public partial class UiController
{
    public UnitCounter[] unitCounters = Array.Empty<UnitCounter>();
    /// <summary>Reference pixels between the tops of two counters in the panel.</summary>
    public float unitCounterSpacing = 105;
    /// <summary>The scrolled content of the units panel; its height fits the counters shown.</summary>
    public UiRect? unitsPanelContent;

    /// <summary>Shows the counters of the current age that are above zero, in array order, one per slot.</summary>
    public void SetUnitsPanel()
    {
        int shown = 0;
        foreach (var c in unitCounters)
        {
            if (c == null) continue;
            bool show = c.age == age && c.Get() > 0;
            c.Show(show);
            c.SetPosition(shown);
            if (show) shown++;
        }
        if (unitsPanelContent != null)
            unitsPanelContent.sizeDelta.Y = unitCounterSpacing * shown - unitsPanelContent.AnchorSpan().Y;
    }

    /// <summary>Adds <paramref name="amount"/> to every counter of the unit kind, whatever its age.</summary>
    public void SumCombatUnit(Unit.Type type, int amount)
    {
        foreach (var c in unitCounters)
            if (c != null && c.type == type) c.Sum(amount);
    }
}
