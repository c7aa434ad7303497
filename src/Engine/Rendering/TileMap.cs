using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A grid of cells, each showing a sprite (or nothing), drawn from cached chunk textures: the
/// cells of a chunk are composed on the CPU into one texture, rebuilt only when one of its cells
/// changes, so the whole ground costs one quad per visible chunk.
/// <para>Cell [x, y] has its lower-left corner at the object's world position + (x, y); one cell
/// is one world unit. The object's rotation and scale are ignored.</para>
/// </summary>
public sealed class TileMapRenderer : Behaviour, IRenderSource
{
    public int width = 256;
    public int height = 256;
    /// <summary>
    /// Cells per chunk side. 64 keeps the island to 16 chunk textures: switching textures is what
    /// costs when the whole map is on screen, and one changed cell still rebuilds only 64 × 64 cells.
    /// </summary>
    public int chunkSize = 64;
    /// <summary>Texels per cell side in the chunk textures; a tile sprite of another size is scaled to fit (nearest texel).</summary>
    public int pixelsPerCell = 8;
    /// <summary>The ground draws below everything else.</summary>
    public int sortingOrder = -10000;
    public Color color = Color.White;

    Sprite?[] cells = Array.Empty<Sprite?>();
    Chunk[] chunks = Array.Empty<Chunk>();
    int gridW, gridH, gridChunk, gridPixels, chunksX, chunksY;
    readonly Dictionary<Texture, int> sourceVersions = new();
    long rebuilds;

    sealed class Chunk
    {
        public Texture? Texture;
        public int Tiles;
        public bool Dirty = true;
    }

    /// <summary>Chunk textures composed since the map was made (diagnostics and tests).</summary>
    public long ChunkRebuilds => rebuilds;

    /// <summary>Chunks that emitted a quad in the last <see cref="Collect"/>.</summary>
    public int LastVisibleChunks { get; private set; }

    public Vector2 Origin { get { var p = GameObject.WorldPosition; return new Vector2(p.X, p.Y); } }

    protected internal override void OnEnable() => World.RenderSources.Add(this);
    protected internal override void OnDisable() => World.RenderSources.Remove(this);

    public Sprite? GetTile(int x, int y)
    {
        EnsureGrid();
        return InBounds(x, y) ? cells[y * gridW + x] : null;
    }

    public void SetTile(int x, int y, Sprite? sprite)
    {
        EnsureGrid();
        if (!InBounds(x, y))
            throw new ArgumentOutOfRangeException(nameof(x), $"tile map '{GameObject.Name}': cell [{x}, {y}] is outside its {gridW} x {gridH} cells");
        ref var cell = ref cells[y * gridW + x];
        if (ReferenceEquals(cell, sprite)) return;
        var chunk = chunks[(y / gridChunk) * chunksX + x / gridChunk];
        if (cell == null) chunk.Tiles++;
        if (sprite == null) chunk.Tiles--;
        cell = sprite;
        chunk.Dirty = true;
        if (sprite != null) sourceVersions.TryAdd(sprite.Texture, sprite.Texture.Version);
    }

    /// <summary>Empties every cell.</summary>
    public void Clear()
    {
        EnsureGrid();
        Array.Clear(cells);
        foreach (var c in chunks) { c.Tiles = 0; c.Dirty = true; }
    }

    public bool InBounds(int x, int y) { EnsureGrid(); return (uint)x < (uint)gridW && (uint)y < (uint)gridH; }

    /// <summary>The cell under a world point; false outside the map.</summary>
    public bool TryWorldToCell(Vector2 world, out int x, out int y)
    {
        var local = world - Origin;
        x = (int)MathF.Floor(local.X);
        y = (int)MathF.Floor(local.Y);
        return InBounds(x, y);
    }

