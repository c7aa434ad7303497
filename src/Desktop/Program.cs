namespace Isola.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Isola.Engine.StartupTrace.Mark("main");
        try { return DesktopApp.Run(args, Console.Out, Console.Error); }
        catch (Exception e)
        {
            // A fault in the game itself: say so plainly, with the trace for the bug report.
            Console.Error.WriteLine($"isola: unexpected error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }
}
