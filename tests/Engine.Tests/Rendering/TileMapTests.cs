/*
 * Tests the tile map renderer, which copies the sprites of its cells into one texture per chunk
 * and emits a quad for each visible chunk that has something in it. Scene sets up a camera, a
 * sand-filled map named "Ground" and a three-tile atlas; Build aims the camera and fills the
 * frame, and Chunks picks the map's quads out of it. Much of the checking goes through
 * ChunkRebuilds, a running total, so the expected numbers add up across the steps of a test. The
 * rest covers cell and pixel coordinates, resizing and refused input.
 */
using System.Numerics;

namespace Isola.Engine.Tests.Rendering;

public class TileMapTests
{
    sealed class Scene
    {
        public readonly HeadlessHost Host = new(screenWidth: 1280, screenHeight: 720);
        public readonly Camera Camera;
        public readonly TileMapRenderer Map;
        public readonly RenderFrame Frame = new();
        public readonly Texture Atlas;
        public readonly Sprite Sand, Rock, Marker;

        /// <summary>
        /// The default 256 x 256 cells make 8 x 8 = 64 chunks, the number many tests count on.
        /// Filling the map only sets cells; no chunk is composed yet.
        /// </summary>
        public Scene(int width = 256, int height = 256, Vector3 mapPosition = default)
        {
            var w = Host.World;
            var cam = new GameObject(w, "Camera");
            Camera = cam.AddBehaviour<Camera>();
            var ground = new GameObject(w, "Ground") { LocalPosition = mapPosition };
            Map = ground.AddBehaviour<TileMapRenderer>();
            Map.width = width; Map.height = height;
            Map.chunkSize = 32; // the numbers below are worked out for 32-cell chunks

            // 8x8 tiles side by side: sand, rock, and a marker whose top row differs from the rest.
            Atlas = new Texture("tiles", 24, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 24; x++)
                    Atlas.Pixels[y * 24 + x] = x < 8 ? 0xFF00AAFFu : x < 16 ? 0xFF555555u : (y == 0 ? 0xFF0000FFu : 0xFFFF0000u);
            Sand = new Sprite("sand", Atlas, 0, 0, 8, 8);
            Rock = new Sprite("rock", Atlas, 8, 0, 8, 8);
            Marker = new Sprite("marker", Atlas, 16, 0, 8, 8);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    Map.SetTile(x, y, Sand);
        }

        /// <summary>
        /// Returns the scene's own frame, which the next call overwrites, so copy out anything to
        /// be compared later.
        /// </summary>
        public RenderFrame Build(Vector2 center, int zoom)
        {
            Camera.zoom = zoom;
            Camera.Center = center;
            Frame.Build(Host.World, Camera);
            return Frame;
        }

        /// <summary>
        /// Recognises chunk quads by their texture names, which start with the name of the map's
        /// object. Renaming "Ground" would leave this list empty.
        /// </summary>
        public List<Quad> Chunks() => Frame.WorldQuads.Where(q => q.Texture.Name.StartsWith("Ground/")).ToList();
    }

    // 1280 x 720 at zoom z shows 80/z x 45/z world units (pixel scale 2).
    [Theory]
    [InlineData(100f, 100f, 8, 8)]   // x 60..140 → chunks 1..4, y 77.5..122.5 → chunks 2..3
    [InlineData(128f, 128f, 1, 64)]  // lowest zoom: the whole island
    [InlineData(16f, 16f, 8, 4)]     // x -24..56 → 0..1, y -6.5..38.5 → 0..1 (nothing below 0)
    [InlineData(-100f, 50f, 8, 0)]   // off the map
    public void Only_chunks_the_camera_sees_are_emitted(float cx, float cy, int zoom, int expected)
    {
        var s = new Scene();
        s.Build(new Vector2(cx, cy), zoom);
        var chunks = s.Chunks();
        Assert.Equal(expected, chunks.Count);
        Assert.Equal(expected, s.Map.LastVisibleChunks);
        var (min, max) = s.Camera.VisibleBounds();
        foreach (var q in chunks)
        {
            // A chunk that only touches the edge of the view counts as inside.
            Assert.True(q.Position.X <= max.X && q.Position.X + q.Size.X >= min.X && q.Position.Y <= max.Y && q.Position.Y + q.Size.Y >= min.Y,
                $"chunk at {q.Position} is outside the view {min}..{max}");
            Assert.Equal(new Vector2(32, 32), q.Size);
            Assert.Equal(s.Map.sortingOrder, q.SortingOrder);
        }
        // Chunks are composed only when first seen.
        Assert.Equal(expected, s.Map.ChunkRebuilds);
    }

