using System.Collections;

namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// Range checks on decoded save records, before anything is restored from them: enumeration
/// values, positions on the island, extents and counts within its size, finite numbers. A record
/// that passes restores as it was saved; one that does not marks the saved game as damaged.
/// </summary>
public sealed class SaveChecks
{
    /// <summary>Ids, counts and amounts beyond these are no game anyone played.</summary>
    public const int MaxId = 100_000_000;
    public const int MaxAmount = 100_000_000;
    public const int MaxPriority = 1000;
    /// <summary>How far outside the map's rectangle a saved point may lie (units standing on its edge).</summary>
    public const float Margin = 2f;

    readonly int width, height;

    public SaveChecks(int mapWidth, int mapHeight) { width = mapWidth; height = mapHeight; }

    /// <summary>The most records of one kind an island of this size can hold.</summary>
    public int MaxCount => Math.Max(64, width * height);

    /// <summary>What is wrong with a decoded root (a record, a list of records, the map), or null.</summary>
    public string? Check(object root)
    {
        switch (root)
        {
            case float[,] map: return CheckMap(map);
            case IList list:
            {
                if (list.Count > MaxCount) return $"holds {list.Count} records, more than an island of {width} x {height} can";
                var ids = new HashSet<int>();
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not { } item) return $"record {i} is empty";
                    if (Record(item) is { } why) return $"record {i}: {why}";
                    if (IdOf(item) is int id && !ids.Add(id)) return $"record {i}: the id {id} is given twice";
                }
                return null;
            }
            default: return Record(root);
        }
    }

    string? CheckMap(float[,] map)
    {
        if (map.GetLength(0) != width || map.GetLength(1) != height)
            return $"the map is {map.GetLength(0)} x {map.GetLength(1)}, not the island's {width} x {height}";
        foreach (var v in map) if (!(v >= 0f && v <= 1f)) return $"a height of {v} is out of range";
        return null;
    }

    static int? IdOf(object r) => r switch
    {
        TreeData t => t.id, BoulderData b => b.id, BushData b => b.id, WheatFieldData w => w.id, _ => null,
    };

    string? Record(object r)
    {
        // Every number first: nothing below has to think of NaN.
        foreach (var m in RecordSchema.For(r.GetType()).Members)
        {
            var value = m.Field.GetValue(r);
            if (m.Kind == MemberKind.Single && value is float f && !float.IsFinite(f)) return $"{m.Name} is {f}";
            if (m.Kind == MemberKind.FloatArray && value is float[] a && (a.Length != 2 || !float.IsFinite(a[0]) || !float.IsFinite(a[1])))
                return $"{m.Name} is not a point";
        }
        return r switch
        {
            VersionData => null,
            UiData u => Enum<Age.Type>(u.age, "age") ?? Enum<MessageType>(u.lastMessage, "lastMessage"),
            CpuData c => NonNegative(c.nextWaveTimer, "nextWaveTimer") ?? NonNegative(c.nextSnowHerdTimer, "nextSnowHerdTimer")
                         ?? Amount(c.waveCount, "waveCount") ?? Amount(c.snowHerdCount, "snowHerdCount"),
            ResourcesData d => Ledger(d),
            UnitsData u => NonNegative(u.eatRate, "eatRate") ?? Amount(u.villagersToEmploy, "villagersToEmploy") ?? Amount(u.enemiesSlain, "enemiesSlain"),
            TreeData t => Id(t.id) ?? Enum<Tree.Variant>(t.variant, "variant") ?? OnIsland(t.position, "position"),
            BoulderData b => Id(b.id) ?? Enum<Boulder.Variant>(b.variant, "variant")
                             ?? (b.snow != (b.variant >= (int)Boulder.Variant.Snow1_1) ? "snow does not match the variant" : null)
                             ?? OnIsland(b.position, "position"),
            BushData b => Id(b.id) ?? Enum<Bush.Variant>(b.variant, "variant") ?? OnIsland(b.position, "position"),
            WheatFieldData w => Id(w.id),
            BuildingData b => Enum<Building.Type>(b.type, "type") ?? OnIsland(b.position, "position"),
            GroupData g => Enum<Building.Type>(g.type, "type") ?? OnIsland(g.position, "position") ?? Extent(g.area),
            RoadData d => InRange(d.roadType, 0, 6, "roadType") ?? OnIsland(d.position, "position"),
            VillagerData v => Enum<Unit.Type>(v.type, "type") ?? Enum<Villager.Gender>(v.gender, "gender")
                              ?? OptionalOnIsland(v.currentRefugePosition, "currentRefugePosition") ?? OnIsland(v.position, "position"),
            CombatUnitData c => Enum<Unit.Type>(c.type, "type") ?? Enum<Unit.Variant>(c.variant, "variant")
                                ?? OptionalOnIsland(c.regroupPosition, "regroupPosition")
                                ?? OptionalOnIsland(c.currentRefugePosition, "currentRefugePosition") ?? OnIsland(c.position, "position"),
            ActionData a => Task(a),
            _ => null, // a record kind added later: its numbers were checked above
        };
    }

    static string? Task(ActionData a)
    {
        // Only these kinds are saved; a target goes with every kind but Employ.
        if (a.type < (int)Action.Type.Chop || a.type > (int)Action.Type.Employ) return $"type {a.type} is not a saved task";
        if (a.type == (int)Action.Type.Employ && a.targetObject != null) return "an Employ task has a target";
        if (a.targetObject is int id && (id < 0 || id > MaxId)) return $"targetObject {id} is out of range";
        return InRange(a.priority, -MaxPriority, MaxPriority, "priority");
    }

    static string? Ledger(ResourcesData d)
    {
        // What the ledger would clamp is not what was saved.
        string? Pair(int value, int cap, string name) =>
            Amount(cap, "max" + char.ToUpperInvariant(name[0]) + name[1..]) ?? (value < 0 || value > cap ? $"{name} {value} is outside 0 to {cap}" : null);
        return InRange(d.maxVillagers, -MaxAmount, MaxAmount, "maxVillagers")
               ?? Pair(d.food, d.maxFood, "food") ?? Pair(d.wood, d.maxWood, "wood")
               ?? Pair(d.rock, d.maxRock, "rock") ?? Pair(d.metal, d.maxMetal, "metal");
    }

    static string? Enum<T>(int value, string name) where T : struct, System.Enum
        => System.Enum.IsDefined(typeof(T), value) ? null : $"{name} {value} is no {typeof(T).Name}";

    static string? InRange(int value, int min, int max, string name) => value < min || value > max ? $"{name} {value} is outside {min} to {max}" : null;
    static string? Amount(int value, string name) => InRange(value, 0, MaxAmount, name);
    static string? Id(int id) => InRange(id, 0, MaxId, "id");
    static string? NonNegative(float value, string name) => value >= 0 && value <= MaxAmount ? null : $"{name} {value} is out of range";

    string? OnIsland(float[]? p, string name)
    {
        if (p == null) return $"{name} is missing";
        float hw = width / 2, hh = height / 2;
        bool inside = p[0] >= -hw - Margin && p[0] <= width - hw + Margin && p[1] >= -hh - Margin && p[1] <= height - hh + Margin;
        return inside ? null : $"{name} ({p[0]}, {p[1]}) is off the island";
    }

    string? OptionalOnIsland(float[]? p, string name) => p == null ? null : OnIsland(p, name);

    /// <summary>A drawn group's extent: some size in both directions, no larger than the island.</summary>
    string? Extent(float[]? area)
    {
        if (area == null) return null;
        float x = MathF.Abs(area[0]), y = MathF.Abs(area[1]);
        return x > 0 && y > 0 && x <= width && y <= height ? null : $"area ({area[0]}, {area[1]}) does not fit the island";
    }
}
