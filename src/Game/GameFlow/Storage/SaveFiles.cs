namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// Reads and writes the save files. Every write goes to a temporary file that is renamed into
/// place, so a write cut short leaves the old file whole, never half of a new one; the files of a
/// saved game go in together through <see cref="SaveSet"/>.
/// </summary>
public static class SaveFiles
{
    public static void WriteRecord<T>(string path, T record) where T : class => Write(path, s => NrbfWriter.WriteRecord(s, record));
    public static void WriteList<T>(string path, IReadOnlyList<T> items) where T : class => Write(path, s => NrbfWriter.WriteList(s, items));
    public static void WriteMap(string path, float[,] map) => Write(path, s => NrbfWriter.WriteMap(s, map));

    public static ReadResult<T> ReadRecord<T>(string path) where T : class, new() => Read(path, NrbfReader.ReadRecord<T>);
    public static ReadResult<List<T>> ReadList<T>(string path) where T : class, new() => Read(path, NrbfReader.ReadList<T>);
    public static ReadResult<float[,]> ReadMap(string path) => Read(path, NrbfReader.ReadMap);
    public static ReadResult<object> ReadRecord(string path, Type type) => Read(path, s => NrbfReader.ReadRecord(s, type));
    public static ReadResult<object> ReadList(string path, Type type) => Read(path, s => NrbfReader.ReadList(s, type));

    public static void WriteBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>
    /// Writes the record unless the file already holds exactly its bytes: every save also
    /// writes the language setting, which seldom changes, and a flush to disk is not free.
    /// </summary>
    public static void WriteRecordIfChanged<T>(string path, T record) where T : class
    {
        var bytes = new MemoryStream();
        NrbfWriter.WriteRecord(bytes, record);
        var target = Redirect?.Invoke(path) ?? path;
        try
        {
            var info = new FileInfo(target);
            if (info.Exists && info.Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes.GetBuffer().AsSpan(0, (int)bytes.Length))) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* written below */ }
        Write(path, s => bytes.WriteTo(s));
    }

    /// <summary>
    /// While a saved game is being written, where a write to a given path really goes (into the
    /// staging folder): a part that writes a file directly rather than through
    /// <c>GameController.TryWrite</c> still writes into the set, never over the live game.
    /// </summary>
    [ThreadStatic] public static Func<string, string>? Redirect;

    static void Write(string path, Action<Stream> write)
    {
        path = Redirect?.Invoke(path) ?? path;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Path.GetFileName(dir) == SaveSet.StagingFolder)
        {
            // A file of a set being staged: the staging folder is thrown away whole unless it is
            // committed, and the commit flushes every file to disk at once before its rename, so
            // neither a temporary file nor a flush of its own is needed here.
            using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            write(f);
            return;
        }
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(f);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A write that stops (a full disk) leaves nothing half-written behind.
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Reads made ahead of their use, while the loading bar is up: each serves the next read of
    /// the same file as the same kind, once, and only while the file is as it was when read.
    /// </summary>
    [ThreadStatic] static Dictionary<(string, Type), (long size, DateTime written, object result)>? readAhead;

    public static void ReadAheadRecord<T>(string path) where T : class, new() => KeepAhead(path, ReadRecord<T>);
    public static void ReadAheadList<T>(string path) where T : class, new() => KeepAhead(path, ReadList<T>);

    /// <summary>Drops what was read ahead and not used (a load that stopped half-way).</summary>
    public static void ForgetReadAhead() => readAhead?.Clear();

    /// <summary>
    /// Keeps a value decoded by someone else (the check of the whole saved game as it is taken) for
    /// the next read of that file as its kind, if the file is still as it was at <paramref name="stamp"/>.
    /// </summary>
    internal static void KeepDecoded(string path, object value, (long, DateTime) stamp)
    {
        if (Stamp(path) != stamp) return;
        var type = value.GetType();
        var result = Activator.CreateInstance(typeof(ReadResult<>).MakeGenericType(type), value, false, null)!;
        (readAhead ??= new())[(path, type)] = (stamp.Item1, stamp.Item2, result);
    }

    internal static (long, DateTime) StampOf(string path) => Stamp(path);

    static void KeepAhead<T>(string path, Func<string, ReadResult<T>> read) where T : class
    {
        // Already decoded and unchanged since: nothing to read again.
        if (readAhead != null && readAhead.TryGetValue((path, typeof(T)), out var kept) && Stamp(path) == (kept.size, kept.written)) return;
        var (size, written) = Stamp(path);
        var result = read(path);
        // A file that changed while it was read is read again when it is used.
        if (Stamp(path) != (size, written)) return;
        (readAhead ??= new())[(path, typeof(T))] = (size, written, result);
    }

    static (long, DateTime) Stamp(string path)
    {
        try { var f = new FileInfo(path); return f.Exists ? (f.Length, f.LastWriteTimeUtc) : (-1, default); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (-2, default); }
    }

    static ReadResult<T> Read<T>(string path, Func<Stream, ReadResult<T>> read) where T : class
    {
        if (readAhead is { Count: > 0 } ahead && ahead.Remove((path, typeof(T)), out var kept) && Stamp(path) == (kept.size, kept.written))
            return (ReadResult<T>)kept.result;
        if (!File.Exists(path)) return ReadResult<T>.Absent;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return read(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult<T>.Damaged($"cannot be read: {e.Message}");
        }
    }

    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Isola: could not delete {path}: {e.Message}"); }
    }
}
