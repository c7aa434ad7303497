namespace Isola.Game;

/// <summary>The ages of the village, researched one after the other.</summary>
public partial class Age
{
    public enum Type { WoodAge = 0, RockAge = 1, MetalAge = 2, ModernAge = 3, SpaceRace = 4 }
}
