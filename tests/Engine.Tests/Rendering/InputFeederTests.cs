/*
 * Checks how MonoGame's raw keyboard, mouse and text input becomes the engine's per-frame input
 * state. KeyMap translates key codes, and InputFeeder.Apply compares the device state it is given
 * with what it saw before and writes the outcome into the host's InputState. In the feeder tests
 * one frame is an Apply, then the checks, then host.Step to move on; without that step, down and
 * up edges would not be told apart from one frame to the next. One feeder must serve a whole test,
 * because it carries the wheel total between frames.
 */
using System.Numerics;
using Isola.Engine.MonoGame;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Isola.Engine.Tests.Rendering;

public class InputFeederTests
{
    /// <summary>
    /// Some game keys have two sources, such as the number row and the keypad, or the two plus
    /// keys. A code with no game key gives Key.None and does not throw.
    /// </summary>
    [Theory]
    [InlineData(XnaKeys.A, Key.A)]
    [InlineData(XnaKeys.M, Key.M)]
    [InlineData(XnaKeys.Z, Key.Z)]
    [InlineData(XnaKeys.D0, Key.D0)]
    [InlineData(XnaKeys.D9, Key.D9)]
    [InlineData(XnaKeys.NumPad7, Key.D7)]
    [InlineData(XnaKeys.F1, Key.F1)]
    [InlineData(XnaKeys.F12, Key.F12)]
    [InlineData(XnaKeys.Back, Key.Backspace)]
    [InlineData(XnaKeys.Enter, Key.Enter)]
    [InlineData(XnaKeys.Escape, Key.Escape)]
    [InlineData(XnaKeys.PageDown, Key.PageDown)]
    [InlineData(XnaKeys.Home, Key.Home)]
    [InlineData(XnaKeys.Up, Key.Up)]
    [InlineData(XnaKeys.OemPlus, Key.Plus)]
    [InlineData(XnaKeys.Add, Key.Plus)]
    [InlineData(XnaKeys.OemMinus, Key.Minus)]
    [InlineData(XnaKeys.Subtract, Key.Minus)]
    [InlineData(XnaKeys.RightShift, Key.RightShift)]
    [InlineData(XnaKeys.LeftControl, Key.LeftControl)]
    [InlineData(XnaKeys.RightAlt, Key.RightAlt)]
    [InlineData(XnaKeys.CapsLock, Key.None)]
    [InlineData(XnaKeys.F13, Key.None)]
    [InlineData(XnaKeys.LeftWindows, Key.None)]
    public void MonoGame_keys_map_to_game_keys(XnaKeys from, Key to) => Assert.Equal(to, KeyMap.ToKey(from));

    [Fact]
    public void Every_game_key_can_be_pressed_and_each_letter_and_digit_has_its_own_key()
    {
        // Collected from the map's targets, so a new Key member without an entry fails the test
        // below.
        var reachable = KeyMap.Entries.Select(e => e.To).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();
        Assert.Empty(missing);
        // In this pattern "and" binds tighter than "or", so it reads as A to Z, or D0 to D9.
        var rowKeys = KeyMap.Entries.Where(e => e.From is >= XnaKeys.A and <= XnaKeys.Z or >= XnaKeys.D0 and <= XnaKeys.D9).ToList();
        // 26 letters and 10 digits; if two of them shared a game key, the distinct count would
        // fall below 36.
        Assert.Equal(36, rowKeys.Select(e => e.To).Distinct().Count());
    }

    /// <summary>
    /// MouseState takes its buttons in the order left, middle, right, unlike the parameters here,
    /// so middle is passed before right. The last two are the extra buttons, kept released.
    /// </summary>
    static MouseState Mouse(int x, int y, int wheel = 0, bool left = false, bool right = false, bool middle = false) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, middle ? ButtonState.Pressed : ButtonState.Released,
            right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void Wheel_clicks_become_notches_after_a_first_baseline_frame()
    {
        var host = new HeadlessHost();
        var feeder = new InputFeeder();
        var input = host.Input;
        // The wheel value is a running total that may start anywhere, so the first frame can only
        // record it.
        feeder.Apply(input, Mouse(0, 0, wheel: 600), new KeyboardState(), 720, true);
        Assert.Equal(0f, input.GetAxis(InputState.ScrollWheelAxis)); // the wheel's running total is not a scroll
        host.Step();
        feeder.Apply(input, Mouse(0, 0, wheel: 840), new KeyboardState(), 720, true);
        // The total rose by 240, which is two notches of 120 at 0.1 each.
        Assert.Equal(0.2f, input.GetAxis(InputState.ScrollWheelAxis), 5);
        host.Step();
        feeder.Apply(input, Mouse(0, 0, wheel: 780), new KeyboardState(), 720, true);
        Assert.Equal(-0.05f, input.GetAxis(InputState.ScrollWheelAxis), 5); // half a notch from a smooth wheel
        host.Step();
        // The same total as before means no movement, so the axis must fall back to 0 and not keep
        // the last scroll.
        feeder.Apply(input, Mouse(0, 0, wheel: 780), new KeyboardState(), 720, true);
        Assert.Equal(0f, input.GetAxis(InputState.ScrollWheelAxis));
    }

