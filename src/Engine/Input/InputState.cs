using System.Numerics;

namespace Isola.Engine;

/// <summary>Keys the game and the script know; the backend maps its own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace, Delete, Left, Right, Up, Down, PageUp, PageDown, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Plus, Minus, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The frame's input: written by the window backend or the headless host before the frame,
/// read by the game during it. Screen positions are in pixels, origin at the lower left, y up.
/// </summary>
public sealed class InputState
{
    readonly bool[] buttons = new bool[3], pressed = new bool[3], released = new bool[3];
    readonly HashSet<Key> keys = new(), keysDown = new(), keysUp = new();
    Vector2 mouse, previousMouse;
    float wheel;

    /// <summary>Scroll wheel axis name the game reads; one notch is 0.1.</summary>
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>While set, a script drives the input and the window leaves it alone.</summary>
    public bool Scripted { get; set; }

    public Vector2 MousePosition => mouse;
    /// <summary>The pointer is over this window and the window has focus (always, headless).</summary>
    public bool PointerInWindow { get; private set; } = true;
    public Vector2 MouseDelta => mouse - previousMouse;
    public bool IsMobile => false;

    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => pressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => released[(int)b];

    public bool GetKey(Key k) => keys.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKeyUp(Key k) => keysUp.Contains(k);

    public float GetAxis(string name) => name == ScrollWheelAxis ? wheel : 0f;

    /// <summary>Text typed this frame (for future text fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The mouse as the single touch a desktop has while the primary button is held.</summary>
    public int TouchCount => buttons[0] || released[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = pressed[0] ? TouchPhase.Began : released[0] ? TouchPhase.Ended : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, mouse, pressed[0] ? Vector2.Zero : MouseDelta, phase);
    }

    // ----- written by the backend or the host -----

    public void SetMousePosition(Vector2 screen) => mouse = screen;

    public void SetPointerInWindow(bool inside) => PointerInWindow = inside;

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (buttons[i] == down) return;
        buttons[i] = down;
        if (down) pressed[i] = true; else released[i] = true;
    }

    /// <summary>Adds wheel movement in notches (positive away from the player).</summary>
    public void AddWheelNotches(float notches) => wheel += notches * 0.1f;

    public void SetKey(Key k, bool down)
    {
        if (down) { if (keys.Add(k)) keysDown.Add(k); }
        else if (keys.Remove(k)) keysUp.Add(k);
    }

    public void AddText(string text) => TypedText += text;

    /// <summary>Clears the edges of the frame that ended.</summary>
    internal void EndFrame()
    {
        Array.Clear(pressed); Array.Clear(released);
        keysDown.Clear(); keysUp.Clear();
        wheel = 0; TypedText = "";
        previousMouse = mouse;
    }
}
