/*
 * Turns JSON recipe entries into layers that paint sprite pixels. ArtLayer.Parse picks a subclass
 * from the entry's kind, lets that subclass read its own fields, then reads the shared ones. Apply
 * comes later: it has the subclass render a fresh image, edits that image in place and composites
 * it onto the canvas. Colours, seeds and default sizes are resolved from the context during
 * reading, so Apply expects a context with the same canvas size, and a different SeedShift there
 * changes nothing. Generators share ArtNoise for tone and dithering, and two of them share
 * NoiseLayer.Sprinkle.
 */
using System.Text.Json;

namespace Isola.Engine;

/// <summary>What a layer needs while it draws: the canvas size, the palette, the seed shift of a variant.</summary>
internal readonly record struct ArtContext(int Width, int Height, Palette Palette, int SeedShift);

/// <summary>
/// One step of a sprite recipe. A part or sprite layer draws its own small image with its top
/// left at <see cref="OffsetX"/>, <see cref="OffsetY"/>; a generator draws over the whole canvas.
/// Then, in order: recolour, edge shading, mirroring of the layer's own box, drawing (optionally
/// only over pixels already there).
/// </summary>
internal abstract class ArtLayer
{
    /// <summary>
    /// Stay zero for generators, whose image already covers the canvas; Parse rejects "offset" for
    /// them.
    /// </summary>
    public int OffsetX, OffsetY;
    public bool MirrorX, MirrorY, Clip, Shade;
    /// <summary>
    /// Maps exact packed pixel values, alpha included; null means no recolouring.
    /// </summary>
    public Dictionary<uint, uint>? Recolor;

    /// <summary>
    /// Must return an image nobody else holds, because Apply recolours, shades and mirrors it in
    /// place.
    /// </summary>
    protected abstract ArtImage Draw(ArtContext ctx);

    /// <summary>
    /// The order shows in the result. Recolouring comes first so that shading steps along the new
    /// ramp, and shading comes before mirroring, so a shaded layer with MirrorX ends up lit from
    /// the upper right.
    /// </summary>
    public void Apply(ArtImage canvas, ArtContext ctx)
    {
        var img = Draw(ctx);
        if (Recolor != null) img.Recolor(Recolor);
        if (Shade) img.ShadeEdges(ctx.Palette);
        // Flips within the image's own box. For a generator that box is the whole canvas, so an
        // off-centre shape changes sides: on a 16-pixel-wide canvas a rectangle over columns 2 to
        // 4 lands on 11 to 13.
        img.Mirror(MirrorX, MirrorY);
        canvas.Draw(img, OffsetX, OffsetY, Clip);
    }

    // ----- reading -----

    /// <summary>Reads one entry of a sprite's "layers"; <paramref name="resolve"/> finds parts and sprites by name.</summary>
    public static ArtLayer Parse(RecipeObject o, ArtContext ctx, IArtResolver resolve)
    {
        // Insisting on exactly one kind means the order of the tests below cannot decide between
        // two of them.
        int kinds = (o.Has("part") ? 1 : 0) + (o.Has("sprite") ? 1 : 0) + (o.Has("generate") ? 1 : 0);
        if (kinds != 1) throw o.Error("a layer needs exactly one of \"part\", \"sprite\" or \"generate\"");

        ArtLayer layer;
        bool boxed = true;
        if (o.String("part") is { } partName)
            layer = new ImageLayer(resolve.Part(partName, o, "part"));
        else if (o.String("sprite") is { } spriteName)
            layer = new ImageLayer(resolve.Sprite(spriteName, o, "sprite"));
        else
        {
            // A generator's image is as large as the canvas, so it takes no offset.
            boxed = false;
            var kind = o.RequireString("generate");
            // Each Read takes just the fields of its own generator; mirror, shade, clip and
            // recolor are read below for all kinds alike. A new generator needs a case here and
            // its name in the error text.
            layer = kind switch
            {
                "noise" => NoiseLayer.Read(o, ctx),
                "blob" => BlobLayer.Read(o, ctx),
                "radial" => RadialLayer.Read(o, ctx),
                "panel" => PanelLayer.Read(o, ctx),
                "ellipse" => EllipseLayer.Read(o, ctx),
                "rect" => RectLayer.Read(o, ctx),
                _ => throw o.Error("generate", $"unknown generator '{kind}' (one of: noise, blob, radial, panel, ellipse, rect)"),
            };
        }

        if (boxed) (layer.OffsetX, layer.OffsetY) = o.IntPair("offset", (0, 0), -4096, 4096);
        else if (o.Has("offset")) throw o.Error("offset", "a generator is placed with its own fields (\"at\", \"center\"), not an offset");
        (layer.MirrorX, layer.MirrorY) = ReadMirror(o);
        layer.Shade = o.Bool("shade", false);
        layer.Clip = o.Bool("clip", false);
        if (o.Object("recolor") is { } rc) layer.Recolor = ReadRecolor(rc, ctx.Palette);
        // Runs after the kind's own fields and the shared ones have been read; keep any new read
        // above it.
        o.Finish();
        return layer;
    }

