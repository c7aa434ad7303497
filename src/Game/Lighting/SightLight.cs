using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The lit circle around a unit, building or group in the fog of war. It fades with fog of war
/// on and switches at once with it off. Any unit template gets one by carrying a child with a
/// Light2D, a <see cref="Light"/> and this.
/// </summary>
public class SightLight : Behaviour
{
    /// <summary>The light of the circle; the one on the same object when unset.</summary>
    public Light? light;

    /// <summary>Found on first use, so an owner can size and hide it while its object is still switched off.</summary>
    public Light? Light => IsAttached ? light ??= GetBehaviour<Light>() : light;

    static bool Fog => DebugController.instance?.fogOfWar ?? false;

    public void Fade(bool state)
    {
        if (Light is not { } l) return;
        if (Fog) l.Fade(state);
        else l.Turn(state);
    }

    public void Hide() => Light?.Hide();

    /// <summary>The inner radius is half the outer: full light near the owner, fading towards the edge.</summary>
    public void SetRadius(float outerRadius) => Light?.SetRadius(outerRadius, outerRadius * 0.5f);

    public float GetRadius() => Light?.GetRadius() ?? 0;

    public void SetColor(Color color) => Light?.SetColor(color);

    /// <summary>Switches the light's object on or off.</summary>
    public void SetActive(bool state) => Light?.GameObject.SetActive(state);
}
