using Isola.Engine;

namespace Isola.Game.Tests.GameFlow;

public class SaveAndContinueTests
{
    [Fact]
    public void A_new_game_saved_and_exited_comes_back_whole_with_continue()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isola-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = ContentLoader.FindContentDir()!;
            var world = new World(seed: 21);
            var host = new HeadlessHost(world);
            using var scope = world.MakeCurrent();
            IsolaGame.Install(world, new GameOptions(dir, content, false, 21));
            host.Step();
            var menu = MenuController.instance!;
            Assert.False(menu.continueButton!.GameObject.ActiveSelf);

            menu.NewGame();
            Assert.True(host.RunUntil(() => Map.instance?.TileGrid != null && UiController.instance is { loading: false }, 10));
            var map = Map.instance!;
            var trees = map.trees.Select(t => (t.id, t.Position)).ToList();
            var tiles = map.TileGrid!.Values.ToArray();
            UiController.instance!.age = Age.Type.RockAge;

            UiController.instance.SaveAndExit();
            host.Step(2);
            Assert.Equal(IsolaGame.MenuScene, world.Scenes.Active!.Index);
            Assert.True(MenuController.instance!.continueButton!.GameObject.ActiveSelf);

            MenuController.instance.Continue();
            Assert.True(host.RunUntil(() => Map.instance?.TileGrid != null && UiController.instance is { loading: false }, 10));
            Assert.True(Map.instance!.StoredMapUsed);
            Assert.Equal(tiles, Map.instance.TileGrid!.Values.ToArray());
            Assert.Equal(trees, Map.instance.trees.Select(t => (t.id, t.Position)).ToList());
            Assert.Equal(Age.Type.RockAge, UiController.instance!.age);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