    public static (bool x, bool y) ReadMirror(RecipeObject o) =>
        o.Choice("mirror", (false, false), ("none", (false, false)), ("x", (true, false)), ("y", (false, true)), ("xy", (true, true)));

    /// <summary>Colour to colour, or ramp to ramp of the same length (shade by shade).</summary>
    public static Dictionary<uint, uint> ReadRecolor(RecipeObject o, Palette p)
    {
        // Image recolouring looks each pixel up once, so entries do not chain: mapping A to B and
        // B to A swaps the two. If two entries cover the same source colour, the later one wins.
        var map = new Dictionary<uint, uint>();
        foreach (var (from, value) in o.Entries())
        {
            var path = o.PathOf(from);
            if (value.ValueKind != JsonValueKind.String)
                throw new ContentException(o.File, path, $"must name a colour or ramp, not {RecipeObject.Describe(value)}");
            var to = value.GetString()!;
            // Ramps are tried before colours, so a name that is both counts as a ramp and needs a
            // ramp as its target.
            if (p.TryGetRamp(from, out var fromRamp))
            {
                if (!p.TryGetRamp(to, out var toRamp))
                    throw new ContentException(o.File, path, p.TryGetColor(to, out _)
                        ? $"'{from}' is a ramp, so it must be recoloured to a ramp, and '{to}' is a colour"
                        : $"no ramp '{to}' in palette '{p.Name}'");
                if (toRamp.Count != fromRamp.Count)
                    throw new ContentException(o.File, path, $"ramp '{from}' has {fromRamp.Count} shades but '{to}' has {toRamp.Count}");
                var a = p.RampValues(from); var b = p.RampValues(to);
                // Pairs shades by index, which is why the counts had to match above.
                for (int i = 0; i < a.Length; i++) map[a[i]] = b[i];
            }
            else if (p.TryGetColor(from, out var fc))
            {
                if (!p.TryGetColor(to, out var tc))
                    throw new ContentException(o.File, path, p.TryGetRamp(to, out _)
                        ? $"'{from}' is a colour, so it must be recoloured to a colour, and '{to}' is a ramp"
                        : $"no colour '{to}' in palette '{p.Name}'");
                map[fc] = tc;
            }
            else throw new ContentException(o.File, path, $"no colour or ramp '{from}' in palette '{p.Name}'");
        }
        return map;
    }

    public static uint ReadColor(RecipeObject o, string key, Palette p)
    {
        var name = o.RequireString(key);
        if (!p.TryGetColor(name, out var c)) throw o.Error(key, $"no colour '{name}' in palette '{p.Name}'");
        return c;
    }

