/*
 * Checks the shipped interface texts against the game's enums and the pixel font, and the parser's
 * errors against small broken files. The first test walks the text types and languages, so a new
 * enum value fails here until it has a text. The second feeds JSON straight to the parser and
 * needs no content folder.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

public class TextsTests
{
    static string ContentDir => ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("content");

    [Fact]
    public void Every_interface_text_exists_in_both_languages_and_the_font_can_draw_it()
    {
        var texts = InterfaceTexts.Parse(File.ReadAllText(Path.Combine(ContentDir, "texts", "interface.json")), "interface.json");
        var font = PixelFont.Parse(File.ReadAllText(Path.Combine(ContentDir, "fonts", "pixel.json")), "pixel.json");
        foreach (var type in Enum.GetValues<TranslationType>())
        {
            var group = Assert.Single(texts.Groups, g => g.type == type);
            foreach (var lang in Enum.GetValues<Language>())
            {
                var t = Assert.Single(group.translations, t => t.language == lang);
                Assert.False(string.IsNullOrWhiteSpace(t.text), $"{type} {lang} is empty");
                // A line break is layout and needs no glyph. Distinct lists a lacking character
                // once, however often the text uses it.
                var missing = t.text.Where(c => c != '\n' && !font.HasGlyph(c)).Distinct().ToArray();
                Assert.True(missing.Length == 0, $"{type} {lang}: the font lacks '{new string(missing)}'");
            }
        }
    }

    [Theory]
    [InlineData("""{ "texts": { "NewGame": { "EN": "New" } } }""", "texts.NewGame", "no IT text")]
    [InlineData("""{ "texts": { "Nonsense": { "EN": "x", "IT": "y" } } }""", "texts.Nonsense", "no interface text")]
    [InlineData("""{ "texts": { "NewGame": { "EN": "x", "FR": "y" } } }""", "texts.NewGame.FR", "not a language")]
    [InlineData("""{ "texts": { "NewGame": { "EN": 3, "IT": "y" } } }""", "texts.NewGame.EN", "expected a string")]
    [InlineData("""{ "texts": { } }""", "texts.NewGame", "missing")]
    public void A_broken_texts_file_names_the_field(string json, string field, string problem)
    {
        // The field path must match exactly, down to the language when that is at fault, while the
        // problem need only contain the given words.
        var e = Assert.Throws<ContentException>(() => InterfaceTexts.Parse(json, "interface.json"));
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }
}
