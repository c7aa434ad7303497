using Isola.Engine;

namespace Isola.Game;

/// <summary>Which resources a cost involves, spelled by their initials: villagers, wood, rock, metal.</summary>
public enum ResourcesConfig { V = 0, W = 1, M = 2, VW = 3, VR = 4, WR = 5, VM = 6, RM = 7, VWR = 8, VWM = 9, VRM = 10, VWRM = 11 }

/// <summary>
/// One row of cost slots in the info panel. The row's combination follows from the slots it has;
/// the panel shows the rows whose combination matches the selected buildable's costs.
/// </summary>
public class ResourcesGroup : Behaviour
{
    public UiText? V, W, R, M;

    /// <summary>The combination of the present resources; later rules override earlier ones.</summary>
    public static ResourcesConfig? Combine(bool v, bool w, bool r, bool m)
    {
        ResourcesConfig? result = null;
        if (v) result = ResourcesConfig.V;
        if (w) result = ResourcesConfig.W;
        if (m) result = ResourcesConfig.M;
        if (v && w) result = ResourcesConfig.VW;
        if (v && r) result = ResourcesConfig.VR;
        if (w && r) result = ResourcesConfig.WR;
        if (v && m) result = ResourcesConfig.VM;
        if (r && m) result = ResourcesConfig.RM;
        if (v && w && r) result = ResourcesConfig.VWR;
        if (v && w && m) result = ResourcesConfig.VWM;
        if (v && r && m) result = ResourcesConfig.VRM;
        if (v && w && r && m) result = ResourcesConfig.VWRM;
        return result;
    }

    public static ResourcesConfig? GetConfig(Buildable buildable)
    {
        var p = buildable.GetProp();
        return Combine(p.villagers > 0, p.wood > 0, p.rock > 0, p.metal > 0);
    }

    /// <summary>The row's own combination; a row that names none answers villagers.</summary>
    public ResourcesConfig GetConfig() => Combine(V != null, W != null, R != null, M != null) ?? ResourcesConfig.V;

    public void Set(Buildable buildable)
    {
        var p = buildable.GetProp();
        if (p.villagers > 0 && V != null) V.text = p.villagers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (p.wood > 0 && W != null) W.text = p.wood.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (p.rock > 0 && R != null) R.text = p.rock.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (p.metal > 0 && M != null) M.text = p.metal.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetActive(bool state) => GameObject.SetActive(state);
}
