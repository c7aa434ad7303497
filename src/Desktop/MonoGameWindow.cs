/*
 * Runs a world in a window and reports a failure to open it, or to save the requested screenshot,
 * as a WindowException. Run fills the options, subscribes to Ready and then starts the host; the
 * handlers leave their results in locals that Run reads once the host returns. Prepare is called
 * from Ready, so the subscription has to come before host.Run.
 */
using Isola.Engine;
using Isola.Engine.MonoGame;

namespace Isola.Desktop;

/// <summary>The real window, through the MonoGame backend.</summary>
internal sealed class MonoGameWindow : IWindowRunner
{
    public void Run(World world, WindowRequest request)
    {
        var options = new WindowOptions
        {
            MaxFrames = request.MaxFrames, ScreenshotPath = request.ScreenshotPath,
            FrameCap = request.FrameCap, HoldFrameLimit = request.HoldFrameLimit,
        };
        if (request.Size is { } size) { options.Width = size.Width; options.Height = size.Height; }
        options.Icon = IconOf(world.Assets.Get<Sprite>("app_icon"));
        bool ready = false;
        string? shotProblem = null;
        bool shotWritten = false;

        using var host = new WindowHost(world, options);
        host.Ready += _ =>
        {
            // Set before Prepare, so an exception thrown there passes the filter below unchanged
            // and is not reported as a window that cannot open.
            ready = true;
            request.Prepare?.Invoke();
            if (request.ScreenshotPath != null && world.Services.Get<IScreenshotService>() is ScreenshotService shots)
                shots.Finished += (path, problem) =>
                {
                    // Script screenshots go through the same service, so results for other paths
                    // are ignored.
                    if (path != request.ScreenshotPath) return;
                    shotWritten = problem == null;
                    shotProblem = problem;
                };
        };
        try { host.Run(); }
        catch (Exception e) when (!ready)
        {
            // Nothing of the game ran yet: no display, no driver, no native library.
            throw new WindowException(e.Message.StartsWith("cannot open a window", StringComparison.Ordinal) ? e.Message : $"cannot open a window: {e.Message}", e);
        }

        if (request.ScreenshotPath != null && !shotWritten)
            throw new WindowException(shotProblem ?? $"--screenshot {request.ScreenshotPath}: the window closed before a frame was drawn");
    }

    /// <summary>The sprite's pixels as RGBA bytes, top row first.</summary>
    static WindowIconImage? IconOf(Sprite? s)
    {
        if (s == null) return null;
        var bytes = new byte[s.Width * s.Height * 4];
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // The sprite may cover only part of its texture, so rows step by the texture's
                // width: at X 8, Y 2 in a texture 64 wide, pixel (1, 0) is index 2 * 64 + 8 + 1 =
                // 137.
                uint p = s.Texture.Pixels[(s.Y + y) * s.Texture.Width + s.X + x]; // 0xAABBGGRR
                int i = (y * s.Width + x) * 4;
                bytes[i] = (byte)p; bytes[i + 1] = (byte)(p >> 8); bytes[i + 2] = (byte)(p >> 16); bytes[i + 3] = (byte)(p >> 24);
            }
        return new WindowIconImage(s.Width, s.Height, bytes);
    }
}
