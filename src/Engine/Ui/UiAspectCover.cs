using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Sizes <see cref="target"/> (a child) to cover its parent at a fixed width-to-height
/// <see cref="aspect"/>, centred, cropping what overflows: a picture that fills any window without
/// being stretched. Runs in the layout pass of the object it is on, before the children.
/// </summary>
public class UiAspectCover : Behaviour, IUiLayoutDriver
{
    public UiRect? target;
    public float aspect = 16f / 9f;

    void IUiLayoutDriver.BeforeLayout()
    {
        if (target == null || target.IsDestroyed || !(aspect > 0) || !float.IsFinite(aspect)) return;
        var holder = target.GameObject.Parent;
        var area = holder == null ? new ScreenRect(0, 0, World.Screen.Width, World.Screen.Height) : UiLayout.ScreenRectOf(holder);
        float scale = UiLayout.ScaleOf(target.GameObject);
        if (area.Width <= 0 || area.Height <= 0 || scale <= 0) return;
        float w = area.Width / scale, h = area.Height / scale;
        if (w / h > aspect) h = w / aspect;
        else w = h * aspect;
        target.anchorMin = target.anchorMax = target.pivot = new Vector2(0.5f, 0.5f);
        target.anchoredPosition = Vector2.Zero;
        target.sizeDelta = new Vector2(MathF.Ceiling(w), MathF.Ceiling(h));
    }
}
