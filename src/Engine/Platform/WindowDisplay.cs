namespace Isola.Engine;

/// <summary>The game window's display mode, offered as a service by the window host (absent headless).</summary>
public interface IWindowDisplay
{
    /// <summary>Borderless fullscreen on the current monitor, or a window; a change applies before the next frame.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Drawn frames a second at most, null for no cap; a change applies from the next frame.</summary>
    int? FrameCap { get; set; }
}
