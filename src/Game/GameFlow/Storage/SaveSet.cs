namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// Commits the files of a saved game as one set, under their own names in the save folder.
/// A save writes every file into a staging folder with its manifest, then renames the staging
/// folder to the commit folder: that rename is the moment the new game exists. The files are then
/// moved over the old ones, the manifest last. A save cut short before the rename leaves only a
/// staging folder (thrown away at the next start: the old game stands); one cut short after it
/// leaves a commit folder, whose moves the next start finishes (the new game stands).
/// </summary>
public sealed class SaveSet
{
    public const string StagingFolder = ".saving";
    public const string CommitFolder = ".committing";
    public const string SetAsideFolder = "set-aside";

    readonly string folder;

    readonly HashSet<string> settings;

    /// <param name="folder">The save folder.</param>
    /// <param name="savedGameFiles">Names of the files a saved game may hold besides those its manifest lists.</param>
    /// <param name="settingsFiles">Files of the folder that are never part of a saved game, whatever a manifest says.</param>
    public SaveSet(string folder, IEnumerable<string> savedGameFiles, IEnumerable<string>? settingsFiles = null)
    {
        this.folder = folder;
        SavedGameFiles = savedGameFiles.Select(Path.GetFileName).OfType<string>().ToArray();
        settings = (settingsFiles ?? Array.Empty<string>()).Select(Path.GetFileName).OfType<string>().ToHashSet();
    }

    public IReadOnlyList<string> SavedGameFiles { get; }
    public string Folder => folder;
    public string ManifestPath => Path.Combine(folder, SaveManifest.FileName);
    string Staging => Path.Combine(folder, StagingFolder);
    string Commit => Path.Combine(folder, CommitFolder);

    /// <summary>
    /// At start, before anything is read: finishes a committed save, throws away an unfinished one
    /// and the temporary files of single-file writes. Returns what it did, for the log.
    /// </summary>
    public string? Recover()
    {
        string? done = null;
        if (Directory.Exists(Commit))
        {
            RollForward();
            done = "finished a save that was cut short";
        }
        if (Directory.Exists(Staging))
        {
            Directory.Delete(Staging, recursive: true);
            done ??= "threw away a save that was cut short";
        }
        foreach (var tmp in Directory.GetFiles(folder, "*.tmp")) File.Delete(tmp);
        return done;
    }

    /// <summary>Starts a save: an empty staging folder whose files become the new set on commit.</summary>
    public Transaction Begin()
    {
        // A commit that could not finish earlier in this run goes in before a new one starts.
        if (Directory.Exists(Commit)) RollForward();
        if (Directory.Exists(Staging)) Directory.Delete(Staging, recursive: true);
        if (File.Exists(Staging)) File.Delete(Staging); // a stray file of that name must not stop every save
        Directory.CreateDirectory(Staging);
        return new Transaction(this);
    }

    /// <summary>The files of one save being written. Disposing an uncommitted one throws it away.</summary>
    public sealed class Transaction : IDisposable
    {
        readonly SaveSet set;
        bool done;

        internal Transaction(SaveSet set) { this.set = set; }

        /// <summary>Where a file of the saved game is written during this save.</summary>
        public string PathFor(string livePath) => Path.Combine(set.Staging, Path.GetFileName(livePath));

