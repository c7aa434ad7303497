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

    protected override void Awake() => World.Singletons.TryRegister(this);
}
