/*
 * Reads the JSON of one object tree in two passes that share the node and behaviour lists.
 * ReadObject and ReadBehaviour fill the lists and queue each behaviour's body; then Fields turns
 * the queued bodies into bindings, with Plan choosing how to convert each value and calling itself
 * for nested parts. References to objects and behaviours become indexes into the two lists, which
 * is why they wait for the second pass. An instance serves a single Parse call, and the first
 * problem ends it through Fail.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Isola.Engine;

/// <summary>
/// Turns one template file into a <see cref="Template"/>: first the object tree and its behaviour
/// types (so references may point anywhere in the tree), then every field value. Each problem is a
/// <see cref="ContentException"/> whose path reads like <c>Tree/Hit.behaviours[0](BoxArea).size</c>.
/// Template names are collected, not resolved: the loader resolves them once all files are read.
/// </summary>
sealed class TemplateParser
{
    /// <summary>
    /// Used for the error message only; the switch in ReadObject decides which keys are accepted,
    /// so a new key goes in both.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "behaviours", "children" };

    readonly string file;
    readonly AssetLibrary assets;
    readonly BehaviourTypes types;
    /// <summary>
    /// Depth-first, parent before child. A node's index is its identity in Parent, in Children and
    /// in references, and Template.Build relies on the parent's object being made already. A root
    /// with children A and C, where A holds B, gives root 0, A 1, B 2, C 3.
    /// </summary>
    readonly List<TemplateNode> nodes = new();
    readonly List<TemplateBehaviour> behaviours = new();
    /// <summary>
    /// Behaviour bodies waiting for the second pass. Each JsonElement reads from the open
    /// JsonDocument, so the list has to be worked off before Parse disposes it.
    /// </summary>
    readonly List<(TemplateBehaviour entry, JsonElement json, string path, string classKey)> pending = new();

    public readonly List<TemplateRefPlan> TemplateRefs = new();

    TemplateParser(string file, AssetLibrary assets, BehaviourTypes types) { this.file = file; this.assets = assets; this.types = types; }

    public static (Template template, List<TemplateRefPlan> templateRefs) Parse(string json, string file, AssetLibrary assets, BehaviourTypes types)
    {
        using var doc = ContentJson.Parse(json, file);
        var p = new TemplateParser(file, assets, types);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) p.Fail("", $"a template is a JSON object, not {Kind(root)}");

        // The default name: units/Wolf.json gives Wolf. A name in the JSON replaces it and has to
        // pass ObjectName.
        string name = Path.GetFileNameWithoutExtension(file);
        if (root.TryGetProperty("name", out var n)) name = p.ObjectName(n, "name");
        p.ReadObject(root, -1, name, name);

        // By now every object and behaviour has its index, so a field may refer to one that comes
        // later in the text.
        foreach (var (entry, body, path, classKey) in p.pending) entry.Fields = p.Fields(entry.Type, body, path, skipKey: classKey);
        return (new Template(name, file, p.nodes.ToArray(), p.behaviours.ToArray()), p.TemplateRefs);
    }

    // ----- the object tree -----

    void ReadObject(JsonElement e, int parent, string name, string path)
    {
        int index = nodes.Count;
        var node = new TemplateNode { Name = name, Parent = parent };
        nodes.Add(node);
        if (parent >= 0) nodes[parent].Children.Add(index);
        // Set aside until all keys are read, so the order of keys in the text has no influence: an
        // object's own behaviours get lower indexes than those of its descendants.
        JsonElement? behaviourList = null, childList = null;

        foreach (var prop in Properties(e, path))
        {
            string at = $"{path}.{prop.Name}";
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name": break; // read by the caller
                case "tag": node.Tag = NonEmptyString(v, at); break;
                case "layer": node.Layer = NonEmptyString(v, at); break;
                case "active": node.Active = Bool(v, at); break;
                case "position": node.Position = Vector3Of(v, at, 0f); break;
                case "rotation":
                    node.Euler = v.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, Float(v, at)) : Vector3Of(v, at, 0f);
                    break;
                case "scale":
                    // A bare number scales all axes, 2 giving (2, 2, 2); a missing z is 1 here,
                    // not 0, so [2, 3] leaves depth unscaled.
                    node.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3(Float(v, at)) : Vector3Of(v, at, 1f);
                    break;
                case "behaviours": behaviourList = ArrayOf(v, at); break;
                case "children": childList = ArrayOf(v, at); break;
                default: Fail(at, $"unknown key '{prop.Name}' (an object has {string.Join(", ", ObjectKeys)})"); break;
            }
        }

        if (behaviourList is { } bl)
        {
            int i = 0;
            foreach (var b in bl.EnumerateArray()) ReadBehaviour(b, index, $"{path}.behaviours[{i++}]");
        }
        if (childList is { } cl)
        {
            int i = 0;
            foreach (var c in cl.EnumerateArray())
            {
                string at = $"{path}.children[{i++}]";
                // TryGetProperty throws on anything but an object, so the kind is checked first to
                // get a ContentException with a path.
                if (c.ValueKind != JsonValueKind.Object) Fail(at, $"expected an object, got {Kind(c)}");
                if (!c.TryGetProperty("name", out var cn)) Fail(at, "a child object needs a \"name\" (references find objects by name)");
                string childName = ObjectName(cn, at + ".name");
                ReadObject(c, index, childName, $"{path}/{childName}");
            }
        }
    }

    void ReadBehaviour(JsonElement e, int node, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(at, $"expected a behaviour object, got {Kind(e)}");
        // "behaviour" names the class when the class itself has a field called "type".
        string classKey = e.TryGetProperty("behaviour", out _) ? "behaviour" : "type";
        if (!e.TryGetProperty(classKey, out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } typeName)
        {
            Fail(at, $"a behaviour needs a \"{classKey}\": the short name of its class");
            return;
        }
        string path = $"{at}({typeName})";
        if (!types.TryGet(typeName, out var type)) Fail(path, $"unknown behaviour type '{typeName}'{Suggest(typeName, types.Names)}");
        var entry = new TemplateBehaviour(type, Accessors.BehaviourFactory(type), node);
        behaviours.Add(entry);
        pending.Add((entry, e, path, classKey));
    }

    string ObjectName(JsonElement v, string at)
    {
        var s = NonEmptyString(v, at);
        if (s.Contains('/')) Fail(at, $"'{s}': an object name cannot contain '/' (it separates reference paths)");
        return s;
    }

    // ----- fields -----

    FieldBinding[] Fields(Type owner, JsonElement body, string path, string? skipKey)
    {
        var table = Accessors.PublicFields(owner);
        // A field the content leaves out gets no binding, so this parser adds nothing that would
        // change the value its constructor gave it.
        var list = new List<FieldBinding>();
        foreach (var prop in Properties(body, path))
        {
            // The key that named the class is not a field. In a nested object skipKey is null and
            // matches nothing, so there each key must be a field.
            if (prop.Name == skipKey) continue;
            string at = $"{path}.{prop.Name}";
            if (!table.TryGetValue(prop.Name, out var field))
            {
                Fail(at, $"{owner.Name} has no public field '{prop.Name}'{Suggest(prop.Name, table.Keys)}");
                return null!;
            }
            if (field.IsInitOnly) Fail(at, $"{owner.Name}.{field.Name} is read-only");
            var plan = Plan(field.FieldType, prop.Value, at);
            if (plan is ConstPlan { Value: { } number } && MustNotBeNegative(field)
                && Convert.ToDouble(number, CultureInfo.InvariantCulture) < 0)
                Fail(at, $"{number} is negative; {owner.Name}.{field.Name} must be 0 or more");
            list.Add(new FieldBinding(Accessors.Setter(field), plan is NestedPlan ? Accessors.Getter(field) : null, plan));
        }
        return list.ToArray();
    }

    // Asked for every number a template sets; reading the attribute each time showed in the launch time.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, bool> nonNegative = new();
    static bool MustNotBeNegative(FieldInfo f) => nonNegative.GetOrAdd(f, static f => f.IsDefined(typeof(NonNegativeAttribute), false));

    /// <summary>
    /// Chooses by the field's type first and the JSON second, so the order of the tests matters:
    /// special types must be caught before the general asset and nested-object rules at the end.
    /// Values are checked and converted now, and arrays, lists and nested objects come back here
    /// for their parts.
    /// </summary>
    ValuePlan Plan(Type t, JsonElement v, string at)
    {
        // An explicit null is bound like a value, unlike a missing key; only a non-nullable value
        // type refuses it.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) Fail(at, $"null is not allowed for a {Accessors.Describe(t)}");
            return ConstPlan.Null;
        }
        if (Nullable.GetUnderlyingType(t) is { } underlying) t = underlying;

        if (t == typeof(string)) return new ConstPlan(String(v, at));
        if (t == typeof(bool)) return new ConstPlan(Bool(v, at));
        if (t == typeof(char))
        {
            var c = String(v, at);
            // Length counts UTF-16 units, so a character outside the basic plane, such as an
            // emoji, has length 2 and is refused.
            if (c.Length != 1) Fail(at, $"expected a single character, got {Kind(v)}");
            return new ConstPlan(c[0]);
        }
        // Has to come before IsNumber: GetTypeCode answers with the underlying type, so an enum
        // over int would pass for an Int32.
        if (t.IsEnum) return new ConstPlan(EnumValue(t, v, at));
        if (IsNumber(t)) return new ConstPlan(Number(t, v, at));
        if (t == typeof(Vector2)) { var f = Floats(v, at, 2, 2); return new ConstPlan(new Vector2(f[0], f[1])); }
        if (t == typeof(Vector3)) return new ConstPlan(Vector3Of(v, at, 0f));
        if (t == typeof(Vector4)) { var f = Floats(v, at, 4, 4); return new ConstPlan(new Vector4(f[0], f[1], f[2], f[3])); }
        if (t == typeof(Color)) return new ConstPlan(ColorOf(v, at));
        // Template, GameObject and behaviours are classes too; further down, a string would be
        // looked up as an asset and an object read as nested fields.
        if (t == typeof(Template)) return TemplateRef(v, at);
        if (t == typeof(GameObject)) return ObjectRef(v, at);
        if (typeof(Behaviour).IsAssignableFrom(t)) return BehaviourRef(t, v, at);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) Fail(at, $"a {Accessors.Describe(t)} field cannot be set from content (only one-dimensional arrays)");
            var et = t.GetElementType()!;
            return new ArrayPlan(et, Items(et, v, at));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            return new ListPlan(et, Items(et, v, at));
        }
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface || t.IsPointer || t.IsAbstract)
            Fail(at, $"a {Accessors.Describe(t)} field cannot be set from content");

        if (v.ValueKind == JsonValueKind.String && !t.IsValueType)
        {
            string name = v.GetString()!;
            // Looked up at once, so the asset has to be registered before this parse; a template
            // name, by contrast, waits for the loader. AssetNames uses reflection but runs only on
            // a miss.
            if (!assets.TryGet(t, name, out var asset)) Fail(at, $"no {t.Name} asset named '{name}'{Suggest(name, AssetNames(t))}");
            return new ConstPlan(asset);
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            var factory = Accessors.Factory(t);
            if (factory == null) Fail(at, $"{t.Name} has no public parameterless constructor, so it cannot be given as an object");
            return new NestedPlan(factory!, Fields(t, v, at, skipKey: null));
        }
        Fail(at, t.IsValueType
            ? $"expected an object with the fields of {t.Name}, got {Kind(v)}"
            : $"expected the name of a {t.Name} asset or an object with its fields, got {Kind(v)}");
        return null!;
    }

    ValuePlan[] Items(Type elementType, JsonElement v, string at)
    {
        var arr = ArrayOf(v, at);
        var items = new ValuePlan[arr.GetArrayLength()];
        int i = 0;
        foreach (var item in arr.EnumerateArray()) { items[i] = Plan(elementType, item, $"{at}[{i}]"); i++; }
        return items;
    }

    IEnumerable<string> AssetNames(Type t)
    {
        var m = typeof(AssetLibrary).GetMethod(nameof(AssetLibrary.Names))!.MakeGenericMethod(t);
        return (IEnumerable<string>)m.Invoke(assets, null)!;
    }

    // ----- references -----

    ValuePlan TemplateRef(JsonElement v, string at)
    {
        string? name = null;
        if (v.ValueKind == JsonValueKind.String) name = v.GetString();
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in Properties(v, at))
            {
                if (prop.Name != "template") Fail($"{at}.{prop.Name}", "a template reference has only \"template\"");
                name = String(prop.Value, $"{at}.template");
            }
        }
        else Fail(at, $"expected a template name or {{ \"template\": \"Name\" }}, got {Kind(v)}");
        if (string.IsNullOrEmpty(name)) Fail(at, "the template name is missing");
        // The same plan object goes into the field's binding and into TemplateRefs, so the target
        // that the loader sets in Resolved reaches the field. The path is kept with it to report a
        // missing template later.
        var plan = new TemplateRefPlan(name!, at);
        TemplateRefs.Add(plan);
        return plan;
    }

    ValuePlan ObjectRef(JsonElement v, string at)
    {
        var (path, typeName) = RefBody(v, at);
        if (typeName != null) Fail($"{at}.type", "\"type\" picks a behaviour; this field takes the object itself");
        return new ObjectRefPlan(Resolve(path, at));
    }

    ValuePlan BehaviourRef(Type fieldType, JsonElement v, string at)
    {
        var (path, typeName) = RefBody(v, at);
        var wanted = fieldType;
        if (typeName != null)
        {
            if (!types.TryGet(typeName, out var named)) Fail($"{at}.type", $"unknown behaviour type '{typeName}'{Suggest(typeName, types.Names)}");
            if (!fieldType.IsAssignableFrom(named)) Fail($"{at}.type", $"a {named.Name} cannot go in a {fieldType.Name} field");
            wanted = named;
        }
        int node = Resolve(path, at);
        // The first match in content order wins, and only behaviours on the object itself count.
        // If two of them fit the field, "type" can single out one by its class.
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i].Node == node && wanted.IsAssignableFrom(behaviours[i].Type)) return new BehaviourRefPlan(i);
        Fail(at, $"object '{Display(path)}' has no {wanted.Name}");
        return null!;
    }

    (string path, string? type) RefBody(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Object) Fail(at, $"expected a reference {{ \"ref\": \"Child/Grandchild\" }}, got {Kind(v)}");
        string? path = null, type = null;
        foreach (var prop in Properties(v, at))
        {
            switch (prop.Name)
            {
                case "ref": path = String(prop.Value, $"{at}.ref"); break;
                case "type": type = NonEmptyString(prop.Value, $"{at}.type"); break;
                default: Fail($"{at}.{prop.Name}", "a reference has only \"ref\" and \"type\""); break;
            }
        }
        if (path == null) Fail(at, "a reference needs \"ref\": the path of an object of this template (\"\" for its root)");
        return (path!, type);
    }

    /// <summary>"" is the root; "A/B" walks down from the root by child names.</summary>
    int Resolve(string path, string at)
    {
        // Split on an empty string yields one empty part, which would be searched for as a child
        // name, so the root is answered first.
        if (path.Length == 0) return 0;
        int current = 0;
        // For "A/B" current goes from 0 to the index of A among the root's children, then to B
        // among A's. An empty part, as in "/A" or "A/", fails because a child's name cannot be
        // empty.
        foreach (var part in path.Split('/'))
        {
            int found = -1, count = 0;
            foreach (var c in nodes[current].Children)
                if (nodes[c].Name == part) { if (found < 0) found = c; count++; }
            string here = current == 0 ? "the root" : $"'{PathOf(current)}'";
            if (count == 0) Fail(at, $"no object '{path}' in the template: {here} has no child '{part}'");
            if (count > 1) Fail(at, $"'{path}' is ambiguous: {here} has {count} children named '{part}'");
            current = found;
        }
        return current;
    }

    string PathOf(int node)
    {
        var parts = new List<string>();
        // Stops before node 0, so the root's name is left out and the result has the form a
        // reference uses.
        for (int n = node; n > 0; n = nodes[n].Parent) parts.Add(nodes[n].Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    static string Display(string path) => path.Length == 0 ? "(root)" : path;

    // ----- plain values -----

    IEnumerable<JsonProperty> Properties(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(at, $"expected an object, got {Kind(e)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // JsonElement keeps duplicate keys and TryGetProperty would quietly take the last, so
            // they are refused here. Comparison is ordinal: Size and size are two keys.
            if (!seen.Add(p.Name)) Fail($"{at}.{p.Name}", "is given twice");
            yield return p;
        }
    }

    JsonElement ArrayOf(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Array) Fail(at, $"expected an array, got {Kind(v)}");
        return v;
    }

    string String(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.String) Fail(at, $"expected a string, got {Kind(v)}");
        return v.GetString()!;
    }

    string NonEmptyString(JsonElement v, string at)
    {
        var s = String(v, at);
        if (s.Length == 0) Fail(at, "must not be empty");
        return s;
    }

    bool Bool(JsonElement v, string at)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(at, $"expected true or false, got {Kind(v)}");
        return v.GetBoolean();
    }

    /// <summary>
    /// Number returns a boxed float for typeof(float), which is what this unboxing cast requires.
    /// </summary>
    float Float(JsonElement v, string at) => (float)Number(typeof(float), v, at);

    float[] Floats(JsonElement v, string at, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) Fail(at, $"expected an array of {Count(min, max)} numbers, got {Kind(v)}");
        int n = v.GetArrayLength();
        if (n < min || n > max) Fail(at, $"expected {Count(min, max)} numbers, got {n}");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray()) { f[i] = Float(item, $"{at}[{i}]"); i++; }
        return f;

        static string Count(int min, int max) => min == max ? $"{min}" : $"{min} or {max}";
    }

    /// <summary>[x, y] or [x, y, z]; a missing z takes <paramref name="z"/>.</summary>
    Vector3 Vector3Of(JsonElement v, string at, float z)
    {
        var f = Floats(v, at, 2, 3);
        return new Vector3(f[0], f[1], f.Length == 3 ? f[2] : z);
    }

    Color ColorOf(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.String || !Color.TryParseHex(v.GetString(), out var c))
            Fail(at, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Kind(v)}");
        else return c;
        return default;
    }

    object EnumValue(Type t, JsonElement v, string at)
    {
        var names = Enum.GetNames(t);
        if (v.ValueKind != JsonValueKind.String) Fail(at, $"expected a {t.Name} name (one of {string.Join(", ", names)}), got {Kind(v)}");
        string s = v.GetString()!;
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && t.GetCustomAttribute<FlagsAttribute>() == null) Fail(at, $"'{s}': {t.Name} takes one name, not a list");
        // Enum.Parse would also take digits such as "3", so each part has to match a declared name
        // exactly, case included. A trailing comma leaves an empty part, which fails here.
        foreach (var part in parts)
            if (Array.IndexOf(names, part) < 0) Fail(at, $"'{part}' is not a {t.Name} (one of {string.Join(", ", names)})");
        if (parts.Length == 1) return Enum.Parse(t, parts[0]);
        // Convert.ToInt64 overflows on a ulong above long.MaxValue, so that underlying type is
        // unboxed directly. The others go through long; a negative value sets the upper bits too,
        // and ToObject cuts the result back to the enum's size. Flags worth 1 and 4 give 0 | 1 | 4
        // = 5.
        bool wide = Enum.GetUnderlyingType(t) == typeof(ulong);
        ulong bits = 0;
        foreach (var part in parts)
        {
            var value = Enum.Parse(t, part);
            bits |= wide ? (ulong)value : unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        return Enum.ToObject(t, bits);
    }

    static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    object Number(Type t, JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Number) Fail(at, $"expected a number ({Accessors.Describe(t)}), got {Kind(v)}");
        var code = Type.GetTypeCode(t);
        switch (code)
        {
            case TypeCode.Single:
            case TypeCode.Double:
                // 1e39 is a finite double but becomes infinity as a float, so the narrowed value
                // is tested as well.
                if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || (code == TypeCode.Single && !float.IsFinite((float)d)))
                    Fail(at, $"{v.GetRawText()} is out of range for a {Accessors.Describe(t)}");
                // The cast to object keeps the float a boxed float; without it the conditional
                // would widen both results to double.
                return code == TypeCode.Single ? (object)(float)d : d;
            case TypeCode.Decimal:
                if (!v.TryGetDecimal(out var m)) Fail(at, $"{v.GetRawText()} is out of range for a decimal");
                return m;
        }
        // A fraction such as 1.5 fails TryGetInt64, as does a number above long.MaxValue, which
        // only a ulong field may still take in the branch below.
        if (v.TryGetInt64(out long l))
        {
            (long lo, ulong hi) = code switch
            {
                TypeCode.Byte => (byte.MinValue, byte.MaxValue),
                TypeCode.SByte => (sbyte.MinValue, (ulong)sbyte.MaxValue),
                TypeCode.Int16 => (short.MinValue, (ulong)short.MaxValue),
                TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
                TypeCode.Int32 => (int.MinValue, (ulong)int.MaxValue),
                TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
                TypeCode.Int64 => (long.MinValue, (ulong)long.MaxValue),
                _ => (0L, ulong.MaxValue),
            };
            // For a byte field lo is 0 and hi 255, so 300 and -1 fall through to the error. A
            // negative l that passes lo skips the second comparison, since cast to ulong it would
            // wrap to a huge number: -5 is fine for a short.
            if (l >= lo && (l < 0 || (ulong)l <= hi)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        else if (code == TypeCode.UInt64 && v.TryGetUInt64(out ulong u)) return u;
        Fail(at, $"{v.GetRawText()} is not a whole number in the range of {Accessors.Describe(t)}");
        return null!;
    }

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// A text of 41 characters becomes 37 plus three dots, so the result never exceeds 40.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>A near miss in case only, or a single edit away: the usual typo in hand-written content.</summary>
    static string Suggest(string given, IEnumerable<string> known)
    {
        string? best = null;
        foreach (var k in known)
        {
            // A match that differs only in case wins at once, even over a one-edit match found
            // earlier; among those, the first is kept.
            if (string.Equals(k, given, StringComparison.OrdinalIgnoreCase)) return $" (did you mean '{k}'?)";
            if (best == null && Math.Abs(k.Length - given.Length) <= 1 && OneEditApart(k, given)) best = k;
        }
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    static bool OneEditApart(string a, string b)
    {
        // a becomes the longer text, so a length difference can only mean an extra character in a.
        // The caller ensures the lengths differ by at most one.
        if (a.Length < b.Length) (a, b) = (b, a);
        int i = 0, j = 0, edits = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i] == b[j]) { i++; j++; continue; }
            if (++edits > 1) return false;
            // With equal lengths a character was replaced, so both step on. Otherwise the extra
            // one in a is skipped: "size" against "sze" skips the i and matches the rest with one
            // edit. Two swapped letters cost two edits and fail.
            if (a.Length == b.Length) { i++; j++; } else i++;
        }
        // A character left over at the end of a is an edit too: "sizes" against "size" gives 0 +
        // 1.
        return edits + (a.Length - i) <= 1;
    }

    /// <summary>
    /// Ends the parse at the first problem. The attribute informs only null analysis, not definite
    /// assignment or reachability, which is why some calls are followed by a return that never
    /// runs.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(string path, string problem) => throw new ContentException(file, path, problem);
}
