/*
 * Turns the JSON of one animator controller into an AnimatorController, checking as it goes and
 * stopping at the first problem with a ContentException. Read takes parameters first, then clips,
 * then layers, because states, transitions and conditions look up names in tables that the earlier
 * steps fill. Names turn into array indexes along the way, so the order of those arrays is part of
 * the result. The methods hand down a FieldPath, a chain of small nodes that becomes text only
 * when an error is raised. The tables are fields that are not cleared between calls, so one reader
 * serves one controller.
 */
using System.Reflection;
using System.Text.Json;

namespace Isola.Engine;

/// <summary>Builds an <see cref="AnimatorController"/> from its JSON; every problem names the file and the field.</summary>
internal sealed class ControllerReader(string file, AssetLibrary assets)
{
    /// <summary>
    /// Slack in seconds for a time that rounding has pushed just past the end of its clip. ReadTime
    /// accepts such a time and then clamps it to the length.
    /// </summary>
    const float TimeSlack = 1e-4f;

    /// <summary>
    /// Shared by the clips of the controller: a track stores an index into this list, so entries
    /// may only be appended, never moved or removed.
    /// </summary>
    readonly List<AnimatedProperty> properties = new();
    /// <summary>
    /// Maps AnimatedProperty.Key to its place in the properties list, so tracks in different clips
    /// that drive the same property get the same index.
    /// </summary>
    readonly Dictionary<string, int> propertyIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a parameter name to its place in the parameters array. Conditions and speed parameters
    /// keep that number, not the name.
    /// </summary>
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    AnimatorParameter[] parameters = [];

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// ?? and switch expressions. The path is spelled out here, on the failure route.
    /// </summary>
    ContentException Error(FieldPath path, string problem) => new(file, path.ToString(), problem);

    public AnimatorController Read(JsonElement root, string defaultName)
    {
        RequireObject(root, "");
        // TryGetProperty returns the last of two equal keys, so a repeated key would silently win
        // over the first. CheckKeys refuses it before any lookup.
        CheckKeys(root, "", "name", "parameters", "clips", "layers");
        string name = root.TryGetProperty("name", out var n) ? ReadName(n, "name") : defaultName;
        // The sections are read in this fixed order wherever they stand in the file. Reading
        // layers before the other two would make every clip and parameter name in them unknown.
        if (root.TryGetProperty("parameters", out var ps)) ReadParameters(ps, "parameters");
        if (root.TryGetProperty("clips", out var cs)) ReadClips(cs, "clips");
        if (!root.TryGetProperty("layers", out var ls)) throw Error("layers", "missing: a controller needs at least one layer");
        var layers = ReadLayers(ls, "layers");
        return new AnimatorController(name, parameters, layers, clips.Values.ToArray(), properties.ToArray());
    }

    // ----- parameters -----

