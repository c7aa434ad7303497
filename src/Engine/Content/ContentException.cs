using System.Text.Json;

namespace Isola.Engine;

/// <summary>A content file that cannot be used: the message names the file and the field.</summary>
public sealed class ContentException(string file, string path, string problem)
    : Exception(path.Length == 0 ? $"{file}: {problem}" : $"{file}: {path}: {problem}")
{
    public string File { get; } = file;
    public string FieldPath { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>Reads content JSON: comments and trailing commas allowed, errors with file and line.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    public static JsonDocument Parse(string text, string file)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e) { throw new ContentException(file, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
    }

    public static JsonDocument Load(string path, string? displayName = null)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(displayName ?? path, "", $"cannot be read: {e.Message}"); }
        return Parse(text, displayName ?? path);
    }
}
