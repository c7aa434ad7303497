namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// Reads and writes the save files. Every write goes to a temporary file that is renamed into
/// place, so a save cut short leaves the old file whole, never half of a new one.
/// </summary>
public static class SaveFiles
{
    public static void WriteRecord<T>(string path, T record) where T : class => Write(path, s => NrbfWriter.WriteRecord(s, record));
    public static void WriteList<T>(string path, IReadOnlyList<T> items) where T : class => Write(path, s => NrbfWriter.WriteList(s, items));
    public static void WriteMap(string path, float[,] map) => Write(path, s => NrbfWriter.WriteMap(s, map));

    public static ReadResult<T> ReadRecord<T>(string path) where T : class, new() => Read(path, NrbfReader.ReadRecord<T>);
    public static ReadResult<List<T>> ReadList<T>(string path) where T : class, new() => Read(path, NrbfReader.ReadList<T>);
    public static ReadResult<float[,]> ReadMap(string path) => Read(path, NrbfReader.ReadMap);

    static void Write(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(f);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    static ReadResult<T> Read<T>(string path, Func<Stream, ReadResult<T>> read) where T : class
    {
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
