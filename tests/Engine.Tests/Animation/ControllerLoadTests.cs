/*
 * Checks the loading of controllers from JSON text and from a directory. Broken text must raise a
 * ContentException that gives the file, the path of the field and the problem. LoadDirectory reads
 * a folder and its subfolders, names a controller by its name field or else by its file, registers
 * it in an AssetLibrary and returns the list. The last test makes the same call on the sample
 * controllers, which it finds by searching upwards from the build output.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

/// <summary>
/// Some of the rules compare one part of the document with another. An exit time of 2 is refused on
/// a state that does not loop, since its time stops at 1; a whole number is required where the
/// parameter or field is an int; and a key's time may neither go back nor pass the clip's length.
/// </summary>
public class ControllerLoadTests
{
    /// <summary>
    /// A const, because attribute arguments must be constant expressions. The clip itself is valid,
    /// so the case that uses it fails only for its unnamed second layer.
    /// </summary>
    const string Clip = "'clips': { 'Idle': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'a'], [0.5, 'b'] ] } ] } }";

    /// <summary>
    /// A case gives the JSON, the expected field path and a fragment of the problem. A path joins
    /// names with dots and counts list items from 0: clips.Idle.tracks[0].keys[1][1] is the value
    /// in the second key of the first track, and keys[1][0] would be that key's time. A path may
    /// also stop at a whole item, as for the transition with neither condition nor exit time. The
    /// last case is not valid JSON, so it has no field to point to and its path is empty.
    /// </summary>
    [Theory]
    [InlineData("{ 'clips': { 'Idle': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'a'], [0.5, 'nope'] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.Idle.tracks[0].keys[1][1]", "no sprite named 'nope'")]
    [InlineData("{ 'layers': [ { 'states': { 'Idle': { } }, 'transitions': [ { 'from': 'Idle', 'to': 'Run', 'exitTime': 1 } ] } ] }",
        "layers[0].transitions[0].to", "no state named 'Run'")]
    [InlineData("{ 'layers': [ { 'states': { 'Idle': { } }, 'transitions': [ { 'from': 'Walk', 'to': 'Idle', 'exitTime': 1 } ] } ] }",
        "layers[0].transitions[0].from", "no state named 'Walk'")]
    [InlineData("{ 'layers': [ { 'states': { 'Idle': { } }, 'entry': 'Walk' } ] }",
        "layers[0].entry", "no state named 'Walk'")]
    [InlineData("{ 'parameters': { 'Speed': 'double' }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "parameters.Speed", "unknown parameter type 'double'")]
    [InlineData("{ 'parameters': { 'Busy': 'bool' }, 'layers': [ { 'states': { 'S': { 'speedParameter': 'Busy' } } } ] }",
        "layers[0].states.S.speedParameter", "'Busy' is a bool parameter; a speed parameter must be a float")]
    [InlineData("{ 'parameters': { 'Busy': 'bool' }, 'layers': [ { 'states': { 'S': { }, 'T': { } }, 'transitions': [ { 'from': 'S', 'to': 'T', 'conditions': [ { 'parameter': 'Busy', 'mode': 'greater', 'value': 1 } ] } ] } ] }",
        "layers[0].transitions[0].conditions[0].mode", "'greater' does not apply to the bool parameter 'Busy'")]
    [InlineData("{ 'parameters': { 'Age': 'int' }, 'layers': [ { 'states': { 'S': { }, 'T': { } }, 'transitions': [ { 'from': 'S', 'to': 'T', 'conditions': [ { 'parameter': 'Age', 'mode': 'equals', 'value': 1.5 } ] } ] } ] }",
        "layers[0].transitions[0].conditions[0].value", "must be a whole number")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { }, 'T': { } }, 'transitions': [ { 'from': 'S', 'to': 'T', 'conditions': [ { 'parameter': 'Age', 'mode': 'equals', 'value': 1 } ] } ] } ] }",
        "layers[0].transitions[0].conditions[0].parameter", "no parameter named 'Age'")]
    [InlineData("{ 'parameters': { 'Go': 'trigger' }, 'layers': [ { 'states': { 'S': { 'loop': false }, 'T': { } }, 'transitions': [ { 'from': 'S', 'to': 'T', 'exitTime': 2 } ] } ] }",
        "layers[0].transitions[0].exitTime", "never reached")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { }, 'T': { } }, 'transitions': [ { 'from': 'any', 'to': 'T' } ] } ] }",
        "layers[0].transitions[0]", "needs a condition or an exit time")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { }, 'T': { } }, 'transitions': [ { 'from': 'S', 'to': 'T', 'exittime': 1 } ] } ] }",
        "layers[0].transitions[0].exittime", "unknown field")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { 'clip': 'Run' } } } ] }",
        "layers[0].states.S.clip", "no clip named 'Run'")]
    [InlineData("{ " + Clip + ", 'layers': [ { 'states': { 'S': { 'clip': 'Idle' } } }, { 'states': { 'T': { } } } ] }",
        "layers[1].name", "needs a name")]
    [InlineData("{ 'layers': [ { 'weight': 0.5, 'states': { 'S': { } } } ] }",
        "layers[0].weight", "base layer always plays at weight 1")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'tint', 'keys': [ [0, 1] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].property", "unknown property 'tint'")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'position', 'keys': [ [0, [1, 2]], [1, [1, 2, 3]] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].keys[1][1]", "every key of the track needs 2 components")]
    [InlineData("{ 'clips': { 'C': { 'length': 0.5, 'tracks': [ { 'property': 'rotation', 'keys': [ [0, 1], [0.75, 2] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].keys[1][0]", "outside the clip")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'rotation', 'keys': [ [0.5, 1], [0.25, 2] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].keys[1][0]", "must not go back")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'levle', 'keys': [ [0, 1] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].field", "AnimGauge has no public field 'levle'")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'label', 'keys': [ [0, 1] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].field", "AnimGauge.label is a String")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'fixedLevel', 'keys': [ [0, 1] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].field", "read-only")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'field', 'behaviour': 'NoSuchThing', 'field': 'x', 'keys': [ [0, 1] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].behaviour", "no behaviour type named 'NoSuchThing'")]
    [InlineData("{ 'clips': { 'C': { 'tracks': [ { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'count', 'keys': [ [0, 0.5] ] } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.tracks[0].keys[0][1]", "must be a whole number")]
    [InlineData("{ 'clips': { 'C': { 'events': [ { 'time': 0.5, 'name': 'Hit', 'argument': true } ] } }, 'layers': [ { 'states': { 'S': { } } } ] }",
        "clips.C.events[0].argument", "a string, an integer or a number")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { 'speed': 'fast' } } } ] }",
        "layers[0].states.S.speed", "must be a number, not the string \"fast\"")]
    [InlineData("{ 'layers': [ { 'states': { 'S': { } } } ], }  ,",
        "", "not valid JSON")]
    public void A_broken_controller_is_refused_with_the_file_and_the_field(string json, string field, string problem)
    {
        // The helper loads the text under the name test.json, so that is the file the error has to
        // give.
        var e = Assert.Throws<ContentException>(() => Anim.Controller(json));

        Assert.Equal("test.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
        // The message is file, path and problem, parted by colons; an empty path is left out
        // together with its colon.
        Assert.StartsWith(field.Length > 0 ? $"test.json: {field}: " : "test.json: ", e.Message);
    }

    [Fact]
    public void A_directory_registers_each_controller_under_its_name_and_refuses_a_second_of_the_same_name()
    {
        // The fresh GUID keeps test runs that overlap out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "isola-animators-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "units"));
        try
        {
            // This controller has no name field, so it takes the name Tree from its file.
            File.WriteAllText(Path.Combine(dir, "Tree.json"), Anim.Json("// comments and trailing commas are fine\n{ 'layers': [ { 'states': { 'S': { }, }, }, ], }"));
            // The subfolder shows that loading goes below the top directory, and the name field
            // wins over the file name walker.
            File.WriteAllText(Path.Combine(dir, "units", "walker.json"), Anim.Json("{ 'name': 'Walker', 'layers': [ { 'states': { 'S': { } } } ] }"));
            var assets = new AssetLibrary();

            var loaded = AnimatorController.LoadDirectory(dir, assets);

            Assert.Equal(new[] { "Tree", "Walker" }, loaded.Select(c => c.Name));
            // The library holds the very object that was returned, not a second copy.
            Assert.Same(loaded[1], assets.Get<AnimatorController>("Walker"));

            File.WriteAllText(Path.Combine(dir, "units", "zz.json"), Anim.Json("{ 'name': 'Tree', 'layers': [ { 'states': { 'S': { } } } ] }"));
            // A new library makes this a clash between two files of one load, not with names left
            // from the first. The error falls on zz.json, and its problem text names Tree.json,
            // which already holds the name.
            var e = Assert.Throws<ContentException>(() => AnimatorController.LoadDirectory(dir, new AssetLibrary()));
            // The reported path uses forward slashes, whatever separator Path.Combine put in.
            Assert.EndsWith("units/zz.json", e.File);
            Assert.Equal("name", e.FieldPath);
            Assert.Contains("Tree.json", e.Problem);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_sample_controllers_load_and_name_their_events()
    {
        // The build folder may lie at any depth, so this climbs until a parent holds
        // content/animators. Above the root Parent is null, which ends the loop and makes the
        // assert below fail.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "animators"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var assets = new AssetLibrary();

        var loaded = AnimatorController.LoadDirectory(Path.Combine(dir!.FullName, "content", "animators", "samples"), assets);

        Assert.NotEmpty(loaded);
        // The lookup is by registered name, so renaming this sample or its event breaks the checks
        // below.
        var work = assets.Get<AnimatorController>("TimedWork");
        Assert.NotNull(work);
        Assert.Contains("OnWorkDone", work!.EventNames);
    }
}
