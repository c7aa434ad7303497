using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Island;

namespace Isola.Game;

/// <summary>The terrain kinds contact sensing counts.</summary>
public class Tile
{
    public enum Type { Plain = 0, Mountain = 1, Water = 2, Road = 3 }

    /// <summary>The value of a cell with no tile in the island's tile grid.</summary>
    public const int None = -1;
}

/// <summary>One tile look: its sprite (with optional variants, picked per cell) and its kind.</summary>
public sealed class TileDef
{
    public Sprite? sprite;
    public Sprite[] variants = Array.Empty<Sprite>();
    public Tile.Type type;

    /// <summary>A variant chosen by the cell alone, so the same map always looks the same.</summary>
    public Sprite? SpriteFor(int x, int y)
    {
        if (variants.Length == 0 || sprite == null) return sprite;
        uint h = unchecked((uint)(x * 73856093) ^ (uint)(y * 19349663));
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        int pick = (int)(h % (uint)(variants.Length + 2)); // the plain look twice as often
        return pick < 2 ? sprite : variants[pick - 2];
    }
}

/// <summary>
/// Turns a height map into the island: the stored one or new noise with the island falloff,
/// classified into regions, drawn as a tile map, sensed through a tile grid, and covered with trees,
/// boulders and bushes.
/// </summary>
public class Map : Behaviour, ISavedGamePart
{
    public enum DrawMode { NoiseMap = 0, ColorMap = 1, FalloffMap = 2, TileMap = 3 }

    public sealed class TerrainType
    {
        public string name = "";
        public float height;
        public Color color;
        public int tileIndex;
        public bool water, plain, forest, mountain, snow, hasTrees, hasBushes;
        public TileDef tile0 = new(), tileSW = new(), tileSE = new(), tileNW = new(), tileNE = new(), tileS = new(),
            tileWNS = new(), tileENS = new(), tileSWE = new(), tileNWE = new(), tileNSWE = new();

        public TileDef Edge(EdgeTile e) => e switch
        {
            EdgeTile.SW => tileSW, EdgeTile.SE => tileSE, EdgeTile.NW => tileNW, EdgeTile.NE => tileNE, EdgeTile.S => tileS,
            EdgeTile.WNS => tileWNS, EdgeTile.ENS => tileENS, EdgeTile.SWE => tileSWE, EdgeTile.NWE => tileNWE,
            EdgeTile.NSWE => tileNSWE, _ => tile0,
        };
    }

    public static Map? instance => World.Current?.Singletons.Get<Map>();

    public const string TilesLayer = "Tiles";

    // Generation.
    public int mapWidth = 256;
    public int mapHeight = 256;
    public float noiseScale = 45;
    public int octaves = 4;
    public float persistance = 0.5f;
    public float lacunarity = 2;
    public int seed;
    public Vector2 offset;
    public bool randomize = true;
    public bool island = true;
    public float[,] falloffMap = new float[0, 0];

    // Terrain.
    public DrawMode drawMode = DrawMode.TileMap;
    public TerrainType[] regions = Array.Empty<TerrainType>();
    public SpriteRenderer? terrainMesh;
    public TileMapRenderer? tilesContainer;
    public bool runByStart;
    public List<Vector2> snowPositions = new();

    // Vegetation.
    public List<Tree> trees = new();
    public List<Boulder> boulders = new();
    public List<Bush> bushes = new();
    public Template[] treeTemplates = Array.Empty<Template>();
    public Template[] bushTemplates = Array.Empty<Template>();
    public Template[] boulderTemplates = Array.Empty<Template>();
    public Template[] snowBoulderTemplates = Array.Empty<Template>();
    public GameObject? treesContainer, bushesContainer, bouldersContainer;
    public float plainTreesChance = 0.015f;
    public float forestTreesChance = 0.25f;
    public float bushesChance = 0.015f;
    public float bouldersChance = 0.3f;
    public float treesPadding = 0.5f;
    public float bushesPadding = 1;
    public float bouldersPadding = 1;
    public float maxVertPadding = 0.5f;

