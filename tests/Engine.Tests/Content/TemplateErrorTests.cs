/*
 * Checks that a broken template is refused with an error naming the file, the exact place in it
 * and the problem. Cases lists the broken JSON, mostly built by Tree, which puts one bad piece
 * into an otherwise working template. The theory parses each row against a new library from
 * Fixtures and compares the parts of the ContentException. A second test loads a real folder to
 * check name clashes between files.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Content;

/// <summary>
/// Field paths are compared exactly and messages by a piece, so rewording a message is mostly
/// harmless while changing the path format breaks many rows.
/// </summary>
public class TemplateErrorTests
{
    /// <summary>A root "T" with a Grove (given fields), a child "Hit" with a Hitbox, and a bare child.</summary>
    static string Tree(string groveFields, string hitFields = "", string rootKeys = "") => $$"""
        {
          "name": "T", {{rootKeys}}
          "behaviours": [{ "type": "Grove" {{groveFields}} }],
          "children": [
            { "name": "Hit", "behaviours": [{ "type": "Hitbox" {{hitFields}} }] },
            { "name": "Bare" },
          ],
        }
        """;

    /// <summary>
    /// The path of the root's first behaviour, with its type in brackets. Field names follow after
    /// a dot, so a bad "wood" is at T.behaviours[0](Grove).wood.
    /// </summary>
    const string G = "T.behaviours[0](Grove)";

    /// <summary>
    /// Extra fields begin with a comma because Tree pastes them after "type": "Grove". Some end in
    /// a space, since a raw string cannot have a quote right before its closing quotes. In paths a
    /// slash leads to a child and [n] to a list item, as in T/Hit.behaviours[0](Hitbox).size[1]. A
    /// file that is not a JSON object at all has the empty path.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // what is wrong                                    where                                   what the message says
        { """{ "name": "T", "behaviours": [{ "type": "Grov" }] }""", "T.behaviours[0](Grov)", "unknown behaviour type 'Grov' (did you mean 'Grove'?)" },
        { """{ "name": "T", "behaviours": [{ "wood": 1 }] }""", "T.behaviours[0]", "needs a \"type\"" },
        { Tree(""", "wod": 1"""), $"{G}.wod", "Grove has no public field 'wod' (did you mean 'wood'?)" },
        { Tree(""", "wood": "many" """), $"{G}.wood", "expected a number (int), got the string \"many\"" },
        { Tree(""", "wood": 1.5"""), $"{G}.wood", "1.5 is not a whole number in the range of int" },
        { Tree(""", "evergreen": 1"""), $"{G}.evergreen", "expected true or false" },
        { Tree(""", "growth": 1e400"""), $"{G}.growth", "1e400 is out of range for a float" },
        { Tree(""", "shape": "Cube" """), $"{G}.shape", "'Cube' is not a Shape (one of Cone, Sphere, Box)" },
        { Tree(""", "shape": "Cone, Box" """), $"{G}.shape", "takes one name" },
        { Tree(""", "tint": "red" """), $"{G}.tint", "expected a colour" },
        { Tree(""", "offset": [1]"""), $"{G}.offset", "expected 2 or 3 numbers, got 1" },
        { Tree(""", "drops": [1, "x"]"""), $"{G}.drops[1]", "expected a number (int)" },
        { Tree(""", "emission": { "rat": 2 }"""), $"{G}.emission.rat", "Emission has no public field 'rat'" },
        { Tree(""", "span": 3"""), $"{G}.span", "expected an object with the fields of Span" },
        { Tree(""", "callback": 1"""), $"{G}.callback", "cannot be set from content" },
        { Tree(""", "wood": 1, "wood": 2"""), $"{G}.wood", "is given twice" },
        { Tree("", """, "fixedId": 1"""), "T/Hit.behaviours[0](Hitbox).fixedId", "read-only" },
        { Tree("", """, "size": [1, true]"""), "T/Hit.behaviours[0](Hitbox).size[1]", "expected a number (float), got true" },
        { Tree(""", "hitArea": { "ref": "Hat" }"""), $"{G}.hitArea", "no object 'Hat' in the template: the root has no child 'Hat'" },
        { Tree(""", "points": [{ "ref": "Hit/Deeper" }]"""), $"{G}.points[0]", "'Hit' has no child 'Deeper'" },
        { Tree(""", "hitArea": { "ref": "Bare" }"""), $"{G}.hitArea", "object 'Bare' has no Hitbox" },
        { Tree(""", "anyOnBody": { "ref": "Hit", "type": "Seeder" }"""), $"{G}.anyOnBody", "object 'Hit' has no Seeder" },
        { Tree(""", "hitArea": "Hit" """), $"{G}.hitArea", "expected a reference { \"ref\": \"Child/Grandchild\" }" },
        { Tree(""", "hitArea": { "ref": "Hit", "type": "Grove" }"""), $"{G}.hitArea.type", "a Grove cannot go in a Hitbox field" },
        { Tree(""", "sprite": "leef" """), $"{G}.sprite", "no Sprite asset named 'leef' (did you mean 'leaf'?)" },
        { Tree(""", "stump": "Nowhere" """), $"{G}.stump", "no template named 'Nowhere'" },
        { Tree(""", "seeds": ["T", { "template": "Gone" }]"""), $"{G}.seeds[1]", "no template named 'Gone'" },
        { Tree("", rootKeys: """ "positon": [1, 2], """), "T.positon", "unknown key 'positon'" },
        { """{ "name": "T", "children": [{ "position": [0, 0] }] }""", "T.children[0]", "needs a \"name\"" },
        { """{ "name": "T", "children": [{ "name": "a/b" }] }""", "T.children[0].name", "cannot contain '/'" },
        { """{ "name": "T", "children": [{ "name": "A" }, { "name": "A" }], "behaviours": [{ "type": "Grove", "body": { "ref": "A" } }] }""",
            $"{G}.body", "ambiguous" },
        { """{ "name": "T", """, "", "not valid JSON" },
        { """[1, 2]""", "", "a template is a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_template_names_the_file_and_the_field(string json, string path, string problem)
    {
        // A new library for each row, so no row sees templates of another. Its asset names also
        // feed the hints, such as 'leaf' for "leef".
        var (assets, types) = Fixtures.Library();
        // The path is just a label here: the JSON is passed in directly, and the name comes back
        // in the error.
        var e = Assert.Throws<ContentException>(() => Template.Parse(json, "content/templates/bad.json", assets, types));
        Assert.Equal("content/templates/bad.json", e.File);
        Assert.Equal(path, e.FieldPath);
        // A piece is enough, as many messages go on with a hint or a list of allowed names.
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("content/templates/bad.json: ", e.Message);
        Assert.Empty(assets.Names<Template>()); // nothing half-loaded is left behind
    }

    [Fact]
    public void Two_files_with_one_template_name_are_refused_naming_both_files()
    {
        var dir = Directory.CreateTempSubdirectory("isola-templates-");
        try
        {
            // One of the two files lies in a subfolder, so the clash is found only if the loader
            // goes down into it.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "trees"));
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), """{ "name": "Oak" }""");
            File.WriteAllText(Path.Combine(dir.FullName, "trees", "Oak.json"), """{ }"""); // named after the file
            // Not valid JSON, so reading it as a template would raise a different error. The
            // loader has to pass over it.
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a template");
            var (assets, types) = Fixtures.Library();

            var e = Assert.Throws<ContentException>(() => TemplateLoader.LoadDirectory(dir.FullName, assets, types));
            // The error's File is the one that came second, and the one that already had the name
            // appears in the problem text.
            Assert.EndsWith("Oak.json", e.File);
            Assert.Contains("a.json", e.Problem);
            Assert.Contains("'Oak'", e.Problem);

            File.Delete(Path.Combine(dir.FullName, "a.json"));
            // Uses the same library as the failed load. This works only if that attempt left no
            // 'Oak' registered.
            var loaded = TemplateLoader.LoadDirectory(dir.FullName, assets, types);
            // Exactly one template: the subfolder was searched, the text file was skipped, and the
            // empty object took its name from its file.
            Assert.Equal("Oak", Assert.Single(loaded).Name);
            Assert.Same(loaded[0], assets.Get<Template>("Oak"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
