using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A control the pointer talks to: the nearest one at or above the topmost raycast target
/// under the pointer. Positions are window pixels, origin lower left.
/// </summary>
public interface IUiPointerTarget
{
    void OnPointerEnter();
    void OnPointerExit();
    /// <summary>The primary button went down over this control.</summary>
    void OnPointerDown(Vector2 screen);
    /// <summary>
    /// The press that began here ended: <paramref name="inside"/> when released over this control
    /// (a click); false when released elsewhere or when a scroll area took the gesture as a drag.
    /// </summary>
    void OnPointerUp(Vector2 screen, bool inside);
}

/// <summary>A control that follows the pointer while the primary button is held (sliders, scroll areas).</summary>
public interface IUiDragTarget
{
    void OnBeginDrag(Vector2 screen);
    void OnDrag(Vector2 screen, Vector2 delta);
    void OnEndDrag(Vector2 screen);
}

/// <summary>A control that takes the mouse wheel; true when it used it.</summary>
public interface IUiScrollTarget
{
    bool OnScroll(float notches);
}

/// <summary>Runs during every layout pass just before the object's children are laid out (a slider places its handle here).</summary>
public interface IUiLayoutDriver
{
    void BeforeLayout();
}
