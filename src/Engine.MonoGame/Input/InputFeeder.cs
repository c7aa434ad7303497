using System.Numerics;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Copies MonoGame's mouse and keyboard state into the world's <see cref="InputState"/> once a
/// frame: window pixels (origin top left) become screen pixels (origin lower left), wheel
/// clicks become notches, MonoGame keys become game keys.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>MonoGame reports the wheel in these units per notch.</summary>
    public const int WheelUnitsPerNotch = 120;

    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    readonly Key[] allKeys = Enum.GetValues<Key>();
    XnaKeys[] pressedBuffer = new XnaKeys[16];
    int? lastWheel;
    readonly System.Text.StringBuilder text = new();

    /// <summary>
    /// Window pixel (origin top left, y down) to screen position (origin lower left, y up), at the
    /// pixel's centre so a click converts to the middle of what is drawn under it.
    /// </summary>
    public static Vector2 WindowToScreen(int x, int y, int windowHeight) => new(x + 0.5f, windowHeight - y - 0.5f);

    /// <summary>Screen pixel (origin lower left) back to the window pixel under it.</summary>
    public static (int X, int Y) ScreenToWindow(Vector2 screen, int windowHeight) =>
        ((int)MathF.Floor(screen.X), windowHeight - 1 - (int)MathF.Floor(screen.Y));

    /// <summary>Queues typed characters (from the window's text event) for the next frame; control characters are dropped.</summary>
    public void AddTypedCharacter(char c)
    {
        if (!char.IsControl(c)) text.Append(c);
    }

    /// <summary>
    /// Writes one frame of input. When the window has no focus every key and button reads as up,
    /// so nothing stays held while the player is in another program.
    /// </summary>
    public void Apply(InputState input, MouseState mouse, KeyboardState keyboard, int windowHeight, bool focused, int windowWidth = 0)
    {
        if (input.Scripted)
        {
            // A scripted run owns the pointer and keys; keep the wheel baseline so nothing jumps after.
            lastWheel = mouse.ScrollWheelValue;
            text.Clear();
            return;
        }
        input.SetMousePosition(WindowToScreen(mouse.X, mouse.Y, windowHeight));
        input.SetPointerInWindow(focused && mouse.X >= 0 && mouse.Y >= 0 && mouse.Y < windowHeight && (windowWidth <= 0 || mouse.X < windowWidth));
        input.SetMouseButton(MouseButton.Left, focused && mouse.LeftButton == ButtonState.Pressed);
        input.SetMouseButton(MouseButton.Right, focused && mouse.RightButton == ButtonState.Pressed);
        input.SetMouseButton(MouseButton.Middle, focused && mouse.MiddleButton == ButtonState.Pressed);

        // The wheel value is cumulative; the first frame only sets the baseline.
        if (lastWheel is int previous && focused)
        {
            int delta = mouse.ScrollWheelValue - previous;
            if (delta != 0) input.AddWheelNotches(delta / (float)WheelUnitsPerNotch);
        }
        lastWheel = mouse.ScrollWheelValue;

        Array.Clear(down);
        if (focused)
        {
            int n = keyboard.GetPressedKeyCount();
            if (n > pressedBuffer.Length) pressedBuffer = new XnaKeys[Math.Max(n, pressedBuffer.Length * 2)];
            keyboard.GetPressedKeys(pressedBuffer);
            for (int i = 0; i < n; i++) down[(int)KeyMap.ToKey(pressedBuffer[i])] = true;
        }
        foreach (var k in allKeys)
            if (k != Key.None) input.SetKey(k, down[(int)k]);

        if (text.Length > 0)
        {
            if (focused) input.AddText(text.ToString());
            text.Clear();
        }
    }
}