    [Fact]
    public void Chunks_composed_ahead_are_not_composed_again_when_they_come_into_view_until_a_cell_changes()
    {
        var s = new Scene();
        // Composes all 64 chunks with no camera involved, so the build after it has nothing left
        // to compose.
        s.Map.ComposeChunks();
        Assert.Equal(64, s.Map.ChunkRebuilds);
        s.Build(new Vector2(128, 128), 1);
        Assert.Equal(64, s.Chunks().Count);
        Assert.Equal(64, s.Map.ChunkRebuilds);
        s.Map.SetTile(3, 3, s.Rock);
        s.Map.ComposeChunks();
        // One changed cell makes one chunk stale, so the second call adds 1 to the total instead
        // of another 64.
        Assert.Equal(65, s.Map.ChunkRebuilds);
    }

    [Fact]
    public void SetTile_rebuilds_only_its_own_chunk_and_only_when_the_cell_changes()
    {
        var s = new Scene();
        s.Build(new Vector2(128, 128), 1);
        Assert.Equal(64, s.Map.ChunkRebuilds);
        // Versions are copied now because the textures are updated in place. Using the texture as
        // the key also lets the check further down notice a replaced one.
        var versions = s.Chunks().ToDictionary(q => q.Texture, q => q.Texture.Version);

        s.Map.SetTile(40, 70, s.Rock);    // chunk (1, 2)
        s.Map.SetTile(41, 71, s.Rock);    // same chunk
        s.Map.SetTile(200, 10, s.Sand);   // unchanged cell
        s.Build(new Vector2(128, 128), 1);

        // 64 first builds plus one: two edits in the same chunk share a rebuild, and writing sand
        // over sand costs none.
        Assert.Equal(65, s.Map.ChunkRebuilds);
        var changed = s.Chunks().Where(q => q.Texture.Version != versions[q.Texture]).ToList();
        var only = Assert.Single(changed);
        // Chunk (1, 2) starts at cell (32, 64), and one cell is one world unit with the map at the
        // origin.
        Assert.Equal(new Vector2(32, 64), only.Position);
        // Same texture objects every frame: the backend keeps its uploads.
        Assert.All(s.Chunks(), q => Assert.True(versions.ContainsKey(q.Texture)));

        // A further build with no edits shows that the rebuilt chunk is no longer marked as stale.
        s.Build(new Vector2(128, 128), 1);
        Assert.Equal(65, s.Map.ChunkRebuilds);
    }

    [Fact]
    public void Cells_land_bottom_up_in_the_chunk_texture_with_the_sprite_the_right_way_up()
    {
        // The map is moved off the origin so that mixing up world and cell coordinates gives wrong
        // answers.
        var s = new Scene(mapPosition: new Vector3(-10, 4, 0));
        s.Map.SetTile(33, 2, s.Marker); // chunk (1, 0), local cell (1, 2)
        s.Build(new Vector2(20, 20), 1);
        var chunk = s.Chunks().Single(q => q.Position == new Vector2(-10 + 32, 4));
        var tex = chunk.Texture;
        Assert.Equal(256, tex.Width);
        // Cells count upwards but texture rows count down from the top, so local row 2 of 32
        // starts at pixel row (32 - 1 - 2) * 8 = 232.
        int left = 1 * 8, top = (32 - 1 - 2) * 8;
        Assert.Equal(0xFF0000FFu, tex.Pixels[top * tex.Width + left]);       // the marker's top row
        Assert.Equal(0xFFFF0000u, tex.Pixels[(top + 1) * tex.Width + left]); // the rest of it
        // One tile is 8 pixels high, so 8 rows further down lies local row 1, which is still sand.
        Assert.Equal(0xFF00AAFFu, tex.Pixels[(top + 8) * tex.Width + left]); // sand in the cell below
        Assert.Equal(0xFF00AAFFu, tex.Pixels[top * tex.Width + left - 1]);   // sand in the cell to the left

        // Taking off the map position leaves (33.5, 2.25), which lies in cell (33, 2).
        Assert.True(s.Map.TryWorldToCell(new Vector2(-10 + 33.5f, 4 + 2.25f), out int x, out int y));
        Assert.Equal((33, 2), (x, y));
        // This point is at -0.5 in map units. Truncating would turn that into cell 0, so the test
        // also guards rounding down.
        Assert.False(s.Map.TryWorldToCell(new Vector2(-10.5f, 5), out _, out _));
    }

