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

    public static ArtAtlas LoadDirectory(string dir, AssetLibrary assets, int pageSize = DefaultPageSize)
        => Build(ArtBook.LoadDirectory(dir), assets, pageSize);

    public static ArtAtlas Build(ArtBook book, AssetLibrary assets, int pageSize = DefaultPageSize)
    {
        ArgumentNullException.ThrowIfNull(book);
        ArgumentNullException.ThrowIfNull(assets);
        var names = book.SpriteNames;
        var images = new ArtImage[names.Count];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = book.Render(names[i]);
            int room = pageSize - 2 * Padding;
            if (images[i].Width > room || images[i].Height > room)
                throw book.RecipeError(names[i], "size", $"{images[i].Width} x {images[i].Height} does not fit an atlas page ({pageSize} px less {Padding} px padding on each side)");
        }
        var slots = AtlasPacker.Pack(images.Select(im => (im.Width, im.Height)).ToArray(), pageSize, Padding);

        int pageCount = slots.Length == 0 ? 0 : slots.Max(s => s.Page) + 1;
        var pages = new Texture[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            // A page keeps the full width but only the height its shelves use (a power of two).
            int used = slots.Where(s => s.Page == p).Max(s => s.Y + s.Height) + Padding;
            int height = (int)Math.Min(pageSize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)used));
            pages[p] = new Texture($"art_page_{p}", pageSize, height);
        }

        var sprites = new Sprite[images.Length];
        for (int i = 0; i < images.Length; i++)
        {
            var (img, slot) = (images[i], slots[i]);
            var page = pages[slot.Page];
            for (int y = 0; y < img.Height; y++)
                Array.Copy(img.Pixels, y * img.Width, page.Pixels, (slot.Y + y) * page.Width + slot.X, img.Width);
            sprites[i] = new Sprite(names[i], page, slot.X, slot.Y, img.Width, img.Height,
                img.PivotX / img.Width, img.PivotY / img.Height, img.PixelsPerUnit);
        }
        foreach (var page in pages) { page.MarkChanged(); assets.Set(page.Name, page); }
        foreach (var s in sprites) assets.Add(s.Name, s);
        return new ArtAtlas(pages, sprites);
    }
}
