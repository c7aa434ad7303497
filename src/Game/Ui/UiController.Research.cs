namespace Isola.Game;

// The research of the next age, as the game screen sees it.
public partial class UiController
{
    /// <summary>The age buildings and units change their look towards: one ahead while a research runs.</summary>
    public Age.Type GetVirtualAge() => inResearch ? age + 1 : age;

    public Age.Type GetNextAge() => age + 1;
}
