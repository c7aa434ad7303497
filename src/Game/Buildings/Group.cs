using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// Several buildings placed, validated, paid and tinted as one (a field of wheat plots, a farm).
/// Each part is built by its own villager; the group is finished when its last part is.
/// </summary>
public class Group : Buildable
{
    public AudioSource? audioSource;
    public CollisionsDetector? collisionsDetector;
    public SightLight? sightLight;
    public List<Tile.Type> tileTypes = new();
    public Building[] buildings = Array.Empty<Building>();
    public int buildCompleteCount;
    public Building.Type type;
    /// <summary>The group's centre relative to its position.</summary>
    public Vector2 localPosition;
    public AudioClip? prepareBuildSound;
    public ParticleSystem? spawnSmoke;
    /// <summary>For a group drawn with the area tool, the drawn extent (last corner minus first); none for a template group.</summary>
    public Vector2? area;

    static BuildingsController? Controller => BuildingsController.instance;
    static bool Loading => UiController.instance?.loading ?? false;

    public Vector2 Position2 { get { var p = GameObject.WorldPosition; return new Vector2(p.X, p.Y); } }

    public bool IsComplete() => buildings.Length > 0 && buildCompleteCount >= buildings.Length;

    // ----- lifecycle -----

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetBehaviour<AudioSource>();
        collisionsDetector ??= GetBehaviour<CollisionsDetector>();
        sightLight ??= GetBehaviour<SightLight>();
        var parts = new List<Building>();
        foreach (var b in GameObject.GetBehavioursInChildren<Building>())
            if (b.GameObject != GameObject) parts.Add(b);
        buildings = parts.ToArray();
    }

    protected override void Start()
    {
        base.Start();
        if (Controller?.buildingsContainer is { IsDestroyed: false } c && GameObject.Parent != c) GameObject.SetParent(c);
        SetTileTypes();
        SetSightLight();
        if (IsComplete()) FadeSightLight(true);
    }

    /// <summary>The ground kinds any of the parts may stand on.</summary>
    public void SetTileTypes()
    {
        foreach (var part in buildings)
            foreach (var t in part.tileTypes)
                if (!tileTypes.Contains(t)) tileTypes.Add(t);
    }

    // ----- placement -----

    /// <summary>For a group drawn with the area tool, its size in pieces.</summary>
    public (int x, int y)? drawnPieces;

    /// <summary>The drawn area is smaller than its kind allows (a farm's minimum size).</summary>
    public virtual bool IsTooSmall() => false;

    bool GroundFits()
    {
        if (tileTypes.Count == 0) SetTileTypes();
        return collisionsDetector is not { } d || Building.FootprintFits(d, GameObject, tileTypes);
    }

    bool CloseEnough() => Controller is not { } b || !b.VillageExists() || buildings.Length == 0 || b.IsValidDistance(buildings[0]);

    public override bool IsValid() => base.IsValid() && !IsTooSmall() && GroundFits() && CloseEnough();

    /// <summary>Why the group cannot be placed, the same way a building says it: the costs first, then size, ground and distance.</summary>
    public override TranslationType? GetErrorMessage()
    {
        if (base.GetErrorMessage() is { } message) return message;
        if (IsTooSmall()) return TranslationType.FarmTooSmall;
        if (!GroundFits()) return TranslationType.NotValidHouse;
        if (!CloseEnough()) return TranslationType.TooFarAway;
        return null;
    }

    /// <summary>Puts the group down: paid once for all its parts, each part waiting for its own builder.</summary>
    public virtual void PrepareBuild(bool inBuild)
    {
        phantom = false;
        SetColor();
        SubtractResources();
        Controller?.groupsInBuild.Add(this);
        foreach (var part in buildings)
        {
            part.complete = !inBuild;
            part.PrepareBuild();
            // A finished group of a saved game is finished again at once.
            if (!inBuild) part.CompleteBuild();
        }
        if (!Loading)
        {
            PlaySound(prepareBuildSound);
            PlaySpawnSmoke();
        }
    }

    /// <summary>One part has finished; the last one finishes the group.</summary>
    public virtual void CompleteBuild()
    {
        buildCompleteCount++;
        if (buildCompleteCount != buildings.Length) return;
        var b = Controller;
        if (b != null)
        {
            b.groupsInBuild.Remove(this);
            if (!b.groups.Contains(this)) b.groups.Add(this);
        }
        var p = GetProp();
        if (p.villagers > 0 && !Loading && UnitsController.instance is { } units)
        {
            var q = b?.GetRefugePosition() ?? Position2;
            for (int i = 0; i < p.villagers; i++) units.PrepareEmploy(q);
        }
        if (type == Building.Type.WheatField && b != null)
        {
            b.SumWheatFields(1);
            if (b.wheatFieldsCount == 1) UiController.instance?.ShowMessagePanel(MessageType.BuildLargeHouse);
        }
        FadeSightLight(true);
    }

    // ----- effects, sound and light -----

    public void PlaySound(AudioClip? sound)
    {
        if (sound == null || audioSource == null) return;
        audioSource.clip = sound;
        InputController.PlaceSound(audioSource, Position2);
        audioSource.Play();
    }

    public void PlaySpawnSmoke() => spawnSmoke?.Play();

    static bool Fog => DebugController.instance?.fogOfWar ?? false;
    static bool MobileLight => DebugController.instance?.mobileLight ?? false;

    public void SetSightLight()
    {
        if (sightLight == null || !Fog) return;
        sightLight.SetRadius(buildings.Length > 0 ? buildings[0].sight : 10);
        sightLight.Hide();
        sightLight.SetActive(false);
    }

    public void FadeSightLight(bool state)
    {
        if (sightLight == null || !Fog || MobileLight) return;
        sightLight.SetActive(true);
        sightLight.Fade(state);
    }

    /// <summary>Every part hands the day's colour on; the first part's call is the one that counts.</summary>
    public void SetLightColor(Color color, Building part)
    {
        if (sightLight == null || !Fog || buildings.Length == 0 || buildings[0] != part) return;
        sightLight.SetColor(color);
    }

    // ----- restore -----

    /// <summary>Makes a saved template group again at its saved place.</summary>
    public static Group? Instantiate(World world, Template template, GroupData data, bool inBuild)
    {
        if (data.position is not { Length: >= 2 } p) return null;
        using var scope = world.MakeCurrent();
        var o = world.Instantiate(template, new Vector3(p[0], p[1], 0));
        if (o.GetBehaviour<Group>() is not { } group)
        {
            Destroy(o);
            return null;
        }
        group.PrepareBuild(inBuild);
        return group;
    }

    // ----- groups drawn with the area tool -----

    /// <summary>
    /// Lays out a rectangle of pieces between two corners, as the area tool draws it: a farm only
    /// along its border, a field everywhere. The holder stands at the first corner. The group takes
    /// the horizontal piece's kind, texts and costs, the materials once per piece.
    /// </summary>
    public static Group? Draw(World world, Template horzTemplate, Template vertTemplate, float pieceWidthUnits, float pieceHeightUnits, Vector2 firstCorner, Vector2 lastCorner)
        => DrawExtent(world, horzTemplate, vertTemplate, pieceWidthUnits, pieceHeightUnits, firstCorner, lastCorner - firstCorner);

    /// <summary>The same from the first corner and the drawn extent, which is what a saved game keeps.</summary>
    public static Group? DrawExtent(World world, Template horzTemplate, Template vertTemplate, float w, float h, Vector2 firstCorner, Vector2 extent)
    {
        if (!(w > 0) || !(h > 0) || horzTemplate.Prototype<Building>() is not { } piece) return null;
        int nx = (int)MathF.Ceiling(MathF.Abs(extent.X) / w), ny = (int)MathF.Ceiling(MathF.Abs(extent.Y) / h);
        if (nx <= 0 || ny <= 0) return null;
        bool farm = piece.type == Building.Type.Farm;
        bool right = extent.X > 0;
        float sx = extent.X < 0 ? -1 : 1, sy = extent.Y < 0 ? -1 : 1;

        using var scope = world.MakeCurrent();
        world.BeginAwakeBatch();
        Group group;
        try
        {
            var holder = new GameObject(world, piece.type + "Area") { Tag = "Building" };
            holder.Layer = "Buildings";
            holder.WorldPosition = new Vector3(firstCorner, 0);
            int count = 0;
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    bool border = i == 0 || j == 0 || i == nx - 1 || j == ny - 1;
                    if (farm && !border) continue;
                    bool side = 0 < j && j < ny - 1;
                    bool vertical = right ? i == nx - 1 || (i == 0 && side) : i == 0 || (i == nx - 1 && side);
                    var at = firstCorner + new Vector2(w * i * sx, h * j * sy);
                    var o = world.Instantiate(vertical ? vertTemplate : horzTemplate, new Vector3(at, 0), 0, holder);
                    // A piece belongs to the group whatever its template says: it is paid and finished through it.
                    if (o.GetBehaviour<Building>() is { } b) b.groupPart = true;
                    count++;
                }

            var source = holder.AddBehaviour<AudioSource>();
            source.playOnAwake = false;
            source.group = AudioGroup.Effects;
            var box = holder.AddBehaviour<BoxArea>();
            FitFootprint(box, horzTemplate.Prototype<BoxArea>(), w, h, nx, ny, sx, sy);
            holder.AddBehaviour<CollisionsDetector>();
            var lightObject = new GameObject(world, "SightLight", holder);
            lightObject.SetActive(false);
            lightObject.AddBehaviour<Light2D>();
            lightObject.AddBehaviour<Light>();
            var light = lightObject.AddBehaviour<SightLight>();

            group = farm ? holder.AddBehaviour<Farm>() : holder.AddBehaviour<Group>();
            group.sightLight = light;
            group.type = piece.type;
            group.localPosition = extent / 2;
            group.area = extent;
            group.drawnPieces = (nx, ny);
            group.translations = piece.translations;
            group.icon = piece.icon;
            group.prepareBuildSound = piece.prepareBuildSound;
            group.props = new PropGroup[piece.props.Length];
            for (int k = 0; k < piece.props.Length; k++)
            {
                var p = piece.props[k];
                group.props[k] = p with { wood = p.wood * count, rock = p.rock * count, metal = p.metal * count };
            }
            if (group is Farm f) f.CopyAnimals(BuildingsController.instance?.GetGroupTemplate(Building.Type.Farm)?.Prototype<Farm>(), world);
        }
        finally { world.EndAwakeBatch(); }
        return group;
    }

    /// <summary>The whole rectangle the pieces' footprints cover, as one box around the holder.</summary>
    static void FitFootprint(BoxArea box, BoxArea? pieceBox, float w, float h, int nx, int ny, float sx, float sy)
    {
        var size = pieceBox?.size ?? new Vector2(w, h);
        var offset = pieceBox?.offset ?? new Vector2(0, h / 2);
        float x0 = Math.Min(0, sx * w * (nx - 1)), x1 = Math.Max(0, sx * w * (nx - 1));
        float y0 = Math.Min(0, sy * h * (ny - 1)), y1 = Math.Max(0, sy * h * (ny - 1));
        box.size = new Vector2(x1 - x0 + size.X, y1 - y0 + size.Y);
        box.offset = new Vector2((x0 + x1) / 2 + offset.X, (y0 + y1) / 2 + offset.Y);
    }
}