    [Fact]
    public void Edge_chunks_of_an_uneven_map_are_cut_to_the_map_and_empty_chunks_draw_nothing()
    {
        // 40 x 33 cells give two columns, 32 and 8 wide, and two rows, 32 and 1 high.
        var s = new Scene(width: 40, height: 33);
        for (int x = 0; x < 32; x++) s.Map.SetTile(x, 32, null); // empty the top-left chunk's only row
        s.Build(new Vector2(20, 16), 1);
        // Sorted by row, then column, so the indexes below mean lower left, lower right and upper
        // right.
        var chunks = s.Chunks().OrderBy(q => q.Position.Y).ThenBy(q => q.Position.X).ToList();
        Assert.Equal(3, chunks.Count);
        Assert.Equal(new Vector2(32, 32), chunks[0].Size);
        Assert.Equal(new Vector2(8, 32), chunks[1].Size);
        // The texture is cut along with the chunk: 8 cells of 8 pixels across and 32 of them up.
        Assert.Equal((64, 256), (chunks[1].Texture.Width, chunks[1].Texture.Height));
        Assert.Equal(new Vector2(32, 32), chunks[2].Position);
        Assert.Equal(new Vector2(8, 1), chunks[2].Size);
    }

    [Fact]
    public void Repainting_a_tile_atlas_rebuilds_the_chunks_that_copied_from_it()
    {
        var s = new Scene(width: 64, height: 32);
        s.Build(new Vector2(32, 16), 1);
        Assert.Equal(2, s.Map.ChunkRebuilds);
        Array.Fill(s.Atlas.Pixels, 0xFF123456u);
        // Writing into the pixel array raises no signal by itself, so the change has to be
        // announced before the next build.
        s.Atlas.MarkChanged();
        s.Build(new Vector2(32, 16), 1);
        // Two first builds plus two more, since both chunks hold tiles from this atlas.
        Assert.Equal(4, s.Map.ChunkRebuilds);
        Assert.All(s.Chunks(), q => Assert.Equal(0xFF123456u, q.Texture.Pixels[0]));
    }

    [Fact]
    public void Resizing_keeps_the_cells_that_still_fit()
    {
        var s = new Scene(width: 64, height: 64);
        s.Map.SetTile(10, 10, s.Rock);
        s.Map.SetTile(60, 60, s.Rock);
        // width is a plain field, so nothing can run at the assignment; the cells have to be
        // carried over when the map is next used.
        s.Map.width = 32; s.Map.height = 40;
        Assert.Same(s.Rock, s.Map.GetTile(10, 10));
        Assert.Null(s.Map.GetTile(60, 60));
        // Columns run from 0 to 31 now, so 32 is the first one outside.
        Assert.False(s.Map.InBounds(32, 0));
    }

    [Theory]
    [InlineData(256, 0)]
    [InlineData(-1, 5)]
    [InlineData(3, 256)]
    public void Cells_outside_the_map_are_refused_with_the_map_and_cell_named(int x, int y)
    {
        var s = new Scene(width: 256, height: 256);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Map.SetTile(x, y, s.Rock));
        Assert.Contains("'Ground'", e.Message);
        Assert.Contains($"[{x}, {y}]", e.Message);
        // Reading the same cell is allowed and gives null, while writing to it throws.
        Assert.Null(s.Map.GetTile(x, y));
    }

    [Theory]
    [InlineData(nameof(TileMapRenderer.chunkSize))]
    [InlineData(nameof(TileMapRenderer.pixelsPerCell))]
    [InlineData(nameof(TileMapRenderer.width))]
    public void Bad_dimensions_name_the_field(string field)
    {
        var w = new World(seed: 1);
        var map = new GameObject(w, "Ground").AddBehaviour<TileMapRenderer>();
        // GetField finds public fields only, so turning one of these into a property would make it
        // return null and break the test.
        typeof(TileMapRenderer).GetField(field)!.SetValue(map, 0);
        // With width 0, cell (0, 0) is out of bounds too, so getting this exception means the
        // dimensions are checked before the cell.
        var e = Assert.Throws<InvalidOperationException>(() => map.SetTile(0, 0, null));
        Assert.Contains(field, e.Message);
        Assert.Contains("'Ground'", e.Message);
    }
}