    /// <summary>A ramp by name, or an array of colour names, darkest first.</summary>
    public static uint[] ReadShades(RecipeObject o, string key, Palette p)
    {
        // The order of the result matters: Quantise gives index 0 for the lowest tones, so the
        // first shade is used for the darkest parts.
        if (!o.TryGetElement(key, out var v)) throw o.Error(key, "is required");
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            if (!p.TryGetRamp(name, out _)) throw o.Error(key, $"no ramp '{name}' in palette '{p.Name}'");
            return p.RampValues(name);
        }
        // An empty list has to fail here, because Quantise clamps to 0..count - 1 and Math.Clamp
        // throws when the upper limit is below the lower.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw o.Error(key, $"must name a ramp or list colour names, not {RecipeObject.Describe(v)}");
        var list = new uint[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var path = RecipeObject.Index(o.PathOf(key), i);
            if (item.ValueKind != JsonValueKind.String || !p.TryGetColor(item.GetString()!, out list[i]))
                throw new ContentException(o.File, path, item.ValueKind == JsonValueKind.String
                    ? $"no colour '{item.GetString()}' in palette '{p.Name}'" : $"must be a colour name, not {RecipeObject.Describe(item)}");
            i++;
        }
        return list;
    }

    public static List<Speckle> ReadSpeckles(RecipeObject o, Palette p)
    {
        var list = new List<Speckle>();
        foreach (var (item, path) in o.Array("speckles"))
        {
            var s = new RecipeObject(item, o.File, path);
            // The seed defaults to the entry's position in the list, so two entries without a seed
            // still scatter their pixels differently.
            var sp = new Speckle(
                ReadColor(s, "color", p),
                s.Float("density", 0.05f, 0, 1),
                s.Has("shadow") ? ReadColor(s, "shadow", p) : null,
                s.Int("seed", list.Count));
            s.Finish();
            list.Add(sp);
        }
        return list;
    }

    /// <summary>"at" and "size" of an area of the canvas; the default is the whole canvas.</summary>
    public static (int x, int y, int w, int h) ReadArea(RecipeObject o, ArtContext ctx)
    {
        var (x, y) = o.IntPair("at", (0, 0), -4096, 4096);
        // The default size reaches from "at" to the right and lower canvas edges: [8, 0] on a 32 x
        // 32 canvas gives 24 x 32. A negative "at" makes the area larger than the canvas, so the
        // drawing code tests bounds per pixel.
        var (w, h) = o.IntPair("size", (ctx.Width - x, ctx.Height - y), 1, 4096);
        // Catches a default size that came out zero or negative because "at" lies on or beyond the
        // far edge, such as x = 40 on a 32-pixel canvas, which gives -8.
        if (w <= 0 || h <= 0) throw o.Error("at", $"[{x}, {y}] leaves no room on the {ctx.Width} x {ctx.Height} canvas");
        return (x, y, w, h);
    }

    /// <summary>
    /// Measured in pixel edges, while the generators sample at pixel centres (+0.5). The default on
    /// a 16-pixel canvas is 8, the line between pixels 7 and 8, so shapes come out symmetric.
    /// </summary>
    public static (float x, float y) ReadCenter(RecipeObject o, ArtContext ctx) =>
        o.Pair("center", (ctx.Width / 2f, ctx.Height / 2f), -4096, 4096);
}

internal interface IArtResolver
{
    /// <summary>
    /// May return a shared instance, since ImageLayer clones it before anything is changed.
    /// </summary>
    ArtImage Part(string name, RecipeObject at, string key);
    ArtImage Sprite(string name, RecipeObject at, string key);
}

/// <summary>Single pixels sprinkled over a generated area (grass blades, glints, berries), each with an optional shadow below right.</summary>
internal readonly record struct Speckle(uint Color, float Density, uint? Shadow, int Seed);

/// <summary>A part grid or a finished sprite drawn as it is.</summary>
internal sealed class ImageLayer(ArtImage image) : ArtLayer
{
    /// <summary>
    /// Without the clone, Apply would recolour, shade or flip the resolver's image for every other
    /// user of it.
    /// </summary>
    protected override ArtImage Draw(ArtContext ctx) => image.Clone();
}

/// <summary>
/// Ground: fractal value noise over an area quantised onto a ramp with ordered dithering. The
/// noise repeats across the area, so a full-canvas tile joins its neighbours without seams, and
/// a variant (another seed shift) keeps the edge of the noise, so it joins the original too.
/// </summary>
internal sealed class NoiseLayer : ArtLayer
{
    /// <summary>
    /// The area and its noise settings. edgeSeed leaves out the variant's shift, while seed
    /// includes it.
    /// </summary>
    int x, y, w, h, cellsX, cellsY, octaves, seed, edgeSeed;
    float dither, contrast, bias;
    uint[] shades = System.Array.Empty<uint>();
    List<Speckle> speckles = new();

