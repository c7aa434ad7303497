/*
 * Turns a directory of recipes into atlas textures and sprites, either by drawing and packing them
 * or by reading back a cached payload. With a cache, LoadDirectory derives a key from the recipe
 * files and settings and tries Decode; a miss goes through Build, whose result Encode turns into
 * bytes for the cache. Both routes pass through Register, so callers find the same names in the
 * asset library whichever was taken. Encode and Decode must agree field for field, so a change to
 * one needs the same change in the other.
 */
namespace Isola.Engine;

/// <summary>The atlas pages made at start-up and the sprites cut from them.</summary>
public sealed class ArtAtlas(IReadOnlyList<Texture> pages, IReadOnlyList<Sprite> sprites)
{
    public IReadOnlyList<Texture> Pages { get; } = pages;
    /// <summary>In recipe order.</summary>
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;
}

/// <summary>
/// Makes every sprite of the game from the recipes in the art folder, packs them into atlas
/// pages and registers each page as a <see cref="Texture"/> ("art_page_0", …) and each sprite as
/// a <see cref="Sprite"/> by its recipe name.
/// </summary>
public static class ArtPipeline
{
    public const int DefaultPageSize = 1024;
    public const int Padding = 1;

    /// <summary>Bumped when the drawing or packing changes what a recipe turns into.</summary>
    public const int GeneratorVersion = 1;

    public static ArtAtlas LoadDirectory(string dir, AssetLibrary assets, int pageSize = DefaultPageSize)
        => LoadDirectory(dir, assets, null, pageSize);

    /// <summary>
    /// As <see cref="LoadDirectory(string, AssetLibrary, int)"/>, taking the pages and sprites from
    /// <paramref name="cache"/> when they were made there from these very recipes, and storing them
    /// there when they had to be made.
    /// </summary>
    public static ArtAtlas LoadDirectory(string dir, AssetLibrary assets, ContentCache? cache, int pageSize = DefaultPageSize)
    {
        var files = ArtBook.ReadDirectory(dir);
        if (cache == null) return Build(ArtBook.Parse(files), assets, pageSize);
        // Page size and generator version join the files in the key, because the same recipes give
        // different pages when either changes.
        var key = ContentCache.KeyOf(ContentCache.GeneratorKey($"art/{pageSize}", GeneratorVersion), files);
        // A payload that Decode rejects counts as a miss: the atlas is built again and written
        // under the same key.
        if (cache.TryRead("art", key) is { } payload && Decode(payload) is { } cached)
        {
            Register(cached, assets);
            return cached;
        }
        var atlas = Build(ArtBook.Parse(files), assets, pageSize);
        // Build has already registered the atlas, so only the cached route above calls Register
        // itself.
        cache.Write("art", key, Encode(atlas));
        return atlas;
    }

    /// <summary>
    /// Must run once the pixels are in place, since Build writes straight into the page arrays
    /// after creating the textures.
    /// </summary>
    static void Register(ArtAtlas atlas, AssetLibrary assets)
    {
        foreach (var page in atlas.Pages) { page.MarkChanged(); assets.Set(page.Name, page); }
        foreach (var s in atlas.Sprites) assets.Add(s.Name, s);
    }

