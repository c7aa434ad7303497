using System.Collections.Concurrent;
using Isola.Engine;

namespace Isola.Game;

/// <summary>How this run of the game was started.</summary>
/// <param name="DataDir">Root of the storage folder (saves, settings).</param>
/// <param name="ContentDir">Folder holding the scene data shipped with the game.</param>
/// <param name="Dev">Developer aids on (cheats, overlays).</param>
/// <param name="Seed">Seed of the world's random source, so a run can be repeated.</param>
public sealed record GameOptions(string DataDir, string ContentDir, bool Dev, int Seed)
{
    /// <summary>Tuning aid: the game scene shows this preview of the island instead of its tiles.</summary>
    public Map.DrawMode? MapPreview { get; init; }
    /// <summary>Development aid: the lighting mode, over the one of the preset.</summary>
    public DebugController.LightingMode? Lighting { get; init; }
    /// <summary>The view scrolls while the pointer rests at the window's edge, whatever the settings say.</summary>
    public bool EdgeScroll { get; init; }
    /// <summary>The command line set the frame cap: the stored setting does not replace it for this run.</summary>
    public bool FrameCapGiven { get; init; }

    /// <summary>Where generated art and sounds are kept between launches; null makes them at every launch.</summary>
    public string? CacheDir { get; init; }
}

/// <summary>Puts the game into a world: its content, its scenes and the services its subsystems share.</summary>
public static class IsolaGame
{
    public const int MenuScene = 0;
    public const int GameScene = 1;

    // Content is read-only once loaded, so every world of the process shares it.
    static readonly ConcurrentDictionary<string, Lazy<AssetLibrary>> contentCache = new();

    public static BehaviourTypes Types { get; } = new BehaviourTypes().Register(typeof(Behaviour).Assembly).Register(typeof(IsolaGame).Assembly);

    /// <summary>
    /// Loads (once per process) the game's content folder; a broken file throws a <see cref="ContentException"/>.
    /// Generated art and sounds are taken from <paramref name="cacheDir"/> when it holds them for
    /// these recipes and stored there when they had to be made (the first load of the process decides).
    /// </summary>
    public static AssetLibrary LoadContent(string contentDir, string? cacheDir = null)
    {
        var lazy = contentCache.GetOrAdd(Path.GetFullPath(contentDir), dir => new Lazy<AssetLibrary>(() =>
        {
            var assets = new AssetLibrary();
            // The interface texts need nothing else: they are read beside the rest. A broken
            // texts file is still the problem reported first, as in a load done in order.
            var texts = new AssetLibrary();
            var reading = Task.Run(() => { InterfaceTexts.Load(dir, texts); StartupTrace.Mark("texts"); });
            ContentException? problem = null;
            try { ContentLoader.LoadAll(dir, Types, assets, cacheDir == null ? null : new ContentCache(cacheDir)); }
            catch (ContentException e) { problem = e; }
            reading.GetAwaiter().GetResult(); // a texts problem is thrown here, before the others
            if (problem != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(problem);
            assets.AddAll(texts);
            MessageTexts.Load(dir, assets); // after the font, so every character is checked
            StartupTrace.Mark("content loaded");
            return assets;
        }));
        try { return lazy.Value; }
        catch (ContentException) { contentCache.TryRemove(Path.GetFullPath(contentDir), out _); throw; }
    }

    public static void Install(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Seed != world.Random.Seed)
            throw new ArgumentException($"the options' seed {options.Seed} is not the world's seed {world.Random.Seed}", nameof(options));

        world.Assets = LoadContent(options.ContentDir, options.CacheDir);
        // Tap handles are found by pointer queries, never by overlapping: meeting no layer, the
        // thousands of them under trees and boulders cost the trigger step nothing.
        int handles = world.Layers.IndexOf(UiController.handlesLayer);
        for (int layer = 0; layer < 32; layer++) world.Physics.SetLayerCollision(handles, layer, false);
        world.Services.Set(options);
        world.Scenes.Register(MenuScene, "Menu", BuildMenu);
        world.Scenes.Register(GameScene, "Game", BuildGame);
        AddDumpSections(world);
        world.Scenes.Load(MenuScene);
        if (options.MapPreview != null) world.Scenes.Load(GameScene);
    }

    static GameObject Spawn(World world, string template)
    {
        var t = world.Assets.Get<Template>(template) ?? throw new ContentException("content/templates", template, "the game needs this template");
        return world.Instantiate(t, System.Numerics.Vector3.Zero);
    }

    static IEnumerable<float>? BuildMenu(World world)
    {
        Spawn(world, "GameController");
        Spawn(world, "AudioController");
        Spawn(world, "MenuCamera");
        Spawn(world, "Menu");
        return null;
    }

