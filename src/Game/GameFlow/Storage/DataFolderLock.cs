namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// One copy of the game per save folder: held for the whole run as an exclusive lock on a small
/// file in the folder. The system drops the lock when the process ends however it ends, so a
/// crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>The lock, or null with the reason when another copy holds it or the folder refuses it.</summary>
    public static DataFolderLock? TryAcquire(string saveFolder, out string? problem)
    {
        var path = Path.Combine(saveFolder, FileName);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s.SetLength(0);
            using (var w = new StreamWriter(s, leaveOpen: true)) w.Write(Environment.ProcessId);
            s.Flush();
            problem = null;
            return new DataFolderLock(s);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"the folder cannot be written ({e.Message})";
            return null;
        }
        catch (IOException)
        {
            problem = "another copy of Isola is already using it; close that one first";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
