using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A fenced farm: a group that, once its last piece stands, raises the house limit, slows the
/// village's eating and brings a farm animal and its shepherd from the village to the farm.
/// </summary>
public class Farm : Group
{
    /// <summary>The shepherd's template when the farm has none among its children.</summary>
    public const string shepherdTemplateName = "Shepherd";

    public Template[] farmCreatureTemplates = Array.Empty<Template>();
    /// <summary>Made when the farm holds no shepherd of its own (a farm drawn with the area tool).</summary>
    public Template? shepherdTemplate;

    /// <summary>A drawn farm needs room for its animals: at least the minimum size on both sides.</summary>
    public override bool IsTooSmall()
    {
        int min = BuildingsController.instance?.minFarmSize ?? 3;
        return drawnPieces is { } n && (n.x < min || n.y < min);
    }

    public override void CompleteBuild()
    {
        base.CompleteBuild();
        if (buildCompleteCount != buildings.Length) return;
        var b = BuildingsController.instance;
        b?.SumFarms(1);
        var centre = Position2 + localPosition;
        var q = b?.GetRefugePosition() ?? Position2;
        if (farmCreatureTemplates.Length > 0)
        {
            var t = farmCreatureTemplates[Rand.Range(0, farmCreatureTemplates.Length)];
            if (t != null) World.Instantiate(t, new System.Numerics.Vector3(q, 0)).GetBehaviour<FarmUnit>()?.PrepareReachFarm(centre);
        }
        var shepherd = GameObject.GetBehaviourInChildren<FarmUnit>(includeInactive: true);
        if (shepherd == null && shepherdTemplate != null)
            shepherd = World.Instantiate(shepherdTemplate, new System.Numerics.Vector3(q, 0)).GetBehaviour<FarmUnit>();
        if (shepherd == null) return;
        shepherd.GameObject.WorldPosition = new System.Numerics.Vector3(q, 0);
        shepherd.PrepareReachFarm(centre);
        shepherd.GameObject.SetActive(true);
        UnitsController.instance?.AddUnit(shepherd);
    }

    /// <summary>A drawn farm gets the animals and shepherd of the farm template, so it behaves like one.</summary>
    public void CopyAnimals(Farm? template, World world)
    {
        if (template != null) farmCreatureTemplates = (Template[])template.farmCreatureTemplates.Clone();
        shepherdTemplate = template?.shepherdTemplate ?? world.Assets.Get<Template>(shepherdTemplateName);
    }
}
