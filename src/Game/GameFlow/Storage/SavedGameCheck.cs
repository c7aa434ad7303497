namespace Isola.Game.GameFlow.Storage;

public enum SavedGameState
{
    /// <summary>No saved game.</summary>
    Absent,
    /// <summary>A whole saved game of this build's version.</summary>
    Current,
    /// <summary>A cleanly read version file of another version.</summary>
    Outdated,
    /// <summary>A saved game that cannot be continued: <see cref="SavedGameStatus.File"/> says which part.</summary>
    Damaged,
}

/// <param name="File">The file that could not be read (a damaged game), or null.</param>
/// <param name="Problem">What is wrong with it.</param>
public sealed record SavedGameStatus(SavedGameState State, int? StoredVersion = null, string? File = null, string? Problem = null)
{
    /// <summary>Size and write time of every file the check read, taken before it read them (a whole game only).</summary>
    public IReadOnlyList<(string path, long size, DateTime written)>? Stamps { get; init; }

    /// <summary>True while none of the checked files has changed on disk since the check: its verdict still holds.</summary>
    public bool StillOnDisk()
    {
        if (Stamps == null) return false;
        foreach (var (path, size, written) in Stamps)
            if (SaveFiles.StampOf(path) != (size, written)) return false;
        return true;
    }

    public override string ToString() => File == null ? State.ToString() : $"{State}: {File} {Problem}";
}

/// <summary>
/// Checks the saved game in the save folder as a whole, before anything is restored from it: the
/// manifest, every file's size and checksum against it, then every value in range.
/// </summary>
public static class SavedGameCheck
{
    /// <summary>What each file of a saved game must hold.</summary>
    public static readonly IReadOnlyDictionary<string, string> ExpectedRoots = new Dictionary<string, string>
    {
        ["version.dat"] = Name<VersionData>(), ["map.dat"] = NrbfReader.MapRoot, ["ui.dat"] = Name<UiData>(),
        ["cpu.dat"] = Name<CpuData>(), ["resources.dat"] = Name<ResourcesData>(), ["units.dat"] = Name<UnitsData>(),
        ["trees.dat"] = List<TreeData>(), ["boulders.dat"] = List<BoulderData>(), ["bushes.dat"] = List<BushData>(),
        ["wheatFields.dat"] = List<WheatFieldData>(), ["buildings.dat"] = List<BuildingData>(), ["groups.dat"] = List<GroupData>(),
        ["buildingsInBuild.dat"] = List<BuildingData>(), ["groupsInBuild.dat"] = List<GroupData>(), ["roads.dat"] = List<RoadData>(),
        ["villagers.dat"] = List<VillagerData>(), ["combatUnits.dat"] = List<CombatUnitData>(),
        ["combatUnitsInRecruiting.dat"] = List<CombatUnitData>(), ["actions.dat"] = List<ActionData>(),
    };

    static string Name<T>() => typeof(T).FullName!;
    static string List<T>() => $"List<{typeof(T).FullName}>";

    /// <summary>Used for positions when neither the content nor the set gives the island's size.</summary>
    const int DefaultSide = NrbfReader.MaxMapSide;

