/*
 * Checks island generation, storage and recovery by launching the game twice on one storage
 * folder. A test starts an island through IslandFixture, saves or alters its files, then calls
 * NewWorld with another seed and compares what comes back. The changed seed matters: equal results
 * then point to the files and not to a repeated random sequence. Expected values are gathered
 * before the second launch, because it replaces the static map instance.
 */
using System.Formats.Nrbf;
using Isola.Engine;

namespace Isola.Game.Tests.Island;

public class MapTests
{
    /// <summary>
    /// Flattens the grid into an array of its own, which can still be compared after another world
    /// has taken over.
    /// </summary>
    static int[] Kinds(Map m) => m.TileGrid!.Values.ToArray();

    [Fact]
    public void A_new_island_is_stored_at_once_and_a_second_launch_rebuilds_the_same_tiles()
    {
        using var f = new IslandFixture();
        var first = f.StartGame();
        Assert.False(first.StoredMapUsed);
        var kinds = Kinds(first);
        var regions = first.RegionMap!;
        var snow = first.snowPositions.ToList();
        Assert.Contains(kinds, k => k == (int)Tile.Type.Water);
        Assert.Contains(kinds, k => k == (int)Tile.Type.Plain);
        // The first 40 entries of the flattened 40 x 40 grid are one edge line of the island.
        Assert.All(Enumerable.Range(0, 40), x => Assert.Equal(Tile.None, kinds[x])); // the outer ring has no tiles

        using (var file = File.OpenRead(f.Game.mapStorageFile))
        {
            // The decoder reads the record structure without creating the stored types, so the
            // test can check that the file holds a two-dimensional 40 x 40 array.
            var root = NrbfDecoder.Decode(file);
            var array = Assert.IsAssignableFrom<ArrayRecord>(root);
            Assert.Equal(new[] { 40, 40 }, array.Lengths.ToArray());
        }

        f.NewWorld(seed: 99); // another launch, another random source
        var second = f.StartGame();
        // Without this flag, equal tiles could also come from generating the same island twice.
        Assert.True(second.StoredMapUsed);
        Assert.Equal(kinds, Kinds(second));
        Assert.Equal(regions, second.RegionMap!);
        Assert.Equal(snow, second.snowPositions); // the falloff is not applied a second time
    }

    [Fact]
    public void Vegetation_follows_the_regions_and_the_development_switch()
    {
        using (var f = new IslandFixture())
        {
            var map = f.StartGame();
            Assert.NotEmpty(map.trees);
            Assert.NotEmpty(map.boulders);
            // Each object sits on the cell it was made for, or half a cell past it (the padding).
            static string?[] Around(Map m, Behaviour b) => new[] { m.RegionAt(new(b.Position.X, b.Position.Y)), m.RegionAt(new(b.Position.X - 1, b.Position.Y)), m.RegionAt(new(b.Position.X - 1, b.Position.Y - 1)), m.RegionAt(new(b.Position.X, b.Position.Y - 1)) };
            // The padding may have moved an object off its own cell, so it is enough that one of
            // the four cells around it has the right region.
            Assert.All(map.trees, t => Assert.Contains("Forest", Around(map, t)));
            Assert.All(map.boulders, b => Assert.Contains(b.IsSnow() ? "Snow" : "Mountain", Around(map, b)));
            // Equal counts before and after Distinct mean that no two trees share an id.
            Assert.Equal(map.trees.Count, map.trees.Select(t => t.id).Distinct().Count());
        }
        // With environments off the vegetation lists stay empty, but the tiles are still made.
        using (var f = new IslandFixture(environments: false))
        {
            var map = f.StartGame();
            Assert.Empty(map.trees);
            Assert.Empty(map.boulders);
            Assert.Empty(map.bushes);
            Assert.Contains(map.TileGrid!.Values.ToArray(), v => v != Tile.None);
        }
    }