    /// <summary>
    /// Start order is creation order: the island is built first, then the game screen restores
    /// what stands on it. Behind the menu's loading bar, a step a frame, the island's data is
    /// worked out, its trees, boulders and bushes placed (asleep until the scene takes over) and
    /// the rest of the saved game read, so the scene's start only restores the village.
    /// </summary>
    static IEnumerable<float> BuildGame(World world)
    {
        var debug = Spawn(world, "DebugController").GetBehaviour<DebugController>();
        var map = Spawn(world, "Map").GetBehaviour<Map>();
        Spawn(world, "GameScreen");
        Spawn(world, "GameCamera");
        Spawn(world, "GameMusic");
        // The menu shows, over each step, what the steps before it reached; the value of the
        // last step is not drawn (the frame after it switches scenes). So each step ends in the
        // range of the text for the step after it: a new game shows the height map, the
        // regions and tile textures, then the life on the island; a continue, the island and
        // its trees, and then the saved buildings and units.
        bool saved = GameController.instance?.StorageCheck() ?? false;
        float[] mapDone = saved ? new[] { 0.05f, 0.1f, 0.15f, 0.2f } : new[] { 0.1f, 0.2f, 0.3f, 0.45f };
        int step = 0;
        if (map != null)
            foreach (var _ in map.Prepare()) yield return mapDone[Math.Min(step++, mapDone.Length - 1)];
        debug?.Settle();
        float from = mapDone[^1], to = saved ? 0.45f : 1f;
        if (map != null)
            foreach (var p in map.Populate(debug?.environments ?? true)) yield return from + (to - from) * p;
        if (saved && GameController.instance is { } game)
            foreach (var p in game.ReadAheadSavedGame()) yield return 0.5f + 0.4f * p;
    }