    /// <param name="island">The island's size from the content, when known: a stored map of another size is damaged.</param>
    /// <param name="keepReads">Keep what was decoded for the restore that follows (a continue), so it is not decoded twice.</param>
    public static SavedGameStatus Run(SaveSet set, int version, (int width, int height)? island, bool keepReads = false)
    {
        var folder = set.Folder;
        var versionPath = Path.Combine(folder, "version.dat");
        var stamps = new List<(string, long, DateTime)>();
        void Stamp(string path) { var (size, written) = SaveFiles.StampOf(path); stamps.Add((path, size, written)); }
        Stamp(set.ManifestPath);
        Stamp(versionPath);
        bool hasManifest = File.Exists(set.ManifestPath), hasVersion = File.Exists(versionPath);
        if (!hasManifest && !hasVersion) return new(SavedGameState.Absent);

        var storedVersion = SaveFiles.ReadRecord<VersionData>(versionPath);
        var (manifest, manifestProblem) = SaveManifest.Read(set.ManifestPath);
        if (manifest == null)
        {
            // Without a manifest of ours, a cleanly read other version is a game of another build.
            if (storedVersion.Value is { } other && other.version != version) return new(SavedGameState.Outdated, other.version);
            return storedVersion.IsDamaged
                ? new(SavedGameState.Damaged, null, "version.dat", storedVersion.Problem)
                : new(SavedGameState.Damaged, storedVersion.Value?.version, SaveManifest.FileName, manifestProblem);
        }

        // The version file is trusted only once it matches the manifest: a changed byte is damage, not another version.
        if (manifest.Find("version.dat") is not { } versionEntry) return Damaged("version.dat", "is not in the manifest");
        if (Mismatch(folder, versionEntry) is { } versionWhy) return Damaged("version.dat", versionWhy);
        if (storedVersion.Value is not { } stored) return Damaged("version.dat", storedVersion.Problem ?? "is missing");
        if (stored.version != version) return new(SavedGameState.Outdated, stored.version);
        if (manifest.version != version) return Damaged(SaveManifest.FileName, $"is of version {manifest.version}, its version file of {stored.version}");

        foreach (var entry in manifest.files)
        {
            if (entry.name != "version.dat") Stamp(Path.Combine(folder, entry.name));
            if (Mismatch(folder, entry) is { } why) return Damaged(entry.name, why);
        }

        // The map first: it gives the island's size every position is checked against.
        var (w, h) = island ?? (DefaultSide, DefaultSide);
        var mapEntry = manifest.Find("map.dat");
        if (mapEntry != null && island == null && Decode(folder, mapEntry) is { value: float[,] stored2 })
            (w, h) = (stored2.GetLength(0), stored2.GetLength(1));
        var checks = new SaveChecks(w, h);
        foreach (var entry in manifest.files.OrderBy(e => e == mapEntry ? 0 : 1))
        {
            var path = Path.Combine(folder, entry.name);
            var stamp = SaveFiles.StampOf(path);
            var (value, problem) = Decode(folder, entry);
            if (problem != null) return Damaged(entry.name, problem);
            if (checks.Check(value!) is { } bad) return Damaged(entry.name, bad);
            if (keepReads) SaveFiles.KeepDecoded(path, value!, stamp);
        }
        return new(SavedGameState.Current, stored.version) { Stamps = stamps };

        SavedGameStatus Damaged(string file, string why) => new(SavedGameState.Damaged, storedVersion.Value?.version, file, why);
    }

    static string? Mismatch(string folder, ManifestEntry entry)
    {
        var path = Path.Combine(folder, entry.name);
        try
        {
            if (!File.Exists(path)) return "is missing";
            var (size, sha) = SaveManifest.Measure(path);
            if (size != entry.size) return $"is {size} bytes, not the {entry.size} it was saved with";
            if (!string.Equals(sha, entry.sha256, StringComparison.OrdinalIgnoreCase)) return "does not match its checksum";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
    }

    /// <summary>Decodes a file as the manifest says it was written, checking that is what belongs under its name.</summary>
    static (object? value, string? problem) Decode(string folder, ManifestEntry entry)
    {
        if (ExpectedRoots.TryGetValue(entry.name, out var expected) && entry.root != expected)
            return (null, $"holds {entry.root}, not {expected}");
        var path = Path.Combine(folder, entry.name);
        if (entry.root == NrbfReader.MapRoot) return Result(SaveFiles.ReadMap(path));
        bool list = entry.root.StartsWith("List<", StringComparison.Ordinal) && entry.root.EndsWith('>');
        var type = RecordSchema.Find(list ? entry.root[5..^1] : entry.root);
        if (type == null) return (null, $"holds {entry.root}, which is no saved record");
        return Result(list ? SaveFiles.ReadList(path, type) : SaveFiles.ReadRecord(path, type));
    }

    static (object? value, string? problem) Result<T>(ReadResult<T> r) where T : class
        => r.IsDamaged ? (null, r.Problem) : r.Value == null ? (null, "is missing") : (r.Value, null);
}
