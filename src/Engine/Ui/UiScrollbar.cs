using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A handle <see cref="handleSize"/> of the track long whose position is <see cref="value"/>:
/// 0 at the start (the top when <see cref="vertical"/>, else the left), 1 at the end, as a scroll
/// area reads its content. Dragging keeps the point where the handle was grabbed under the
/// pointer; a press on the track outside the handle jumps the handle there.
/// </summary>
public class UiScrollbar : UiValueControl, IUiPointerTarget, IUiDragTarget, IUiLayoutDriver
{
    /// <summary>Fraction of the track the handle covers (a scroll area sets it to viewport / content).</summary>
    public float handleSize = 0.2f;

    public UiScrollbar() { vertical = true; }

    float grab; // pointer offset from the handle's centre along the track, window pixels


    float Size => Math.Clamp(handleSize, 0f, 1f);

    protected override void Place()
    {
        if (handle == null) return;
        float s = Size, v = Math.Clamp(value, 0f, 1f);
        if (vertical)
        {
            float top = 1 - v * (1 - s);
            handle.anchorMin = new Vector2(0, top - s);
            handle.anchorMax = new Vector2(1, top);
        }
        else
        {
            float left = v * (1 - s);
            handle.anchorMin = new Vector2(left, 0);
            handle.anchorMax = new Vector2(left + s, 1);
        }
    }

    /// <summary>Puts the handle's centre (less the grab offset) at the pointer.</summary>
    void MoveTo(Vector2 screen)
    {
        var track = UiLayout.ScreenRectOf(GameObject);
        float length = vertical ? track.Height : track.Width;
        float travel = length * (1 - Size);
        if (travel <= 0) return;
        float centre = (vertical ? screen.Y : screen.X) - grab;
        float start = vertical ? track.Top - length * Size / 2 : track.X + length * Size / 2;
        Value = vertical ? (start - centre) / travel : (centre - start) / travel;
    }

    void IUiLayoutDriver.BeforeLayout() => Place();

    void IUiPointerTarget.OnPointerEnter() { }
    void IUiPointerTarget.OnPointerExit() { }

    void IUiPointerTarget.OnPointerDown(Vector2 screen)
    {
        if (!interactable) return;
        grab = 0;
        if (handle != null)
        {
            Place();
            var h = handle.GetScreenRect();
            if (h.Contains(screen)) { grab = vertical ? screen.Y - h.Center.Y : screen.X - h.Center.X; return; }
        }
        MoveTo(screen);
    }

    void IUiPointerTarget.OnPointerUp(Vector2 screen, bool inside) { }
    void IUiDragTarget.OnBeginDrag(Vector2 screen) { }
    void IUiDragTarget.OnDrag(Vector2 screen, Vector2 delta) { if (interactable) MoveTo(screen); }
    void IUiDragTarget.OnEndDrag(Vector2 screen) { }
}
