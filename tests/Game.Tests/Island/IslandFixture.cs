/*
 * Builds a tiny game out of JSON templates held in memory, so island tests run without shipped
 * content or art. The constructor loads the templates once into one asset library and ends in
 * NewWorld, which creates the world and host and enters the menu scene; StartGame then switches to
 * the game scene and returns its map. Calling NewWorld again replaces world and host but keeps the
 * assets and the storage folder, so what one launch saved is what the next one finds. Dispose
 * removes that folder.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Island;

/// <summary>
/// A small island world with its own storage folder: four regions (mountain with snow, forest,
/// plain, sea), vegetation templates without art, and the game controller in the menu scene.
/// </summary>
sealed class IslandFixture : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "isola-test-" + Guid.NewGuid().ToString("N"));
    public World World { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    readonly AssetLibrary assets = new();
    readonly int size;

    /// <summary>
    /// The switches are spliced into the JSON as literal true or false: messages and environments
    /// reach DebugController, randomize reaches Map. The size is used for both width and height.
    /// </summary>
    public IslandFixture(int size = 40, bool environments = true, bool randomize = true, bool messages = false)
    {
        this.size = size;
        var types = IsolaGame.Types;
        var templates = new List<(string, string)>
        {
            ("GameController.json", """{ "name": "GameController", "behaviours": [ { "type": "GameController" } ] }"""),
            ("DebugController.json", $$"""{ "name": "DebugController", "behaviours": [ { "type": "DebugController", "locked": false, "startingAge": "RockAge", "messagePanel": {{(messages ? "true" : "false")}}, "environments": {{(environments ? "true" : "false")}} } ] }"""),
            ("UiController.json", """{ "name": "UiController", "behaviours": [ { "type": "UiController" } ] }"""),
        };
        // The index is cast to the variant and also ends the template name, and Map below finds
        // templates by that name. Changing a count here means changing the matching Names call.
        for (int v = 0; v < 12; v++) templates.Add(($"T{v}.json", $$"""{ "name": "Tree{{v}}", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Tree", "variant": "{{(Tree.Variant)v}}" } ] }"""));
        for (int v = 0; v < 12; v++) templates.Add(($"B{v}.json", $$"""{ "name": "Boulder{{v}}", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Boulder", "variant": "{{(Boulder.Variant)v}}" } ] }"""));
        for (int v = 0; v < 3; v++) templates.Add(($"U{v}.json", $$"""{ "name": "Bush{{v}}", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Bush", "variant": "{{(Bush.Variant)v}}" } ] }"""));
        // Builds the inside of a JSON array: Names("Boulder", 6, 6) gives "Boulder6" to
        // "Boulder11" in quotes, the snow half of the twelve boulders.
        string Names(string prefix, int from, int count) => string.Join(", ", Enumerable.Range(from, count).Select(i => $"\"{prefix}{i}\""));
        templates.Add(("Map.json", $$"""
        {
          "name": "Map",
          "behaviours": [ {
            "type": "Map", "mapWidth": {{size}}, "mapHeight": {{size}}, "noiseScale": 12, "randomize": {{(randomize ? "true" : "false")}}, "seed": 5,
            "forestTreesChance": 0.5, "bouldersChance": 0.5, "bushesChance": 0.2, "plainTreesChance": 0.1,
            "regions": [
              { "name": "Snow", "height": 1.0, "snow": true, "mountain": true, "tile0": { "type": "Mountain" }, "tileS": { "type": "Mountain" } },
              { "name": "Mountain", "height": 0.55, "mountain": true, "tile0": { "type": "Mountain" }, "tileS": { "type": "Mountain" } },
              { "name": "Forest", "height": 0.35, "forest": true, "plain": true, "hasTrees": true, "hasBushes": true, "tile0": { "type": "Plain" } },
              { "name": "Sea", "height": 0.12, "water": true, "tile0": { "type": "Water" } }
            ],
            "tilesContainer": { "ref": "Tiles" },
            "treeTemplates": [ {{Names("Tree", 0, 12)}} ],
            "boulderTemplates": [ {{Names("Boulder", 0, 6)}} ],
            "snowBoulderTemplates": [ {{Names("Boulder", 6, 6)}} ],
            "bushTemplates": [ {{Names("Bush", 0, 3)}} ]
          } ],
          "children": [ { "name": "Tiles", "behaviours": [ { "type": "TileMapRenderer" } ] } ]
        }
        """));
        TemplateLoader.Load(templates, assets, types);
        NewWorld(seed: 11);
    }

    /// <summary>A fresh world on the same storage folder: what a new launch of the game sees.</summary>
    public void NewWorld(int seed)
    {
        World = new World(seed) { Assets = assets };
        Host = new HeadlessHost(World);
        // The options carry the storage folder, so they are set before the menu scene creates the
        // GameController.
        World.Services.Set(new GameOptions(DataDir, "", false, seed));
        World.Scenes.Register(0, "Menu", w => { w.Instantiate(assets.Get<Template>("GameController")!, Vector3.Zero); return null; });
        // DebugController is made before Map, so its switches are already in the scene when the
        // map is created.
        World.Scenes.Register(1, "Game", w =>
        {
            w.Instantiate(assets.Get<Template>("DebugController")!, Vector3.Zero);
            w.Instantiate(assets.Get<Template>("Map")!, Vector3.Zero);
            w.Instantiate(assets.Get<Template>("UiController")!, Vector3.Zero);
            return null;
        });
        // Loading is followed by one step, so GameController.instance can be used as soon as
        // NewWorld returns.
        World.Scenes.Load(0);
        Host.Step();
    }

    /// <summary>
    /// Needs the menu scene that NewWorld leaves behind. The map is read from a static instance, so
    /// a map kept from an earlier launch is not the current one.
    /// </summary>
    public Map StartGame()
    {
        World.Scenes.Load(1);
        Host.Step();
        return Map.instance!;
    }

    /// <summary>
    /// Looked up on each use, so after NewWorld it gives the new launch's controller.
    /// </summary>
    public GameController Game => GameController.instance!;

    public void Dispose()
    {
        // A folder that was never created, or a file still held open, raises an IOException, which
        // must not fail a test that has otherwise passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