    public static NoiseLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new NoiseLayer();
        (l.x, l.y, l.w, l.h) = ReadArea(o, ctx);
        l.shades = ReadShades(o, "ramp", ctx.Palette);
        (l.cellsX, l.cellsY) = o.IntPair("cells", (2, 2), 1, 64);
        l.octaves = o.Int("octaves", 2, 1, 5);
        l.edgeSeed = o.Int("seed", 0);
        // With seed 5 and a shift of 100, the inner lattice points use 105 but those on the area's
        // edge keep 5, so variants agree where they meet.
        l.seed = l.edgeSeed + ctx.SeedShift;
        l.dither = o.Float("dither", 0.6f, 0, 2);
        l.contrast = o.Float("contrast", 1.6f, 0, 8);
        l.bias = o.Float("bias", 0, -1, 1);
        l.speckles = ReadSpeckles(o, ctx.Palette);
        return l;
    }

    /// <summary>
    /// Works in coordinates local to the area, so noise and dithering start at its corner wherever
    /// "at" puts it, and copies to the canvas at the end.
    /// </summary>
    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        var area = new uint[w * h];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float t = ArtNoise.Fractal((px + 0.5f) / w, (py + 0.5f) / h, cellsX, cellsY, octaves, seed, edgeSeed);
                // Contrast stretches the tone around the middle and bias then moves it: 0.7 at
                // contrast 1.6 becomes 0.82, which is 3.28 on four shades and so index 3 before
                // dithering. Results outside 0..1 are fine, as Quantise clamps.
                t = 0.5f + (t - 0.5f) * contrast + bias;
                area[py * w + px] = shades[ArtNoise.Quantise(t, shades.Length, dither, px, py)];
            }
        // Wrapping sends shadows that cross the right or lower edge to the opposite side, so the
        // tile still repeats.
        Sprinkle(area, w, h, speckles, seed, static (_, _) => true, wrap: true);
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
                if (img.InBounds(x + px, y + py)) img[x + px, y + py] = area[py * w + px];
        return img;
    }

    /// <summary>Chooses speckle pixels, then draws every shadow before every speckle so none hides another.</summary>
    internal static void Sprinkle(uint[] area, int w, int h, List<Speckle> speckles, int seed, Func<int, int, bool> inside, bool wrap)
    {
        // Entries are applied in list order, so a later entry can paint over pixels of an earlier
        // one. Within one entry the shadows go first, which keeps a speckle visible when it lies
        // below right of another.
        foreach (var s in speckles)
        {
            // Each entry has its own random stream, so changing one entry's density does not move
            // another's spots.
            var rng = new SeededRandom(unchecked(seed * 7919 + s.Seed * 104729 + 17));
            var spots = new List<(int x, int y)>();
            // The random value is drawn before the inside test, so pixels outside the shape use
            // one up too. Swapping the two conditions would move the speckles.
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                    if (rng.Value < s.Density && inside(px, py)) spots.Add((px, py));
            if (s.Shadow is uint shadow)
                foreach (var (px, py) in spots)
                {
                    int sx = px + 1, sy = py + 1;
                    // At w = 16 a spot in column 15 puts its shadow in column 0.
                    if (wrap) { sx %= w; sy %= h; }
                    // Without wrapping, a shadow beyond the area or outside the shape is dropped.
                    if (sx < w && sy < h && inside(sx, sy)) area[sy * w + sx] = shadow;
                }
            foreach (var (px, py) in spots) area[py * w + px] = s.Color;
        }
    }
}

/// <summary>
/// A rounded mass (canopy, bush, boulder): a main ellipse with smaller lobes around its rim,
/// each lit as a dome from the upper left and quantised onto a ramp with dithering. A ragged
/// edge comes from noise around each lobe.
/// </summary>
internal sealed class BlobLayer : ArtLayer
{
    float cx, cy, rx, ry, lobeSize, roughness, dither, ambient;
    int lobes, seed;
    uint[] shades = System.Array.Empty<uint>();
    List<Speckle> speckles = new();

    // Light from the upper left and a little in front; screen y points down.
    static readonly (float x, float y, float z) light = Normalise(-0.55f, -0.75f, 0.6f);

