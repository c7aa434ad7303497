/*
 * Supplies the behaviours, asset library and JSON that the template tests load. Fixtures.Library
 * builds a fresh AssetLibrary with two sprites and a BehaviourTypes holding the classes that
 * content may name; both go to LoadGrove, which hands them to TemplateLoader with the two JSON
 * texts. The loader matches JSON keys to the public fields of Grove, Hitbox and the others, so
 * renaming a field here breaks the JSON that sets it. Grove copies part of its state in Awake so
 * that a test can see what was bound by then.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Content;

public enum Shape { Cone, Sphere, Box }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public struct Span
{
    public float min, max;
    public List<int>? marks;
}

public class Emission
{
    /// <summary>
    /// Content that leaves rate out keeps this 10: the emission in GroveJson gives just bursts.
    /// </summary>
    public float rate = 10;
    public List<float> bursts = new();
    public Vector2 offset;
}

public class Hitbox : Behaviour
{
    public Vector2 size = new(1, 1);
    public readonly int fixedId = 7;
}

/// <summary>Carries one field of every kind content can set, and records what Awake saw.</summary>
public class Grove : Behaviour
{
    public int wood = 5;
    public float growth;
    public bool evergreen;
    public string label = "";
    public Shape shape = Shape.Sphere;
    public Sides sides;
    public Color tint = Color.White;
    public Vector3 offset;
    public Sprite? sprite;
    public Template? stump;
    public List<Template> seeds = new();
    public Hitbox? hitArea;
    public Behaviour? anyOnBody;
    public GameObject? body;
    public List<GameObject> points = new();
    public int[] stages = { 1, 2 };
    public List<int> drops = new();
    /// <summary>
    /// Starts non-zero so that a partial object shows: GroveJson sets min to 0.25 and max must stay
    /// 2.
    /// </summary>
    public Span span = new() { min = 1, max = 2 };
    public Emission emission = new();
    public List<Emission> extra = new();
    public int? optional;
    public Action? callback;

    /// <summary>
    /// Minus one marks an Awake that has not run, since wood is 5 by default and 12 from content.
    /// </summary>
    public int woodInAwake = -1;
    public Vector2 hitSizeInAwake;
    public Hitbox? siblingInAwake;

    protected internal override void Awake()
    {
        woodInAwake = wood;
        // Falls back to a zero vector when hitArea is unset, so an Awake that ran before
        // references were bound shows up as (0, 0) rather than throwing.
        hitSizeInAwake = hitArea?.size ?? default;
        siblingInAwake = GameObject.FindChild("Hit")?.GetBehaviour<Hitbox>();
    }
}

/// <summary>Spawns its own template from Update, a set number of generations deep.</summary>
public class Seeder : Behaviour
{
    public Template? next;
    public int generationsLeft;
    public Vector3 step = new(1, 0, 0);
    bool done;

    protected internal override void Update()
    {
        if (done || generationsLeft <= 0 || next == null) return;
        done = true;
        var child = Instantiate(next, Position + step);
        // The copy starts with the template's own count, so it is overwritten here, before its
        // first Update in a later frame. With 3 at the root the counts run 3, 2, 1, 0, and the
        // last one spawns nothing.
        child.GetBehaviour<Seeder>()!.generationsLeft = generationsLeft - 1;
    }
}

/// <summary>A behaviour with a field named like the class key.</summary>
public class Kinded : Behaviour
{
    public enum Kind { Small, Large }
    public Kind type;
    public int size;
}

static class Fixtures
{
    public static (AssetLibrary assets, BehaviourTypes types) Library()
    {
        var assets = new AssetLibrary();
        var tex = new Texture("atlas", 4, 4);
        assets.Add("leaf", new Sprite("leaf", tex, 0, 0, 2, 2));
        assets.Add("bark", new Sprite("bark", tex, 2, 0, 2, 2));
        var types = new BehaviourTypes()
            .Register<Grove>().Register<Hitbox>().Register<Seeder>().Register<SpriteRenderer>().Register<Kinded>();
        return (assets, types);
    }

    /// <summary>A root with a Grove, a Hit child with a Hitbox, and a Body child with a sprite and a grandchild.</summary>
    public const string GroveJson = """
    {
      // comments and trailing commas are fine
      "name": "Grove",
      "tag": "Tree", "layer": "Obstacles",
      "rotation": 30,
      "behaviours": [
        {
          "type": "Grove",
          "wood": 12, "growth": 0.5, "evergreen": true, "label": "oak",
          "shape": "Box", "sides": "Left, Top", "tint": "#ff000080", "offset": [1, 2],
          "sprite": "leaf", "stump": { "template": "Stump" }, "seeds": ["Stump", "Grove"],
          "hitArea": { "ref": "Hit" },
          "anyOnBody": { "ref": "Body", "type": "SpriteRenderer" },
          "body": { "ref": "Body" },
          "points": [{ "ref": "" }, { "ref": "Body/Tip" }],
          "stages": [3, 4, 5],
          "drops": [7, 8],
          "span": { "min": 0.25 },
          "emission": { "bursts": [1, 2] },
          "extra": [{ "rate": 3 }],
          "optional": 4,
        },
      ],
      "children": [
        { "name": "Hit", "position": [0, 1], "behaviours": [{ "type": "Hitbox", "size": [2, 3] }] },
        { "name": "Body", "active": true, "scale": [2, 2],
          "behaviours": [{ "type": "SpriteRenderer", "sprite": "bark", "sortingOrder": 3 }],
          "children": [{ "name": "Tip", "position": [0, 4, 1], "active": false }] },
      ],
    }
    """;

    public const string StumpJson = """
    { "name": "Stump", "behaviours": [{ "type": "Grove", "wood": 1, "stump": "Stump", "seeds": ["Grove"] }] }
    """;

    /// <summary>
    /// Grove is passed first because results come back in input order and callers take index 0 as
    /// the Grove.
    /// </summary>
    public static Template[] LoadGrove(AssetLibrary assets, BehaviourTypes types) =>
        TemplateLoader.Load(new[] { ("grove.json", GroveJson), ("stump.json", StumpJson) }, assets, types).ToArray();
}
