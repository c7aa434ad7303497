namespace Isola.Engine.MonoGame;

/// <summary>
/// Screenshot requests from the game or the command line; the window writes them after it has
/// drawn the next frame. A file that cannot be written is reported, never thrown at the game.
/// </summary>
public sealed class ScreenshotService : IScreenshotService
{
    readonly List<string> pending = new();
    readonly object gate = new();

    /// <summary>Raised after each attempt: the path, and the problem (null when the file was written).</summary>
    public event Action<string, string?>? Finished;

    /// <summary>The last problem, e.g. a folder that cannot be created.</summary>
    public string? LastError { get; private set; }

    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        lock (gate) if (!pending.Contains(path)) pending.Add(path);
    }

    public bool HasPending { get { lock (gate) return pending.Count > 0; } }

    /// <summary>The pixels of the last captured screenshot (0xAABBGGRR, row 0 at the top).</summary>
    public (int Width, int Height, uint[] Pixels)? LastCapture { get; private set; }

    /// <summary>Writes every pending request from one captured frame (0xAABBGGRR, row 0 at the top).</summary>
    public void WritePending(int width, int height, uint[] pixels)
    {
        string[] paths;
        lock (gate) { paths = pending.ToArray(); pending.Clear(); }
        LastCapture = (width, height, pixels);
        foreach (var path in paths)
        {
            string? problem = null;
            try { PngEncoder.Save(path, width, height, pixels, withAlpha: false); StartupTrace.Mark("screenshot: written"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"screenshot '{path}' could not be written: {e.Message}";
                LastError = problem;
                Console.Error.WriteLine(problem);
            }
            Finished?.Invoke(path, problem);
        }
    }

    /// <summary>Drops requests that can no longer be served (the window closed before drawing again).</summary>
    public void FailPending(string reason)
    {
        string[] paths;
        lock (gate) { paths = pending.ToArray(); pending.Clear(); }
        foreach (var path in paths)
        {
            var problem = $"screenshot '{path}' was not written: {reason}";
            LastError = problem;
            Console.Error.WriteLine(problem);
            Finished?.Invoke(path, problem);
        }
    }
}
