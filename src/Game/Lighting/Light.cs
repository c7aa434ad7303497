using System.Collections;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Drives one 2D light: fades on and off at one unit of intensity per
/// <see cref="LightsController.fadeDuration"/>, switches at once, hides behind every other light,
/// and sets radius and colour. Every light of the game goes through one of these.
/// </summary>
public class Light : Behaviour
{
    /// <summary>Order of a light while it fades off.</summary>
    public const int fadingLightOrder = -1;

    /// <summary>The light being driven; the one on the same object when unset.</summary>
    public Light2D? light;
    /// <summary>Where a fade on ends and a fade off starts.</summary>
    public float maxIntensity = 1;
    /// <summary>The order a fade on restores: the 2D light's own when this was created.</summary>
    public int defaultLightOrder;

    bool found;
    Routine? fading;

    /// <summary>
    /// Found on first use rather than when created, so an owner can size and hide a light whose
    /// object has not been switched on yet.
    /// </summary>
    public Light2D? Light2D
    {
        get
        {
            if (!found && IsAttached)
            {
                found = true;
                light ??= GetBehaviour<Light2D>();
                if (light != null) defaultLightOrder = light.lightOrder;
            }
            return light;
        }
    }

    protected override void Awake() => _ = Light2D;

    /// <summary>True while the 2D light is on and adds something to the light map.</summary>
    public bool IsLit => Light2D is { IsActiveAndEnabled: true } l && l.intensity > 0;

    static float FadeDuration
    {
        get
        {
            float d = LightsController.instance?.fadeDuration ?? 1;
            return d > 0 ? d : 1;
        }
    }

    /// <summary>
    /// Starts a fade on (true) or off (false). The newer fade replaces one still running, so the
    /// light ends the way it was last asked to.
    /// </summary>
    public void Fade(bool state)
    {
        if (Light2D is not { } l) return;
        StopRoutine(fading);
        fading = null;
        // A routine needs an active object; a light on a switched-off object ends where the fade would.
        if (!IsAttached || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            l.lightOrder = state ? defaultLightOrder : fadingLightOrder;
            Turn(state);
            return;
        }
        fading = StartRoutine(state ? FadingOn(l) : FadingOff(l));
    }

    IEnumerator FadingOn(Light2D l)
    {
        l.Enabled = true;
        l.lightOrder = defaultLightOrder;
        float value = 0;
        while (true)
        {
            if (value > maxIntensity)
            {
                l.intensity = maxIntensity;
                yield break;
            }
            l.intensity = value;
            yield return null;
            value += World.Clock.DeltaTime / FadeDuration;
        }
    }

    IEnumerator FadingOff(Light2D l)
    {
        l.lightOrder = fadingLightOrder;
        float value = maxIntensity;
        while (true)
        {
            if (value < 0)
            {
                l.intensity = 0;
                l.Enabled = false;
                yield break;
            }
            l.intensity = value;
            yield return null;
            value -= World.Clock.DeltaTime / FadeDuration;
        }
    }

    /// <summary>On at full intensity or off, at once; the light order is left alone.</summary>
    public void Turn(bool state)
    {
        if (Light2D is not { } l) return;
        StopRoutine(fading);
        fading = null;
        if (state)
        {
            l.Enabled = true;
            l.intensity = maxIntensity;
        }
        else
        {
            l.intensity = 0;
            l.Enabled = false;
        }
    }

    /// <summary>Behind every other light.</summary>
    public void Hide()
    {
        if (Light2D is { } l) l.lightOrder = LightsController.hiddenLightOrder;
    }

    public void SetRadius(float outerRadius, float innerRadius)
    {
        if (Light2D is not { } l) return;
        l.outerRadius = outerRadius;
        l.innerRadius = innerRadius;
    }

    public float GetRadius() => Light2D?.outerRadius ?? 0;

    public void SetIntensity(float intensity)
    {
        if (Light2D is { } l) l.intensity = intensity;
    }

    public void SetColor(Color color)
    {
        if (Light2D is { } l) l.color = color;
    }

    public Color GetColor() => Light2D?.color ?? Color.White;
}