    /// <summary>
    /// Unit length keeps the dot product with a unit surface normal within -1..1, the range the
    /// tone formula in Draw is built for.
    /// </summary>
    static (float, float, float) Normalise(float x, float y, float z)
    {
        float l = MathF.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }

    public static BlobLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new BlobLayer();
        (l.cx, l.cy) = ReadCenter(o, ctx);
        // The radius has no useful default; this check keeps the (1, 1) below from being used as
        // one.
        if (!o.Has("radius")) throw o.Error("radius", "is required");
        (l.rx, l.ry) = o.Pair("radius", (1, 1), 0.5f, 2048);
        l.shades = ReadShades(o, "ramp", ctx.Palette);
        l.lobes = o.Int("lobes", 1, 1, 16);
        l.lobeSize = o.Float("lobeSize", 0.5f, 0.1f, 1);
        // The 0.6 limit keeps the edge factor in Draw between 0.4 and 1.6, so dividing by it
        // cannot hit zero.
        l.roughness = o.Float("roughness", 0.1f, 0, 0.6f);
        l.dither = o.Float("dither", 0.6f, 0, 2);
        l.ambient = o.Float("ambient", 0, -1, 1);
        l.seed = o.Int("seed", 0) + ctx.SeedShift;
        l.speckles = ReadSpeckles(o, ctx.Palette);
        return l;
    }

    /// <summary>
    /// Lift counts when lobes compete for a pixel, but does not alter the shading.
    /// </summary>
    readonly record struct Lobe(float X, float Y, float Rx, float Ry, float Lift, int Seed);

    /// <summary>
    /// Depends on the fields alone, so repeated draws give the same lobes. The random draws are one
    /// for the starting angle, then one per rim lobe; changing that order reshapes existing blobs.
    /// </summary>
    List<Lobe> Lobes()
    {
        var list = new List<Lobe>();
        // A single lobe takes the full radius.
        if (lobes == 1) { list.Add(new Lobe(cx, cy, rx, ry, 0, seed)); return list; }
        var rng = new SeededRandom(seed);
        // Shrinks the core so that the rim lobes stand out: lobeSize 0.5 gives 0.775 of the
        // radius.
        float core = 1 - lobeSize * 0.45f;
        list.Add(new Lobe(cx, cy, rx * core, ry * core, 0, seed));
        int ring = lobes - 1;
        float start = rng.Value * MathF.Tau, step = MathF.Tau / ring;
        for (int i = 0; i < ring; i++)
        {
            // Spaces the lobes evenly, then shifts each by up to a quarter step. Five lobes leave
            // four on the rim, 90 degrees apart, each moved by at most 22.5.
            float a = start + step * i + (rng.Value - 0.5f) * step * 0.5f;
            // Puts each lobe's outer side on the main ellipse: with rx 20 and lobeSize 0.5 the
            // centre sits 10 out and the lobe reaches 10 further. Roughness then varies this.
            float dist = 1 - lobeSize;
            float lx = cx + MathF.Cos(a) * rx * dist, ly = cy + MathF.Sin(a) * ry * dist;
            // Lobes on the lower half sit in front of the core, those on the upper half behind it.
            float lift = MathF.Sin(a) * 0.35f;
            // A separate seed per lobe gives each its own ragged edge.
            list.Add(new Lobe(lx, ly, rx * lobeSize, ry * lobeSize, lift, seed + 31 * (i + 1)));
        }
        return list;
    }

    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        var lobesList = Lobes();
        var area = new uint[ctx.Width * ctx.Height];
        var inside = new bool[area.Length];
        for (int py = 0; py < ctx.Height; py++)
            for (int px = 0; px < ctx.Width; px++)
            {
                // Works as a depth test per pixel: the lobe with the greatest height plus lift
                // wins and supplies the normal.
                float best = float.NegativeInfinity, nx = 0, ny = 0, nz = 0;
                foreach (var lobe in lobesList)
                {
                    // Scales the pixel centre so that the lobe becomes a unit circle.
                    float dx = (px + 0.5f - lobe.X) / lobe.Rx, dy = (py + 0.5f - lobe.Y) / lobe.Ry;
                    // The noise repeats after 7 samples, one full turn, so there is no seam where
                    // Atan2 jumps from pi to -pi.
                    float edge = 1 + roughness * (ArtNoise.Around(MathF.Atan2(dy, dx), 7, lobe.Seed) * 2 - 1);
                    dx /= edge; dy /= edge;
                    float d2 = dx * dx + dy * dy;
                    if (d2 >= 1) continue;
                    // Height of a unit dome at this point, which makes (dx, dy, hgt) a unit normal
                    // without further scaling.
                    float hgt = MathF.Sqrt(1 - d2);
                    if (hgt + lobe.Lift <= best) continue;
                    best = hgt + lobe.Lift; nx = dx; ny = dy; nz = hgt;
                }
                if (float.IsNegativeInfinity(best)) continue;
                float b = nx * light.x + ny * light.y + nz * light.z;
                // A surface facing the light gets 1, one at right angles to it 0.42, and one
                // turned away can fall below 0, which Quantise clamps to the darkest shade.
                float tone = 0.42f + 0.58f * b + ambient;
                int i = py * ctx.Width + px;
                area[i] = shades[ArtNoise.Quantise(tone, shades.Length, dither, px, py)];
                inside[i] = true;
            }
        int w = ctx.Width;
        // No wrapping here, and the mask keeps speckles and their shadows on the blob.
        NoiseLayer.Sprinkle(area, w, ctx.Height, speckles, seed, (x, y) => inside[y * w + x], wrap: false);
        for (int i = 0; i < area.Length; i++) if (inside[i]) img.Pixels[i] = area[i];
        return img;
    }
}

