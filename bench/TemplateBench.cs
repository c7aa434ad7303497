/*
 * Measures three ways of making the same four-object tree: from a parsed template, by cloning a
 * live tree, and by plain constructor calls. SetUp parses the JSON once and keeps the template,
 * one live tree and the sprite in fields, which the benchmarks then only read. Each benchmark
 * fills a new world of its own, so nothing piles up between invocations. The JSON, the
 * hand-written build and the behaviour classes at the end describe one tree and have to change
 * together, or the three figures stop being comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isola.Engine;

namespace Isola.Bench;

/// <summary>
/// Cost per object of building a typical template (4 objects, 5 behaviours, values of every kind
/// and in-tree references), of copying the same tree live, and of building it by hand as the floor.
/// Each invocation fills a fresh world with <see cref="Copies"/> trees; the goal is a few
/// microseconds per object.
/// </summary>
[MemoryDiagnoser]
public class TemplateBench
{
    const int Copies = 250;
    /// <summary>
    /// Must equal the number of objects in Json (BenchTree, Hit, Body, Crown). With Copies it gives
    /// the 250 * 4 = 1000 operations an invocation counts as, so the reported figures are per
    /// object and not per tree.
    /// </summary>
    const int ObjectsPerCopy = 4;

    Template template = null!;
    GameObject live = null!;
    Sprite sprite = null!;

    /// <summary>
    /// The keys inside a behaviour are field names of the classes below, and each "type" has to be
    /// registered in SetUp. The text has trailing commas, so it relies on a parser that accepts
    /// them.
    /// </summary>
    const string Json = """
    {
      "name": "BenchTree", "tag": "Tree", "layer": "Obstacles",
      "behaviours": [
        { "type": "BenchTree", "wood": 12, "growth": 0.5, "kind": "Pine", "tint": "#80ff80",
          "hitArea": { "ref": "Hit" }, "body": { "ref": "Body", "type": "SpriteRenderer" },
          "stages": [1, 2, 3], "drops": [{ "item": "log", "count": 2 }], "sway": { "speed": 2 } },
        { "type": "BenchShadow", "offset": [0.2, -0.1], "alpha": 0.4 },
      ],
      "children": [
        { "name": "Hit", "position": [0, 0.5], "behaviours": [{ "type": "BenchArea", "size": [1, 2] }] },
        { "name": "Body", "behaviours": [{ "type": "SpriteRenderer", "sprite": "tree", "sortingOrder": 2 }],
          "children": [{ "name": "Crown", "position": [0, 3], "behaviours": [{ "type": "BenchShadow", "alpha": 0.2 }] }] },
      ],
    }
    """;

    [GlobalSetup]
    public void SetUp()
    {
        var assets = new AssetLibrary();
        sprite = new Sprite("tree", new Texture("atlas", 16, 16), 0, 0, 16, 16);
        // The key matches the "sprite" value in Json. BuildByHand uses the same Sprite object.
        assets.Add("tree", sprite);
        var types = new BehaviourTypes().Register<BenchTree>().Register<BenchShadow>().Register<BenchArea>().Register<SpriteRenderer>();
        template = Template.Parse(Json, "bench.json", assets, types);
        // Stops the run if Json gains or loses an object, since every per-object figure would then
        // be divided by the wrong count.
        if (template.ObjectCount != ObjectsPerCopy) throw new InvalidOperationException("the bench template changed size");
        // The source tree lives in a world apart from those CloneLive fills, so it stays the same
        // for all copies.
        live = new World(seed: 1).Instantiate(template, Vector3.Zero);
    }

    [Benchmark(OperationsPerInvoke = Copies * ObjectsPerCopy)]
    public GameObject InstantiateTemplate()
    {
        var world = new World(seed: 1);
        GameObject last = null!;
        for (int i = 0; i < Copies; i++) last = world.Instantiate(template, new Vector3(i, 0, 0));
        // Returning the last tree keeps the result in use, so the work cannot be optimised away.
        return last;
    }

    [Benchmark(OperationsPerInvoke = Copies * ObjectsPerCopy)]
    public GameObject CloneLive()
    {
        var world = new World(seed: 1);
        GameObject last = null!;
        for (int i = 0; i < Copies; i++) last = world.Clone(live, new Vector3(i, 0, 0));
        return last;
    }

    /// <summary>The same tree written out in code: what the template machinery adds is the gap to this.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Copies * ObjectsPerCopy)]
    public GameObject BuildByHand()
    {
        var world = new World(seed: 1);
        GameObject last = null!;
        for (int i = 0; i < Copies; i++)
        {
            world.BeginAwakeBatch();
            var root = new GameObject(world, "BenchTree") { Tag = "Tree", Layer = "Obstacles", LocalPosition = new Vector3(i, 0, 0) };
            var hit = new GameObject(world, "Hit", root) { LocalPosition = new Vector3(0, 0.5f, 0) };
            var body = new GameObject(world, "Body", root);
            var crown = new GameObject(world, "Crown", body) { LocalPosition = new Vector3(0, 3, 0) };
            var tree = new BenchTree();
            root.AddBehaviour(tree);
            root.AddBehaviour(new BenchShadow { offset = new Vector2(0.2f, -0.1f), alpha = 0.4f });
            var area = new BenchArea { size = new Vector2(1, 2) };
            hit.AddBehaviour(area);
            var renderer = new SpriteRenderer { sprite = sprite, sortingOrder = 2 };
            body.AddBehaviour(renderer);
            crown.AddBehaviour(new BenchShadow { alpha = 0.2f });
            // These are set after AddBehaviour but before EndAwakeBatch. The two references need
            // area and renderer, which are made after tree.
            tree.wood = 12; tree.growth = 0.5f; tree.kind = TreeKind.Pine; tree.tint = new Color(0.5f, 1, 0.5f);
            tree.hitArea = area; tree.body = renderer;
            tree.stages = new[] { 1, 2, 3 };
            tree.drops = new List<Drop> { new() { item = "log", count = 2 } };
            // Only speed changes; angle keeps its 5, just as Json leaves it out.
            tree.sway.speed = 2;
            world.EndAwakeBatch();
            last = root;
        }
        return last;
    }
}

public enum TreeKind { Oak, Pine }

public class Drop { public string item = ""; public int count = 1; }

public class Sway { public float speed = 1, angle = 5; }

public class BenchArea : Behaviour { public Vector2 size = Vector2.One; }

public class BenchShadow : Behaviour { public Vector2 offset; public float alpha = 0.5f; }

public class BenchTree : Behaviour
{
    public int wood;
    public float growth;
    public TreeKind kind;
    public Color tint = Color.White;
    public BenchArea? hitArea;
    public SpriteRenderer? body;
    public int[] stages = Array.Empty<int>();
    public List<Drop> drops = new();
    public Sway sway = new();
}
