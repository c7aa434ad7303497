/*
 * Checks the game's message texts, both as shipped and as the parser treats good and broken files.
 * The shipped file must have a drawable title and text for each message type and language, and the
 * tutorial's building steps must agree with the costs in the building templates. The parser tests
 * start from a small valid file built in memory; Edit changes one field of it and the test expects
 * an error that names that field. Adding a message type or a language widens most of these tests
 * by itself, as they walk the enums.
 */
using System.Text.Json.Nodes;
using Isola.Engine;

namespace Isola.Game.Tests.Content;

public class MessageTextsTests
{
    static string ContentDir => ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("content");

    /// <summary>
    /// Parses the shipped font straight from its file, for tests that call the parser without an
    /// asset library.
    /// </summary>
    static PixelFont Font() => PixelFont.Parse(File.ReadAllText(Path.Combine(ContentDir, "fonts", "pixel.json")), "pixel.json");

    [Fact]
    public void The_shipped_messages_load_complete_translated_and_drawable()
    {
        var assets = new AssetLibrary();
        PixelFont.Load(Path.Combine(ContentDir, "fonts", "pixel.json"), assets);
        var texts = MessageTexts.Load(ContentDir, assets);
        // Loading must also register the texts in the library, as the same object and not a second
        // one.
        Assert.Same(texts, assets.Get<MessageTexts>(MessageTexts.AssetName));

        var font = assets.Get<PixelFont>(PixelFont.DefaultName)!;
        foreach (var type in Enum.GetValues<MessageType>())
        {
            foreach (var lang in Enum.GetValues<Language>())
            {
                var (title, message) = texts.Get(type, lang);
                Assert.False(string.IsNullOrWhiteSpace(title), $"{type} {lang}: empty title");
                Assert.False(string.IsNullOrWhiteSpace(message), $"{type} {lang}: empty message");
                // Collects each character of title and text that the font cannot draw, once, so
                // the failure lists them all together.
                var missing = (title + message).Where(c => !font.HasGlyph(c)).Distinct().ToArray();
                Assert.True(missing.Length == 0, $"{type} {lang}: the font lacks '{new string(missing)}'");
            }
            // A text left in the other language is the usual slip of a translation.
            Assert.NotEqual(texts.Get(type, Language.EN).message, texts.Get(type, Language.IT).message);
        }
    }

    /// <summary>The building each tutorial step asks for, by its template file.</summary>
    public static TheoryData<MessageType, string> TutorialSteps() => new()
    {
        { MessageType.BuildLightPoint, "LightPoint" },
        { MessageType.BuildSmallHouse, "SmallHouse" },
        { MessageType.BuildWheatField, "WheatField" },
        { MessageType.BuildLargeHouse, "LargeHouse" },
        { MessageType.BuildBarrack, "Barrack" },
    };

    /// <summary>The wood a building costs in the wood age, from its template's cost table.</summary>
    static int WoodAgeWood(string template)
    {
        // The template files may hold comments, which the JSON parser refuses unless told to skip
        // them.
        var json = File.ReadAllText(Path.Combine(ContentDir, "templates", "buildings", template + ".json"));
        var root = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Relies on exactly one behaviour in the template having "props"; Single throws when there
        // are none or several.
        var props = root["behaviours"]!.AsArray().Select(b => b!["props"]).Single(p => p != null)!.AsArray();
        // Takes the one cost entry of the wood age: from { "age": "WoodAge", "wood": 5 } it
        // returns 5.
        return (int)props.Single(p => (string?)p!["age"] == "WoodAge")!["wood"]!;
    }

    /// <summary>
    /// Looks for the word standing by itself, case included: a cost of 5 is not found in "15" or
    /// "50". Escape keeps signs in a title from acting as a pattern.
    /// </summary>
    static bool Names(string text, string word) =>
        System.Text.RegularExpressions.Regex.IsMatch(text, $@"(?<!\w){System.Text.RegularExpressions.Regex.Escape(word)}(?!\w)");

    [Theory]
    [MemberData(nameof(TutorialSteps))]
    public void Each_building_step_of_the_tutorial_says_where_to_build_what_it_costs_and_where_wood_comes_from(MessageType step, string template)
    {
        var assets = new AssetLibrary();
        PixelFont.Load(Path.Combine(ContentDir, "fonts", "pixel.json"), assets);
        var texts = MessageTexts.Load(ContentDir, assets);
        // The cost comes from the template and the mode names from the messages' own titles, so a
        // change to either fails here until the tutorial text follows.
        int wood = WoodAgeWood(template);
        foreach (var language in Enum.GetValues<Language>())
        {
            var text = texts.Get(step, language).message;
            Assert.True(Names(text, texts.Get(MessageType.BuildMode, language).title), $"{step} ({language}) does not name the build mode: {text}");
            Assert.True(Names(text, wood.ToString()), $"{step} ({language}) does not say it costs {wood} wood: {text}");
            // After the campfire the player has no wood left, and each later step asks for more.
            if (step != MessageType.BuildLightPoint)
                Assert.True(Names(text, texts.Get(MessageType.WorkMode, language).title), $"{step} ({language}) does not say where wood comes from: {text}");
        }
    }

