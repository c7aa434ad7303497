/*
 * Turns JSON art recipes into pixel images in two stages. Parse reads the files in passes, because
 * names are shared between them: palettes first, then parts, which need palette colours, then
 * sprite recipes, and at last the links from each variant to its base. Render draws a sprite when
 * it is first asked for and caches the image; while drawing, layers can call back through
 * IArtResolver for parts and other sprites, which are drawn and cached the same way. The cache and
 * the stack of sprites being drawn are plain collections without a lock, so rendering expects one
 * caller at a time.
 */
using System.Text.Json;

namespace Isola.Engine;

/// <summary>
/// The art recipes of the game, read from <c>content/art/**/*.json</c>: palettes, part grids and
/// sprite recipes. A file may hold any of the three; names are shared by all files, so a sprite
/// may use a part or palette of another file. Sprites are drawn on demand and kept.
/// <code>
/// {
///   "palette": "isola",                       // default palette of this file's parts and sprites
///   "palettes": { "isola": { "colors": { "ink": "#1d1a26", … }, "ramps": { "leaf": ["leaf0", "leaf1", "leaf2"] } } },
///   "parts":    { "trunk": { "legend": { "b": "bark1" }, "rows": [ ".bb.", "bbbb" ] } },
///   "sprites":  { "tree": { "size": [16, 24], "layers": [ … ], "outline": "ink" },
///                 "tree_b": { "from": "tree", "seed": 4, "mirror": "x" } }
/// }
/// </code>
/// </summary>
public sealed class ArtBook : IArtResolver
{
    readonly Dictionary<string, Palette> palettes = new(StringComparer.Ordinal);
    /// <summary>
    /// Parts are turned into pixels while loading, unlike sprites, which wait for Render.
    /// </summary>
    readonly Dictionary<string, (Palette palette, ArtImage image)> parts = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteRecipe> recipes = new(StringComparer.Ordinal);
    /// <summary>
    /// Sprite names in the order they were added: by file, then by place within the file.
    /// </summary>
    readonly List<string> order = new();
    /// <summary>
    /// Finished images by sprite name. Nested sprites receive these very objects, while Render
    /// gives out copies.
    /// </summary>
    readonly Dictionary<string, ArtImage> rendered = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the sprites being drawn right now, outermost first. It reveals a sprite whose
    /// layers lead back to itself.
    /// </summary>
    readonly List<string> drawing = new();

    ArtBook() { }

    public IReadOnlyList<string> SpriteNames => order;
    public IEnumerable<string> PaletteNames => palettes.Keys;
    public IEnumerable<string> PartNames => parts.Keys;

    public Palette? GetPalette(string name) => palettes.GetValueOrDefault(name);

    /// <summary>Every <c>*.json</c> under <paramref name="dir"/>, in path order; messages name files relative to its parent.</summary>
    public static ArtBook LoadDirectory(string dir) => Parse(ReadDirectory(dir));

