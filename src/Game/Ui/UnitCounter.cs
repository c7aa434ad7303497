using System.Globalization;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The units panel's count of the player's combat units of one kind and age. The count lives
/// only in the counter's text; the game screen shows the counters of the current age that are
/// above zero, one under the other.
/// </summary>
public class UnitCounter : Behaviour
{
    public Unit.Type type;
    public Age.Type age;
    public UiRect? rect;
    public Animator? animator;
    /// <summary>The first text of the counter, which holds the count.</summary>
    public UiText? counter;
    /// <summary>The position of the first slot: where the counter was placed in the scene.</summary>
    public Vector2 defaultPosition;

    protected override void Awake()
    {
        rect ??= GetBehaviour<UiRect>();
        animator ??= GetBehaviour<Animator>();
        counter ??= GetBehaviourInChildren<UiText>(includeInactive: true);
        if (rect != null) defaultPosition = rect.anchoredPosition;
        if (counter == null) Console.Error.WriteLine($"Isola: the unit counter '{GameObject.PathFrom(null)}' has no text to count in (counter)");
    }

    /// <summary>The count shown; 0 for an empty or unreadable text.</summary>
    public int Get() => counter != null && int.TryParse(counter.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Adds to the count and lays the units panel out again.</summary>
    public void Sum(int amount)
    {
        if (counter != null) counter.text = (Get() + amount).ToString(CultureInfo.InvariantCulture);
        UiController.instance?.SetUnitsPanel();
    }

    public void Show(bool state) => animator?.SetBool("show", state);

    /// <summary>Places the counter in the panel's <paramref name="slot"/>-th row from the top.</summary>
    public void SetPosition(int slot)
    {
        if (rect == null) return;
        float spacing = UiController.instance?.unitCounterSpacing ?? 105;
        rect.anchoredPosition = new Vector2(defaultPosition.X, defaultPosition.Y - spacing * slot);
    }
}