    public void Collect(RenderFrame frame)
    {
        LastVisibleChunks = 0;
        if (frame.Camera == null) return;
        EnsureGrid();
        InvalidateIfSourcesChanged();

        var origin = Origin;
        var min = frame.ViewMin - origin;
        var max = frame.ViewMax - origin;
        int cx0 = Math.Max(0, (int)MathF.Floor(min.X / gridChunk)), cy0 = Math.Max(0, (int)MathF.Floor(min.Y / gridChunk));
        int cx1 = Math.Min(chunksX - 1, (int)MathF.Floor(max.X / gridChunk)), cy1 = Math.Min(chunksY - 1, (int)MathF.Floor(max.Y / gridChunk));

        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                var chunk = chunks[cy * chunksX + cx];
                if (chunk.Tiles == 0) continue;
                int x0 = cx * gridChunk, y0 = cy * gridChunk;
                int w = Math.Min(gridChunk, gridW - x0), h = Math.Min(gridChunk, gridH - y0);
                if (chunk.Dirty) Rebuild(chunk, cx, cy, x0, y0, w, h);
                var tex = chunk.Texture!;
                frame.WorldQuads.Add(new Quad
                {
                    Texture = tex, SrcX = 0, SrcY = 0, SrcW = tex.Width, SrcH = tex.Height,
                    Position = origin + new Vector2(x0, y0), Size = new Vector2(w, h), Pivot = Vector2.Zero,
                    Color = color, SortingOrder = sortingOrder, Serial = cy * chunksX + cx,
                });
                LastVisibleChunks++;
            }
    }

    /// <summary>
    /// Composes every changed chunk now rather than when it first comes into view, so a map set
    /// up behind a loading screen costs its first frame nothing.
    /// </summary>
    public void ComposeChunks() => ComposeChunks(0, 1);

    /// <summary>The same for one of <paramref name="parts"/> bands of chunk rows, bottom first, to spread the work over frames.</summary>
    public void ComposeChunks(int part, int parts)
    {
        if (parts <= 0 || part < 0 || part >= parts) throw new ArgumentOutOfRangeException(nameof(part), $"part {part} of {parts}");
        EnsureGrid();
        InvalidateIfSourcesChanged();
        for (int cy = chunksY * part / parts; cy < chunksY * (part + 1) / parts; cy++)
            for (int cx = 0; cx < chunksX; cx++)
            {
                var chunk = chunks[cy * chunksX + cx];
                if (chunk.Tiles == 0 || !chunk.Dirty) continue;
                int x0 = cx * gridChunk, y0 = cy * gridChunk;
                Rebuild(chunk, cx, cy, x0, y0, Math.Min(gridChunk, gridW - x0), Math.Min(gridChunk, gridH - y0));
            }
    }

    void Rebuild(Chunk chunk, int cx, int cy, int x0, int y0, int w, int h)
    {
        int ppc = gridPixels;
        int texW = w * ppc, texH = h * ppc;
        if (chunk.Texture == null || chunk.Texture.Width != texW || chunk.Texture.Height != texH)
            chunk.Texture = new Texture($"{GameObject.Name}/chunk[{cx},{cy}]", texW, texH);
        var dst = chunk.Texture.Pixels;
        Array.Clear(dst);
        for (int ly = 0; ly < h; ly++)
            for (int lx = 0; lx < w; lx++)
            {
                var s = cells[(y0 + ly) * gridW + x0 + lx];
                if (s == null) continue;
                // Texture rows run top down, cells bottom up.
                int top = (h - 1 - ly) * ppc, left = lx * ppc;
                CopyCell(s, dst, texW, left, top, ppc);
            }
        chunk.Texture.MarkChanged();
        chunk.Dirty = false;
        rebuilds++;
    }

    static void CopyCell(Sprite s, uint[] dst, int dstStride, int left, int top, int ppc)
    {
        var src = s.Texture.Pixels;
        int srcStride = s.Texture.Width;
        // Clip the sprite rectangle to its texture so a bad atlas entry cannot read out of range.
        int sx0 = Math.Clamp(s.X, 0, s.Texture.Width), sy0 = Math.Clamp(s.Y, 0, s.Texture.Height);
        int sw = Math.Min(s.Width, s.Texture.Width - sx0), sh = Math.Min(s.Height, s.Texture.Height - sy0);
        if (sw <= 0 || sh <= 0) return;
        if (sw == ppc && sh == ppc)
        {
            for (int y = 0; y < ppc; y++)
                Array.Copy(src, (sy0 + y) * srcStride + sx0, dst, (top + y) * dstStride + left, ppc);
            return;
        }
        for (int y = 0; y < ppc; y++)
        {
            int srow = (sy0 + y * sh / ppc) * srcStride + sx0;
            int drow = (top + y) * dstStride + left;
            for (int x = 0; x < ppc; x++) dst[drow + x] = src[srow + x * sw / ppc];
        }
    }

    void InvalidateIfSourcesChanged()
    {
        // A repainted atlas page changes every chunk that copied from it.
        bool changed = false;
        foreach (var (tex, version) in sourceVersions)
            if (tex.Version != version) { changed = true; break; }
        if (!changed) return;
        foreach (var tex in sourceVersions.Keys.ToArray()) sourceVersions[tex] = tex.Version;
        foreach (var c in chunks) c.Dirty = true;
    }

    void EnsureGrid()
    {
        if (gridW == width && gridH == height && gridChunk == chunkSize && gridPixels == pixelsPerCell && chunks.Length > 0) return;
        if (width <= 0 || height <= 0) throw new InvalidOperationException($"tile map '{GameObject.Name}': width and height must be positive (got {width} x {height})");
        if (chunkSize <= 0) throw new InvalidOperationException($"tile map '{GameObject.Name}': chunkSize must be positive (got {chunkSize})");
        if (pixelsPerCell <= 0) throw new InvalidOperationException($"tile map '{GameObject.Name}': pixelsPerCell must be positive (got {pixelsPerCell})");

        // Changed dimensions keep the cells that still fit.
        var old = cells; int oldW = gridW, oldH = gridH;
        gridW = width; gridH = height; gridChunk = chunkSize; gridPixels = pixelsPerCell;
        chunksX = (gridW + gridChunk - 1) / gridChunk;
        chunksY = (gridH + gridChunk - 1) / gridChunk;
        cells = new Sprite?[gridW * gridH];
        chunks = new Chunk[chunksX * chunksY];
        for (int i = 0; i < chunks.Length; i++) chunks[i] = new Chunk();
        for (int y = 0; y < Math.Min(oldH, gridH); y++)
            for (int x = 0; x < Math.Min(oldW, gridW); x++)
            {
                var s = old[y * oldW + x];
                if (s == null) continue;
                cells[y * gridW + x] = s;
                chunks[(y / gridChunk) * chunksX + x / gridChunk].Tiles++;
            }
    }
}
