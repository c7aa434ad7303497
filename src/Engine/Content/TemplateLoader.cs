namespace Isola.Engine;

/// <summary>
/// Loads templates: every file is parsed first, then template names are resolved against all of
/// them together, so templates may name each other in any order, or themselves. Nothing is
/// registered unless the whole set loads.
/// </summary>
public static class TemplateLoader
{
    /// <summary>Every <c>*.json</c> below <paramref name="directory"/>, in ordinal path order.</summary>
    public static IReadOnlyList<Template> LoadDirectory(string directory, AssetLibrary assets, BehaviourTypes types)
    {
        if (!Directory.Exists(directory)) throw new ContentException(directory, "", "the template folder does not exist");
        var files = Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var sources = new List<(string file, string json)>(files.Count);
        foreach (var f in files)
        {
            try { sources.Add((f, File.ReadAllText(f))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(f, "", $"cannot be read: {e.Message}"); }
        }
        return Load(sources, assets, types);
    }

    /// <summary>Templates from text; each file name is used in messages and as the default template name.</summary>
    public static IReadOnlyList<Template> Load(IEnumerable<(string file, string json)> sources, AssetLibrary assets, BehaviourTypes types)
    {
        var parsed = new List<(Template template, List<TemplateRefPlan> refs)>();
        var byName = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var (file, json) in sources)
        {
            var (template, refs) = TemplateParser.Parse(json, file, assets, types);
            if (byName.TryGetValue(template.Name, out var other) || (other = assets.Get<Template>(template.Name)) != null)
                throw new ContentException(file, "", $"the template name '{template.Name}' is also used by {other.File}");
            byName.Add(template.Name, template);
            parsed.Add((template, refs));
        }

        foreach (var (template, refs) in parsed)
            foreach (var r in refs)
            {
                var target = byName.GetValueOrDefault(r.Name) ?? assets.Get<Template>(r.Name);
                if (target == null) throw new ContentException(template.File, r.Path, $"no template named '{r.Name}'");
                r.Resolved = target;
            }

        foreach (var (template, _) in parsed) assets.Add(template.Name, template);
        return parsed.Select(p => p.template).ToArray();
    }
}