    void ReadParameters(JsonElement e, FieldPath path)
    {
        // Accepts a short form, "speed": "float", and a long form, "speed": { "type": "float",
        // "default": 1.5 }. Parameters keep their order in the file, and that order gives them
        // their indexes. CheckKeys does not suit this object because its keys are free names, so
        // duplicates are caught against parameterIndex.
        RequireObject(e, path);
        var list = new List<AnimatorParameter>();
        foreach (var p in e.EnumerateObject())
        {
            FieldPath at = Join(path, p.Name);
            if (p.Name.Length == 0) throw Error(at, "a parameter needs a name");
            if (parameterIndex.ContainsKey(p.Name)) throw Error(at, "a second parameter of this name");
            JsonElement typeValue;
            JsonElement? defaultValue = null;
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                CheckKeys(p.Value, at, "type", "default");
                if (!p.Value.TryGetProperty("type", out typeValue)) throw Error(Join(at, "type"), "missing (bool, int, float or trigger)");
                if (p.Value.TryGetProperty("default", out var d)) defaultValue = d;
                // From here on an error about the type points at the "type" key. In the short form
                // the path stays on the parameter itself, since its value is the type name.
                at = Join(at, "type");
            }
            else typeValue = p.Value;
            if (typeValue.ValueKind != JsonValueKind.String) throw Error(at, "must be a type name: bool, int, float or trigger");
            var type = typeValue.GetString() switch
            {
                "bool" => AnimatorParameterType.Bool,
                "int" => AnimatorParameterType.Int,
                "float" => AnimatorParameterType.Float,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw Error(at, $"unknown parameter type '{other}' (bool, int, float or trigger)"),
            };
            // A default lives in one of two slots: bool (as 0 or 1) and int use di, float uses df.
            // The slot that does not apply stays 0, as do both when no default is given.
            int di = 0;
            float df = 0;
            // This tests whether the key was present, not whether it holds something. An explicit
            // "default": null gets in here and is refused by the typed reader, or by the trigger
            // case.
            if (defaultValue is { } dv)
            {
                // Built again from the parameter's name because "at" already ends in "type".
                FieldPath dat = Join(Join(path, p.Name), "default");
                switch (type)
                {
                    case AnimatorParameterType.Bool: di = ReadBool(dv, dat) ? 1 : 0; break;
                    case AnimatorParameterType.Int: di = ReadInt(dv, dat); break;
                    case AnimatorParameterType.Float: df = ReadFloat(dv, dat); break;
                    default: throw Error(dat, "a trigger has no default: it starts unset");
                }
            }
            // Recorded before the Add, so list.Count is the index the new entry is about to take.
            parameterIndex[p.Name] = list.Count;
            list.Add(new AnimatorParameter(p.Name, type, di, df));
        }
        // The array is published only once the whole section is read. ParameterRef depends on it,
        // so it must not be called from inside this loop.
        parameters = list.ToArray();
    }

    /// <summary>
    /// Resolves a parameter name to its index and also hands out the parameter, so callers can
    /// check its type. When the file has no "parameters" section the table is empty and every
    /// reference fails here.
    /// </summary>
    int ParameterRef(JsonElement e, FieldPath path, out AnimatorParameter parameter)
    {
        string name = ReadString(e, path);
        if (!parameterIndex.TryGetValue(name, out int i)) throw Error(path, $"no parameter named '{name}'");
        parameter = parameters[i];
        return i;
    }

    // ----- clips -----

    void ReadClips(JsonElement e, FieldPath path)
    {
        // Clip names are free keys, so the clips table itself serves as the duplicate check.
        // States later take the clip object straight from this table, which means several states
        // can share one instance.
        RequireObject(e, path);
        foreach (var c in e.EnumerateObject())
        {
            FieldPath at = Join(path, c.Name);
            if (c.Name.Length == 0) throw Error(at, "a clip needs a name");
            if (clips.ContainsKey(c.Name)) throw Error(at, "a second clip of this name");
            clips[c.Name] = ReadClip(c.Name, c.Value, at);
        }
    }

    AnimationClip ReadClip(string name, JsonElement e, FieldPath path)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "length", "tracks", "events");
        // Length is settled before tracks and events because their times are checked against it.
        // It must stay above 0, since ReadEvent divides by it.
        float length = 1f;
        if (e.TryGetProperty("length", out var l))
        {
            length = ReadFloat(l, Join(path, "length"));
            if (!(length > 0)) throw Error(Join(path, "length"), "must be more than 0 seconds");
        }
        var tracks = new List<AnimationTrack>();
        if (e.TryGetProperty("tracks", out var ts))
        {
            RequireArray(ts, Join(path, "tracks"));
            int i = 0;
            foreach (var t in ts.EnumerateArray()) tracks.Add(ReadTrack(t, At(Join(path, "tracks"), i++), length));
        }
        var events = new List<AnimationEvent>();
        if (e.TryGetProperty("events", out var es))
        {
            RequireArray(es, Join(path, "events"));
            int i = 0;
            foreach (var ev in es.EnumerateArray()) events.Add(ReadEvent(ev, At(Join(path, "events"), i++), length));
        }
        return new AnimationClip(name, length, tracks.ToArray(), events.ToArray());
    }

    /// <summary>
    /// The name is required, while time defaults to 0. The event carries both the time in seconds
    /// and the fraction of the clip: at 0.5 s in a 2 s clip the fraction is 0.25.
    /// </summary>
    AnimationEvent ReadEvent(JsonElement e, FieldPath path, float length)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "time", "name", "argument");
        if (!e.TryGetProperty("name", out var n)) throw Error(Join(path, "name"), "missing: the method to call");
        string name = ReadName(n, Join(path, "name"));
        float time = e.TryGetProperty("time", out var t) ? ReadTime(t, Join(path, "time"), length) : 0f;
        object? argument = null;
        if (e.TryGetProperty("argument", out var a))
        {
            // The argument keeps the type it was written with: 3 becomes an int, 2.5 a float, and
            // a string stays a string. A number that does not fit a 32-bit int falls through to
            // the float arm. An explicit null gives the same result as leaving the key out.
            argument = a.ValueKind switch
            {
                JsonValueKind.String => a.GetString(),
                JsonValueKind.Number when a.TryGetInt32(out int i) => i,
                JsonValueKind.Number => ReadFloat(a, Join(path, "argument")),
                JsonValueKind.Null => null,
                _ => throw Error(Join(path, "argument"), "must be a string, an integer or a number"),
            };
        }
        return new AnimationEvent(name, time, time / length, argument);
    }

    /// <summary>
    /// The form of a key's value in the JSON, as opposed to the property it drives. "rotation",
    /// "alpha" and "position.x" are all Number, for example. ReadValue picks its parser by it.
    /// </summary>
    enum ValueKind { Number, Vector, Color, Bool, Int, Sprite }

    /// <summary>
    /// Works in three steps: check the track's own fields, let the property name decide the layout
    /// of a key (kind, first component, width, stepped, value form), then read the keys into flat
    /// arrays of that layout. The property is registered last, after all keys have passed.
    /// </summary>
    AnimationTrack ReadTrack(JsonElement e, FieldPath path, float length)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "target", "property", "behaviour", "field", "keys");
        string target = e.TryGetProperty("target", out var tg) ? ReadString(tg, Join(path, "target")) : "";
        // Refuses paths with an empty name in them, such as "/arm", "arm/" or "body//arm". The
        // empty string passes all three tests.
        if (target.StartsWith('/') || target.EndsWith('/') || target.Contains("//"))
            throw Error(Join(path, "target"), $"'{target}' is not an object path (names joined by '/', \"\" for the animator's own object)");
        if (!e.TryGetProperty("property", out var pe)) throw Error(Join(path, "property"), "missing");
        string property = ReadString(pe, Join(path, "property"));
        if (!e.TryGetProperty("keys", out var keys)) throw Error(Join(path, "keys"), "missing: a track needs at least one key");
        RequireArray(keys, Join(path, "keys"));
        // Needed before VectorWidth, which takes the width from the keys themselves and has
        // nothing to go by in an empty array.
        if (keys.GetArrayLength() == 0) throw Error(Join(path, "keys"), "a track needs at least one key");
        if (property != "field" && (e.TryGetProperty("behaviour", out _) || e.TryGetProperty("field", out _)))
            throw Error(path, "'behaviour' and 'field' belong to a \"field\" track only");

        PropertyKind kind;
        int first = 0, width = 1;
        bool stepped = false;
        ValueKind values;
        FieldAccess? access = null;
        switch (property)
        {
            case "sprite": kind = PropertyKind.Sprite; stepped = true; values = ValueKind.Sprite; break;
            case "rotation": kind = PropertyKind.Rotation; values = ValueKind.Number; break;
            case "color": kind = PropertyKind.Color; width = 4; values = ValueKind.Color; break;
            case "alpha": kind = PropertyKind.Alpha; values = ValueKind.Number; break;
            case "active": kind = PropertyKind.Active; stepped = true; values = ValueKind.Bool; break;
            case "position" or "scale":
                kind = property == "position" ? PropertyKind.Position : PropertyKind.Scale;
                values = ValueKind.Vector;
                // Two or three components are both allowed, so the width comes from the keys
                // rather than from the property name.
                width = VectorWidth(keys, Join(path, "keys"));
                break;
            case "position.x" or "position.y" or "position.z" or "scale.x" or "scale.y" or "scale.z":
                kind = property[0] == 'p' ? PropertyKind.Position : PropertyKind.Scale;
                // Turns the axis letter into a component offset: 'x' gives 0, 'y' gives 1, 'z'
                // gives 2. So "scale.z" becomes kind Scale with first 2 and the width left at 1.
                first = property[^1] - 'x';
                values = ValueKind.Number;
                break;
            case "field":
                kind = PropertyKind.Field;
                access = ReadField(e, path);
                width = access.Width;
                stepped = access.Stepped;
                // A type that matches none of the tests is treated as a vector. A newly supported
                // field type needs its own arm here, or its keys will be demanded as [x, y] or [x,
                // y, z]. The width must also agree with the form: the Color case in ReadValue
                // writes four floats.
                values = access.FieldType == typeof(float) ? ValueKind.Number
                    : access.FieldType == typeof(int) ? ValueKind.Int
                    : access.FieldType == typeof(bool) ? ValueKind.Bool
                    : access.FieldType == typeof(Color) ? ValueKind.Color
                    : access.FieldType == typeof(Sprite) ? ValueKind.Sprite
                    : ValueKind.Vector;
                break;
            default:
                throw Error(Join(path, "property"), $"unknown property '{property}' (sprite, position, position.x|y|z, scale, scale.x|y|z, rotation, color, alpha, active or field)");
        }

        int count = keys.GetArrayLength();
        var times = new float[count];
        // Key k owns the floats from k * width up to (k + 1) * width. With width 3, key 2 sits at
        // 6, 7 and 8.
        var data = new float[count * width];
        // Allocated for sprite tracks only, one slot for each key. Their entries in data stay 0.
        var refs = values == ValueKind.Sprite ? new object?[count] : null;
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            FieldPath kat = At(Join(path, "keys"), k);
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                throw Error(kat, "a key is [time, value]");
            times[k] = ReadTime(key[0], At(kat, 0), length);
            // Equal times are allowed, so two keys may share a moment. The comparison uses times
            // already clamped by ReadTime, so two keys within the slack past the end both land on
            // the length and still pass.
            if (k > 0 && times[k] < times[k - 1]) throw Error(At(kat, 0), $"key times must not go back ({times[k]} after {times[k - 1]})");
            ReadValue(key[1], At(kat, 1), values, data.AsSpan(k * width, width), refs, k);
            k++;
        }

        var ap = new AnimatedProperty(target, kind, first, width, stepped, access);
        // The first track to drive a property adds it, and later ones reuse its index and drop the
        // object just built. ap.Key therefore has to tell apart everything that must not share an
        // index.
        if (!propertyIndex.TryGetValue(ap.Key, out int index))
        {
            index = properties.Count;
            propertyIndex[ap.Key] = index;
            properties.Add(ap);
        }
        return new AnimationTrack(index, width, stepped, times, data, refs);
    }

    /// <summary>
    /// Finds the component count shared by all keys and refuses a mix: after [0, 0], a key of [0,
    /// 0, 1] is an error. Keys that are not [time, value] pairs are skipped, because the key loop
    /// in ReadTrack reports them with a better message. The 3 returned when only such keys exist
    /// just lets that loop run.
    /// </summary>
    int VectorWidth(JsonElement keys, FieldPath path)
    {
        int width = -1, k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2 && key[1].ValueKind == JsonValueKind.Array)
            {
                int w = key[1].GetArrayLength();
                if (w is not (2 or 3)) throw Error(At(At(path, k), 1), "must be [x, y] or [x, y, z]");
                if (width >= 0 && w != width) throw Error(At(At(path, k), 1), $"every key of the track needs {width} components");
                width = w;
            }
            else if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2)
                throw Error(At(At(path, k), 1), "must be [x, y] or [x, y, z]");
            k++;
        }
        return width < 0 ? 3 : width;
    }

    /// <summary>
    /// Finds the field by reflection. Only public instance fields count, inherited ones included,
    /// so a property or a static field is reported as missing. A null from FieldAccess.Create is
    /// taken to mean that the field's type cannot be keyed.
    /// </summary>
    FieldAccess ReadField(JsonElement e, FieldPath path)
    {
        if (!e.TryGetProperty("behaviour", out var be)) throw Error(Join(path, "behaviour"), "missing: the behaviour type whose field is keyed");
        if (!e.TryGetProperty("field", out var fe)) throw Error(Join(path, "field"), "missing: the field to key");
        string typeName = ReadString(be, Join(path, "behaviour"));
        string fieldName = ReadString(fe, Join(path, "field"));
        var owner = TrackOwnerTypes.Find(typeName, out var problem) ?? throw Error(Join(path, "behaviour"), problem);
        var field = owner.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        if (field == null) throw Error(Join(path, "field"), $"{typeName} has no public field '{fieldName}'");
        if (field.IsInitOnly) throw Error(Join(path, "field"), $"{typeName}.{fieldName} is read-only");
        return FieldAccess.Create(owner, field)
            ?? throw Error(Join(path, "field"), $"{typeName}.{fieldName} is a {field.FieldType.Name}; a track keys float, int, bool, Vector2, Vector3, Color or Sprite");
    }

    /// <summary>
    /// Writes one key's value. "into" is the slice of the track's data that belongs to this key,
    /// and its length is the number of components a vector must have. "refs" and "key" matter for
    /// sprites alone, where refs must not be null.
    /// </summary>
    void ReadValue(JsonElement v, FieldPath path, ValueKind kind, Span<float> into, object?[]? refs, int key)
    {
        switch (kind)
        {
            case ValueKind.Number: into[0] = ReadFloat(v, path); break;
            case ValueKind.Int: into[0] = ReadInt(v, path); break;
            case ValueKind.Bool: into[0] = ReadBool(v, path) ? 1 : 0; break;
            case ValueKind.Vector:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
                    throw Error(path, into.Length == 2 ? "must be [x, y]" : "must be [x, y, z]");
                for (int c = 0; c < into.Length; c++) into[c] = ReadFloat(v[c], At(path, c));
                break;
            case ValueKind.Color:
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (!Color.TryParseHex(v.GetString(), out var col)) throw Error(path, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
                    into[0] = col.R; into[1] = col.G; into[2] = col.B; into[3] = col.A;
                }
                else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                {
                    for (int c = 0; c < v.GetArrayLength(); c++) into[c] = ReadFloat(v[c], At(path, c));
                    // Three numbers mean an opaque colour: [1, 0, 0] is stored as 1, 0, 0, 1.
                    if (v.GetArrayLength() == 3) into[3] = 1;
                }
                else throw Error(path, "must be a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
                break;
            case ValueKind.Sprite:
                // A null is a valid key that holds no sprite, unlike a name that is not found,
                // which is an error.
                if (v.ValueKind == JsonValueKind.Null) { refs![key] = null; break; }
                string name = ReadString(v, path);
                refs![key] = assets.Get<Sprite>(name) ?? throw Error(path, $"no sprite named '{name}'");
                break;
        }
    }

    // ----- layers, states, transitions -----

    AnimatorLayer[] ReadLayers(JsonElement e, FieldPath path)
    {
        RequireArray(e, path);
        if (e.GetArrayLength() == 0) throw Error(path, "a controller needs at least one layer");
        var layers = new List<AnimatorLayer>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var l in e.EnumerateArray())
        {
            FieldPath at = At(path, i);
            var layer = ReadLayer(l, at, i);
            // Checked after the layer is read because ReadLayer may supply the name. A second
            // layer called "Base" thus clashes with an unnamed first one.
            if (!names.Add(layer.Name)) throw Error(Join(at, "name"), $"a second layer named '{layer.Name}'");
            layers.Add(layer);
            i++;
        }
        return layers.ToArray();
    }

    /// <summary>
    /// Reads states before the entry and the transitions, since both refer to states by name and
    /// are stored as indexes into the state list. The index argument tells the base layer (0) from
    /// the others, which have different rules for name and weight.
    /// </summary>
    AnimatorLayer ReadLayer(JsonElement e, FieldPath path, int index)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "name", "weight", "entry", "states", "transitions");
        string name = e.TryGetProperty("name", out var n) ? ReadName(n, Join(path, "name"))
            : index == 0 ? "Base" : throw Error(Join(path, "name"), "missing: every layer above the base needs a name");
        // Layers above the base start off: age looks and swimming switch them on.
        float weight = index == 0 ? 1f : 0f;
        if (e.TryGetProperty("weight", out var w))
        {
            weight = ReadFloat(w, Join(path, "weight"));
            // The base layer may state its weight, but only as 1. The range test that follows
            // matters for the layers above it.
            if (index == 0 && weight != 1) throw Error(Join(path, "weight"), "the base layer always plays at weight 1");
            if (weight is < 0 or > 1) throw Error(Join(path, "weight"), "must be from 0 to 1");
        }

        if (!e.TryGetProperty("states", out var ss)) throw Error(Join(path, "states"), "missing: a layer needs at least one state");
        RequireObject(ss, Join(path, "states"));
        var states = new List<AnimatorState>();
        foreach (var s in ss.EnumerateObject())
        {
            FieldPath at = Join(Join(path, "states"), s.Name);
            if (s.Name.Length == 0) throw Error(at, "a state needs a name");
            // ReadTransition gives "any" a meaning of its own, so a state with that name could
            // never be named as a source.
            if (s.Name == "any") throw Error(at, "'any' is reserved for transitions from every state");
            if (states.Exists(x => x.Name == s.Name)) throw Error(at, "a second state of this name");
            states.Add(ReadState(s.Name, s.Value, at));
        }
        if (states.Count == 0) throw Error(Join(path, "states"), "a layer needs at least one state");

        // Without an "entry" key the first state in the file is the entry.
        int entry = 0;
        if (e.TryGetProperty("entry", out var en))
        {
            string entryName = ReadString(en, Join(path, "entry"));
            entry = states.FindIndex(x => x.Name == entryName);
            if (entry < 0) throw Error(Join(path, "entry"), $"no state named '{entryName}' in layer '{name}'");
        }

        var any = new List<AnimatorTransition>();
        // One bucket for each state, in state order. Transitions keep their file order within a
        // bucket, and those from "any" go to a separate list.
        var from = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new();
        if (e.TryGetProperty("transitions", out var ts))
        {
            RequireArray(ts, Join(path, "transitions"));
            int i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                var (source, transition) = ReadTransition(t, At(Join(path, "transitions"), i++), states, name);
                (source < 0 ? any : from[source]).Add(transition);
            }
        }
        // States are created without transitions, because a transition can point to a state
        // further down the file. They are filled in here, once all indexes are known.
        for (int i = 0; i < states.Count; i++) states[i].transitions = from[i].ToArray();
        return new AnimatorLayer(name, weight, states.ToArray(), entry, any.ToArray());
    }

    AnimatorState ReadState(string name, JsonElement e, FieldPath path)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "clip", "speed", "speedParameter", "loop");
        // A state may leave out its clip and then gets an empty one under the state's own name. A
        // clip name that is given must exist.
        var clip = AnimationClip.Empty(name);
        if (e.TryGetProperty("clip", out var c))
        {
            string clipName = ReadString(c, Join(path, "clip"));
            if (!clips.TryGetValue(clipName, out clip!)) throw Error(Join(path, "clip"), $"no clip named '{clipName}'");
        }
        float speed = e.TryGetProperty("speed", out var s) ? ReadFloat(s, Join(path, "speed")) : 1f;
        // -1 means that no parameter drives the speed.
        int speedParameter = -1;
        if (e.TryGetProperty("speedParameter", out var sp))
        {
            speedParameter = ParameterRef(sp, Join(path, "speedParameter"), out var p);
            if (p.Type != AnimatorParameterType.Float)
                throw Error(Join(path, "speedParameter"), $"'{p.Name}' is a {Lower(p.Type)} parameter; a speed parameter must be a float");
        }
        // Looping is the default: ReadBool runs only when the key is present.
        bool loop = !e.TryGetProperty("loop", out var l) || ReadBool(l, Join(path, "loop"));
        return new AnimatorState(name, clip, speed, speedParameter, loop);
    }

    (int from, AnimatorTransition transition) ReadTransition(JsonElement e, FieldPath path, List<AnimatorState> states, string layer)
    {
        // Returns the index of the source state, or -1 for "any", which ReadLayer uses to choose
        // the list. The target must be a real state: "any" is not accepted there, as no state can
        // have that name.
        RequireObject(e, path);
        CheckKeys(e, path, "from", "to", "conditions", "exitTime", "restart");
        if (!e.TryGetProperty("from", out var fe)) throw Error(Join(path, "from"), "missing: a state name or \"any\"");
        if (!e.TryGetProperty("to", out var te)) throw Error(Join(path, "to"), "missing: a state name");
        string fromName = ReadString(fe, Join(path, "from"));
        string toName = ReadString(te, Join(path, "to"));
        int from = fromName == "any" ? -1 : states.FindIndex(x => x.Name == fromName);
        if (from < 0 && fromName != "any") throw Error(Join(path, "from"), $"no state named '{fromName}' in layer '{layer}'");
        int to = states.FindIndex(x => x.Name == toName);
        if (to < 0) throw Error(Join(path, "to"), $"no state named '{toName}' in layer '{layer}'");

        var conditions = new List<AnimatorCondition>();
        if (e.TryGetProperty("conditions", out var cs))
        {
            RequireArray(cs, Join(path, "conditions"));
            int i = 0;
            foreach (var c in cs.EnumerateArray()) conditions.Add(ReadCondition(c, At(Join(path, "conditions"), i++)));
        }

        // NaN marks a transition without an exit time, since 0 is a valid one. Test it with
        // float.IsNaN, because NaN compares unequal to itself.
        float exitTime = float.NaN;
        if (e.TryGetProperty("exitTime", out var x))
        {
            exitTime = ReadFloat(x, Join(path, "exitTime"));
            if (exitTime < 0) throw Error(Join(path, "exitTime"), "must not be negative");
            // Exit time is in normalized clip time, where 1 is one full pass. A looping source may
            // use 2.5, but one that plays once ends at 1. With "any" there is no single source to
            // check, so larger values pass.
            if (from >= 0 && !states[from].Loop && exitTime > 1)
                throw Error(Join(path, "exitTime"), $"'{fromName}' does not loop and stops at normalized time 1, so {exitTime} is never reached");
        }

        bool restart = false;
        if (e.TryGetProperty("restart", out var r))
        {
            restart = ReadBool(r, Join(path, "restart"));
            // The key itself is refused on a transition from a named state, even as "restart":
            // false.
            if (from >= 0) throw Error(Join(path, "restart"), "applies to transitions from \"any\" only");
        }
        if (from < 0 && conditions.Count == 0 && float.IsNaN(exitTime))
            throw Error(path, "a transition from \"any\" needs a condition or an exit time");
        return (from, new AnimatorTransition(to, conditions.ToArray(), exitTime, restart));
    }

    /// <summary>
    /// Resolves the parameter first, because its type decides the default mode, the modes allowed
    /// and whether a value is needed. A float parameter with mode "greater" and value 0.1 gives
    /// Greater with iv 0 and fv 0.1.
    /// </summary>
    AnimatorCondition ReadCondition(JsonElement e, FieldPath path)
    {
        RequireObject(e, path);
        CheckKeys(e, path, "parameter", "mode", "value");
        if (!e.TryGetProperty("parameter", out var pe)) throw Error(Join(path, "parameter"), "missing");
        int index = ParameterRef(pe, Join(path, "parameter"), out var p);
        string? modeName = e.TryGetProperty("mode", out var me) ? ReadString(me, Join(path, "mode")) : null;
        // Bool and trigger conditions have an obvious default, so naming the parameter is enough.
        // Numeric ones must say how they compare.
        modeName ??= p.Type switch
        {
            AnimatorParameterType.Bool => "true",
            AnimatorParameterType.Trigger => "set",
            _ => throw Error(Join(path, "mode"), $"missing: a {Lower(p.Type)} condition needs a mode ({Modes(p.Type)})"),
        };
        ConditionMode mode = modeName switch
        {
            "true" => ConditionMode.True,
            "false" => ConditionMode.False,
            "set" => ConditionMode.Set,
            "equals" => ConditionMode.Equals,
            "notEquals" => ConditionMode.NotEquals,
            "greater" => ConditionMode.Greater,
            "less" => ConditionMode.Less,
            _ => throw Error(Join(path, "mode"), $"unknown mode '{modeName}' ({Modes(p.Type)})"),
        };
        // Parsing the mode and matching it to the type are separate steps, so a known mode on the
        // wrong type gets its own message. "equals" on a float is such a case. Modes lists the
        // same pairs in words and must change together with this table.
        bool fits = p.Type switch
        {
            AnimatorParameterType.Bool => mode is ConditionMode.True or ConditionMode.False,
            AnimatorParameterType.Trigger => mode == ConditionMode.Set,
            AnimatorParameterType.Int => mode is ConditionMode.Equals or ConditionMode.NotEquals or ConditionMode.Greater or ConditionMode.Less,
            _ => mode is ConditionMode.Greater or ConditionMode.Less,
        };
        if (!fits) throw Error(Join(path, "mode"), $"'{modeName}' does not apply to the {Lower(p.Type)} parameter '{p.Name}' ({Modes(p.Type)})");

        bool needsValue = p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float;
        bool hasValue = e.TryGetProperty("value", out var ve);
        if (needsValue && !hasValue) throw Error(Join(path, "value"), $"missing: '{modeName}' compares with a value");
        if (!needsValue && hasValue) throw Error(Join(path, "value"), $"a {Lower(p.Type)} condition takes no value");
        int iv = 0;
        float fv = 0;
        // "ve" holds an element only if the key was present. The two checks above guarantee that
        // for int and float, the types that read it.
        if (p.Type == AnimatorParameterType.Int) iv = ReadInt(ve, Join(path, "value"));
        if (p.Type == AnimatorParameterType.Float) fv = ReadFloat(ve, Join(path, "value"));
        return new AnimatorCondition(index, mode, p.IsFloat, iv, fv);
    }

    static string Modes(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Bool => "true or false",
        AnimatorParameterType.Trigger => "set",
        AnimatorParameterType.Int => "equals, notEquals, greater or less",
        _ => "greater or less",
    };

    static string Lower(AnimatorParameterType t) => t.ToString().ToLowerInvariant();

    // ----- JSON helpers -----

    static FieldPath Join(FieldPath path, string key) => new(path, key, -1);
    static FieldPath At(FieldPath path, int index) => new(path, null, index);

    void RequireObject(JsonElement e, FieldPath path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"must be an object, not {Describe(e)}");
    }

    void RequireArray(JsonElement e, FieldPath path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"must be an array, not {Describe(e)}");
    }

    /// <summary>
    /// Reports unknown and repeated keys. The element must already be known to be an object,
    /// because EnumerateObject throws its own exception on anything else, without file or field.
    /// </summary>
    void CheckKeys(JsonElement e, FieldPath path, params string[] allowed)
    {
        // Compared in place: a load checks tens of thousands of keys and none of them needs a string.
        Span<bool> given = stackalloc bool[allowed.Length];
        foreach (var p in e.EnumerateObject())
        {
            int k = 0;
            while (k < allowed.Length && !p.NameEquals(allowed[k])) k++;
            if (k == allowed.Length) throw Error(Join(path, p.Name), $"unknown field (known: {string.Join(", ", allowed)})");
            if (given[k]) throw Error(Join(path, p.Name), "given twice");
            given[k] = true;
        }
    }

    string ReadString(JsonElement e, FieldPath path)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"must be a string, not {Describe(e)}");

    string ReadName(JsonElement e, FieldPath path)
    {
        string s = ReadString(e, path);
        return s.Length > 0 ? s : throw Error(path, "must not be empty");
    }

    float ReadFloat(JsonElement e, FieldPath path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(path, $"must be a number, not {Describe(e)}");
        float f = e.GetSingle();
        // GetSingle turns a number too large for a float, such as 1e39, into infinity rather than
        // failing. This check keeps infinities out of the controller.
        return float.IsFinite(f) ? f : throw Error(path, "is out of range");
    }

    /// <summary>
    /// A number with a fraction, or one outside the 32-bit range, fails TryGetInt32 and gets the
    /// same message as a wrong type.
    /// </summary>
    int ReadInt(JsonElement e, FieldPath path)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Error(path, $"must be a whole number, not {Describe(e)}");

    bool ReadBool(JsonElement e, FieldPath path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"must be true or false, not {Describe(e)}"),
    };

    /// <summary>
    /// Reads a time in seconds within the clip. In a 1 s clip, 1.00005 is within the slack and
    /// becomes 1, while 1.01 is refused. Results therefore lie between 0 and the length.
    /// </summary>
    float ReadTime(JsonElement e, FieldPath path, float length)
    {
        float t = ReadFloat(e, path);
        if (t < 0 || t > length + TimeSlack) throw Error(path, $"{t} s is outside the clip (0 to {length} s)");
        return MathF.Min(t, length);
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>
/// Where a value sits in a controller file ("layers[0].transitions[2].from"), spelled out only
/// when a message needs it: building every path as a string was most of a launch's animator load.
/// </summary>
internal sealed class FieldPath
{
    /// <summary>
    /// Nodes point upwards and do not change, so any number of child paths can share one parent.
    /// </summary>
    readonly FieldPath? parent;
    readonly string? key;
    readonly int index;

    public FieldPath(FieldPath? parent, string? key, int index) { this.parent = parent; this.key = key; this.index = index; }

    /// <summary>
    /// Lets callers pass a plain string as the start of a path. Read uses "" for the root, which
    /// adds no text of its own.
    /// </summary>
    public static implicit operator FieldPath(string key) => new(null, key, -1);

    public override string ToString()
    {
        var b = new System.Text.StringBuilder();
        Append(b);
        return b.ToString();
    }

    /// <summary>
    /// Goes to the root first, so the text comes out from the outermost part inwards.
    /// </summary>
    void Append(System.Text.StringBuilder b)
    {
        parent?.Append(b);
        if (key == null) { b.Append('[').Append(index).Append(']'); return; }
        // The dot depends on the text so far, not on having a parent. Below the empty root a key
        // "foo" prints as "foo", not ".foo", while an unnamed clip prints as "clips." with nothing
        // after the dot.
        if (b.Length > 0) b.Append('.');
        b.Append(key);
    }
}
