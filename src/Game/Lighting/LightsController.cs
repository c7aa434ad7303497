using System.Collections;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The island's lighting: a static light whose colour runs through the day and night, and the fog
/// of war. Before the first building the static light shows the whole island; once the settlement
/// begins it fades away and only the village light and the sight lights of units and buildings
/// stay, tinted every frame with the colour of the hour.
/// </summary>
public class LightsController : Behaviour
{
    /// <summary>A light order that puts a light behind all others.</summary>
    public const int hiddenLightOrder = -999;
    /// <summary>How much smaller the village light's full-strength core is than its reach.</summary>
    public const float mobileLightFalloff = 5;
    public const string daySpeedParameter = "daySpeed";

    public static LightsController? instance => World.Current?.Singletons.Get<LightsController>();

    /// <summary>Seconds of one day and night.</summary>
    public float dayDuration = 300;
    /// <summary>Time base of every light fade and of the village light's moves.</summary>
    public float fadeDuration = 1;
    /// <summary>The island's global light; its object carries the day and night animator.</summary>
    public Light? staticLight;
    /// <summary>The village light: one point light over the settlement.</summary>
    public Light? mobileLight;
    /// <summary>
    /// What the fog of war shows where no light reaches: a faint global light of its own, so the
    /// fog stays dark once the static light is gone. Off when there is no fog.
    /// </summary>
    public Light2D? fogLight;
    public Animator? staticLightAnimator;

    static bool Fog => DebugController.instance?.fogOfWar ?? false;
    static bool MobileLightOn => DebugController.instance?.mobileLight ?? false;

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        if (fadeDuration <= 0) fadeDuration = 1;
        staticLightAnimator ??= staticLight?.GetBehaviour<Animator>();
    }

    protected override void Update()
    {
        if (instance != this) return;
        bool paused = UiController.instance?.paused ?? false;
        if (staticLightAnimator != null) staticLightAnimator.Enabled = !paused;
        if (paused) return;
        var color = staticLight?.GetColor() ?? Color.White;
        UnitsController.instance?.SetLightColor(color);
        if (MobileLightOn) mobileLight?.SetColor(color);
        else BuildingsController.instance?.SetLightColor(color);
    }

    /// <summary>The static light of a new or restored game: off at once over a restored village under fog, else faded on.</summary>
    public void Load()
    {
        if (fogLight != null) fogLight.Enabled = Fog;
        if (staticLight == null) return;
        bool settled = BuildingsController.instance is { buildings.Count: > 0 };
        if (settled && Fog)
        {
            staticLight.Turn(false);
            staticLight.Hide();
            return;
        }
        staticLight.Fade(true);
        if (!Fog) staticLight.Hide();
    }

    /// <summary>Sets the day running from the animation's start; the time of day is not saved.</summary>
    public void StartTimer() => staticLightAnimator?.SetFloat(daySpeedParameter, 1 / dayDuration);

    /// <summary>True fades the static light on; false fades it off after a wait (without fog it only stays hidden).</summary>
    public void FadeStaticLight(bool state)
    {
        if (staticLight == null) return;
        if (state) staticLight.Fade(true);
        else StartRoutine(FadingStaticLightOff(staticLight));
    }

    IEnumerator FadingStaticLightOff(Light light)
    {
        if (!Fog)
        {
            light.Hide();
            yield break;
        }
        yield return new WaitSeconds(fadeDuration);
        var l = light.Light2D;
        if (l == null) yield break;
        l.lightOrder = hiddenLightOrder;
        l.intensity = 1;
        float value = 1;
        while (true)
        {
            yield return null;
            value -= World.Clock.DeltaTime / fadeDuration;
            if (value < 0) break;
            l.intensity = value;
        }
        l.intensity = 0;
        l.Enabled = false;
    }

    /// <summary>Moves the village light to the mean of the buildings and grows it over the farthest one.</summary>
    public void SetMobileLight()
    {
        if (!Fog || !MobileLightOn || mobileLight == null) return;
        if (BuildingsController.instance is not { buildings.Count: > 0 } b) return;
        var center = b.GetCenter();
        if (b.buildings.Count == 1) Place(mobileLight, center);
        else StartRoutine(Moving(mobileLight, center));
        StartRoutine(Resizing(mobileLight, b, center));
    }

    static void Place(Light light, Vector2 at)
    {
        var o = light.GameObject;
        o.WorldPosition = new Vector3(at, o.WorldPosition.Z);
    }

    IEnumerator Moving(Light light, Vector2 center)
    {
        var p = light.GameObject.WorldPosition;
        var start = new Vector2(p.X, p.Y);
        float fraction = 0;
        Place(light, Vector2.Lerp(start, center, fraction));
        while (true)
        {
            yield return null;
            fraction = Math.Min(1, fraction + World.Clock.DeltaTime / fadeDuration);
            // The last step lands on the centre itself, not a frame short of it.
            Place(light, Vector2.Lerp(start, center, fraction));
            if (fraction >= 1) yield break;
        }
    }

    IEnumerator Resizing(Light light, BuildingsController b, Vector2 center)
    {
        float start = light.GetRadius();
        var farthest = b.GetFartherBuilding(center);
        float target = (farthest == null ? 0 : Vector2.Distance(center, farthest.Position2)) + b.buildings[0].sight;
        float fraction = 0;
        while (true)
        {
            float outer = start + (target - start) * fraction;
            light.SetRadius(outer, outer - mobileLightFalloff);
            if (fraction >= 1) yield break;
            yield return null;
            fraction = Math.Min(1, fraction + World.Clock.DeltaTime / fadeDuration);
        }
    }
}
