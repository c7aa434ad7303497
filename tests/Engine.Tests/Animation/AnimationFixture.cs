using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

/// <summary>Small controllers from JSON written with single quotes, and a one-animator world.</summary>
static class Anim
{
    public static AssetLibrary Sprites()
    {
        var lib = new AssetLibrary();
        var tex = new Texture("sheet", 8, 8);
        foreach (var n in new[] { "a", "b", "c", "d" }) lib.Add(n, new Sprite(n, tex, 0, 0, 1, 1));
        return lib;
    }

    public static string Json(string singleQuoted) => singleQuoted.Replace('\'', '"');

    public static AnimatorController Controller(string singleQuoted, AssetLibrary? assets = null)
        => AnimatorController.Parse(Json(singleQuoted), "test.json", assets ?? Sprites());

    public static (HeadlessHost host, GameObject obj, Animator animator) World(AnimatorController c, float step = 1f / 60f)
    {
        var host = new HeadlessHost(new World(seed: 1), step);
        var obj = new GameObject(host.World, "unit");
        var animator = obj.AddBehaviour<Animator>();
        animator.controller = c;
        return (host, obj, animator);
    }

    /// <summary>One state "S" on the base layer playing clip "C" (length and events given), with an optional float speed parameter.</summary>
    public static AnimatorController OneClip(string clipBody, bool loop, string speedParameter = "")
    {
        string parameters = speedParameter.Length > 0 ? $"'parameters': {{ '{speedParameter}': {{ 'type': 'float', 'default': 1 }} }}," : "";
        string sp = speedParameter.Length > 0 ? $", 'speedParameter': '{speedParameter}'" : "";
        return Controller($"{{ {parameters} 'clips': {{ 'C': {{ {clipBody} }} }}, 'layers': [ {{ 'states': {{ 'S': {{ 'clip': 'C', 'loop': {(loop ? "true" : "false")}{sp} }} }} }} ] }}");
    }
}

public enum Haul { Wood, Stone }

/// <summary>Hears animation events, with every kind of argument.</summary>
class EventLog : Behaviour
{
    public List<string> heard = new();
    void Done() => heard.Add("Done");
    void Hit(int n) => heard.Add($"Hit {n}");
    void Say(string s) => heard.Add($"Say {s}");
    void Scale(float f) => heard.Add($"Scale {f}");
    void Gather(Haul h) => heard.Add($"Gather {h}");
    void A() => heard.Add("A");
    void B() => heard.Add("B");
}

/// <summary>A second receiver on the same object: a parameterless Hit and an optional-argument Say.</summary>
class OtherEar : Behaviour
{
    public List<string> heard = new();
    void Hit() => heard.Add("Hit");
    void Say(string s = "?") => heard.Add($"Say {s}");
}

/// <summary>Fields for generic field tracks.</summary>
public class AnimGauge : Behaviour
{
    public float level;
    public int count;
    public bool lit;
    public Vector2 offset;
    public Vector3 drift;
    public Color tint = Color.White;
    public Sprite? icon;
    public string label = "";
    public readonly float fixedLevel = 1;
}