    [Fact]
    public void Saved_vegetation_is_restored_instead_of_generated_even_when_a_list_is_empty()
    {
        using var f = new IslandFixture();
        // The first start stores the map and gives the controller its file paths; the vegetation
        // files are then overwritten by hand.
        f.StartGame();
        var g = f.Game;
        // An empty list is written, not a missing file: the island must come back with no trees
        // instead of growing new ones.
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.treesStorageFile, new List<Isola.Game.GameFlow.Storage.TreeData>());
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.bouldersStorageFile, new List<Isola.Game.GameFlow.Storage.BoulderData>
        {
            new() { id = 500, variant = (int)Boulder.Variant.Snow1_2, snow = true, position = new[] { 1.5f, 2f } },
            new() { id = 501, variant = 2, snow = false, position = new[] { -3f, 4f } },
        });
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.bushesStorageFile, new List<Isola.Game.GameFlow.Storage.BushData>
        {
            new() { id = 7, variant = 1, harvestable = true, position = new[] { 0f, 0f } },
        });

        f.NewWorld(seed: 3);
        var map = f.StartGame();
        Assert.Empty(map.trees);
        Assert.Equal(2, map.boulders.Count);
        Assert.Equal(Boulder.Variant.Snow1_2, map.boulders[0].variant);
        Assert.Equal(500, map.boulders[0].id);
        Assert.Equal(new(1.5f, 2f), new System.Numerics.Vector2(map.boulders[0].Position.X, map.boulders[0].Position.Y));
        var bush = Assert.Single(map.bushes);
        Assert.True(bush.harvestable);
        // The stored number 1 comes back as Variant2, because the names count from one and the
        // values from zero.
        Assert.Equal(Bush.Variant.Variant2, bush.variant);
        // Fresh ids never reuse a restored one.
        Assert.True(map.InstantiateTree(new(0, 0))!.id > 501);
    }

    [Theory]
    [InlineData("map")]
    [InlineData("trees")]
    [InlineData("version")]
    [InlineData("villagers")]
    [InlineData("combatUnits")]
    public void A_damaged_file_never_crashes_the_island(string which)
    {
        using var f = new IslandFixture();
        f.StartGame();
        var g = f.Game;
        // Starting the game has already stored the map; these writes make sure the other files
        // exist, so that whichever one is chosen can be cut.
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.treesStorageFile, new List<Isola.Game.GameFlow.Storage.TreeData>());
        Isola.Game.GameFlow.Storage.SaveFiles.WriteRecord(g.versionStorageFile, new Isola.Game.GameFlow.Storage.VersionData { version = 1 });
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.villagersStorageFile, new List<Isola.Game.GameFlow.Storage.VillagerData> { new() { position = new[] { 1f, 2f } } });
        Isola.Game.GameFlow.Storage.SaveFiles.WriteList(g.combatUnitsStorageFile, new List<Isola.Game.GameFlow.Storage.CombatUnitData> { new() { type = 6, position = new[] { 1f, 2f } } });
        var path = which switch { "map" => g.mapStorageFile, "trees" => g.treesStorageFile, "villagers" => g.villagersStorageFile, "combatUnits" => g.combatUnitsStorageFile, _ => g.versionStorageFile };
        var bytes = File.ReadAllBytes(path);
        // Keeping the first half leaves a file that starts correctly and breaks off midway, as
        // after an interrupted write.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        f.NewWorld(seed: 4);
        // The problem is already known in the menu, before any game scene is loaded.
        Assert.NotNull(f.Game.savedGameProblem);
        Assert.False(f.Game.CanContinue());
        Assert.True(File.Exists(path)); // reported, not deleted
        // Starting in spite of the damage must still give an island with tiles.
        var map = f.StartGame();
        Assert.NotNull(map.TileGrid);
    }
}

/// <summary>
/// Goes through the game's own SaveData, where the tests above write the vegetation files by hand.
/// </summary>
public class MapSaveTests
{
    [Fact]
    public void Saving_and_continuing_brings_back_the_same_island_and_vegetation()
    {
        using var f = new IslandFixture();
        var map = f.StartGame();
        // Copied as plain values before the felling, so the list still holds the removed tree and
        // the expected result is this list without its first entry.
        var trees = map.trees.Select(t => (t.id, t.variant, t.Position)).ToList();
        var bushes = map.bushes.Select(b => (b.id, b.harvestable)).ToList();
        var kinds = map.TileGrid!.Values.ToArray();
        map.trees.RemoveAt(0); // felled
        Assert.True(f.Game.SaveData());

        f.NewWorld(seed: 77);
        Assert.True(f.Game.CanContinue());
        var again = f.StartGame();
        Assert.Equal(kinds, again.TileGrid!.Values.ToArray());
        // Compares in order and without tolerance: ids, variants and positions must survive the
        // round trip exactly, and the felled tree must not return.
        Assert.Equal(trees.Skip(1).ToList(), again.trees.Select(t => (t.id, t.variant, t.Position)).ToList());
        Assert.Equal(bushes, again.bushes.Select(b => (b.id, b.harvestable)).ToList());
    }
}
