/*
 * Turns the JSON of message panel texts into a complete lookup table and refuses any file that
 * would leave a gap in it. Load reads the file from disk, has Parse check it and registers the
 * result in the asset library; Get then answers from the table. Parse walks the names of messages
 * and languages and leaves each title and message pair to ReadText, which checks single strings
 * through ReadString. The first problem found ends the reading with a ContentException that
 * carries the file and the path of the faulty field.
 */
using System.Text.Json;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The message panel's texts read from content/texts/messages.json: a title and a text for every
/// <see cref="MessageType"/> in every <see cref="Language"/>. Registered as the asset "messages".
/// </summary>
public sealed class MessageTexts
{
    public const string AssetName = "messages";
    /// <summary>The longest title and text the message panel has room for.</summary>
    public const int MaxTitleLength = 24, MaxMessageLength = 300;
    /// <summary>
    /// Names the file in errors whatever content directory it was really read from.
    /// </summary>
    const string DisplayFile = "content/texts/messages.json";

    // Indexed by message type, then language; both enums are dense from zero.
    readonly (string title, string message)[,] texts;

    /// <summary>
    /// Private, so a table comes from Parse and has passed its completeness checks.
    /// </summary>
    MessageTexts((string, string)[,] texts) { this.texts = texts; }

    public (string title, string message) Get(MessageType type, Language language)
    {
        // An enum variable can hold a cast number without a name, so both arguments are checked
        // before they become array indexes.
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "not a message");
        if (!Enum.IsDefined(language)) throw new ArgumentOutOfRangeException(nameof(language), language, "not a language");
        return texts[(int)type, (int)language];
    }

    /// <summary>
    /// Reads a messages file; <paramref name="file"/> names it in errors. With a <paramref name="font"/>,
    /// every character must also be one the font can draw.
    /// </summary>
    public static MessageTexts Parse(string json, string file, PixelFont? font = null)
    {
        // The document is disposed on return; the table outlives it because GetString hands out
        // ordinary strings.
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a messages file must hold one object");
        JsonElement? messages = null;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "messages") throw new ContentException(file, p.Name, "unknown field (known: messages)");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, "messages", "expected an object of messages by name");
            messages = p.Value;
        }
        if (messages == null) throw new ContentException(file, "messages", "is missing");

        var types = Enum.GetValues<MessageType>();
        var languages = Enum.GetValues<Language>();
        // Sized by the highest enum value, not the count: a highest value of 1 needs 2 columns,
        // for indexes 0 and 1.
        var texts = new (string, string)[types.Max(t => (int)t) + 1, languages.Max(l => (int)l) + 1];
        var seen = new HashSet<MessageType>();
        foreach (var entry in messages.Value.EnumerateObject())
        {
            string at = $"messages.{entry.Name}";
            // A number would parse as an enum value; only names count.
            if (!Enum.TryParse<MessageType>(entry.Name, out var type) || !Enum.IsDefined(type) || int.TryParse(entry.Name, out _))
                throw new ContentException(file, at, "no message has this name");
            // JSON lets a name occur twice and the enumeration yields both, so without this set
            // the later entry would silently overwrite the earlier one.
            if (!seen.Add(type)) throw new ContentException(file, at, "given twice");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, at, "expected an object of texts by language (IT, EN)");

            // Starts empty for each message, since every message needs its own full set of
            // languages.
            var given = new HashSet<Language>();
            foreach (var lang in entry.Value.EnumerateObject())
            {
                string langAt = $"{at}.{lang.Name}";
                if (!Enum.TryParse<Language>(lang.Name, out var l) || !Enum.IsDefined(l) || int.TryParse(lang.Name, out _))
                    throw new ContentException(file, langAt, "not a language (IT or EN)");
                if (!given.Add(l)) throw new ContentException(file, langAt, "given twice");
                texts[(int)type, (int)l] = ReadText(lang.Value, file, langAt, font);
            }
            foreach (var l in languages)
                if (!given.Contains(l)) throw new ContentException(file, at, $"has no {l} text");
        }
        // Together with the language check above, this guarantees that Get never meets an unfilled
        // slot, whose strings would be null.
        foreach (var t in types)
            if (!seen.Contains(t)) throw new ContentException(file, $"messages.{t}", "missing");
        return new MessageTexts(texts);
    }

    static (string title, string message) ReadText(JsonElement value, string file, string at, PixelFont? font)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, at, "expected an object with a title and a message");
        string? title = null, message = null;
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "title": title = ReadString(p, file, $"{at}.title", MaxTitleLength, font); break;
                case "message": message = ReadString(p, file, $"{at}.message", MaxMessageLength, font); break;
                default: throw new ContentException(file, $"{at}.{p.Name}", "unknown field (known: title, message)");
            }
        }
        // Null here means the field never occurred: a JSON null has already failed in ReadString
        // as not being a string.
        if (title == null) throw new ContentException(file, $"{at}.title", "is missing");
        if (message == null) throw new ContentException(file, $"{at}.message", "is missing");
        return (title, message);
    }

    static string ReadString(JsonProperty p, string file, string at, int maxLength, PixelFont? font)
    {
        if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(file, at, "expected a string");
        var s = p.Value.GetString()!;
        if (string.IsNullOrWhiteSpace(s)) throw new ContentException(file, at, "is empty");
        // The limit itself is allowed: a title of 24 characters passes, one of 25 is refused.
        // Length counts UTF-16 units.
        if (s.Length > maxLength) throw new ContentException(file, at, $"is {s.Length} characters long; the message panel fits {maxLength}");
        // The code point is added in hexadecimal, so a missing é is reported as U+00E9.
        if (font != null && font.TryFindMissing(s, out var missing))
            throw new ContentException(file, at, $"the font '{font.Name}' has no glyph for '{missing}' (U+{(int)missing:X4})");
        return s;
    }

    /// <summary>
    /// Reads content/texts/messages.json and registers it. When the pixel font is already in
    /// <paramref name="assets"/>, the texts are checked against it too.
    /// </summary>
    public static MessageTexts Load(string contentDir, AssetLibrary assets)
    {
        var path = Path.Combine(contentDir, "texts", "messages.json");
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(DisplayFile, "", $"cannot be read: {e.Message}"); }
        // The font has to be registered before this call for the glyph check to happen; otherwise
        // the texts are accepted without it.
        var texts = Parse(json, DisplayFile, assets.Get<PixelFont>(PixelFont.DefaultName));
        // Reached only when Parse succeeded, so a faulty file registers nothing.
        assets.Add(AssetName, texts);
        return texts;
    }
}