/// <summary>A soft round dot: alpha steps down in bands from the centre outwards.</summary>
internal sealed class RadialLayer : ArtLayer
{
    float cx, cy, radius, dither;
    uint color;
    float[] alphas = System.Array.Empty<float>();

    public static RadialLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new RadialLayer();
        (l.cx, l.cy) = ReadCenter(o, ctx);
        l.radius = o.RequireFloat("radius", 0.5f, 2048);
        l.color = ReadColor(o, "color", ctx.Palette);
        l.dither = o.Float("dither", 0, 0, 2);
        var list = new List<float>();
        foreach (var (item, path) in o.Array("alphas")) list.Add(o.ReadFloat(item, path, 0, 1));
        // A missing or empty list gets four bands; Draw needs at least one, as it clamps to
        // alphas.Length - 1.
        if (list.Count == 0) list.AddRange(new[] { 1f, 0.75f, 0.45f, 0.2f });
        l.alphas = list.ToArray();
        return l;
    }

    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        float baseAlpha = (color >> 24) / 255f;
        for (int py = 0; py < ctx.Height; py++)
            for (int px = 0; px < ctx.Width; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                if (d >= 1) continue;
                // At distance 0.6 with four bands, 2.4 gives band 2, alpha 0.45 by default. Dither
                // can push the value below 0 at the centre or past the last band at the rim, hence
                // the clamp.
                int band = Math.Clamp((int)MathF.Floor(d * alphas.Length + dither * ArtNoise.Bayer(px, py)), 0, alphas.Length - 1);
                // The band's alpha multiplies the colour's own, so a half-transparent colour stays
                // at most half opaque.
                uint a = (uint)Math.Clamp((int)MathF.Round(alphas[band] * baseAlpha * 255), 0, 255);
                if (a > 0) img[px, py] = (color & 0x00FFFFFFu) | (a << 24);
            }
        return img;
    }
}

/// <summary>
/// An interface frame: a border line with cut corners, a bevel lit on the top and left and dark
/// on the bottom and right, and a flat fill; made for nine-slice stretching.
/// </summary>
internal sealed class PanelLayer : ArtLayer
{
    int x, y, w, h, corner, bevel;
    uint border, fill, lightColor, darkColor;

