using System.Numerics;
using Isola.Engine;

namespace Isola.Desktop.Scripting;

/// <summary>
/// Plays a script into a world from <see cref="World.FrameStarting"/>, so it drives the game the
/// same way headless and in the window. Each command runs as a sequence of frames: a key or a
/// click takes the frame it presses in and the frame it releases in; dump, screenshot and quit
/// take no frame, so the next command starts in the same frame.
/// </summary>
internal sealed class ScriptRunner : IDisposable
{
    /// <summary>Frames a drag takes to travel from the element to the world point.</summary>
    public const int DragFrames = 10;

    readonly World world;
    readonly Script script;
    int next;
    ScriptCommand? command;
    IEnumerator<bool>? steps;
    bool quitting;

    public ScriptRunner(World world, Script script)
    {
        this.world = world;
        this.script = script;
        world.FrameStarting += OnFrameStarting;
        world.Input.Scripted = true;
    }

    /// <summary>Every command has run, or one failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>One line naming the script line that could not run; the run is stopped when set.</summary>
    public string? Error { get; private set; }

    public void Dispose()
    {
        world.FrameStarting -= OnFrameStarting;
        world.Input.Scripted = false;
    }

    void OnFrameStarting(World w)
    {
        if (Finished) return;
        try
        {
            while (true)
            {
                if (steps == null)
                {
                    if (next >= script.Commands.Count) { Finish(); return; }
                    command = script.Commands[next++];
                    steps = Run(command).GetEnumerator();
                }
                if (steps.MoveNext()) return; // the command holds this frame
                steps.Dispose();
                steps = null;
                if (quitting) { Finish(); return; }
            }
        }
        catch (CommandFailed e)
        {
            Error = new ScriptException(script.File, command!.Line, command.Text, e.Message).Message;
            Finish();
            world.Quit();
        }
    }

    void Finish()
    {
        Finished = true;
        steps?.Dispose();
        steps = null;
        Dispose();
    }

    /// <summary>Yields once for every frame the command holds.</summary>
    IEnumerable<bool> Run(ScriptCommand c)
    {
        var input = world.Input;
        switch (c)
        {
            case WaitCommand wait:
            {
                double until = world.Clock.UnscaledTime + wait.Seconds;
                // Fixed steps of 1/60 s summed in floating point land a hair short of round numbers.
                while (world.Clock.UnscaledTime < until - 1e-6) yield return true;
                break;
            }
            case KeyCommand key:
                input.SetKey(key.Key, true);
                yield return true;
                input.SetKey(key.Key, false);
                yield return true;
                break;
            case ClickUiCommand click:
            {
                var at = ElementCenter(click.Element);
                foreach (var frame in Click(at)) yield return frame;
                break;
            }
            case TapWorldCommand tap:
            {
                var at = RequireCamera().WorldToScreen(tap.Point);
                foreach (var frame in Click(at)) yield return frame;
                break;
            }
            case DragUiToWorldCommand drag:
            {
                var from = ElementCenter(drag.Element);
                RequireCamera();
                input.SetMousePosition(from);
                input.SetMouseButton(MouseButton.Left, true);
                yield return true;
                for (int i = 1; i <= DragFrames; i++)
                {
                    // The camera may scroll during the drag; aim at where the world point is now.
                    var to = RequireCamera().WorldToScreen(drag.Point);
                    input.SetMousePosition(Vector2.Lerp(from, to, i / (float)DragFrames));
                    yield return true;
                }
                input.SetMousePosition(RequireCamera().WorldToScreen(drag.Point));
                input.SetMouseButton(MouseButton.Left, false);
                yield return true;
                break;
            }
            case PressUiCommand press:
                input.SetMousePosition(ElementCenter(press.Element));
                input.SetMouseButton(MouseButton.Left, true);
                yield return true;
                break;
            case PressWorldCommand press:
                input.SetMousePosition(RequireCamera().WorldToScreen(press.Point));
                input.SetMouseButton(MouseButton.Left, true);
                yield return true;
                break;
            case MoveWorldCommand move:
            {
                // Glides there over a few frames, holding whatever button is held, as a hand would.
                var from = input.MousePosition;
                for (int i = 1; i <= DragFrames; i++)
                {
                    input.SetMousePosition(Vector2.Lerp(from, RequireCamera().WorldToScreen(move.Point), i / (float)DragFrames));
                    yield return true;
                }
                break;
            }
            case ReleaseCommand:
                input.SetMouseButton(MouseButton.Left, false);
                yield return true;
                break;
            case DumpCommand dump:
                try { StateDump.Of(world).Write(dump.Path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    throw new CommandFailed($"cannot write the dump: {e.Message}");
                }
                break;
            case ScreenshotCommand shot:
            {
                var service = world.Services.Get<IScreenshotService>() ?? throw new CommandFailed("a screenshot needs a window; this run has none");
                service.RequestScreenshot(shot.Path);
                break;
            }
            case QuitCommand:
                world.Quit();
                quitting = true;
                break;
            default:
                throw new CommandFailed($"no way to run {c.GetType().Name}");
        }
    }

    IEnumerable<bool> Click(Vector2 at)
    {
        var input = world.Input;
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, true);
        yield return true;
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, false);
        yield return true;
    }

    Vector2 ElementCenter(string name)
    {
        var ui = world.Services.Get<IUiLocator>() ?? throw new CommandFailed("there is no interface to click in this scene");
        if (!ui.TryFindElementCenter(name, out var at)) throw new CommandFailed($"no active interface element is named \"{name}\"");
        return at;
    }

    Camera RequireCamera() =>
        world.Services.Get<Camera>() is { IsDestroyed: false } cam ? cam : throw new CommandFailed("there is no camera to aim at a world point");

    sealed class CommandFailed(string message) : Exception(message);
}
