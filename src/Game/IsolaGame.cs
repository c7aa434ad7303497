using Isola.Engine;

namespace Isola.Game;

/// <summary>How this run of the game was started.</summary>
/// <param name="DataDir">Root of the storage folder (saves, settings).</param>
/// <param name="ContentDir">Folder holding the scene data shipped with the game.</param>
/// <param name="Dev">Developer aids on (cheats, overlays).</param>
/// <param name="Seed">Seed of the world's random source, so a run can be repeated.</param>
public sealed record GameOptions(string DataDir, string ContentDir, bool Dev, int Seed);

/// <summary>Puts the game into a world: its scenes and the services its subsystems share.</summary>
public static class IsolaGame
{
    public const int MenuScene = 0;
    public const int GameScene = 1;

    public static void Install(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Seed != world.Random.Seed)
            throw new ArgumentException($"the options' seed {options.Seed} is not the world's seed {world.Random.Seed}", nameof(options));

        world.Services.Set(options);
        // The scenes are empty until the menu and island subsystems build their objects here.
        world.Scenes.Register(MenuScene, "Menu", static _ => null);
        world.Scenes.Register(GameScene, "Game", static _ => null);
        world.Scenes.Load(MenuScene);
    }
}
