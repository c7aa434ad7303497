using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the slider's rectangle (left to right,
/// or bottom to top when <see cref="vertical"/>). Places its <see cref="handle"/> and
/// <see cref="fill"/> by anchoring them to the value in every layout pass.
/// </summary>
public class UiSlider : UiValueControl, IUiPointerTarget, IUiDragTarget, IUiLayoutDriver
{
    // handle: anchored at the value across the slider; its size is its own sizeDelta.
    /// <summary>Anchored from the start of the slider to the value.</summary>
    public UiRect? fill;


    void SetFromPointer(Vector2 screen)
    {
        if (!interactable) return;
        var r = UiLayout.ScreenRectOf(GameObject);
        float t = vertical ? (r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (screen.X - r.X) / r.Width : 0);
        Value = t;
    }

    protected override void Place()
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (handle != null)
        {
            handle.anchorMin = vertical ? new Vector2(0, v) : new Vector2(v, 0);
            handle.anchorMax = vertical ? new Vector2(1, v) : new Vector2(v, 1);
        }
        if (fill != null)
        {
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = vertical ? new Vector2(1, v) : new Vector2(v, 1);
        }
    }

    void IUiLayoutDriver.BeforeLayout() => Place();

    void IUiPointerTarget.OnPointerEnter() { }
    void IUiPointerTarget.OnPointerExit() { }
    void IUiPointerTarget.OnPointerDown(Vector2 screen) => SetFromPointer(screen);
    void IUiPointerTarget.OnPointerUp(Vector2 screen, bool inside) { }
    void IUiDragTarget.OnBeginDrag(Vector2 screen) { }
    void IUiDragTarget.OnDrag(Vector2 screen, Vector2 delta) => SetFromPointer(screen);
    void IUiDragTarget.OnEndDrag(Vector2 screen) { }
}
