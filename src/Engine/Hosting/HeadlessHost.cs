using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Runs a world with no window, GPU or sound at a fixed time step, as fast as the CPU allows,
/// with injected pointer, wheel and keyboard input. Tests and --headless runs use it; the
/// window backend runs the very same world.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, float fixedStep = 1f / 60f, int screenWidth = 1280, int screenHeight = 720)
    {
        if (!(fixedStep > 0)) throw new ArgumentOutOfRangeException(nameof(fixedStep), "the time step must be positive");
        World = world ?? new World(seed: 1);
        FixedStep = fixedStep;
        World.Screen.Width = screenWidth;
        World.Screen.Height = screenHeight;
    }

    public World World { get; }
    public float FixedStep { get; }
    public InputState Input => World.Input;

    /// <summary>Stops <see cref="Step"/> and <see cref="RunFor"/> early (the game asked to quit).</summary>
    public bool QuitRequested => World.QuitRequested;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) World.Step(FixedStep);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds) => Step(FramesFor(seconds));

    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FixedStep - 1e-6));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = FramesFor(maxSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Resize(int width, int height) { World.Screen.Width = width; World.Screen.Height = height; }

    // ----- input, applied to the next frame -----

    public void MoveMouse(Vector2 screen) => Input.SetMousePosition(screen);
    public void PressMouse(MouseButton b = MouseButton.Left) => Input.SetMouseButton(b, true);
    public void ReleaseMouse(MouseButton b = MouseButton.Left) => Input.SetMouseButton(b, false);
    public void Scroll(float notches) => Input.AddWheelNotches(notches);
    public void PressKey(Key k) => Input.SetKey(k, true);
    public void ReleaseKey(Key k) => Input.SetKey(k, false);

    /// <summary>Press in one frame, release in the next: what a quick click is.</summary>
    public void Click(Vector2 screen, MouseButton b = MouseButton.Left)
    {
        MoveMouse(screen); PressMouse(b); Step();
        ReleaseMouse(b); Step();
    }

    public void TapKey(Key k) { PressKey(k); Step(); ReleaseKey(k); Step(); }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, MouseButton b = MouseButton.Left)
    {
        MoveMouse(from); PressMouse(b); Step();
        for (int i = 1; i <= steps; i++) { MoveMouse(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        ReleaseMouse(b); Step();
    }
}