    public static PanelLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new PanelLayer();
        (l.x, l.y, l.w, l.h) = ReadArea(o, ctx);
        l.corner = o.Int("corner", 1, 0, 8);
        l.bevel = o.Int("bevel", 1, 0, 8);
        l.border = ReadColor(o, "border", ctx.Palette);
        l.fill = ReadColor(o, "fill", ctx.Palette);
        // Without "light" or "dark" that side of the bevel takes the fill colour and disappears.
        l.lightColor = o.Has("light") ? ReadColor(o, "light", ctx.Palette) : l.fill;
        l.darkColor = o.Has("dark") ? ReadColor(o, "dark", ctx.Palette) : l.fill;
        // Keeps opposite corner cuts apart: corner 1 needs at least 4 x 4 pixels, corner 2 at
        // least 6 x 6.
        if (2 * (l.corner + 1) > Math.Min(l.w, l.h)) throw o.Error("corner", $"{l.corner} is too round for a {l.w} x {l.h} panel");
        return l;
    }

    /// <summary>
    /// dx and dy tell how far a pixel reaches into a corner zone, and their sum cuts the corner
    /// diagonally. With corner 2, (1, 1) sums to 2 and is in, while (0, 1) sums to 3 and is out.
    /// Points beyond the area are outside, which lets Draw find edges by probing neighbours.
    /// </summary>
    bool Inside(int lx, int ly)
    {
        if (lx < 0 || ly < 0 || lx >= w || ly >= h) return false;
        int dx = Math.Max(Math.Max(corner - lx, lx - (w - 1 - corner)), 0);
        int dy = Math.Max(Math.Max(corner - ly, ly - (h - 1 - corner)), 0);
        return dx + dy <= corner;
    }

    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        for (int ly = 0; ly < h; ly++)
            for (int lx = 0; lx < w; lx++)
            {
                if (!Inside(lx, ly) || !img.InBounds(x + lx, y + ly)) continue;
                uint c;
                // A pixel is border when one of its four neighbours is outside, so the line
                // follows the cut corners.
                if (!Inside(lx - 1, ly) || !Inside(lx + 1, ly) || !Inside(lx, ly - 1) || !Inside(lx, ly + 1)) c = border;
                else
                {
                    // Inner distances from the border line on each side.
                    bool lit = !Inside(lx - 1 - bevel, ly) || !Inside(lx, ly - 1 - bevel);
                    // Probes one pixel further than the bevel to skip the border line: with bevel
                    // 1, column 1 probes -1 and is lit, column 2 probes 0 and is not. Bevel 0
                    // leaves plain fill.
                    bool dark = !Inside(lx + 1 + bevel, ly) || !Inside(lx, ly + 1 + bevel);
                    // Where both apply, as at the upper right and lower left corners, the fill
                    // colour is used.
                    c = lit && !dark ? lightColor : dark && !lit ? darkColor : fill;
                }
                img[x + lx, y + ly] = c;
            }
        return img;
    }
}

/// <summary>A flat ellipse, e.g. the soft shadow under a tree.</summary>
internal sealed class EllipseLayer : ArtLayer
{
    float cx, cy, rx, ry;
    uint color;

    public static EllipseLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new EllipseLayer();
        (l.cx, l.cy) = ReadCenter(o, ctx);
        if (!o.Has("radius")) throw o.Error("radius", "is required");
        (l.rx, l.ry) = o.Pair("radius", (1, 1), 0.5f, 2048);
        l.color = ReadColor(o, "color", ctx.Palette);
        return l;
    }

    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        for (int py = 0; py < ctx.Height; py++)
            for (int px = 0; px < ctx.Width; px++)
            {
                float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                // The colour keeps its own alpha, so a translucent one blends when Apply draws the
                // layer.
                if (dx * dx + dy * dy < 1) img[px, py] = color;
            }
        return img;
    }
}

/// <summary>A flat rectangle.</summary>
internal sealed class RectLayer : ArtLayer
{
    int x, y, w, h;
    uint color;

    public static RectLayer Read(RecipeObject o, ArtContext ctx)
    {
        var l = new RectLayer();
        (l.x, l.y, l.w, l.h) = ReadArea(o, ctx);
        l.color = ReadColor(o, "color", ctx.Palette);
        return l;
    }

    protected override ArtImage Draw(ArtContext ctx)
    {
        var img = new ArtImage(ctx.Width, ctx.Height);
        // Walks canvas coordinates directly; parts of the area off the canvas are skipped.
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++)
                if (img.InBounds(px, py)) img[px, py] = color;
        return img;
    }
}
