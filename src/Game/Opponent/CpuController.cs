using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>One wave of the opponent: its fighters, made in order, and the minute of the enemy clock it comes at.</summary>
public sealed class Wave
{
    public Template[] units = Array.Empty<Template>();
    public int minute;
}

/// <summary>
/// The opponent: no village, only a clock. From the player's first building on it sends each age's
/// waves at their minutes, then a random wave of that age's list at a fixed interval; on islands
/// with snow, herds of wild animals come out of it with the waves once their own minute has passed.
/// The clocks count unpaused play only, and a new age starts its list over.
/// </summary>
public class CpuController : Behaviour, ISavedGamePart
{
    public static CpuController? instance => World.Current?.Singletons.Get<CpuController>();

    public int WR_AdditionalMinutes = 3;
    public int MetMod_AdditionalMinutes = 1;
    public bool timerActive;
    public Wave[] woodAgeWaves = Array.Empty<Wave>();
    public Wave[] rockAgeWaves = Array.Empty<Wave>();
    public Wave[] metalAgeWaves = Array.Empty<Wave>();
    public Wave[] modernAgeWaves = Array.Empty<Wave>();
    public Wave[] snowHerds = Array.Empty<Wave>();
    public float nextWaveTimer;
    public float nextSnowHerdTimer;
    public int waveCount;
    public int snowHerdCount;
    public Wave? nextWave;
    public int nextWaveMinute;
    public Wave[][] waves = Array.Empty<Wave[]>();

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        waves = new[] { woodAgeWaves, rockAgeWaves, metalAgeWaves, modernAgeWaves };
    }

    protected override void Start()
    {
        if (instance != this) return;
        // Knows its slaying message by the size of the first wave.
        if (UnitsController.instance is { } units && woodAgeWaves.Length > 0) units.firstWaveSize = woodAgeWaves[0].units.Length;
        var list = GetAgeWaves();
        if (list.Length == 0) return;
        // A damaged or foreign count is kept within the list.
        waveCount = Math.Clamp(waveCount, 0, list.Length - 1);
        nextWave = list[waveCount];
        nextWaveMinute = nextWave.minute;
    }

    static bool Paused => UiController.instance?.paused ?? false;
    static bool Enemies => DebugController.instance?.enemies ?? true;

    protected override void Update()
    {
        if (instance != this || Paused || !timerActive || !Enemies || nextWave == null) return;
        float dt = World.Clock.DeltaTime;
        nextWaveTimer += dt;
        nextSnowHerdTimer += dt;
        if (nextWaveTimer < nextWaveMinute * 60f) return;
        SpawnWave(nextWave);
        var list = GetAgeWaves();
        if (waveCount + 1 < list.Length)
        {
            waveCount++;
            nextWave = list[waveCount];
            nextWaveMinute = nextWave.minute;
        }
        else
        {
            nextWave = list[Rand.Range(0, list.Length)];
            var age = UiController.instance?.age ?? Age.Type.WoodAge;
            nextWaveMinute = age <= Age.Type.RockAge ? WR_AdditionalMinutes : MetMod_AdditionalMinutes;
            nextWaveTimer = 0;
        }
        // A herd only comes with a wave, at most one with each.
        if ((Map.instance?.HasSnow() ?? false) && snowHerdCount < snowHerds.Length)
        {
            var herd = snowHerds[snowHerdCount];
            if (nextSnowHerdTimer >= herd.minute * 60f)
            {
                SpawnSnowHerd(herd);
                snowHerdCount++;
            }
        }
    }

    public void StartTimer() => timerActive = true;

    public Wave[] GetAgeWaves()
    {
        int age = (int)(UiController.instance?.age ?? Age.Type.WoodAge);
        return waves.Length == 0 ? Array.Empty<Wave>() : waves[Math.Clamp(age, 0, waves.Length - 1)];
    }

    /// <summary>A new age: its list starts over from its first wave; the herds keep their clock.</summary>
    public void CompleteResearch()
    {
        var list = GetAgeWaves();
        if (list.Length == 0) return;
        waveCount = 0;
        nextWave = list[0];
        nextWaveTimer = 0;
        nextWaveMinute = list[0].minute;
    }

    /// <summary>The whole wave starts around one random point of the island.</summary>
    public void SpawnWave(Wave wave)
    {
        if (UnitsController.instance is not { } units || Map.instance is not { } map) return;
        var p = map.GetRandomPosition();
        foreach (var t in wave.units) if (t != null) units.AddEnemyUnit(t, p);
    }

    /// <summary>An extra wave at once: a random one of the current age's list.</summary>
    public void SpawnWave()
    {
        var list = GetAgeWaves();
        if (list.Length > 0) SpawnWave(list[Rand.Range(0, list.Length)]);
    }

    /// <summary>A herd comes out of a snow spot and keeps coming back to it.</summary>
    public void SpawnSnowHerd(Wave herd)
    {
        if (UnitsController.instance is not { } units || Map.instance is not { } map || !map.HasSnow()) return;
        var p = map.GetSnowPosition();
        foreach (var t in herd.units) if (t != null) units.AddEnemyUnit(t, p, p);
    }

    public void Load()
    {
        if (GameController.instance is not { } game) return;
        if (SaveFiles.ReadRecord<CpuData>(game.cpuStorageFile).Value is not { } data) return;
        nextWaveTimer = Finite(data.nextWaveTimer);
        nextSnowHerdTimer = Finite(data.nextSnowHerdTimer);
        waveCount = Math.Max(0, data.waveCount);
        snowHerdCount = Math.Max(0, data.snowHerdCount);
    }

    static float Finite(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    public bool Save(GameController game) => game.TryWrite(game.cpuStorageFile, p => SaveFiles.WriteRecord(p, new CpuData
    {
        nextWaveTimer = nextWaveTimer, nextSnowHerdTimer = nextSnowHerdTimer, waveCount = waveCount, snowHerdCount = snowHerdCount,
    }));
}
