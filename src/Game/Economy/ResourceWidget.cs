using System.Collections;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A floating gain or loss marker: the resource's icon and the signed amount, green for a gain,
/// red for a loss, fading in and out. Its own animation moves it and calls <see cref="FadeIn"/>
/// and <see cref="FadeOut"/>.
/// </summary>
public class ResourceWidget : Behaviour
{
    public static Color negativeColor = new(1, 0, 0, 0);
    public static Color positiveColor = new(0.5f, 1, 0.5f, 0);
    public static float fadeInDuration = 0.2f;
    public static float fadeOutDuration = 0.5f;

    public GameObject? villagerIcon, foodIcon, woodIcon, rockIcon, metalIcon;
    public List<UiImage> iconsImages = new();
    public UiText? counter;
    public UiRect? rect;

    protected override void Awake()
    {
        iconsImages = GameObject.GetBehavioursInChildren<UiImage>(includeInactive: true);
        counter ??= GetBehaviourInChildren<UiText>(includeInactive: true);
        rect ??= GetBehaviour<UiRect>();
        foreach (var img in iconsImages) img.color = img.color.WithAlpha(0);
        if (counter != null) counter.color = counter.color.WithAlpha(0);
        foreach (var icon in Icons()) icon?.SetActive(false);
        // Markers live on the game screen's canvas.
        if (GameObject.Parent == null && UiController.instance?.GameObject is { } screen) GameObject.SetParent(screen, false);
    }

    IEnumerable<GameObject?> Icons() => new[] { villagerIcon, foodIcon, woodIcon, rockIcon, metalIcon };

    /// <summary>Keeps the marker at a screen point (it does not follow the world).</summary>
    public void PlaceAt(Vector2 screen)
    {
        if (rect == null) return;
        float scale = GetBehaviourInParent<Canvas>()?.Scale ?? 1;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = screen / scale;
    }

    public void Play(ResourceType resourceType, int amount)
    {
        var icon = resourceType switch
        {
            ResourceType.Villager => villagerIcon, ResourceType.Food => foodIcon, ResourceType.Wood => woodIcon,
            ResourceType.Rock => rockIcon, ResourceType.Metal => metalIcon, _ => null,
        };
        icon?.SetActive(true);
        if (counter == null) return;
        counter.color = amount >= 0 ? positiveColor : negativeColor;
        counter.text = amount >= 0 ? $"+{amount}" : amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Called by the marker's animation.</summary>
    public void FadeIn() => StartRoutine(Fade(0, fadeInDuration, rising: true));

    /// <summary>Called by the marker's animation; the marker is removed when it has faded.</summary>
    public void FadeOut() => StartRoutine(Fade(1, fadeOutDuration, rising: false));

    IEnumerator Fade(float value, float duration, bool rising)
    {
        while (rising ? value <= 1 : value >= 0)
        {
            foreach (var img in iconsImages) img.color = new Color(1, 1, 1, value);
            if (counter != null) counter.color = counter.color.WithAlpha(value);
            yield return null;
            // A marker is part of the interface: it fades on real time whatever the game speed.
            float step = World.Clock.UnscaledDeltaTime / Math.Max(duration, 1e-4f);
            value += rising ? step : -step;
        }
        if (!rising) Destroy(GameObject);
    }
}
