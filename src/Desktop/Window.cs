using Isola.Engine;

namespace Isola.Desktop;

/// <summary>What the command line asks of the window.</summary>
internal sealed record WindowRequest(long? MaxFrames, string? ScreenshotPath, (int Width, int Height)? Size = null)
{
    /// <summary>Frames a second at most; null for unlimited.</summary>
    public int? FrameCap { get; init; } = 60;
    /// <summary>True while the frame limit must wait (a script still has commands to run).</summary>
    public Func<bool>? HoldFrameLimit { get; init; }
    /// <summary>Runs once the window is open, before its first frame (the game is installed there, so the content loads while the window opens).</summary>
    public Action? Prepare { get; init; }
}

/// <summary>Opens the game window and runs the world in it until it closes, the game quits or the frame limit.</summary>
internal interface IWindowRunner
{
    void Run(World world, WindowRequest request);
}

/// <summary>The window could not be opened or failed; the message says why in one line.</summary>
internal sealed class WindowException(string message, Exception? inner = null) : Exception(message, inner);
