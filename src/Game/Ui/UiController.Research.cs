namespace Isola.Game;

// The research of the next age, as the game screen sees it.
public partial class UiController
{
    /// <summary>The bar that fills while a research runs; the game screen hands it over.</summary>
    public ResearchBar? researchBar;

    /// <summary>The age buildings and units change their look towards: one ahead while a research runs.</summary>
    public Age.Type GetVirtualAge() => inResearch ? age + 1 : age;

    public Age.Type GetNextAge() => age + 1;

    /// <summary>Whether the age may be picked now: the game goes on, nothing is being researched, it is the next age and its buildings stand.</summary>
    public bool CheckAge(Age newAge)
    {
        if (gameDefeat || gameVictory || inResearch) return false;
        if (newAge.type != GetNextAge()) return false;
        return (DebugController.instance?.ignoreAgeRequirements ?? false) || newAge.CheckRequirements();
    }

    /// <summary>
    /// A research starts: the bar fills and everything upgradable prepares the new look. The space
    /// race has no bar: it completes at once and launches every shuttle.
    /// </summary>
    public void StartResearch(Age newAge)
    {
        inResearch = true;
        if (newAge.type != Age.Type.SpaceRace)
        {
            researchBar?.StartResearch(newAge);
            UnitsController.instance?.Upgrade();
            BuildingsController.instance?.Upgrade();
            return;
        }
        var shuttles = BuildingsController.instance?.shuttles;
        if (shuttles == null || shuttles.Count == 0) return;
        newAge.CompleteResearch();
        // A copy: nothing may change the list under the launch.
        foreach (var shuttle in shuttles.ToArray()) shuttle.TakeOff();
    }

    /// <summary>The new age is reached (or the game is won); any placement is dropped and the screen goes back to play.</summary>
    public void CompleteResearch(Age newAge)
    {
        inResearch = false;
        if (newAge.type == Age.Type.SpaceRace)
        {
            gameVictory = true;
            BuildingsController.instance?.CenterShuttle();
        }
        else age = newAge.type;
        Cancel();
        SetMode("");
        CpuController.instance?.CompleteResearch();
    }
}
