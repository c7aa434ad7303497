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
        var sources = ContentLoader.ParseEach(files.Count, i =>
        {
            try { return (files[i], File.ReadAllText(files[i])); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(files[i], "", $"cannot be read: {e.Message}"); }
        });
        // A file that cannot be read is reported where an orderly read would have met it.
        return Load(sources.Select(s => s.Get()), assets, types);
    }

    /// <summary>Templates from text; each file name is used in messages and as the default template name.</summary>
    public static IReadOnlyList<Template> Load(IEnumerable<(string file, string json)> sources, AssetLibrary assets, BehaviourTypes types)
    {
        var parsed = new List<(Template template, List<TemplateRefPlan> refs)>();
        var byName = new Dictionary<string, Template>(StringComparer.Ordinal);
        // Files parse side by side (each reads only the finished assets); they are then taken in
        // order, so the first broken file in that order is the one reported.
        var list = sources as IReadOnlyList<(string file, string json)> ?? sources.ToList();
        var results = ContentLoader.ParseEach(list.Count, i => TemplateParser.Parse(list[i].json, list[i].file, assets, types),
            list.Select(s => (long)s.json.Length).ToArray());
        for (int i = 0; i < list.Count; i++)
        {
            var file = list[i].file;
            var (template, refs) = results[i].Get();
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
