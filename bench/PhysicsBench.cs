/*
 * Builds one seeded world of tiles, static boxes and moving units, then times four kinds of work
 * on it. Setup fills the shared fields and runs before a benchmark's measurements, so the methods
 * rely on it having finished. MovingFrame pushes new unit positions into the world and steps it,
 * while IdleFrame steps it untouched. The two query benchmarks read the same grid and areas
 * without stepping.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isola.Engine;

namespace Isola.Bench;

/// <summary>
/// The island's heaviest trigger load: 2,000 units walking over the 256 × 256 tile map among a
/// few hundred static buildings, every unit keeping a count of the tile types under it.
/// Goal: one frame (the moves and the whole frame step) under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int MapSize = 256, Units = 2000, Buildings = 300, TileTypes = 6;
    const float Step = 1f / 60f;

    World world = null!;
    TileGrid grid = null!;
    GameObject[] units = null!;
    BoxArea[] unitAreas = null!;
    Vector2[] positions = null!, velocities = null!;
    Vector2[] probes = null!;
    /// <summary>
    /// Reused across probes so that the memory figures of PointQueries don't include a new list per
    /// query.
    /// </summary>
    readonly List<TriggerArea> found = new();

    /// <summary>What a unit does with its cells: a running count per tile type.</summary>
    sealed class TileCounter : Behaviour, ITileGridListener
    {
        /// <summary>
        /// Indexed directly by the cell's value, so tile values must stay within 0 to TileTypes -
        /// 1. Each exit must undo an earlier enter for a count to match the cells now covered.
        /// </summary>
        public readonly int[] counts = new int[TileTypes];
        public void OnCellEnter(TileGrid grid, int x, int y, int value) => counts[value]++;
        public void OnCellExit(TileGrid grid, int x, int y, int value) => counts[value]--;
    }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new System.Random(2024);
        world = new World(seed: 1);
        world.Physics.SetLayerCollision("Buildings", "Terrain", false);
        grid = world.Physics.AddTileGrid(Vector2.Zero, MapSize, MapSize, "Terrain");
        var tiles = new int[MapSize * MapSize];
        // Next(6) yields 0 to 5, which is the range TileCounter can index.
        for (int i = 0; i < tiles.Length; i++) tiles[i] = rng.Next(TileTypes);
        grid.SetValues(tiles);

        for (int i = 0; i < Buildings; i++)
        {
            var o = new GameObject(world, $"building{i}") { Layer = "Buildings" };
            o.LocalPosition = new Vector3(rng.NextSingle() * MapSize, rng.NextSingle() * MapSize, 0);
            o.AddBehaviour(new BoxArea { size = new Vector2(2 + rng.Next(5), 2 + rng.Next(5)), isStatic = true });
        }

        units = new GameObject[Units];
        unitAreas = new BoxArea[Units];
        // positions, velocities, units and unitAreas are parallel: index i means the same unit in
        // each, and Bouncers.Move depends on that.
        positions = new Vector2[Units];
        velocities = new Vector2[Units];
        for (int i = 0; i < Units; i++)
        {
            var o = new GameObject(world, $"unit{i}") { Layer = "Units" };
            positions[i] = new Vector2(rng.NextSingle() * MapSize, rng.NextSingle() * MapSize);
            // Speeds run from 1 up to 4 units a second, so a step of 1/60 s moves a unit at most
            // about 0.067 units and many frames cross no cell border.
            float angle = rng.NextSingle() * MathF.Tau, speed = 1 + rng.NextSingle() * 3; // world units a second
            velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            o.LocalPosition = new Vector3(positions[i], 0);
            unitAreas[i] = o.AddBehaviour<BoxArea>();
            unitAreas[i].size = new Vector2(0.8f, 0.8f);
            o.AddBehaviour<TileCounter>();
            units[i] = o;
        }

        probes = new Vector2[1000];
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector2(rng.NextSingle() * MapSize, rng.NextSingle() * MapSize);

        // Settle the first enters so every measured frame is a steady one.
        world.Step(Step);
        world.Step(Step);
    }

    [Benchmark(Description = "frame: 2,000 units move")]
    public void MovingFrame()
    {
        // The move comes before the step, so the step has changed positions to process.
        Bouncers.Move(positions, velocities, units, Units, Step, MapSize);
        world.Step(Step);
    }

    [Benchmark(Description = "frame: nothing moves")]
    public void IdleFrame() => world.Step(Step);

    [Benchmark(Description = "2,000 footprint tile counts")]
    public int FootprintCounts()
    {
        int n = 0;
        foreach (var a in unitAreas) n += grid.Count(a, 3);
        // Returning the sum keeps the counting from being dropped as unused work.
        return n;
    }

    [Benchmark(Description = "1,000 point queries (areas + cell)")]
    public int PointQueries()
    {
        int n = 0;
        int mask = world.Layers.Mask("Units", "Buildings");
        foreach (var p in probes)
        {
            // Emptied for each probe so the list doesn't carry hits over from the previous point.
            found.Clear();
            n += world.Physics.OverlapPointAll(p, mask, found);
            if (grid.TryGetCell(p, out _, out _, out int v)) n += v;
        }
        return n;
    }
}