    /// <summary>Every recipe file under <paramref name="dir"/> as (name shown in errors, text), in name order.</summary>
    public static List<(string file, string json)> ReadDirectory(string dir)
    {
        if (!Directory.Exists(dir)) throw new ContentException(dir, "", "the art folder does not exist");
        // The parent of the folder, so that "/game/content/art" yields names such as
        // "art/trees.json". The trailing separator must go first, because otherwise
        // GetDirectoryName only strips it and returns the art folder itself.
        var root = Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)) ?? dir;
        // Forward slashes and ordinal sorting give the same names and the same order on every
        // platform; GetDirectoryFiles alone promises no order.
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => (path: f, name: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.name, StringComparer.Ordinal)
            .ToList();
        var texts = new List<(string, string)>();
        foreach (var (path, name) in files)
        {
            // Read failures become content errors that name the file; other exceptions pass
            // through unchanged.
            try { texts.Add((name, File.ReadAllText(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(name, "", $"cannot be read: {e.Message}"); }
        }
        return texts;
    }

    /// <summary>Reads every file (name, text) and checks all references; sprites are drawn by <see cref="Render"/>.</summary>
    public static ArtBook Parse(IEnumerable<(string file, string json)> files)
    {
        var book = new ArtBook();
        var roots = new List<(RecipeObject root, string? palette)>();
        foreach (var (file, json) in files)
        {
            JsonElement element;
            // The clone outlives the document, which is disposed at once. Recipes keep their
            // elements and read them again when a sprite is drawn, which would throw on a disposed
            // document.
            using (var doc = ContentJson.Parse(json, file)) element = doc.RootElement.Clone();
            var root = new RecipeObject(element, file, "");
            var defaultPalette = root.String("palette");
            roots.Add((root, defaultPalette));
            if (root.Object("palettes") is { } ps)
                foreach (var (name, value) in ps.Entries()) book.AddPalette(name, new RecipeObject(value, file, ps.PathOf(name)));
        }
        // Checked only after every file is read, since the default palette may be defined in a
        // later file.
        foreach (var (root, _) in roots)
            if (root.Has("palette") && !book.palettes.ContainsKey(root.String("palette")!))
                throw root.Error("palette", $"no palette named '{root.String("palette")}'");
        foreach (var (root, def) in roots)
            if (root.Object("parts") is { } ps)
                foreach (var (name, value) in ps.Entries()) book.AddPart(name, new RecipeObject(value, root.File, ps.PathOf(name)), def);
        // Recipes are only recorded here. Finish comes after every key of the root has been read,
        // in this loop and in those above.
        foreach (var (root, def) in roots)
        {
            if (root.Object("sprites") is { } ss)
                foreach (var (name, value) in ss.Entries()) book.AddRecipe(name, new RecipeObject(value, root.File, ss.PathOf(name)), def);
            root.Finish();
        }
        // Needs all recipes in place, because "from" may name a sprite of a later file. What is
        // inside layers, recolors and outlines is not looked at until Draw, so a wrong colour name
        // there shows up on the first Render.
        foreach (var r in book.recipes.Values) book.Resolve(r, new List<string>());
        return book;
    }

    // ----- palettes -----

    void AddPalette(string name, RecipeObject o)
    {
        if (palettes.TryGetValue(name, out _)) throw o.Error("a palette of this name is already defined");
        var p = new Palette(name);
        // Colours are read before ramps because every ramp entry is checked against them.
        var colors = o.RequireObject("colors");
        foreach (var (cn, v) in colors.Entries())
        {
            if (v.ValueKind != JsonValueKind.String || !TryParseHex(v.GetString()!, out var rgba))
                throw colors.Error(cn, $"{RecipeObject.Describe(v)} is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            p.AddColor(cn, rgba);
        }
        if (o.Object("ramps") is { } ramps)
            foreach (var (rn, v) in ramps.Entries())
            {
                var path = ramps.PathOf(rn);
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2)
                    throw new ContentException(o.File, path, "a ramp lists at least two colour names, darkest first");
                var names = new List<string>();
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !p.TryGetColor(item.GetString()!, out _))
                        throw new ContentException(o.File, RecipeObject.Index(path, i), item.ValueKind == JsonValueKind.String
                            ? $"no colour '{item.GetString()}' in palette '{name}'" : $"must be a colour name, not {RecipeObject.Describe(item)}");
                    names.Add(item.GetString()!);
                    i++;
                }
                // Colours and ramps share one set of names within a palette, so a clash is
                // refused.
                if (p.TryGetColor(rn, out _)) throw new ContentException(o.File, path, $"'{rn}' is already a colour of palette '{name}'; a ramp needs its own name");
                p.AddRamp(rn, names);
            }
        o.Finish();
        palettes.Add(name, p);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to 0xAABBGGRR.</summary>
    public static bool TryParseHex(string s, out uint rgba)
    {
        rgba = 0;
        // Only six or eight digits after the '#' pass; the short "#RGB" form is refused. On
        // failure the result is 0.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        // Without an alpha pair the colour is opaque: "#1D1A26" becomes 0x1D1A26FF.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        // Reverses the byte order so that red ends up lowest: 0x1D1A26FF becomes 0xFF261A1D.
        rgba = ((v >> 24) & 255) | (((v >> 16) & 255) << 8) | (((v >> 8) & 255) << 16) | ((v & 255) << 24);
        return true;
    }

    /// <summary>
    /// Looks at the object's own "palette" first, then at the file's default, and finally accepts
    /// the only palette there is. With several palettes and no name it throws, since the choice
    /// would be a guess.
    /// </summary>
    Palette PaletteFor(RecipeObject o, string? fileDefault)
    {
        var name = o.String("palette") ?? fileDefault;
        if (name == null)
        {
            if (palettes.Count == 1) return palettes.Values.First();
            throw o.Error("palette", palettes.Count == 0 ? "no palette is defined in the art files" : "is required: this file names no default palette and there are several");
        }
        if (!palettes.TryGetValue(name, out var p)) throw o.Error("palette", $"no palette named '{name}'");
        return p;
    }

    // ----- parts -----

    void AddPart(string name, RecipeObject o, string? fileDefault)
    {
        if (parts.ContainsKey(name)) throw o.Error("a part of this name is already defined");
        var palette = PaletteFor(o, fileDefault);
        var legend = new Dictionary<char, uint>();
        var lo = o.RequireObject("legend");
        foreach (var (key, v) in lo.Entries())
        {
            // One UTF-16 unit is meant, as rows are indexed by char; a symbol that takes two, such
            // as an emoji, is refused.
            if (key.Length != 1) throw lo.Error(key, "a legend key is a single character");
            if (key[0] is '.' or ' ') throw lo.Error(key, $"'{key}' always means a clear pixel");
            if (v.ValueKind != JsonValueKind.String) throw lo.Error(key, $"must name a colour, not {RecipeObject.Describe(v)}");
            if (!palette.TryGetColor(v.GetString()!, out var c)) throw lo.Error(key, $"no colour '{v.GetString()}' in palette '{palette.Name}'");
            // The colour is looked up now, in the part's own palette, so the image holds colour
            // values and not names.
            legend[key[0]] = c;
        }
        var rows = o.Array("rows");
        if (rows.Count == 0) throw o.Error("rows", "is required: a part is at least one row of pixels");
        int width = -1;
        var lines = new List<string>();
        foreach (var (item, path) in rows)
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException(o.File, path, $"must be a string of pixels, not {RecipeObject.Describe(item)}");
            var line = item.GetString()!;
            if (line.Length == 0) throw new ContentException(o.File, path, "is empty");
            // The first row sets the width for all others; -1 means that no row has been seen.
            if (width < 0) width = line.Length;
            else if (line.Length != width)
                throw new ContentException(o.File, path, $"is {line.Length} pixels wide but rows[0] is {width}: every row of a part has the same width");
            for (int i = 0; i < line.Length; i++)
                if (line[i] is not ('.' or ' ') && !legend.ContainsKey(line[i]))
                    throw new ContentException(o.File, path, $"column {i}: '{line[i]}' is not in the legend");
            lines.Add(line);
        }
        var img = new ArtImage(width, lines.Count);
        // Row 0 of the text is y = 0. Characters missing from the legend can only be '.' or ' ' by
        // now and leave the new image's pixel alone: ".bb." over "bbbb" gives a 4 by 2 image in
        // which (0, 0) and (3, 0) are never set.
        for (int y = 0; y < lines.Count; y++)
            for (int x = 0; x < width; x++)
                if (legend.TryGetValue(lines[y][x], out var c)) img[x, y] = c;
        o.Finish();
        parts.Add(name, (palette, img));
    }

    // ----- sprite recipes -----

    /// <summary>As written; fields left out are taken from <see cref="From"/> when it is set.</summary>
    sealed class SpriteRecipe
    {
        public required string Name;
        public required RecipeObject Source;
        public string? FileDefaultPalette;
        public string? From, PaletteName;
        /// <summary>
        /// Null in any of these fields means "not written here", which differs from a written false
        /// or 0: a variant with "shade": false switches off the shading of its base.
        /// </summary>
        public (int w, int h)? Size;
        public (float x, float y)? Pivot;
        public List<(JsonElement item, string path)>? Layers;
        public RecipeObject? Recolor;
        public int? Seed;
        public (bool x, bool y)? Mirror;
        public bool? Shade;
        /// <summary>
        /// Carries its file and path because the colour is checked only in Draw, perhaps for a
        /// variant from another file, and the message must point to where the outline was written.
        /// </summary>
        public (string color, bool selective, string file, string path)? Outline;
        public float? PixelsPerUnit;
        /// <summary>
        /// Set once the base is linked, so a base shared by several variants is walked only once.
        /// </summary>
        public bool Resolved;
        // after resolving
        public SpriteRecipe? Base;
    }

    void AddRecipe(string name, RecipeObject o, string? fileDefault)
    {
        if (recipes.TryGetValue(name, out var held))
            throw o.Error($"a sprite of this name is already defined in {held.Source.File}");
        var r = new SpriteRecipe { Name = name, Source = o, FileDefaultPalette = fileDefault };
        r.From = o.String("from");
        r.PaletteName = o.String("palette");
        // Has is asked first so that a missing key stays null and can be inherited; the fallback
        // given to the reader would otherwise hide the base's value.
        if (o.Has("size")) r.Size = o.IntPair("size", (1, 1), 1, 2048);
        if (o.Has("pivot")) r.Pivot = o.Pair("pivot", (0, 0), -2048, 4096);
        if (o.Has("layers")) r.Layers = o.Array("layers");
        r.Recolor = o.Object("recolor");
        if (o.Has("seed")) r.Seed = o.Int("seed", 0);
        if (o.Has("mirror")) r.Mirror = ArtLayer.ReadMirror(o);
        if (o.Has("shade")) r.Shade = o.Bool("shade", false);
        if (o.Has("pixelsPerUnit")) r.PixelsPerUnit = o.Float("pixelsPerUnit", 8, 1, 1024);
        if (o.TryGetElement("outline", out var ol))
        {
            // A plain string is short for an outline in that colour with selective off.
            if (ol.ValueKind == JsonValueKind.String) r.Outline = (ol.GetString()!, false, o.File, o.PathOf("outline"));
            else
            {
                var oo = new RecipeObject(ol, o.File, o.PathOf("outline"));
                r.Outline = (oo.RequireString("color"), oo.Bool("selective", false), o.File, oo.PathOf("color"));
                oo.Finish();
            }
        }
        o.Finish();
        recipes.Add(name, r);
        order.Add(name);
    }

    /// <summary>
    /// Links a variant to its base, bases first. The chain holds the variants on the way down: when
    /// a is from b and b from a, the third call finds a in it and reports a → b → a instead of
    /// recursing forever.
    /// </summary>
    void Resolve(SpriteRecipe r, List<string> chain)
    {
        if (r.Resolved) return;
        if (r.From != null)
        {
            if (chain.Contains(r.Name))
                throw r.Source.Error("from", $"'{r.Name}' is made from itself ({string.Join(" → ", chain.Append(r.Name))})");
            if (!recipes.TryGetValue(r.From, out var b)) throw r.Source.Error("from", $"no sprite named '{r.From}'");
            chain.Add(r.Name);
            Resolve(b, chain);
            r.Base = b;
        }
        r.Resolved = true;
        // Tested after the base is linked, so an inherited size or layer list is enough. Draw
        // relies on both being found.
        if (GetValue(r, x => x.Size) == null) throw r.Source.Error("size", "is required");
        if (Get(r, x => x.Layers) == null) throw r.Source.Error("layers", "is required");
    }

    /// <summary>
    /// The nearest recipe that sets the field wins, and its value replaces the base's as a whole: a
    /// variant with its own layers keeps none of the base's. GetValue does the same for value
    /// types, whose nullable form is a different type.
    /// </summary>
    static T? Get<T>(SpriteRecipe r, Func<SpriteRecipe, T?> field) where T : class
    {
        for (var x = r; x != null; x = x.Base) if (field(x) is { } v) return v;
        return null;
    }

    static T? GetValue<T>(SpriteRecipe r, Func<SpriteRecipe, T?> field) where T : struct
    {
        for (var x = r; x != null; x = x.Base) if (field(x) is { } v) return v;
        return null;
    }

    /// <summary>A content error about the recipe of sprite <paramref name="name"/>, at its field <paramref name="key"/>.</summary>
    internal ContentException RecipeError(string name, string key, string problem)
    {
        // The name must be that of a known recipe; the indexer throws otherwise.
        var r = recipes[name];
        // A variant without its own size has its base's.
        while (key == "size" && r.Size == null && r.Base != null) r = r.Base;
        return r.Source.Error(key, problem);
    }

    /// <summary>The sprite's finished pixels; the same recipe always gives the same pixels.</summary>
    public ArtImage Render(string name)
    {
        if (!recipes.TryGetValue(name, out var r)) throw new KeyNotFoundException($"no sprite recipe named '{name}'");
        // A copy, so that a caller changing the pixels does not alter the cached image that other
        // sprites are built from.
        return RenderRecipe(r).Clone();
    }

    ArtImage RenderRecipe(SpriteRecipe r)
    {
        if (rendered.TryGetValue(r.Name, out var done)) return done;
        // The name is taken off again in the finally block even when drawing throws. Left behind,
        // it would make a later sprite that uses this one look like a loop. A failed drawing is
        // not cached, so the next request tries again.
        drawing.Add(r.Name);
        try
        {
            var img = Draw(r);
            rendered[r.Name] = img;
            return img;
        }
        finally { drawing.RemoveAt(drawing.Count - 1); }
    }

    ArtImage Draw(SpriteRecipe r)
    {
        // The palette comes from the nearest recipe in the chain that names one, else that file's default.
        Palette? palette = null;
        // A variant that names no palette takes the one of its base, even when its own file has a
        // different default.
        for (var x = r; x != null && palette == null; x = x.Base)
            if (x.PaletteName != null || x.Base == null) palette = PaletteFor(x.Source, x.FileDefaultPalette);
        var (w, h) = GetValue(r, x => x.Size)!.Value;
        int seedShift = GetValue(r, x => x.Seed) ?? 0;
        // A variant is drawn afresh from the combined fields and not from its base's finished
        // pixels, so its own seed and palette also reach the layers it inherits.
        var ctx = new ArtContext(w, h, palette!, seedShift);
        var img = new ArtImage(w, h);

        // Layers are read where they were written, so messages point at the recipe that holds them.
        var owner = r;
        while (owner.Layers == null) owner = owner.Base!;
        // Layers are applied in written order, each on top of what the earlier ones left. This
        // book is passed as the resolver, through which a layer can ask for a part or another
        // sprite.
        foreach (var (item, path) in owner.Layers)
            ArtLayer.Parse(new RecipeObject(item, owner.Source.File, path), ctx, this).Apply(img, ctx);

        // Stops at the nearest recolor; those further down the chain are not added to it.
        for (var x = r; x != null; x = x.Base)
            if (x.Recolor != null) { img.Recolor(ArtLayer.ReadRecolor(x.Recolor, ctx.Palette)); break; }
        if (GetValue(r, x => x.Shade) == true) img.ShadeEdges(ctx.Palette);
        var outline = GetValue(r, x => x.Outline);
        if (outline is { } ol)
        {
            var (colorName, selective, file, path) = ol;
            // Looked up in the palette this sprite is drawn with, so an inherited outline can take
            // another shade, or fail, under a variant's palette.
            if (!ctx.Palette.TryGetColor(colorName, out var ink))
                throw new ContentException(file, path, $"no colour '{colorName}' in palette '{ctx.Palette.Name}'");
            img.Outline(ink, ctx.Palette, selective);
        }
        var (mx, my) = GetValue(r, x => x.Mirror) ?? (false, false);
        // Comes after shading and outline, so both are flipped along with the picture.
        img.Mirror(mx, my);

        var (px, py) = GetValue(r, x => x.Pivot) ?? (w / 2f, 0f);
        // The pivot is written for the unmirrored picture and has to follow the flip: in a sprite
        // 16 wide, x = 3 becomes 13, while the default of 8 stays in the middle. The default y of
        // 0 becomes the full height when mirrored vertically.
        img.PivotX = mx ? w - px : px;
        img.PivotY = my ? h - py : py;
        img.PixelsPerUnit = GetValue(r, x => x.PixelsPerUnit) ?? 8f;
        return img;
    }

    ArtImage IArtResolver.Part(string name, RecipeObject at, string key)
    {
        if (!parts.TryGetValue(name, out var p)) throw at.Error(key, $"no part named '{name}'");
        // This is the stored image itself and not a copy, so layers may only read from it.
        return p.image;
    }

    ArtImage IArtResolver.Sprite(string name, RecipeObject at, string key)
    {
        if (!recipes.TryGetValue(name, out var r)) throw at.Error(key, $"no sprite named '{name}'");
        // Must come before RenderRecipe, which would recurse without end: if tree holds bush and
        // bush holds tree, the error reads tree → bush → tree. Only nesting through layers counts;
        // a variant may contain the sprite it is made from.
        if (drawing.Contains(name)) throw at.Error(key, $"'{name}' would contain itself ({string.Join(" → ", drawing.Append(name))})");
        return RenderRecipe(r);
    }
}
