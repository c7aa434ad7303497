/*
 * Loads the interface texts from a JSON file and refuses an incomplete set. Load reads the file
 * and hands its text to Parse, which builds one group per named text, then registers the result in
 * the asset library under AssetName. Parse stops at the first problem with a ContentException
 * naming the file and the JSON path, so nothing is registered unless the whole file passes.
 */
using System.Text.Json;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The fixed interface texts read from content/texts: every <see cref="TranslationType"/> with one
/// text per <see cref="Language"/>. Registered as the asset "interface".
/// </summary>
public sealed class InterfaceTexts
{
    public const string AssetName = "interface";

    public InterfaceTexts(GameController.TranslationGroup[] groups) { Groups = groups; }

    public GameController.TranslationGroup[] Groups { get; }

    /// <summary>
    /// Groups keep the order of the file, not that of the enum.
    /// </summary>
    public static InterfaceTexts Parse(string json, string file)
    {
        using var doc = ContentJson.Parse(json, file);
        if (!doc.RootElement.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "texts", "expected an object of texts by name");
        var groups = new List<GameController.TranslationGroup>();
        var seen = new HashSet<TranslationType>();
        foreach (var entry in texts.EnumerateObject())
        {
            // Enum.TryParse also accepts numbers, so a key such as "0" would pass as a type; the
            // int.TryParse test turns it away.
            if (!Enum.TryParse<TranslationType>(entry.Name, out var type) || int.TryParse(entry.Name, out _))
                throw new ContentException(file, $"texts.{entry.Name}", "no interface text has this name");
            if (!seen.Add(type)) throw new ContentException(file, $"texts.{entry.Name}", "given twice");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, $"texts.{entry.Name}", "expected an object of texts by language");
            var list = new List<Translation>();
            foreach (var lang in entry.Value.EnumerateObject())
            {
                if (!Enum.TryParse<Language>(lang.Name, out var l) || int.TryParse(lang.Name, out _))
                    throw new ContentException(file, $"texts.{entry.Name}.{lang.Name}", "not a language (IT or EN)");
                if (lang.Value.ValueKind != JsonValueKind.String)
                    throw new ContentException(file, $"texts.{entry.Name}.{lang.Name}", "expected a string");
                list.Add(new Translation { language = l, text = lang.Value.GetString()! });
            }
            // Checked once the entry is read through, since languages may come in any order.
            foreach (var l in Enum.GetValues<Language>())
                if (!list.Exists(t => t.language == l))
                    throw new ContentException(file, $"texts.{entry.Name}", $"has no {l} text");
            groups.Add(new GameController.TranslationGroup { type = type, translations = list.ToArray() });
        }
        // Catches types the file never mentions, which the loop over its entries cannot notice.
        foreach (var t in Enum.GetValues<TranslationType>())
            if (!seen.Contains(t)) throw new ContentException(file, $"texts.{t}", "missing");
        return new InterfaceTexts(groups.ToArray());
    }

    public static void Load(string contentDir, AssetLibrary assets)
    {
        var path = Path.Combine(contentDir, "texts", "interface.json");
        string json;
        // A missing file or folder is an IOException too, so it is reported as a content error;
        // other exceptions pass through unchanged.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException("content/texts/interface.json", "", $"cannot be read: {e.Message}"); }
        assets.Add(AssetName, Parse(json, "content/texts/interface.json"));
    }
}
