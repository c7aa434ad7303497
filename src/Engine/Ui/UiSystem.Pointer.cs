using System.Numerics;

namespace Isola.Engine;

public sealed partial class UiSystem
{
    readonly List<UiGraphic> pointerHits = new();
    readonly bool[] captured = new bool[3];
    long routedFrame = -1;
    bool pointerOverUi, pointerTaken;
    IUiPointerTarget? hover, pressTarget;
    IUiDragTarget? dragTarget;
    bool dragging;
    Vector2 pressPosition, lastPosition;

    /// <summary>Window pixels the pointer must travel before a press inside a scroll area becomes a drag of it.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The pointer is over a raycast target this frame.</summary>
    public bool IsPointerOverUi { get { EnsurePointerRouted(); return pointerOverUi; } }

    /// <summary>
    /// A press began on the interface and has not ended before this frame: the world's own input
    /// should ignore the pointer's buttons (true from the press frame to the release frame).
    /// </summary>
    public bool IsPointerTaken { get { EnsurePointerRouted(); return pointerTaken; } }

    /// <summary>The control the pointer hovers, if any.</summary>
    public IUiPointerTarget? Hovered { get { EnsurePointerRouted(); return hover; } }

    /// <summary>Routes this frame's pointer once: the first caller of the frame (or a canvas's Update) does it.</summary>
    internal void EnsurePointerRouted()
    {
        long frame = world.Clock.Frame;
        if (routedFrame == frame) return;
        routedFrame = frame;
        RoutePointer();
    }

    void RoutePointer()
    {
        var input = world.Input;
        var pos = input.MousePosition;
        RaycastAsDrawn(pos, pointerHits);
        pointerOverUi = pointerHits.Count > 0;
        var top = pointerOverUi ? pointerHits[0].GameObject : null;
        var under = top == null ? null : FindUp<IUiPointerTarget>(top);

        for (int b = 0; b < captured.Length; b++)
            if (input.GetMouseButtonDown((MouseButton)b) && pointerOverUi) captured[b] = true;
        pointerTaken = captured[0] || captured[1] || captured[2];

        if (!Usable(hover)) hover = null;
        if (!Usable(pressTarget)) pressTarget = null;
        if (!Usable(dragTarget)) { dragTarget = null; dragging = false; }

        if (!ReferenceEquals(under, hover))
        {
            var old = hover;
            hover = under;
            old?.OnPointerExit();
            under?.OnPointerEnter();
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            pressTarget = null; dragTarget = null; dragging = false;
            if (top != null)
            {
                pressTarget = under;
                dragTarget = FindUp<IUiDragTarget>(top);
                pressPosition = lastPosition = pos;
                pressTarget?.OnPointerDown(pos);
            }
        }
        else if (input.GetMouseButton(MouseButton.Left) && dragTarget != null && pos != lastPosition)
        {
            if (!dragging && (ReferenceEquals(dragTarget, pressTarget) || Vector2.Distance(pos, pressPosition) >= DragThreshold))
            {
                dragging = true;
                if (pressTarget != null && !ReferenceEquals(pressTarget, dragTarget))
                {
                    // The gesture belongs to the scroll area now: the button lets go without a click.
                    var cancelled = pressTarget;
                    pressTarget = null;
                    cancelled.OnPointerUp(pos, false);
                }
                dragTarget.OnBeginDrag(pressPosition);
            }
            if (dragging) dragTarget.OnDrag(pos, pos - lastPosition);
            lastPosition = pos;
        }

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var d = dragging ? dragTarget : null;
            var p = pressTarget;
            pressTarget = null; dragTarget = null; dragging = false;
            d?.OnEndDrag(pos);
            p?.OnPointerUp(pos, ReferenceEquals(p, under));
        }

        float wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel != 0 && top != null)
        {
            for (var o = top; o != null; o = o.Parent)
            {
                if (TryScroll(o, wheel * 10f)) break;
                if (UiLayout.CanvasOn(o) != null) break;
            }
        }

        for (int b = 0; b < captured.Length; b++)
            if (input.GetMouseButtonUp((MouseButton)b)) captured[b] = false;
    }

    static bool TryScroll(GameObject o, float notches)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is IUiScrollTarget s && bs[i].IsActiveAndEnabled && s.OnScroll(notches)) return true;
        return false;
    }

    static bool Usable(object? target) => target is Behaviour b && b.IsActiveAndEnabled;

    /// <summary>The nearest active behaviour of type <typeparamref name="T"/> from <paramref name="start"/> up to its canvas.</summary>
    static T? FindUp<T>(GameObject start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var bs = o.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is T t && bs[i].IsActiveAndEnabled) return t;
            if (UiLayout.CanvasOn(o) != null) break;
        }
        return null;
    }

    // ----- named actions -----

    readonly Dictionary<string, Action<UiButton>> actions = new();
    readonly HashSet<string> missingActions = new();

    /// <summary>What a button whose <see cref="UiButton.clickAction"/> is <paramref name="name"/> does when clicked.</summary>
    public void SetAction(string name, Action<UiButton> handler) => actions[name] = handler;
    public void RemoveAction(string name) => actions.Remove(name);
    public bool HasAction(string name) => actions.ContainsKey(name);

    /// <summary>Action names buttons asked for that nothing had registered.</summary>
    public IReadOnlyCollection<string> MissingActions => missingActions;

    internal void RaiseAction(string name, UiButton button)
    {
        if (actions.TryGetValue(name, out var handler)) { handler(button); return; }
        if (missingActions.Add(name))
            Console.Error.WriteLine($"interface: button '{button.GameObject.PathFrom(null)}' asks for the action '{name}', which nothing has registered");
    }
}
