using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The island in a corner of the game screen: its terrain, the village, units as dots (the
/// opponent's in red) and the camera's view as a frame. A press or drag on it moves the camera
/// there. One texel is one map cell; the picture is redrawn into a cached texture a few times a
/// second, never every frame.
/// </summary>
public class Minimap : Behaviour
{
    /// <summary>The image that shows the picture.</summary>
    public UiImage? image;
    /// <summary>Real seconds between two redraws of the dots and the frame.</summary>
    public float refreshInterval = 0.25f;

    public Color buildingColor = new(0.93f, 0.80f, 0.55f);
    public Color villagerColor = new(1f, 1f, 1f);
    public Color armyColor = new(0.35f, 0.65f, 1f);
    public Color enemyColor = new(0.95f, 0.15f, 0.1f);
    public Color viewColor = new(1f, 1f, 1f);
    public Color waterColor = new(0.16f, 0.38f, 0.7f);

    public Texture? texture;
    uint[] terrain = Array.Empty<uint>();
    int width, height;
    float sinceRefresh;
    bool dragging;
    UiRect? rect;

    /// <summary>Times the picture has been redrawn.</summary>
    public int Redraws { get; private set; }

    protected override void Awake()
    {
        rect = GetBehaviour<UiRect>();
        image ??= GetBehaviourInChildren<UiImage>();
        if (image == GetBehaviour<UiImage>()) image = null; // the frame's own background is not the picture
    }

    public bool Shown => GameObject.ActiveSelf;

    public void Toggle() => GameObject.SetActive(!GameObject.ActiveSelf);

    protected override void Update()
    {
        if (Map.instance is not { TileGrid: not null } map) return;
        if (texture == null || width != map.mapWidth || height != map.mapHeight) Build(map);
        Steer(map);
        sinceRefresh += World.Clock.UnscaledDeltaTime;
        if (sinceRefresh >= refreshInterval) Redraw(map);
    }

    // ----- the picture -----

    void Build(Map map)
    {
        width = map.mapWidth;
        height = map.mapHeight;
        terrain = new uint[width * height];
        var grid = map.TileGrid!;
        var noise = map.NoiseMap;
        var heights = noise != null && map.regions.Length > 0 ? map.RegionHeights() : null;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color c;
                int region = heights != null && x < noise!.GetLength(0) && y < noise.GetLength(1) ? Island.Terrain.Classify(noise[x, y], heights) : -1;
                if (region >= 0) c = map.regions[region].color;
                else c = grid[x, y] switch
                {
                    (int)Tile.Type.Water => waterColor,
                    (int)Tile.Type.Mountain => new Color(0.55f, 0.55f, 0.58f),
                    _ => new Color(0.36f, 0.62f, 0.25f),
                };
                terrain[Row(y) * width + x] = c.ToRgba32();
            }
        texture = new Texture("minimap", width, height, (uint[])terrain.Clone());
        if (image != null) image.sprite = new Sprite("minimap", texture, 0, 0, width, height);
        Redraw(map);
    }

    int Row(int y) => height - 1 - y; // row 0 is the north edge

    void Redraw(Map map)
    {
        sinceRefresh = 0;
        if (texture == null) return;
        var px = texture.Pixels;
        Array.Copy(terrain, px, terrain.Length);
        var origin = map.TileGrid!.Origin;

        if (BuildingsController.instance is { } b)
        {
            uint c = buildingColor.ToRgba32();
            foreach (var building in b.buildings) Block(px, origin, building.Position2, c);
            foreach (var building in b.buildingsInBuild) Block(px, origin, building.Position2, c);
            foreach (var g in b.groups) foreach (var part in g.buildings) Dot(px, origin, part.Position2, c);
            foreach (var g in b.groupsInBuild) foreach (var part in g.buildings) Dot(px, origin, part.Position2, c);
        }
        if (UnitsController.instance is { } u)
        {
            uint v = villagerColor.ToRgba32(), a = armyColor.ToRgba32(), e = enemyColor.ToRgba32();
            foreach (var unit in u.villagers) Dot(px, origin, unit.Position2, v);
            foreach (var unit in u.combatUnits) Dot(px, origin, unit.Position2, unit.owner == Owner.CPU ? e : a);
            foreach (var unit in u.cpuCombatUnits) Block(px, origin, unit.Position2, e);
        }
        if (Camera.Main is { } cam) Frame(px, origin, cam.Center - cam.HalfExtent, cam.Center + cam.HalfExtent, viewColor.ToRgba32());
        texture.MarkChanged();
        Redraws++;
    }

    bool Cell(Vector2 origin, Vector2 p, out int x, out int y)
    {
        x = (int)MathF.Floor(p.X - origin.X);
        y = (int)MathF.Floor(p.Y - origin.Y);
        return (uint)x < (uint)width && (uint)y < (uint)height;
    }

    void Put(uint[] px, int x, int y, uint c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) px[Row(y) * width + x] = c;
    }

    void Dot(uint[] px, Vector2 origin, Vector2 p, uint c)
    {
        if (Cell(origin, p, out int x, out int y)) Put(px, x, y, c);
    }

    // Two by two, so a building or an enemy reads at a glance.
    void Block(uint[] px, Vector2 origin, Vector2 p, uint c)
    {
        if (!Cell(origin, p, out int x, out int y)) return;
        Put(px, x, y, c); Put(px, x + 1, y, c); Put(px, x, y + 1, c); Put(px, x + 1, y + 1, c);
    }

    void Frame(uint[] px, Vector2 origin, Vector2 min, Vector2 max, uint c)
    {
        int x0 = (int)MathF.Floor(min.X - origin.X), y0 = (int)MathF.Floor(min.Y - origin.Y);
        int x1 = (int)MathF.Floor(max.X - origin.X), y1 = (int)MathF.Floor(max.Y - origin.Y);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(width - 1, x1); y1 = Math.Min(height - 1, y1);
        if (x0 > x1 || y0 > y1) return;
        for (int x = x0; x <= x1; x++) { Put(px, x, y0, c); Put(px, x, y1, c); }
        for (int y = y0; y <= y1; y++) { Put(px, x0, y, c); Put(px, x1, y, c); }
    }

    // ----- steering the camera -----

    /// <summary>The world point under a screen point of the minimap, or null when it is not over the picture.</summary>
    public Vector2? ScreenToWorld(Vector2 screen, bool clampToPicture = false)
    {
        var target = (image != null ? image.GameObject.GetBehaviour<UiRect>() : rect)?.GetScreenRect();
        if (target is not { IsEmpty: false } r || Map.instance?.TileGrid is not { } grid) return null;
        if (!clampToPicture && !r.Contains(screen)) return null;
        float u = Math.Clamp((screen.X - r.X) / r.Width, 0, 1), v = Math.Clamp((screen.Y - r.Y) / r.Height, 0, 1);
        return grid.Origin + new Vector2(u * width, v * height);
    }

    void Steer(Map map)
    {
        var input = World.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) && rect != null && rect.GetScreenRect().Contains(input.MousePosition)) dragging = true;
        if (!input.GetMouseButton(MouseButton.Left)) { dragging = false; return; }
        if (!dragging || Camera.Main is not { } cam || ScreenToWorld(input.MousePosition, clampToPicture: true) is not { } at) return;
        var p = cam.GameObject.WorldPosition;
        if (p.X == at.X && p.Y == at.Y) return;
        cam.GameObject.WorldPosition = new Vector3(at.X, at.Y, p.Z);
        if (sinceRefresh < refreshInterval) sinceRefresh = refreshInterval; // the frame follows at once
    }

    /// <summary>The press that is steering the camera from the minimap.</summary>
    public bool Steering => dragging;
}
