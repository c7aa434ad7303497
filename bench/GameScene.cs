using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>What the game benches measure on: a new game scene on a fresh storage folder, past the welcome.</summary>
static class GameScene
{
    public static World Start(string content, string dataDir, int seed = 9)
    {
        var world = new World(seed);
        using var scope = world.MakeCurrent();
        IsolaGame.Install(world, new GameOptions(dataDir, content, false, seed));
        GameController.instance!.ClearStorage();
        world.Scenes.Load(IsolaGame.GameScene);
        world.Step(1 / 60f);
        var ui = UiController.instance!;
        while (ui.shownMessage != null) ui.HideMessagePanel();
        return world;
    }
}
