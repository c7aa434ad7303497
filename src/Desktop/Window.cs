using Isola.Engine;

namespace Isola.Desktop;

/// <summary>What the command line asks of the window.</summary>
internal sealed record WindowRequest(long? MaxFrames, string? ScreenshotPath, (int Width, int Height)? Size = null);

/// <summary>Opens the game window and runs the world in it until it closes, the game quits or the frame limit.</summary>
internal interface IWindowRunner
{
    void Run(World world, WindowRequest request);
}

/// <summary>The window could not be opened or failed; the message says why in one line.</summary>
internal sealed class WindowException(string message, Exception? inner = null) : Exception(message, inner);
