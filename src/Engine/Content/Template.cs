using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// An object tree read from content, ready to be built many times: behaviour constructors and
/// field setters are compiled and every value converted when the template is loaded, so an
/// instance costs allocations and assignments only. Registered in the <see cref="AssetLibrary"/>
/// under its <see cref="Name"/>; build one with <c>world.Instantiate(template, position)</c>.
/// </summary>
public sealed class Template
{
    readonly TemplateNode[] nodes;
    readonly TemplateBehaviour[] behaviours;
    Behaviour?[]? prototypes;

    internal Template(string name, string file, TemplateNode[] nodes, TemplateBehaviour[] behaviours)
    {
        Name = name; File = file; this.nodes = nodes; this.behaviours = behaviours;
    }

    public string Name { get; }

    /// <summary>The content file it came from, for messages.</summary>
    public string File { get; }

    public int ObjectCount => nodes.Length;
    public int BehaviourCount => behaviours.Length;

    /// <summary>Parses one template and registers it in <paramref name="assets"/>; it may name itself and templates already registered.</summary>
    public static Template Parse(string json, string file, AssetLibrary assets, BehaviourTypes types)
        => TemplateLoader.Load(new[] { (file, json) }, assets, types)[0];

    /// <summary>
    /// The first behaviour of type <typeparamref name="T"/> in the tree as a detached instance with
    /// its content values bound, to read tuning values without building the tree. References to
    /// objects of the tree are null in it, it gets no lifecycle calls, and it is shared: do not change it.
    /// </summary>
    public T? Prototype<T>() where T : Behaviour
    {
        prototypes ??= new Behaviour?[behaviours.Length];
        for (int i = 0; i < behaviours.Length; i++)
        {
            if (!typeof(T).IsAssignableFrom(behaviours[i].Type)) continue;
            if (prototypes[i] == null)
            {
                var b = behaviours[i].Factory();
                behaviours[i].Bind(b, default);
                prototypes[i] = b;
            }
            return (T)prototypes[i]!;
        }
        return null;
    }

    /// <summary>Builds the tree; the root's world position is <paramref name="position"/> and its rotation is turned by <paramref name="rotation"/> degrees.</summary>
    internal GameObject Build(World world, Vector3 position, float rotation, GameObject? parent)
    {
        var objects = new GameObject[nodes.Length];
        var built = new Behaviour[behaviours.Length];
        world.BeginAwakeBatch();
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var n = nodes[i];
                var o = new GameObject(world, n.Name, i == 0 ? parent : objects[n.Parent]);
                objects[i] = o;
                if (!n.Active) o.SetActive(false);
                if (n.Tag != "Untagged") o.Tag = n.Tag;
                if (n.Layer != "Default") o.LayerIndex = world.Layers.IndexOf(n.Layer);
                Instantiation.Place(o, i == 0, n.Scale, n.Euler, n.Position, position, rotation, parent);
            }
            for (int k = 0; k < behaviours.Length; k++)
            {
                var b = behaviours[k].Factory();
                built[k] = b;
                objects[behaviours[k].Node].AddBehaviour(b);
            }
            var scope = new BuildScope(objects, built);
            for (int k = 0; k < behaviours.Length; k++) behaviours[k].Bind(built[k], scope);
        }
        catch
        {
            if (objects[0] != null) world.Destroy(objects[0]);
            throw;
        }
        finally { world.EndAwakeBatch(); }
        return objects[0];
    }

    public override string ToString() => Name;
}

/// <summary>One object of a template, in depth-first order; the root is first.</summary>
sealed class TemplateNode
{
    public required string Name;
    public int Parent = -1;
    public string Tag = "Untagged";
    public string Layer = "Default";
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public readonly List<int> Children = new();
}

/// <summary>One behaviour of a template: its compiled constructor and the content's field values.</summary>
sealed class TemplateBehaviour(Type type, Func<Behaviour> factory, int node)
{
    public readonly Type Type = type;
    public readonly Func<Behaviour> Factory = factory;
    public readonly int Node = node;
    public FieldBinding[] Fields = Array.Empty<FieldBinding>();

    public void Bind(Behaviour b, in BuildScope scope)
    {
        foreach (var f in Fields) f.Apply(b, scope);
    }
}
