using Microsoft.Xna.Framework.Graphics;

namespace Isola.Bench;

/// <summary>A bench game that measures in a real window and leaves its figures when it is done.</summary>
interface IWindowBenchGame : IDisposable
{
    string? Report { get; }
    void Run();
}

/// <summary>Runs a window bench and prints its report; a window that cannot open says so in one line.</summary>
static class WindowBench
{
    public static int Run(string name, Func<IWindowBenchGame> make)
    {
        try
        {
            using var game = make();
            game.Run();
            if (game.Report == null) { Console.Error.WriteLine($"{name} bench: the window closed before the measurements finished"); return 1; }
            Console.WriteLine(game.Report);
            return 0;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or DllNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"{name} bench: cannot open a window (run it under xvfb-run on a machine without a display): {e.Message}");
            return 1;
        }
    }
}