    // Every message with both languages; each message text names its type and language so a mix-up shows.
    static JsonObject ValidFile()
    {
        // Built anew on each call, so a caller may change the result without touching another
        // test's file.
        var messages = new JsonObject();
        foreach (var type in Enum.GetValues<MessageType>())
        {
            var byLang = new JsonObject();
            foreach (var lang in Enum.GetValues<Language>())
                byLang[lang.ToString()] = new JsonObject { ["title"] = "Title", ["message"] = $"{type} in {lang}" };
            messages[type.ToString()] = byLang;
        }
        return new JsonObject { ["messages"] = messages };
    }

    [Fact]
    public void Each_message_and_language_reads_its_own_entry()
    {
        // Compares title and text for each pair, so a parser that swapped two languages or types
        // would be caught by the text.
        var texts = MessageTexts.Parse(ValidFile().ToJsonString(), "messages.json", Font());
        foreach (var type in Enum.GetValues<MessageType>())
            foreach (var lang in Enum.GetValues<Language>())
                Assert.Equal(("Title", $"{type} in {lang}"), texts.Get(type, lang));
    }

    /// <summary>Sets (or with a null value removes) the field at a dotted path under "messages".</summary>
    static string Edit(string path, string? valueJson)
    {
        var root = ValidFile();
        var parts = path.Split('.');
        var node = root["messages"]!.AsObject();
        // Walks down to the parent of the last part: "Welcome.EN.title" goes through Welcome and
        // EN, then sets title. The parents must exist already; the last part may be new.
        foreach (var part in parts[..^1]) node = node[part]!.AsObject();
        // A null value deletes the field. Otherwise the value is read as JSON, so a string needs
        // its own quotes: "\"red\"" is text, while "7" is a number.
        if (valueJson == null) node.Remove(parts[^1]);
        else node[parts[^1]] = JsonNode.Parse(valueJson);
        return root.ToJsonString();
    }

    /// <summary>
    /// A row holds the edited path, the new JSON or null, the field the error must name, and part
    /// of its message. The two can differ: with Welcome.IT removed, the error points to its parent.
    /// "5" is there because .NET's enum parsing takes numbers as well as names, and the last row
    /// because the font has ì but not í.
    /// </summary>
    [Theory]
    [InlineData("Welcome.IT", null, "messages.Welcome", "has no IT text")]
    [InlineData("Victory", null, "messages.Victory", "missing")]
    [InlineData("Farewell", """{ "EN": { "title": "a", "message": "b" }, "IT": { "title": "a", "message": "b" } }""", "messages.Farewell", "no message has this name")]
    [InlineData("5", """{ "EN": { "title": "a", "message": "b" }, "IT": { "title": "a", "message": "b" } }""", "messages.5", "no message has this name")]
    [InlineData("Welcome.FR", """{ "title": "a", "message": "b" }""", "messages.Welcome.FR", "not a language")]
    [InlineData("Welcome.EN.title", "\"  \"", "messages.Welcome.EN.title", "is empty")]
    [InlineData("Welcome.EN.title", "7", "messages.Welcome.EN.title", "expected a string")]
    [InlineData("GoodLuck.IT.message", null, "messages.GoodLuck.IT.message", "is missing")]
    [InlineData("GoodLuck.IT.colour", "\"red\"", "messages.GoodLuck.IT.colour", "unknown field")]
    [InlineData("Recruit.EN", "\"Recruit\"", "messages.Recruit.EN", "expected an object")]
    [InlineData("BuildMode.EN.title", "\"A title far too long for the panel\"", "messages.BuildMode.EN.title", "fits 24")]
    [InlineData("Welcome.IT.message", "\"Così sí\"", "messages.Welcome.IT.message", "no glyph for 'í'")]
    public void A_broken_messages_file_names_the_field(string path, string? valueJson, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => MessageTexts.Parse(Edit(path, valueJson), "messages.json", Font()));
        Assert.Equal("messages.json", e.File);
        // The whole path must match, so an error that names just the message, or a neighbouring
        // field, fails.
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    [InlineData("""[ 1, 2 ]""", "", "one object")]
    [InlineData("""{ "texts": { } }""", "texts", "unknown field")]
    [InlineData("""{ }""", "messages", "is missing")]
    [InlineData("""{ "messages": { "Welcome": { } """, "", "not valid JSON")]
    public void A_messages_file_of_the_wrong_shape_names_the_field(string json, string field, string problem)
    {
        // No font is passed here, as these files must be refused for their shape, before any text
        // could be checked for glyphs.
        var e = Assert.Throws<ContentException>(() => MessageTexts.Parse(json, "messages.json"));
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }
}
