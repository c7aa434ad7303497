using System.Collections;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A stain a dead unit leaves on the ground: it starts unseen (scale zero, at a random turn) and its
/// animation grows it into view; later the animation calls <see cref="FadeOut"/> and it is gone.
/// </summary>
public class Blood : Behaviour
{
    public static float fadeDuration = 1;

    public SpriteRenderer? renderer;

    protected override void Start()
    {
        renderer ??= GetBehaviourInChildren<SpriteRenderer>(includeInactive: true);
        GameObject.LocalScale = new Vector3(0, 0, 1);
        GameObject.LocalRotation = Rand.Range(0f, 360f);
        if (UnitsController.instance?.bloodContainer is { IsDestroyed: false } c && GameObject.Parent != c) GameObject.SetParent(c);
    }

    /// <summary>Called by the stain's animation.</summary>
    public void FadeOut() => StartRoutine(Fading());

    IEnumerator Fading()
    {
        float a = 1;
        while (true)
        {
            if (renderer != null) renderer.color = new Color(1, 1, 1, a);
            a -= World.Clock.DeltaTime / Math.Max(fadeDuration, 1e-3f);
            if (a < 0) { Destroy(GameObject); yield break; }
            yield return null;
        }
    }
}
