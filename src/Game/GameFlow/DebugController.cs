using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Switches for developing and tuning: lighting, starting conditions and whole features that can
/// be turned off. Shipped with the Prod preset; --dev selects Dev.
/// </summary>
public class DebugController : Behaviour
{
    public enum Env { Prod = 0, Dev = 1 }
    /// <summary>The three ways of lighting the island: <see cref="fogOfWar"/> and <see cref="mobileLight"/> together.</summary>
    public enum LightingMode { Village, Buildings, None }

    public static DebugController? instance => World.Current?.Singletons.Get<DebugController>();

    public bool locked = true;
    public Env env = Env.Prod;
    public Age.Type startingAge = Age.Type.WoodAge;
    public bool fogOfWar = true;
    public bool mobileLight = true;
    public bool showFPS;
    public bool resourcesOnStart;
    public bool agesModeOnStart;
    public int startingVillagers = 20;
    public int startingResources = 500;
    public bool ignoreAgeRequirements;
    public bool fastResearches;
    public bool births = true;
    public bool environments = true;
    public bool enemies = true;
    public bool messagePanel = true;
    public bool pausePanel = true;

    bool settled;

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        Settle();
    }

    /// <summary>
    /// Takes the command line's choices and the preset, once: as it wakes, or earlier while the
    /// game scene is still built behind the loading bar and asks what it starts with.
    /// </summary>
    public void Settle()
    {
        if (settled) return;
        settled = true;
        var options = World.Services.Get<GameOptions>();
        if (options is { Dev: true }) env = Env.Dev;
        ApplyPreset();
        if (options?.Lighting is { } mode) SetLighting(mode);
    }

    public LightingMode Lighting => !fogOfWar ? LightingMode.None : mobileLight ? LightingMode.Village : LightingMode.Buildings;

    public void SetLighting(LightingMode mode)
    {
        fogOfWar = mode != LightingMode.None;
        mobileLight = mode == LightingMode.Village;
    }

    /// <summary>What editing a value does: fog off takes the village light with it, then the preset of <see cref="env"/>.</summary>
    public void ApplyPreset()
    {
        if (!fogOfWar) mobileLight = false;
        if (!locked) return;
        if (env == Env.Prod)
        {
            ignoreAgeRequirements = fastResearches = resourcesOnStart = agesModeOnStart = false;
            startingAge = Age.Type.WoodAge;
            fogOfWar = mobileLight = true;
            showFPS = false;
            pausePanel = births = environments = enemies = messagePanel = true;
        }
        else
        {
            pausePanel = mobileLight = showFPS = resourcesOnStart = agesModeOnStart = enemies = true;
            messagePanel = fogOfWar = false;
            ignoreAgeRequirements = fastResearches = true;
            births = environments = false;
        }
    }
}
