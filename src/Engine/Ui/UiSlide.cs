using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Slides an interface element between its place and an offset from it. An animator keys
/// <see cref="shown"/> from 0 (away by <see cref="hiddenOffset"/>) to 1 (in place), so one
/// controller serves every panel whatever its direction and distance.
/// </summary>
public class UiSlide : Behaviour
{
    public float shown = 1;
    public Vector2 hiddenOffset = new(0, -100);
    /// <summary>Slides along <see cref="hiddenOffset"/>'s direction just far enough to leave the window, whatever its size.</summary>
    public bool offscreen;

    UiRect? rect;

    public bool IsShown => shown > 0.5f;

    protected internal override void Awake() { rect = GetBehaviour<UiRect>(); Apply(); }

    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        if (rect == null) return;
        float away = 1 - Math.Clamp(shown, 0, 1);
        rect.animatedOffset = away == 0 ? Vector2.Zero : (offscreen ? OffscreenOffset() : hiddenOffset) * away;
        // Fully away it is not drawn or hit at all, however short its slide is for the screen.
        rect.collapsed = away >= 1;
    }

    /// <summary>From the element's place to just past the window's edge, in reference pixels.</summary>
    Vector2 OffscreenOffset()
    {
        if (hiddenOffset == Vector2.Zero) return Vector2.Zero;
        var dir = Vector2.Normalize(hiddenOffset);
        var keep = rect!.animatedOffset;
        rect.animatedOffset = Vector2.Zero;
        var r = rect.GetScreenRect();
        rect.animatedOffset = keep;
        float scale = UiLayout.ScaleOf(GameObject);
        if (scale <= 0) return hiddenOffset;
        // Window pixels the element must travel along each axis to clear the edge it heads for.
        float dx = dir.X > 0 ? World.Screen.Width - r.X : dir.X < 0 ? r.Right : 0;
        float dy = dir.Y > 0 ? World.Screen.Height - r.Y : dir.Y < 0 ? r.Top : 0;
        float t = Math.Max(dir.X != 0 ? dx / Math.Abs(dir.X) : 0, dir.Y != 0 ? dy / Math.Abs(dir.Y) : 0);
        return dir * ((t + 2) / scale);
    }
}