    static void AddDumpSections(World world)
    {
        var dump = StateDump.Of(world);
        dump.Add("map", () => Map.instance is not { } m ? null : new
        {
            width = m.mapWidth, height = m.mapHeight, seed = m.seed, offset = new[] { m.offset.X, m.offset.Y },
            storedMap = m.StoredMapUsed, trees = m.trees.Count, boulders = m.boulders.Count, bushes = m.bushes.Count,
            snowPositions = m.snowPositions.Count,
        });
        dump.Add("resources", () => ResourcesController.instance is not { } r ? null : new
        {
            r.villagers, r.maxVillagers, r.food, r.maxFood, r.wood, r.maxWood, r.rock, r.maxRock, r.metal, r.maxMetal,
        });
        dump.Add("population", () => UnitsController.instance is not { } u ? null : new
        {
            villagers = u.villagers.Select(v => new
            {
                x = v.Position2.X, y = v.Position2.Y, gender = v.gender.ToString(), task = v.GetAction()?.type.ToString(),
            }).ToList(),
            queue = u.actions.Count, queued = u.actions.Select(a => a.ToString()).ToList(),
            u.eatRate, u.villagersToEmploy, u.enemiesSlain,
        });
        dump.Add("army", () => UnitsController.instance is not { } u ? null : new
        {
            joined = u.combatUnits.Select(DescribeFighter).ToList(),
            inRecruiting = u.combatUnitsInRecruiting.Select(DescribeFighter).ToList(),
            enemies = u.cpuCombatUnits.Select(DescribeFighter).ToList(),
            // The units panel's counters above zero, by kind and age, as the player reads them.
            counters = UiController.instance is { } screen
                ? screen.unitCounters.Where(c => c != null && c.Get() > 0).ToDictionary(c => $"{c.type}/{c.age}", c => c.Get())
                : null,
        });
        dump.Add("opponent", () => CpuController.instance is not { } cpu ? null : new
        {
            cpu.timerActive, cpu.nextWaveTimer, cpu.nextSnowHerdTimer, cpu.waveCount, cpu.snowHerdCount, cpu.nextWaveMinute,
            nextWave = cpu.nextWave?.units.Length,
        });
        dump.Add("screen", () => UiController.instance is not { } ui ? null : new
        {
            mode = ui.mode.ToString(), ui.paused, ui.gameSpeed, minimap = ui.minimap is { } mm && mm.Shown, age = ui.age.ToString(), ui.inResearch, research = ui.researchBar?.age?.type.ToString(),
            lastMessage = ((MessageType)ui.lastMessage).ToString(), shownMessage = ui.shownMessage?.ToString(),
            ui.tutorialCompleted, ui.gameDefeat, ui.gameVictory, ui.areaMode,
            dragged = ui.buildable is { IsAttached: true } b ? b.GetName() : null,
            draggedAt = ui.buildable is { IsAttached: true } d ? new[] { d.GameObject.WorldPosition.X, d.GameObject.WorldPosition.Y } : null,
            // Where the pointer is, in window pixels from the top left, as a player's tools see it.
            pointer = new[] { world.Input.MousePosition.X, world.Screen.Height - world.Input.MousePosition.Y },
            selected = ui.selectedBuildable?.GetName(),
            selectedCosts = ui.selectedResourcesConfig?.ToString(),
        });
        dump.Add("buildings", () => BuildingsController.instance is not { } bc ? null : new
        {
            campfire = bc.campfire is { IsDestroyed: false } fire ? new[] { fire.WorldPosition.X, fire.WorldPosition.Y } : null,
            finished = bc.buildings.Select(Describe).ToList(),
            inBuild = bc.buildingsInBuild.Select(Describe).ToList(),
            groups = bc.groups.Select(g => new { type = g.type.ToString(), parts = g.buildings.Length }).ToList(),
            groupsInBuild = bc.groupsInBuild.Select(g => new { type = g.type.ToString(), parts = g.buildings.Length, done = g.buildCompleteCount }).ToList(),
            counts = new
            {
                bc.housesCount, bc.housesInBuildCount, bc.farmsCount, bc.wheatFieldsCount, bc.barracksCount,
                bc.sawmillsCount, bc.quarriesCount, bc.minesCount, bc.windmillsCount,
            },
            roads = new { finished = bc.roads.Count, inBuild = bc.roadsInBuild.Count, junctions = bc.squares.Count },
        });
        // What a script can tap: the closest trees, boulders and bushes to the view's centre.
        dump.Add("nearby", () => Map.instance is not { } m || Camera.Main is not { } cam ? null : new
        {
            trees = Closest(m.trees.Where(t => t.free), cam.Center),
            boulders = Closest(m.boulders.Where(b => b.free), cam.Center),
            ripeBushes = Closest(m.bushes.Where(b => b.free && b.harvestable), cam.Center),
        });
        dump.Add("lights", () => LightsController.instance is not { } lc ? null : new
        {
            daySpeed = lc.staticLightAnimator?.GetFloat(LightsController.daySpeedParameter) ?? 0,
            dayTime = lc.staticLightAnimator?.GetNormalizedTime(0) ?? 0,
            staticLight = Describe(lc.staticLight),
            villageLight = Describe(lc.mobileLight),
            fog = lc.fogLight is { IsActiveAndEnabled: true },
        });
        dump.Add("camera", () => Camera.Main is not { } c ? null : new { x = c.Center.X, y = c.Center.Y, zoom = c.zoom });
        dump.Add("menu", () => GameController.instance is not { } g ? null : new
        {
            language = g.language.ToString(), canContinue = g.CanContinue(), savedGameProblem = g.savedGameProblem,
            settings = new { g.settings.fullscreen, g.settings.interfaceScale },
            started = MenuController.instance?.started,
            loadingText = MenuController.instance is { started: true } m ? m.loadingLabel.ToString() : null,
            creditsShown = MenuController.instance?.creditsPanel?.ActiveSelf,
            audioPanelShown = MenuController.instance?.audioPanelShown,
        });
        dump.Add("audio", () => AudioController.instance is not { } a ? null : new
        {
            a.musicVolume, a.sfxVolume,
            music = world.FindBehaviours<MusicPlaylist>().Select(p => p.source is { IsPlaying: true } s ? s.clip?.Name : null).FirstOrDefault(n => n != null),
        });
    }

    static object? Describe(Light? light) => light?.Light2D is not { } l ? null : new
    {
        on = l.IsActiveAndEnabled, l.intensity, l.lightOrder, color = l.color.ToHex(),
        x = l.GameObject.WorldPosition.X, y = l.GameObject.WorldPosition.Y, l.outerRadius, l.innerRadius,
    };

    static object Describe(Building b)
    {
        var p = b.GameObject.WorldPosition;
        return new { type = b.type.ToString(), x = p.X, y = p.Y, b.complete, age = b.age.ToString(), b.inUpgrading };
    }

    static object DescribeFighter(CombatUnit c) => new
    {
        type = c.type.ToString(), x = c.Position2.X, y = c.Position2.Y, c.health, c.inRecruiting,
        training = c.inRecruiting && c.IsAttacking(), recruiter = c.recruit?.recruiter?.type.ToString(),
        target = c.HasTarget() ? c.target!.type.ToString() : null, task = c.GetAction()?.type.ToString(),
    };

    static List<float[]> Closest(IEnumerable<Usable> objects, System.Numerics.Vector2 from) => objects
        .Select(o => o.GameObject.WorldPosition)
        .OrderBy(p => System.Numerics.Vector2.DistanceSquared(new(p.X, p.Y), from))
        .Take(3).Select(p => new[] { p.X, p.Y }).ToList();
}