    /// <summary>
    /// Layout: page count, then name, width, height and raw pixels per page; sprite count, then
    /// name, page index, rectangle, pivot and scale per sprite. Pixels are copied in the machine's
    /// own byte order, 4 bytes each.
    /// </summary>
    static byte[] Encode(ArtAtlas atlas)
    {
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(atlas.Pages.Count);
            foreach (var p in atlas.Pages)
            {
                w.Write(p.Name); w.Write(p.Width); w.Write(p.Height);
                w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.Pixels.AsSpan()));
            }
            // A sprite holds a reference to its texture, which cannot be stored, so it is written
            // as the page's position in the list.
            var pageIndex = atlas.Pages.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i);
            w.Write(atlas.Sprites.Count);
            foreach (var s in atlas.Sprites)
            {
                w.Write(s.Name); w.Write(pageIndex[s.Texture]);
                w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height);
                w.Write(s.PivotX); w.Write(s.PivotY); w.Write(s.PixelsPerUnit);
            }
        }
        return m.ToArray();
    }

    /// <summary>The atlas a cache entry holds, or null when anything in it does not add up.</summary>
    static ArtAtlas? Decode(byte[] payload)
    {
        // Data that ends early or is malformed surfaces as one of the exceptions caught below and
        // becomes null; other exception types still reach the caller.
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload, writable: false), System.Text.Encoding.UTF8);
            int pageCount = r.ReadInt32();
            // Counts and sizes are checked before they are used to allocate arrays.
            if (pageCount < 0 || pageCount > 64) return null;
            var pages = new Texture[pageCount];
            for (int i = 0; i < pageCount; i++)
            {
                string name = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32();
                // The 8192 limit also keeps width * height within an int: at most 67,108,864.
                if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
                if (r.BaseStream.Length - r.BaseStream.Position < width * height * 4L) return null;
                var pixels = new uint[width * height];
                r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
                pages[i] = new Texture(name, width, height, pixels);
            }
            int spriteCount = r.ReadInt32();
            if (spriteCount < 0 || spriteCount > 1 << 20) return null;
            var sprites = new Sprite[spriteCount];
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < spriteCount; i++)
            {
                string name = r.ReadString();
                if (!names.Add(name)) return null;
                int page = r.ReadInt32(), x = r.ReadInt32(), y = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32();
                float px = r.ReadSingle(), py = r.ReadSingle(), ppu = r.ReadSingle();
                // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
                // comparison covers both ends.
                if ((uint)page >= (uint)pageCount) return null;
                var t = pages[page];
                if (name.Length == 0 || x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > t.Width || y + h > t.Height) return null;
                // Written as !(ppu > 0) so that NaN fails too, which ppu <= 0 would let through.
                if (!float.IsFinite(px) || !float.IsFinite(py) || !(ppu > 0) || !float.IsFinite(ppu)) return null;
                sprites[i] = new Sprite(name, t, x, y, w, h, px, py, ppu);
            }
            // Bytes left over after the last sprite mean the layout does not match, so the whole
            // entry is refused.
            return r.BaseStream.Position == payload.Length ? new ArtAtlas(pages, sprites) : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException) { return null; }
    }

    /// <summary>
    /// Names, images, slots and sprites share one index throughout, which is what keeps the sprites
    /// in recipe order.
    /// </summary>
    public static ArtAtlas Build(ArtBook book, AssetLibrary assets, int pageSize = DefaultPageSize)
    {
        ArgumentNullException.ThrowIfNull(book);
        ArgumentNullException.ThrowIfNull(assets);
        var names = book.SpriteNames;
        var images = new ArtImage[names.Count];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = book.Render(names[i]);
            // With the defaults this is 1024 - 2 = 1022 pixels. The packer makes the same test but
            // knows only an index; checking here lets the error name the recipe.
            int room = pageSize - 2 * Padding;
            if (images[i].Width > room || images[i].Height > room)
                throw book.RecipeError(names[i], "size", $"{images[i].Width} x {images[i].Height} does not fit an atlas page ({pageSize} px less {Padding} px padding on each side)");
        }
        // Slots come back in input order although the packer places the tallest first, so slots[i]
        // belongs to images[i].
        var slots = AtlasPacker.Pack(images.Select(im => (im.Width, im.Height)).ToArray(), pageSize, Padding);

        // Max throws on an empty sequence, hence the separate case for no sprites. The packer
        // numbers pages without gaps, so the per-page Max below finds at least one slot.
        int pageCount = slots.Length == 0 ? 0 : slots.Max(s => s.Page) + 1;
        var pages = new Texture[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            // A page keeps the full width but only the height its shelves use (a power of two).
            int used = slots.Where(s => s.Page == p).Max(s => s.Y + s.Height) + Padding;
            // A lowest edge at 300 gives used = 301 and a height of 512. Min matters when the page
            // size is no power of two: at 1000, used = 701 rounds up to 1024 and is cut to 1000.
            int height = (int)Math.Min(pageSize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)used));
            pages[p] = new Texture($"art_page_{p}", pageSize, height);
        }

        var sprites = new Sprite[images.Length];
        for (int i = 0; i < images.Length; i++)
        {
            var (img, slot) = (images[i], slots[i]);
            var page = pages[slot.Page];
            // Copied row by row because the image and the page have different row lengths. On a
            // 1024 wide page, the first row of a sprite at (1, 1) starts at index 1025.
            for (int y = 0; y < img.Height; y++)
                Array.Copy(img.Pixels, y * img.Width, page.Pixels, (slot.Y + y) * page.Width + slot.X, img.Width);
            sprites[i] = new Sprite(names[i], page, slot.X, slot.Y, img.Width, img.Height,
                img.PivotX / img.Width, img.PivotY / img.Height, img.PixelsPerUnit);
        }
        var atlas = new ArtAtlas(pages, sprites);
        Register(atlas, assets);
        return atlas;
    }
}
