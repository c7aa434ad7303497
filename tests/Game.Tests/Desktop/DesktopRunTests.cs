/*
 * Runs the whole desktop program in-process with real command lines and scripts, and checks exit
 * codes, error lines, dumps and frame counts. Run hands DesktopApp.Run a callback that puts a
 * camera and an InputProbe into the new world before the first frame. The probe then records input
 * frame by frame, and the tests read it, the world and the two string writers once Run has
 * returned. Expected frame numbers rest on 60 frames a second and on counting from 0, so a run
 * whose last frame is 6 ends with FrameCount 7.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Isola.Desktop;
using Isola.Engine;

namespace Isola.Game.Tests.Desktop;

/// <summary>Watches the keyboard and the mouse and reports what it saw in the dump.</summary>
sealed class InputProbe : Behaviour
{
    /// <summary>
    /// Both lists hold the World.FrameCount seen during Update, which is the number of the frame in
    /// progress, counted from 0.
    /// </summary>
    public readonly List<long> spaceDown = new(), spaceUp = new();
    public readonly List<float[]> clicksAt = new();
    /// <summary>The pointer in every frame the left button was held or let go.</summary>
    public readonly List<(bool held, Vector2 at)> pointer = new();
    public int updates;

    /// <summary>
    /// The lambda runs when a dump is taken, not here, so a dump in mid-script shows the lists as
    /// they stand at that moment.
    /// </summary>
    protected override void Awake() =>
        StateDump.Of(World).Add("probe", () => new { spaceDown, spaceUp, clicksAt, updates });

    protected override void Update()
    {
        updates++;
        var input = World.Input;
        if (input.GetKeyDown(Key.Space)) spaceDown.Add(World.FrameCount);
        if (input.GetKeyUp(Key.Space)) spaceUp.Add(World.FrameCount);
        // The release frame has to be tested separately because the button no longer counts as
        // held in it; without the second condition a drag would lose its last position.
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left))
            pointer.Add((input.GetMouseButton(MouseButton.Left), input.MousePosition));
        // Clicks are kept in world units so that they can be compared with the X and Y of a
        // tap-world line. With no camera in the world the click is left out.
        if (input.GetMouseButtonDown(MouseButton.Left) && World.Services.Get<Camera>() is { } cam)
        {
            var p = cam.ScreenToWorld(input.MousePosition);
            clicksAt.Add([p.X, p.Y]);
        }
    }
}

sealed class OneButtonUi(string name, Vector2 centre) : IUiLocator
{
    public bool TryFindElementCenter(string element, out Vector2 screen)
    {
        // The centre is filled in even when the name does not match, so only the return value
        // tells whether the element was found. The comparison is case-sensitive.
        screen = centre;
        return element == name;
    }

    public IReadOnlyList<(string Name, Vector2 Center)> ListElements() => [(name, centre)];
}

public sealed class DesktopRunTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("isola-desktop-");
    readonly StringWriter stdout = new(), stderr = new();
    /// <summary>
    /// Both fields are set only inside the callback of Run. They stay null when the program gives
    /// up before building a world, which is how tests prove that nothing ran.
    /// </summary>
    InputProbe? probe;
    World? world;

    public void Dispose() => dir.Delete(recursive: true);

    string PathOf(string name) => Path.Combine(dir.FullName, name);

    string Script(string text)
    {
        var path = PathOf("run.txt");
        File.WriteAllText(path, text);
        return path;
    }

    int Run(params string[] args) => Run(args, null);

    /// <summary>
    /// Each run keeps its data under the test's own temporary folder. The test's setUp comes last,
    /// when the camera and the probe already exist, and still before the first frame, so services
    /// it sets are there when the script starts.
    /// </summary>
    int Run(string[] args, Action<World>? setUp) => DesktopApp.Run(["--data-dir", PathOf("data"), .. args], stdout, stderr, w =>
    {
        world = w;
        new GameObject(w, "Camera").AddBehaviour<Camera>();
        probe = new GameObject(w, "Probe").AddBehaviour<InputProbe>();
        setUp?.Invoke(w);
    });

    /// <summary>
    /// Fails unless stderr holds exactly one non-empty line, so a stack trace or a second message
    /// breaks the test as well.
    /// </summary>
    string ErrorLine()
    {
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(lines);
    }

    /// <summary>
    /// Every row must fail while the arguments are being read. The second value is a piece of the
    /// message that names the culprit: in "--dump --dev", for example, the option that follows must
    /// not be taken for the file name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "\"--bogus\"")]
    [InlineData("--headless --frames", "--frames needs")]
    [InlineData("--headless --frames abc", "\"abc\"")]
    [InlineData("--headless --frames 0", "--frames: 0")]
    [InlineData("--headless --frames 3 --seed 1.5", "\"1.5\"")]
    [InlineData("--headless --frames 3 --frames 4", "--frames is given twice")]
    [InlineData("--headless", "--headless needs --frames or --script")]
    [InlineData("--headless --frames 3 --screenshot shot.png", "--screenshot")]
    [InlineData("--headless --frames 3 --dump --dev", "--dump needs")]
    [InlineData("--headless --frames 3 --dump {dir}/nowhere/state.json", "nowhere")]
    [InlineData("--headless --script {dir}/missing.txt", "missing.txt: cannot be read")]
    [InlineData("--frames 3 --size 1920", "\"1920\" is not WIDTHxHEIGHT")]
    [InlineData("--frames 3 --size 100x100", "outside 320x180")]
    [InlineData("--frames 3 --lighting dusk", "--lighting: \"dusk\" is not village, buildings or none")]
    [InlineData("--frames 3 --fps 90", "\"90\" is not 30, 60, 120, 144 or unlimited")]
    [InlineData("--frames 3 --fps", "--fps needs")]
    public void A_bad_command_line_is_one_error_line_naming_it_and_exit_code_2(string line, string named)
    {
        // The row is cut at each space, so no argument written in the table can contain one.
        var args = line.Replace("{dir}", dir.FullName).Split(' ');

        Assert.Equal(2, Run(args));

        Assert.Contains(named, ErrorLine());
        Assert.Null(world); // nothing ran
    }

    /// <summary>
    /// The flag, not a row's place in the list, decides what is checked. False means the script is
    /// refused while it is read, so no world exists; true means the line is well formed and fails
    /// only when it is carried out, as with press-ui, whose element can be looked up only in a
    /// running game.
    /// </summary>
    [Theory]
    // Refused before the first frame:
    [InlineData("jump 3", "unknown command \"jump\"", false)]
    [InlineData("wait", "wait SECONDS", false)]
    [InlineData("wait -1", "-1", false)]
    [InlineData("wait soon", "\"soon\"", false)]
    [InlineData("wait NaN", "\"NaN\"", false)]
    [InlineData("key Hyperspace", "\"Hyperspace\" is not a key name", false)]
    [InlineData("key 5", "\"5\" is not a key name", false)]
    [InlineData("key None", "\"None\" is not a key name", false)]
    [InlineData("tap-world 1", "tap-world X Y", false)]
    [InlineData("tap-world 1 north", "\"north\"", false)]
    [InlineData("drag-ui-to-world Build 1", "drag-ui-to-world ELEMENT-NAME X Y", false)]
    [InlineData("move-world 1", "move-world X Y", false)]
    [InlineData("release now", "\"release\"", false)]
    [InlineData("press-ui Nowhere", "no active interface element is named \"Nowhere\"", true)]
    [InlineData("click-ui", "click-ui ELEMENT-NAME", false)]
    [InlineData("dump", "dump FILE", false)]
    [InlineData("quit now", "\"quit\"", false)]
    // Refused when the line's turn comes:
    [InlineData("click-ui Build", "no active interface element is named \"Build\"", true)]
    [InlineData("drag-ui-to-world Build 1 2", "no active interface element is named \"Build\"", true)]
    [InlineData("screenshot shot.png", "needs a window", true)]
    [InlineData("dump {dir}/nowhere/state.json", "cannot write the dump", true)]
    public void A_bad_script_line_stops_the_run_with_one_error_line_naming_it_and_exit_code_2(string bad, string named, bool atRunTime)
    {
        bad = bad.Replace("{dir}", dir.FullName);
        // The comment and the wait put the bad line third, hence the ":3:" expected below. The key
        // after it would leave a trace in the probe if the run went on.
        var script = Script($"# warm up\nwait 0.1\n{bad}\nkey Space\n");

        // The limit of 600 frames only keeps the test from running on if the bad line were
        // accepted; a correct run ends long before.
        Assert.Equal(2, Run("--headless", "--script", script, "--frames", "600"));

        var error = ErrorLine();
        Assert.Contains($"{script}:3: \"{bad}\"", error);
        Assert.Contains(named, error);
        if (atRunTime)
        {
            // It stopped at that line: the key on the next line was never pressed, and no frame limit was needed.
            Assert.Empty(probe!.spaceDown);
            Assert.Equal(7, world!.FrameCount); // six frames of waiting, then the frame that read the bad line
        }
        else Assert.Null(world);
    }

    [Fact]
    public void A_click_on_an_element_that_is_not_there_names_the_element()
    {
        // The name has two letters swapped against the one element on offer, so the error must
        // come from a failed name lookup and not from a missing interface.
        var script = Script("click-ui Bulid\n");

        Assert.Equal(2, Run(["--headless", "--script", script], w => w.Services.Set<IUiLocator>(new OneButtonUi("Build", new Vector2(100, 100)))));

        Assert.Contains("no active interface element is named \"Bulid\"", ErrorLine());
    }

    [Fact]
    public void A_scripted_run_presses_keys_and_clicks_frame_by_frame_and_dumps_what_the_game_saw()
    {
        // The space in the file name checks that the dump command takes the rest of its line as
        // the path.
        var mid = PathOf("after key.json");
        var end = PathOf("end.json");
        var script = Script($"""
            # half a second of nothing, then a tap of the space bar
            wait 0.5
            key space   # names are case-insensitive
            dump {mid}

            tap-world 2 -1.5
            """);

        Assert.Equal(0, Run("--headless", "--seed", "1234", "--script", script, "--dump", end));
        Assert.Equal("", stderr.ToString());

        // 30 frames of waiting, press in frame 30, release in 31, the dump at the start of frame 32.
        var m = JsonNode.Parse(File.ReadAllText(mid))!;
        Assert.Equal(32, (long)m["frame"]!);
        // Time is the frame number over 60: 32 frames give about 0.5333 seconds.
        Assert.Equal(32 / 60.0, (double)m["time"]!, 4);
        Assert.Equal(1234, (int)m["seed"]!);
        Assert.Equal("Menu", (string?)m["scene"]);
        Assert.Equal("[30]", m["probe"]!["spaceDown"]!.ToJsonString());
        Assert.Equal("[31]", m["probe"]!["spaceUp"]!.ToJsonString());
        // The tap stands after the dump in the script, so the mid-run dump must not know of it
        // yet.
        Assert.Empty(m["probe"]!["clicksAt"]!.AsArray());

        // The tap lands on the world point through the camera, then the run ends with the script.
        var e = JsonNode.Parse(File.ReadAllText(end))!;
        var click = Assert.Single(e["probe"]!["clicksAt"]!.AsArray())!;
        Assert.Equal(2f, (float)click[0]!, 3);
        Assert.Equal(-1.5f, (float)click[1]!, 3);
        // Press in 32, release in 33, and the script is found done at the start of 34.
        Assert.Equal(35, world!.FrameCount);
        // Frames 0 to 34 make 35. The closing dump is taken after the last frame has been counted,
        // so it agrees with the world, unlike the scripted dump, which is taken inside frame 32.
        Assert.Equal(35, (long)e["frame"]!);
    }

    [Fact]
    public void A_drag_from_an_element_moves_over_ten_frames_and_releases_on_the_world_point()
    {
        var from = new Vector2(40, 30);
        var script = Script("drag-ui-to-world House 3 2\n");

        Assert.Equal(0, Run(["--headless", "--script", script], w => w.Services.Set<IUiLocator>(new OneButtonUi("House", from))));
        Assert.Equal("", stderr.ToString());

        var cam = world!.Services.Get<Camera>()!;
        // The target is worked out after the run with the same camera, which this test leaves
        // where it was created, so the pixels match those the script aimed at.
        var to = cam.WorldToScreen(new Vector2(3, 2));
        var trail = probe!.pointer;
        // Press on the element, ten frames of travel with the button held, release on the point.
        Assert.Equal(12, trail.Count);
        Assert.Equal((true, from), trail[0]);
        // Entry i lies i tenths of the way: entry 5 is the midpoint, and entry 10 is already on
        // the target with the button still down. The release in entry 11 therefore adds no
        // movement.
        for (int i = 1; i <= 10; i++)
        {
            Assert.True(trail[i].held);
            Assert.True(Vector2.Distance(Vector2.Lerp(from, to, i / 10f), trail[i].at) < 0.01f, $"frame {i} at {trail[i].at}");
        }
        Assert.False(trail[11].held);
        Assert.True(Vector2.Distance(new Vector2(3, 2), cam.ScreenToWorld(trail[11].at)) < 0.001f);
    }

    /// <summary>
    /// The scripts need more frames than they are given: "wait 10" asks for 600, and two key lines
    /// take a press and a release frame each, four against a limit of one. Being cut short is still
    /// a success with exit code 0.
    /// </summary>
    [Theory]
    [InlineData(7, "")]                        // frames alone
    [InlineData(5, "wait 10\n")]               // the limit cuts a longer script short
    [InlineData(1, "key Space\nkey Space\n")]
    public void Frames_stops_the_run_after_exactly_that_many_frames(int frames, string script)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString() };
        if (script.Length > 0) args.AddRange(["--script", Script(script)]);

        Assert.Equal(0, Run([.. args]));

        Assert.Equal(frames, world!.FrameCount);
        // The probe must have been updated once per counted frame, so a frame that is counted but
        // not played shows up here.
        Assert.Equal(frames, probe!.updates);
    }

    [Fact]
    public void List_ui_alone_runs_a_second_headless_and_prints_the_elements_on_screen_with_their_centres()
    {
        // The run has neither --frames nor --script, which --headless otherwise demands; --list-ui
        // brings its own length, ListUiFrames.
        Assert.Equal(0, Run("--headless", "--list-ui", "--size", "1024x768"));

        Assert.Equal(CommandLine.ListUiFrames, world!.FrameCount);
        // Each printed row is name, x and y, separated by tabs.
        var rows = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        var newGame = Assert.Single(rows, r => r[0] == "NewGameButton");
        Assert.True(UiSystem.For(world).TryFindElementCenter("NewGameButton", out var centre));
        // Window pixels from the top left, on the 1024 x 768 screen.
        Assert.Equal(((int)centre.X, 767 - (int)centre.Y), (int.Parse(newGame[1]), int.Parse(newGame[2])));
        Assert.All(rows, r => Assert.True(int.Parse(r[1]) is >= 0 and < 1024 && int.Parse(r[2]) is >= 0 and < 768, string.Join(' ', r)));
    }

    [Fact]
    public void Quit_ends_the_run_in_its_frame_and_the_lines_after_it_never_run()
    {
        // Without quit, the key line would reach the probe. Unlike a bad line, quit ends the run
        // with exit code 0.
        var script = Script("wait 0.1\nquit\nkey Space\n");

        Assert.Equal(0, Run("--headless", "--script", script, "--frames", "600"));

        Assert.Equal(7, world!.FrameCount); // six frames of waiting, then the frame quit was read in
        Assert.Empty(probe!.spaceDown);
    }
}