    [Fact]
    public void Mouse_position_flips_to_the_lower_left_and_buttons_give_edges()
    {
        var host = new HeadlessHost();
        var feeder = new InputFeeder();
        var input = host.Input;
        feeder.Apply(input, Mouse(100, 20, right: true), new KeyboardState(), 600, true);
        // Positions point at pixel centres, and y is measured from the bottom: 600 - 20 - 0.5 =
        // 579.5.
        Assert.Equal(new Vector2(100.5f, 579.5f), input.MousePosition);
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        host.Step();
        feeder.Apply(input, Mouse(110, 20, right: true), new KeyboardState(), 600, true);
        Assert.True(input.GetMouseButton(MouseButton.Right));
        Assert.False(input.GetMouseButtonDown(MouseButton.Right));
        // Taken between the two frames' positions, so the half-pixel shift cancels out.
        Assert.Equal(new Vector2(10, 0), input.MouseDelta);
        host.Step();
        // One button goes up and another goes down in the same frame, and both edges must be
        // reported.
        feeder.Apply(input, Mouse(110, 20, middle: true), new KeyboardState(), 600, true);
        Assert.True(input.GetMouseButtonUp(MouseButton.Right));
        Assert.True(input.GetMouseButtonDown(MouseButton.Middle));
    }

    [Fact]
    public void A_key_reached_by_two_codes_stays_held_until_both_are_up()
    {
        var host = new HeadlessHost();
        var feeder = new InputFeeder();
        var input = host.Input;
        feeder.Apply(input, Mouse(0, 0), new KeyboardState(XnaKeys.OemPlus, XnaKeys.W), 720, true);
        Assert.True(input.GetKeyDown(Key.Plus));
        Assert.True(input.GetKeyDown(Key.W));
        host.Step();
        // The second plus code joins while the first is held. The game key was already down, so no
        // new down edge may appear.
        feeder.Apply(input, Mouse(0, 0), new KeyboardState(XnaKeys.OemPlus, XnaKeys.Add), 720, true);
        Assert.True(input.GetKey(Key.Plus));
        Assert.False(input.GetKeyDown(Key.Plus));
        Assert.True(input.GetKeyUp(Key.W));
        host.Step();
        // The first code is let go but the second still holds the key, so there is no up edge
        // either. That comes only in the last frame, when neither code is pressed.
        feeder.Apply(input, Mouse(0, 0), new KeyboardState(XnaKeys.Add), 720, true);
        Assert.True(input.GetKey(Key.Plus));
        Assert.False(input.GetKeyUp(Key.Plus));
        host.Step();
        feeder.Apply(input, Mouse(0, 0), new KeyboardState(), 720, true);
        Assert.True(input.GetKeyUp(Key.Plus));
    }

    [Fact]
    public void Losing_focus_releases_everything_and_drops_typed_text()
    {
        var host = new HeadlessHost();
        var feeder = new InputFeeder();
        var input = host.Input;
        // Characters arrive between frames and are gathered until the next Apply, which hands them
        // over as TypedText in the order they came.
        feeder.AddTypedCharacter('c');
        feeder.AddTypedCharacter('\b'); // backspace arrives as a key, not as text
        feeder.AddTypedCharacter('à');
        feeder.Apply(input, Mouse(5, 5, left: true), new KeyboardState(XnaKeys.LeftShift), 720, true);
        Assert.Equal("cà", input.TypedText);
        Assert.True(input.GetKey(Key.LeftShift));
        host.Step();

        feeder.AddTypedCharacter('x');
        // The devices still report Shift and the left button as held and the wheel 240 further on.
        // Without focus these are ignored: held inputs get an up edge, the scroll stays 0, and the
        // waiting 'x' is thrown away.
        feeder.Apply(input, Mouse(5, 5, wheel: 240, left: true), new KeyboardState(XnaKeys.LeftShift), 720, focused: false);
        Assert.False(input.GetKey(Key.LeftShift));
        Assert.True(input.GetKeyUp(Key.LeftShift));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal("", input.TypedText);
        Assert.Equal(0f, input.GetAxis(InputState.ScrollWheelAxis));
    }
}