        /// <summary>
        /// Writes the manifest of what was staged and makes it the saved game. Throws the
        /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> that stopped it;
        /// before the commit point nothing of the old game has changed.
        /// </summary>
        public void Commit(int version)
        {
            if (done) throw new InvalidOperationException("this save is over");
            var manifest = new SaveManifest { version = version };
            var staged = Directory.GetFiles(set.Staging).Order(StringComparer.Ordinal).ToArray();
            // Everything is on disk before the manifest that vouches for it; flushed side by side,
            // the file system puts them into one journal commit instead of one per file.
            FlushToDisk(staged.Where(p => Path.GetFileName(p) != SaveManifest.FileName));
            // Read back what was written: a file that does not decode is not committed. The
            // files are independent, so they are checked side by side.
            var entries = new ManifestEntry?[staged.Length];
            SideBySide(staged.Length, i =>
            {
                var path = staged[i];
                var name = Path.GetFileName(path);
                if (name == SaveManifest.FileName || !SaveManifest.IsPlainName(name)) return;
                string root;
                using (var f = File.OpenRead(path))
                    root = NrbfReader.DescribeRoot(f) is { Value: { } r } ? r : throw new IOException($"{name} did not read back");
                var (size, sha) = SaveManifest.Measure(path);
                entries[i] = new ManifestEntry { name = name, size = size, sha256 = sha, root = root };
            });
            foreach (var e in entries) if (e != null) manifest.files.Add(e);
            var manifestPath = Path.Combine(set.Staging, SaveManifest.FileName);
            SaveFiles.WriteBytes(manifestPath, manifest.ToBytes());
            FlushToDisk(new[] { manifestPath });
            Directory.Move(set.Staging, set.Commit); // the commit point
            done = true;
            set.RollForward();
        }

        static void FlushToDisk(IEnumerable<string> files)
        {
            var list = files.ToArray();
            // A file that could not be flushed is not committed: the old game stands.
            SideBySide(list.Length, i =>
            {
                using var f = new FileStream(list[i], FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                f.Flush(flushToDisk: true);
            });
        }

        /// <summary>Runs the work for each index on the thread pool; the first failure is thrown as itself.</summary>
        static void SideBySide(int count, Action<int> work)
        {
            try { Parallel.For(0, count, work); }
            catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is IOException or UnauthorizedAccessException) is { } first)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
            }
        }

        public void Dispose()
        {
            if (done) return;
            done = true;
            try { if (Directory.Exists(set.Staging)) Directory.Delete(set.Staging, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start removes it */ }
        }
    }

    /// <summary>Moves a committed set over the live files; safe to run again after any interruption.</summary>
    void RollForward()
    {
        var committedManifest = Path.Combine(Commit, SaveManifest.FileName);
        var (manifest, _) = SaveManifest.Read(committedManifest);
        if (manifest == null)
        {
            // The manifest went in last, so everything before it did too.
            Directory.Delete(Commit, recursive: true);
            return;
        }
        var names = manifest.files.Select(f => f.name).ToHashSet();
        foreach (var name in names)
        {
            var from = Path.Combine(Commit, name);
            if (File.Exists(from)) File.Move(from, Path.Combine(folder, name), overwrite: true);
        }
        // Files of the old game that the new one does not have go, so nothing old is read with it.
        foreach (var name in LiveSetFiles().Where(n => !names.Contains(n)))
            File.Delete(Path.Combine(folder, name));
        File.Move(committedManifest, ManifestPath, overwrite: true);
        Directory.Delete(Commit, recursive: true);
    }

    /// <summary>The saved-game files in the save folder now: the known ones and those the live manifest lists.</summary>
    public IEnumerable<string> LiveSetFiles()
    {
        var names = new HashSet<string>(SavedGameFiles);
        if (SaveManifest.Read(ManifestPath).manifest is { } live) names.UnionWith(live.files.Select(f => f.name));
        return names.Where(n => !settings.Contains(n) && File.Exists(Path.Combine(folder, n))).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Moves the saved game (its files and manifest) into a folder of its own under "set-aside",
    /// named by the date, with a note of why. Returns that folder, or null when there was nothing to move.
    /// </summary>
    public string? SetAside(string reason, DateTime now)
    {
        var files = LiveSetFiles().ToList();
        if (File.Exists(ManifestPath)) files.Add(SaveManifest.FileName);
        if (files.Count == 0) return null;
        var root = Path.Combine(folder, SetAsideFolder);
        var stamp = now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(root, stamp);
        for (int n = 2; Directory.Exists(target); n++) target = Path.Combine(root, $"{stamp} ({n})");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "why.txt"), reason + Environment.NewLine);
        // The version file first: once it is gone, whatever is left is no saved game.
        foreach (var name in files.OrderBy(n => n == "version.dat" ? 0 : n == SaveManifest.FileName ? 1 : 2))
            File.Move(Path.Combine(folder, name), Path.Combine(target, name));
        return target;
    }
}