    /// <summary>The tile kind of every cell for contact sensing (<see cref="Tile.None"/> where no tile is).</summary>
    public TileGrid? TileGrid { get; private set; }

    /// <summary>The height map the island was built from.</summary>
    public float[,]? NoiseMap { get; private set; }

    /// <summary>The region of every cell (-1 where none), as classified.</summary>
    public int[,]? RegionMap { get; private set; }

    public bool StoredMapUsed { get; private set; }

    /// <summary>The saved game was made for an island of another size: none of it is restored.</summary>
    public bool StoredSetRefused { get; private set; }

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        if (World.Services.Get<GameOptions>()?.MapPreview is { } preview) drawMode = preview;
        ClampParameters();
        falloffMap = FalloffGenerator.GenerateFalloffMap(mapWidth, mapHeight);
    }

    protected override void Start()
    {
        if (instance != this) return;
        runByStart = true;
        GenerateMap();
    }

    void ClampParameters()
    {
        mapWidth = Math.Max(1, mapWidth);
        mapHeight = Math.Max(1, mapHeight);
        lacunarity = Math.Max(1, lacunarity);
        octaves = Math.Max(0, octaves);
    }

    /// <summary>Recomputes the falloff for the current size (tools).</summary>
    public void Init()
    {
        ClampParameters();
        falloffMap = FalloffGenerator.GenerateFalloffMap(mapWidth, mapHeight);
    }

    /// <summary>
    /// The island's data work that needs no live object (the height map, its regions, the tile
    /// map and its textures), a step at a time, before the game scene starts: the loading bar
    /// moves on between the steps. Yields the share of this work done. The start then only
    /// places what lives on the island. A preview, or a stored map that does not fit, is left to the start.
    /// </summary>
    public IEnumerable<float> Prepare()
    {
        plan = null;
        if (World.Services.Get<GameOptions>()?.MapPreview != null || drawMode != DrawMode.TileMap) yield break;
        ClampParameters();
        var stored = GameController.instance?.LoadMapData();
        if (stored != null && (stored.GetLength(0) != mapWidth || stored.GetLength(1) != mapHeight)) yield break;
        var noiseMap = stored ?? NewNoise();
        yield return 0.25f;
        var next = new IslandPlan(noiseMap, stored != null, mapWidth, mapHeight);
        if (stored == null && island) ApplyFalloff(noiseMap, FalloffGenerator.GenerateFalloffMap(mapWidth, mapHeight));
        PrepareTiles();
        ClassifyRows(next, 0, mapHeight);
        yield return 0.5f;
        tilesContainer?.ComposeChunks(0, 2);
        yield return 0.75f;
        tilesContainer?.ComposeChunks(1, 2);
        plan = next;
        yield return 1f;
    }

    /// <summary>What <see cref="Prepare"/> worked out, taken by the start.</summary>
    sealed class IslandPlan(float[,] noiseMap, bool stored, int width, int height)
    {
        public readonly float[,] noiseMap = noiseMap;
        public readonly bool stored = stored;
        public readonly int[,] regionMap = new int[width, height];
        public readonly int[] kinds = NoTiles(width * height);
        public readonly List<Vector2> snowPositions = new();
        public bool populated;

        static int[] NoTiles(int n) { var k = new int[n]; Array.Fill(k, Tile.None); return k; }
    }

    IslandPlan? plan;

    float[,] NewNoise()
    {
        if (randomize)
        {
            seed = Rand.Range(int.MinValue, int.MaxValue);
            offset = new Vector2(Rand.Range(-100000, 100000), Rand.Range(-100000, 100000));
        }
        return Noise.GenerateNoiseMap(mapWidth, mapHeight, seed, noiseScale, octaves, persistance, lacunarity, offset);
    }

    public void GenerateMap()
    {
        var game = GameController.instance;
        if (plan is { } ready && runByStart && drawMode == DrawMode.TileMap && ready.regionMap.GetLength(0) == mapWidth && ready.regionMap.GetLength(1) == mapHeight)
        {
            plan = null;
            StoredMapUsed = ready.stored;
            NoiseMap = ready.noiseMap;
            if (!ready.stored) game?.SaveMap(ready.noiseMap);
            BuildIsland(ready);
            return;
        }
        plan = null;
        var stored = game?.LoadMapData();
        if (stored != null && (stored.GetLength(0) != mapWidth || stored.GetLength(1) != mapHeight))
        {
            // A saved game made for an island of another size cannot be laid on this one: it counts
            // as damaged, nothing of it is restored or written over, and the menu tells the player.
            StoredSetRefused = true;
            if (game != null)
            {
                game.savedGameProblem = $"{Path.GetFileName(game.mapStorageFile)}: the stored map is {stored.GetLength(0)} x {stored.GetLength(1)}, the island is {mapWidth} x {mapHeight}";
                Console.Error.WriteLine($"Isola: {game.savedGameProblem}");
                if (drawMode == DrawMode.TileMap) game.LoadScene(IsolaGame.MenuScene); // a preview just shows new noise
            }
            stored = null;
        }
        StoredMapUsed = stored != null;
        var noiseMap = stored;
        noiseMap ??= NewNoise();

        switch (drawMode)
        {
            case DrawMode.NoiseMap:
                DrawTerrain(TextureGenerator.TextureFromHeightMap(noiseMap));
                return;
            case DrawMode.FalloffMap:
                DrawTerrain(TextureGenerator.TextureFromHeightMap(falloffMap));
                return;
        }

        if (stored == null && island) ApplyFalloff(noiseMap, falloffMap);
        NoiseMap = noiseMap;

        if (drawMode == DrawMode.ColorMap)
        {
            var colors = new Color[mapWidth * mapHeight];
            var heights = RegionHeights();
            for (int y = 0; y < mapHeight; y++)
                for (int x = 0; x < mapWidth; x++)
                {
                    int t = Terrain.Classify(noiseMap[x, y], heights);
                    colors[x + y * mapWidth] = t >= 0 ? regions[t].color : Color.Clear;
                }
            DrawTerrain(TextureGenerator.TextureFromColorMap(colors, mapWidth, mapHeight));
            return;
        }

        if (!runByStart) return;
        if (stored == null && !StoredSetRefused) game?.SaveMap(noiseMap);
        GenerateMapFromNoise(noiseMap);
    }

    void ApplyFalloff(float[,] noiseMap, float[,] falloff)
    {
        for (int y = 0; y < mapHeight; y++)
            for (int x = 0; x < mapWidth; x++)
                noiseMap[x, y] = Math.Clamp(noiseMap[x, y] - falloff[x, y], 0f, 1f);
    }

    internal float[] RegionHeights()
    {
        var h = new float[regions.Length];
        for (int i = 0; i < h.Length; i++) h[i] = regions[i].height;
        return h;
    }

    /// <summary>Shows a preview texture on the terrain rectangle, one texel per cell.</summary>
    public void DrawTerrain(Texture texture)
    {
        if (terrainMesh == null) return;
        terrainMesh.sprite = new Sprite(texture.Name, texture, 0, 0, texture.Width, texture.Height, 0.5f, 0.5f, pixelsPerUnit: 1);
        terrainMesh.GameObject.LocalScale = Vector3.One;
    }

    public void GenerateMapFromNoise(float[,] noiseMap)
    {
        var all = new IslandPlan(noiseMap, false, mapWidth, mapHeight);
        PrepareTiles();
        ClassifyRows(all, 0, mapHeight);
        BuildIsland(all);
    }

    /// <summary>The tile map laid over the island's cells, emptied.</summary>
    void PrepareTiles()
    {
        if (tilesContainer is not { } tiles) return;
        tiles.width = mapWidth; tiles.height = mapHeight;
        tiles.GameObject.WorldPosition = new Vector3(GetPosition(0, 0), 0);
        tiles.Clear();
    }

    /// <summary>Regions, tiles and sensed kinds of the rows from <paramref name="y0"/> up to <paramref name="y1"/> (excluded); draws nothing at random.</summary>
    void ClassifyRows(IslandPlan plan, int y0, int y1)
    {
        var noiseMap = plan.noiseMap;
        var regionMap = plan.regionMap;
        var heights = RegionHeights();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < mapWidth; x++)
                regionMap[x, y] = Terrain.Classify(noiseMap[x, y], heights);
        var tiles = tilesContainer;
        var kinds = plan.kinds;
        if (mapHeight - 1 < 2 || mapWidth - 1 <= 1) return;
        for (int y = Math.Max(1, y0); y <= Math.Min(mapHeight - 2, y1 - 1); y++)
            for (int x = 1; x <= mapWidth - 2; x++)
            {
                int t = regionMap[x, y];
                if (t < 0) continue;
                var r = regions[t];
                TileDef shown;
                if (t == regions.Length - 1) shown = r.tile0;
                else
                {
                    float h = regions[t + 1].height;
                    var edge = Terrain.PickEdge(noiseMap[x - 1, y] <= h, noiseMap[x + 1, y] <= h, noiseMap[x, y - 1] <= h, noiseMap[x, y + 1] <= h);
                    // Edge art already shows the lower region's plain tile beneath; only the edge is sensed.
                    shown = r.Edge(edge);
                }
                kinds[x + y * mapWidth] = (int)shown.type;
                tiles?.SetTile(x, y, shown.SpriteFor(x, y));
                if (r.snow) plan.snowPositions.Add(GetPosition(x, y));
            }
    }

    /// <summary>
    /// Places the trees, boulders and bushes of the prepared island behind the loading bar, the
    /// saved ones <paramref name="perStep"/> a step, then new ones (of the kinds the saved game has
    /// none of) a band of rows a step; they wake with the scene, so its start only senses the
    /// tiles. New ones are drawn cell by cell in the start's order. Nothing when
    /// <see cref="Prepare"/> left the island to the start. Yields the share placed.
    /// </summary>
    public IEnumerable<float> Populate(bool vegetation, int perStep = 600, int bands = 3)
    {
        if (plan is not { } p || p.populated) yield break;
        p.populated = true;
        var saved = new SavedVegetation(GameController.instance);
        bool anyNew = vegetation && (saved.trees == null || saved.boulders == null || saved.bushes == null);
        perStep = Math.Max(1, perStep);
        int savedSteps = (saved.Count + perStep - 1) / perStep, newSteps = anyNew ? Math.Max(1, bands) : 0;
        int steps = Math.Max(1, savedSteps + newSteps), done = 0;
        for (int from = 0; from < saved.Count; from += perStep)
        {
            saved.Place(this, from, from + perStep);
            yield return (float)++done / steps;
        }
        if (!anyNew) yield break;
        int band = (mapHeight - 2 + newSteps - 1) / newSteps;
        for (int y = 1; y <= mapHeight - 2; y += band)
        {
            PlaceNew(p, y, y + band - 1, saved.trees == null, saved.boulders == null, saved.bushes == null);
            yield return (float)++done / steps;
        }
    }

    /// <summary>What lives on the classified island (unless it was populated behind the bar) and the sensed tiles.</summary>
    void BuildIsland(IslandPlan plan)
    {
        NoiseMap = plan.noiseMap;
        if (!plan.populated)
        {
            var saved = new SavedVegetation(StoredSetRefused ? null : GameController.instance);
            saved.Place(this, 0, saved.Count);
            if (DebugController.instance?.environments ?? true) PlaceNew(plan, 1, mapHeight - 2, saved.trees == null, saved.boulders == null, saved.bushes == null);
        }
        RegionMap = plan.regionMap;
        snowPositions.AddRange(plan.snowPositions);
        TileGrid = World.Physics.AddTileGrid(GetPosition(0, 0), mapWidth, mapHeight, TilesLayer);
        TileGrid.SetValues(plan.kinds);
    }

    /// <summary>The saved trees, boulders and bushes in that order; a kind the saved game has none of (null) is drawn new.</summary>
    sealed class SavedVegetation(GameController? saved)
    {
        public readonly List<TreeData>? trees = saved?.LoadTreesData();
        public readonly List<BoulderData>? boulders = saved?.LoadBouldersData();
        public readonly List<BushData>? bushes = saved?.LoadBushesData();

        public int Count => (trees?.Count ?? 0) + (boulders?.Count ?? 0) + (bushes?.Count ?? 0);

        /// <summary>Places the saved objects from <paramref name="from"/> up to <paramref name="to"/> (excluded), counted across the three lists.</summary>
        public void Place(Map map, int from, int to)
        {
            int t = trees?.Count ?? 0, b = boulders?.Count ?? 0;
            for (int i = Math.Max(0, from); i < Math.Min(to, Count); i++)
            {
                if (i < t) { var d = trees![i]; if (Point(d.position) is { } p) map.InstantiateTree(p, d.id, d.variant); }
                else if (i < t + b) { var d = boulders![i - t]; if (Point(d.position) is { } p) map.InstantiateBoulder(true, p, d.snow, d.id, d.variant); }
                else { var d = bushes![i - t - b]; if (Point(d.position) is { } p) map.InstantiateBush(true, p, d.id, d.variant, d.harvestable); }
            }
        }
    }

    /// <summary>New vegetation on the rows from <paramref name="y0"/> to <paramref name="y1"/> (included), cell by cell in row order, so a seed makes the same island.</summary>
    void PlaceNew(IslandPlan plan, int y0, int y1, bool trees, bool boulders, bool bushes)
    {
        if (mapHeight - 1 < 2 || mapWidth - 1 <= 1) return;
        var regionMap = plan.regionMap;
        for (int y = Math.Max(1, y0); y <= Math.Min(mapHeight - 2, y1); y++)
            for (int x = 1; x <= mapWidth - 2; x++)
            {
                int t = regionMap[x, y];
                if (t < 0) continue;
                PlaceVegetation(plan.noiseMap, x, y, t, GetPosition(x, y), trees, boulders, bushes);
            }
    }

    static Vector2? Point(float[]? p) => p is { Length: >= 2 } ? new Vector2(p[0], p[1]) : null;

    void PlaceVegetation(float[,] noiseMap, int x, int y, int t, Vector2 corner, bool trees, bool boulders, bool bushes)
    {
        var r = regions[t];
        float below = t + 1 < regions.Length ? regions[t + 1].height : float.NegativeInfinity;
        bool InRegion(int cx, int cy) => noiseMap[cx, cy] > below && noiseMap[cx, cy] <= r.height;
        bool westIn = InRegion(x - 1, y), southIn = InRegion(x, y - 1);

        if (trees && r.hasTrees && ((r.forest && Rand.Value <= forestTreesChance) || (r.plain && Rand.Value <= plainTreesChance)))
        {
            float px = westIn ? corner.X : corner.X + treesPadding;
            float py = southIn ? corner.Y + Rand.Range(-maxVertPadding, maxVertPadding) : corner.Y + treesPadding;
            InstantiateTree(new Vector2(px, py));
            return;
        }
        if (boulders && r.mountain && Rand.Value <= bouldersChance)
        {
            float px = westIn ? corner.X : corner.X + bouldersPadding;
            float py = southIn ? corner.Y + Rand.Range(-maxVertPadding, maxVertPadding) : corner.Y;
            InstantiateBoulder(false, new Vector2(px, py), r.snow);
            return;
        }
        if (bushes && r.hasBushes && Rand.Value <= bushesChance)
        {
            float px = westIn ? corner.X : corner.X + bushesPadding;
            float py = southIn ? corner.Y + Rand.Range(-maxVertPadding, maxVertPadding) : corner.Y + bushesPadding;
            InstantiateBush(false, new Vector2(px, py));
        }
    }

    // ----- placing objects -----

    public Tree? InstantiateTree(Vector2 position, int? id = null, int? variant = null)
    {
        var template = Pick(treeTemplates, variant);
        if (template == null) return null;
        var tree = World.Instantiate(template, new Vector3(position, 0)).GetBehaviour<Tree>();
        if (tree == null) return null;
        if (id is int i) tree.SetId(i);
        trees.Add(tree);
        return tree;
    }

    public Bush? InstantiateBush(bool loading, Vector2 position, int? id = null, int? variant = null, bool harvestable = false)
    {
        var template = Pick(bushTemplates, variant);
        if (template == null) return null;
        var bush = World.Instantiate(template, new Vector3(position, 0)).GetBehaviour<Bush>();
        if (bush == null) return null;
        if (loading)
        {
            bush.Restore(harvestable); // growth progress is not saved: ripe, or growing from zero
        }
        if (id is int i) bush.SetId(i);
        bushes.Add(bush);
        return bush;
    }

    public Boulder? InstantiateBoulder(bool loading, Vector2 position, bool snow, int? id = null, int? variant = null)
    {
        Template? template;
        if (loading)
        {
            if (variant is not int v) return null;
            template = snow ? Pick(snowBoulderTemplates, v - boulderTemplates.Length) : Pick(boulderTemplates, v);
        }
        else template = Pick(snow ? snowBoulderTemplates : boulderTemplates, null);
        if (template == null) return null;
        var boulder = World.Instantiate(template, new Vector3(position, 0)).GetBehaviour<Boulder>();
        if (boulder == null) return null;
        if (id is int i) boulder.SetId(i);
        boulders.Add(boulder);
        return boulder;
    }

    /// <summary>The template at a variant's index (nothing when out of range), or a uniform pick.</summary>
    static Template? Pick(Template[] templates, int? index)
    {
        if (templates.Length == 0) return null;
        if (index is int i) return i >= 0 && i < templates.Length ? templates[i] : null;
        return templates[Rand.Range(0, templates.Length)];
    }

    // ----- saving -----

    /// <summary>Trees, boulders and bushes as they are now; the height map was stored when the island was made.</summary>
    public bool Save(GameController game)
    {
        static float[] At(Behaviour b) { var p = b.GameObject.WorldPosition; return new[] { p.X, p.Y }; }
        bool ok = game.TryWrite(game.treesStorageFile, p => SaveFiles.WriteList(p, trees.ConvertAll(t => new TreeData { id = t.id, variant = (int)t.variant, position = At(t) })));
        ok &= game.TryWrite(game.bouldersStorageFile, p => SaveFiles.WriteList(p, boulders.ConvertAll(b => new BoulderData { id = b.id, variant = (int)b.variant, snow = b.IsSnow(), position = At(b) })));
        ok &= game.TryWrite(game.bushesStorageFile, p => SaveFiles.WriteList(p, bushes.ConvertAll(b => new BushData { id = b.id, variant = (int)b.variant, harvestable = b.harvestable, position = At(b) })));
        return ok;
    }

    // ----- positions -----

    public Vector2 GetPosition(float x, float y) => new(x - mapWidth / 2, y - mapHeight / 2);

    public Vector2 GetRandomPosition()
    {
        int x = Rand.Range(0, mapWidth);
        int y = Rand.Range(0, mapHeight);
        return GetPosition(x, y);
    }

    public bool HasSnow() => snowPositions.Count > 0;

    public Vector2 GetSnowPosition() => snowPositions[Rand.Range(0, snowPositions.Count)];

    /// <summary>The region's name under a world point, for tools and the dump.</summary>
    public string? RegionAt(Vector2 world)
    {
        if (RegionMap == null) return null;
        int x = (int)MathF.Floor(world.X) + mapWidth / 2, y = (int)MathF.Floor(world.Y) + mapHeight / 2;
        if (x < 0 || y < 0 || x >= mapWidth || y >= mapHeight) return null;
        int t = RegionMap[x, y];
        return t >= 0 ? regions[t].name : null;
    }
}
