/*
 * Reads one JSON object through typed accessors while recording which keys were asked for. Most
 * accessors go through TryGet, which notes the key and treats a JSON null like a missing field,
 * then check kind and range and throw a ContentException on a mismatch. The caller reads the
 * fields it knows and calls Finish last, which rejects what remains. Nested objects are wrapped in
 * their own RecipeObject with a longer path and a separate record of keys, so each needs its own
 * Finish call.
 */
using System.Globalization;
using System.Text.Json;

namespace Isola.Engine;

/// <summary>
/// One JSON object of an art or sound recipe, read field by field with its file and field path
/// at hand, so every complaint names both. Keys nobody asked for are reported by
/// <see cref="Finish"/>: a typo in a recipe is an error, not a silently ignored value.
/// </summary>
internal sealed class RecipeObject
{
    readonly JsonElement element;
    /// <summary>
    /// Keys asked for, whether or not the object has them; Finish uses the set both to spot unknown
    /// fields and to list the known ones.
    /// </summary>
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    public RecipeObject(JsonElement element, string file, string path)
    {
        File = file; Path = path;
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, path, $"must be an object, not {Describe(element)}");
        this.element = element;
    }

    public string File { get; }
    public string Path { get; }

    /// <summary>
    /// A root object has an empty path, so "size" stays "size"; under "layers[2]" the key "color"
    /// becomes "layers[2].color".
    /// </summary>
    public static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";
    public static string Index(string path, int i) => $"{path}[{i}]";

    public string PathOf(string key) => Join(Path, key);

    public ContentException Error(string key, string problem) => new(File, PathOf(key), problem);

    public ContentException Error(string problem) => new(File, Path, problem);

    /// <summary>
    /// Does not count the key as read: a field that is only tested here is still reported by
    /// Finish.
    /// </summary>
    public bool Has(string key) => element.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>The keys in file order, all counted as read (for maps of named entries).</summary>
    public IEnumerable<(string key, JsonElement value)> Entries()
    {
        // Runs lazily, so a key is marked only when the loop reaches it, and leaving early keeps
        // the later ones unread. Null values are handed out too, unlike in TryGet.
        foreach (var p in element.EnumerateObject())
        {
            read.Add(p.Name);
            yield return (p.Name, p.Value);
        }
    }

    bool TryGet(string key, out JsonElement value)
    {
        // Marked before the lookup, so an absent optional field still appears among the known
        // fields in Finish's message.
        read.Add(key);
        if (element.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    /// <summary>Marks a key as known without reading it (read by someone else).</summary>
    public void Skip(string key) => read.Add(key);

    /// <summary>Throws for the first key that no reader asked for.</summary>
    public void Finish()
    {
        // Call it after the last accessor, as a key read later would be reported as unknown.
        // Fields are checked in file order, and the known names are sorted to keep the message
        // stable.
        foreach (var p in element.EnumerateObject())
        {
            if (read.Contains(p.Name)) continue;
            var known = string.Join(", ", read.OrderBy(k => k, StringComparer.Ordinal));
            throw new ContentException(File, PathOf(p.Name), known.Length == 0 ? "unknown field" : $"unknown field (known here: {known})");
        }
    }

    // ----- scalars -----

    public float Float(string key, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        // The fallback is returned without a range check, so it may lie outside [min, max] to mean
        // "not given".
        if (!TryGet(key, out var v)) return fallback;
        return ReadFloat(v, PathOf(key), min, max);
    }

    public float RequireFloat(string key, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(key, out var v)) throw Error(key, "is required");
        return ReadFloat(v, PathOf(key), min, max);
    }

    /// <summary>
    /// Takes an element and its path instead of a key, so it serves array items as well; it marks
    /// nothing as read.
    /// </summary>
    public float ReadFloat(JsonElement v, string path, float min, float max)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ContentException(File, path, $"must be a number, not {Describe(v)}");
        var f = (float)d;
        // Both bounds are inclusive and compared after rounding to float. A recipe's 0.1 thus
        // passes a minimum of 0.1f, which lies slightly above 0.1 when compared as a double.
        if (f < min || f > max) throw new ContentException(File, path, $"{Num(f)} is out of range [{Num(min)}, {Num(max)}]");
        return f;
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(key, out var v)) return fallback;
        return ReadInt(v, PathOf(key), min, max);
    }

    public int ReadInt(JsonElement v, string path, int min, int max)
    {
        // TryGetInt32 fails for fractions and for values beyond 32 bits, so 2.5 and 3000000000 get
        // the same complaint.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new ContentException(File, path, $"must be a whole number, not {Describe(v)}");
        if (i < min || i > max) throw new ContentException(File, path, $"{i} is out of range [{min}, {max}]");
        return i;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(key, $"must be true or false, not {Describe(v)}"),
        };
    }

    /// <summary>
    /// Null means absent or JSON null; an empty string is returned as a value, so RequireString
    /// accepts it.
    /// </summary>
    public string? String(string key)
    {
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Error(key, $"must be a string, not {Describe(v)}");
        return v.GetString()!;
    }

    public string RequireString(string key) => String(key) ?? throw Error(key, "is required");

    /// <summary>One of <paramref name="names"/> (exact); the message lists them.</summary>
    public T Choice<T>(string key, T fallback, params (string name, T value)[] names)
    {
        // A field of the wrong kind throws inside String, so the fallback covers only a missing or
        // null field.
        var s = String(key);
        if (s == null) return fallback;
        foreach (var (n, value) in names) if (n == s) return value;
        throw Error(key, $"unknown value '{s}' (one of: {string.Join(", ", names.Select(n => n.name))})");
    }

    // ----- compounds -----

    public RecipeObject? Object(string key) => TryGet(key, out var v) ? new RecipeObject(v, File, PathOf(key)) : null;

    /// <summary>
    /// The object returned has its own record of read keys; this object's Finish does not look
    /// inside it.
    /// </summary>
    public RecipeObject RequireObject(string key) => Object(key) ?? throw Error(key, "is required");

    /// <summary>
    /// Hands out the raw value for the caller to interpret. Only the key is marked, so unknown
    /// fields within the value go unnoticed by Finish here.
    /// </summary>
    public bool TryGetElement(string key, out JsonElement value) => TryGet(key, out value);

    /// <summary>The items of an array field with their paths; an absent field is empty.</summary>
    public List<(JsonElement item, string path)> Array(string key)
    {
        var list = new List<(JsonElement, string)>();
        if (!TryGet(key, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(key, $"must be an array, not {Describe(v)}");
        int i = 0;
        // Items are not checked, so nulls and mixed kinds are passed on. The third item of
        // "layers" gets the path "layers[2]".
        foreach (var item in v.EnumerateArray()) list.Add((item, Index(PathOf(key), i++)));
        return list;
    }

    /// <summary>A two-number array such as [x, y]; a single number stands for both.</summary>
    public (float x, float y) Pair(string key, (float x, float y) fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(key, out var v)) return fallback;
        var path = PathOf(key);
        // A plain 3 becomes (3, 3), and a fault is reported at the field itself; in the array form
        // it is reported at the item, such as "size[1]".
        if (v.ValueKind == JsonValueKind.Number) { var f = ReadFloat(v, path, min, max); return (f, f); }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ContentException(File, path, $"must be [x, y], not {Describe(v)}");
        return (ReadFloat(v[0], Index(path, 0), min, max), ReadFloat(v[1], Index(path, 1), min, max));
    }

    public (int x, int y) IntPair(string key, (int x, int y) fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(key, out var v)) return fallback;
        var path = PathOf(key);
        if (v.ValueKind == JsonValueKind.Number) { var i = ReadInt(v, path, min, max); return (i, i); }
        // The kind test must come first, since GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ContentException(File, path, $"must be [x, y], not {Describe(v)}");
        return (ReadInt(v[0], Index(path, 0), min, max), ReadInt(v[1], Index(path, 1), min, max));
    }

    public (int x, int y) RequireIntPair(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        // Has treats null as missing, so once past this line IntPair finds a value and the default
        // passed to it is not used.
        if (!Has(key)) { read.Add(key); throw Error(key, "is required"); }
        return IntPair(key, default, min, max);
    }

    /// <summary>
    /// Words a value for error messages. Numbers keep the spelling of the file, so 1e3 is shown as
    /// 1e3 and can be searched for.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Truncate(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. At most four
    /// decimals are shown, so 0.00001 prints as 0.
    /// </summary>
    static string Num(float f) => float.IsInfinity(f) ? (f > 0 ? "∞" : "-∞") : f.ToString("0.####", CultureInfo.InvariantCulture);
}
