namespace Isola.Engine;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A named input of a controller's state machines; game code sets it through <see cref="Animator"/>.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int defaultInt, float defaultFloat)
    {
        Name = name; Type = type; DefaultInt = defaultInt; DefaultFloat = defaultFloat;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Start value of a bool (0/1) or int parameter.</summary>
    public int DefaultInt { get; }
    public float DefaultFloat { get; }

    internal bool IsFloat => Type == AnimatorParameterType.Float;
}

/// <summary>
/// State machines addressed by named parameters, made from content (see content/animators/README.md).
/// Read-only once loaded, so one controller serves every animator that uses it, in any world.
/// </summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers,
        AnimationClip[] clips, AnimatedProperty[] properties)
    {
        Name = name;
        parameterArray = parameters;
        layerArray = layers;
        clipArray = clips;
        propertyArray = properties;
        for (int i = 0; i < parameters.Length; i++) parameterIndex[parameters[i].Name] = i;
        for (int i = 0; i < layers.Length; i++) layerIndex[layers[i].Name] = i;

        propertyOffsets = new int[properties.Length];
        int offset = 0;
        for (int i = 0; i < properties.Length; i++) { propertyOffsets[i] = offset; offset += properties[i].Width; }
        ValueWidth = offset;

        var events = new SortedSet<string>(StringComparer.Ordinal);
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in clips)
            foreach (var e in c.events) events.Add(e.Name);
        foreach (var p in properties) paths.Add(p.Path);
        EventNames = events.ToArray();
        TargetPaths = paths.ToArray();
    }

    internal readonly AnimatorParameter[] parameterArray;
    internal readonly AnimatorLayer[] layerArray;
    internal readonly AnimationClip[] clipArray;
    internal readonly AnimatedProperty[] propertyArray;
    /// <summary>Where each property's channels start in an animator's value buffer.</summary>
    internal readonly int[] propertyOffsets;
    internal int ValueWidth { get; }
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> layerIndex = new(StringComparer.Ordinal);

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameterArray;
    public IReadOnlyList<AnimatorLayer> Layers => layerArray;
    public IReadOnlyList<AnimationClip> Clips => clipArray;

    /// <summary>Every animation event name used by the clips, sorted, for content checks against templates.</summary>
    public IReadOnlyList<string> EventNames { get; }

    /// <summary>Every object path a track animates ("" is the animator's own object), sorted.</summary>
    public IReadOnlyList<string> TargetPaths { get; }

    /// <summary>Index of the parameter, -1 if there is none by that name.</summary>
    public int GetParameterIndex(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public int GetLayerIndex(string name) => layerIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Reads one controller from content JSON; errors name <paramref name="file"/> and the field.</summary>
    public static AnimatorController Parse(string json, string file, AssetLibrary assets)
    {
        using var doc = ContentJson.Parse(json, file);
        return new ControllerReader(file, assets).Read(doc.RootElement, System.IO.Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// Loads every *.json under <paramref name="dir"/> (sub-folders too) and registers each controller
    /// in <paramref name="assets"/> under its name. Returns the controllers in path order.
    /// </summary>
    public static List<AnimatorController> LoadDirectory(string dir, AssetLibrary assets)
    {
        var loaded = new List<AnimatorController>();
        if (!Directory.Exists(dir)) throw new ContentException(dir, "", "the animator folder does not exist");
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        // Files are named from the folder's parent on: "animators/units/Walker.json".
        string full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(dir));
        string root = System.IO.Path.GetDirectoryName(full) ?? full;
        // Files are independent of each other (they name sprites only): read and parse them side
        // by side, then register them in path order, so the same problem is reported first.
        var shownPaths = Array.ConvertAll(files, path => System.IO.Path.GetRelativePath(root, path).Replace('\\', '/'));
        var parsed = ContentLoader.ParseEach(files.Length, i =>
        {
            string text;
            try { text = File.ReadAllText(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(shownPaths[i], "", $"cannot be read: {e.Message}"); }
            return Parse(text, shownPaths[i], assets);
        }, ContentLoader.SizesOf(files));
        for (int i = 0; i < files.Length; i++)
        {
            string shown = shownPaths[i];
            var c = parsed[i].Get();
            if (origin.TryGetValue(c.Name, out var other) || assets.Get<AnimatorController>(c.Name) != null)
                throw new ContentException(shown, "name", $"another animator controller is already named '{c.Name}'{(other != null ? $" ({other})" : "")}");
            origin[c.Name] = shown;
            assets.Add(c.Name, c);
            loaded.Add(c);
        }
        return loaded;
    }

    public override string ToString() => Name;
}

/// <summary>One state machine of a controller. Layer 0 is the base and always plays at full weight.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float defaultWeight, AnimatorState[] states, int entry, AnimatorTransition[] anyTransitions)
    {
        Name = name; DefaultWeight = defaultWeight; stateArray = states; Entry = entry; any = anyTransitions;
    }

    internal readonly AnimatorState[] stateArray;
    internal readonly AnimatorTransition[] any;

    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States => stateArray;
    /// <summary>Index of the state the layer starts in.</summary>
    public int Entry { get; }

    internal int StateIndex(string name)
    {
        for (int i = 0; i < stateArray.Length; i++) if (stateArray[i].Name == name) return i;
        return -1;
    }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed, int speedParameter, bool loop)
    {
        Name = name; Clip = clip; Speed = speed; SpeedParameter = speedParameter; Loop = loop;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    /// <summary>Index of the float parameter that multiplies <see cref="Speed"/>, -1 for none.</summary>
    public int SpeedParameter { get; }
    public bool Loop { get; }

    internal AnimatorTransition[] transitions = [];
}

internal enum ConditionMode { True, False, Set, Equals, NotEquals, Greater, Less }

internal readonly struct AnimatorCondition(int parameter, ConditionMode mode, bool onFloat, int intValue, float floatValue)
{
    public readonly int Parameter = parameter;
    public readonly ConditionMode Mode = mode;
    public readonly bool OnFloat = onFloat;
    public readonly int IntValue = intValue;
    public readonly float FloatValue = floatValue;

    public bool Holds(int[] ints, float[] floats)
    {
        if (OnFloat)
        {
            float f = floats[Parameter];
            return Mode == ConditionMode.Greater ? f > FloatValue : f < FloatValue;
        }
        int v = ints[Parameter];
        return Mode switch
        {
            ConditionMode.True or ConditionMode.Set => v != 0,
            ConditionMode.False => v == 0,
            ConditionMode.Equals => v == IntValue,
            ConditionMode.NotEquals => v != IntValue,
            ConditionMode.Greater => v > IntValue,
            _ => v < IntValue,
        };
    }
}

/// <summary>An instantaneous switch to <see cref="To"/> once every condition holds (and the exit time is reached).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int to, AnimatorCondition[] conditions, float exitTime, bool restart)
    {
        To = to; this.conditions = conditions; ExitTime = exitTime; Restart = restart;
    }

    internal readonly AnimatorCondition[] conditions;

    public int To { get; }
    /// <summary>Normalized time the source state must have reached; NaN when there is none.</summary>
    public float ExitTime { get; }
    public bool HasExitTime => !float.IsNaN(ExitTime);
    /// <summary>An "any" transition into the state already playing restarts it only when this is set.</summary>
    public bool Restart { get; }

    internal bool Holds(double normalizedTime, int[] ints, float[] floats)
    {
        if (HasExitTime && normalizedTime < ExitTime - 1e-6) return false;
        foreach (var c in conditions) if (!c.Holds(ints, floats)) return false;
        return true;
    }
}
