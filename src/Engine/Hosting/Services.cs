using System.Numerics;

namespace Isola.Engine;

/// <summary>Finds interface elements by name, for scripted clicks; the interface toolkit provides it.</summary>
public interface IUiLocator
{
    /// <summary>Screen centre (pixels, origin lower left) of the active element named <paramref name="name"/>.</summary>
    bool TryFindElementCenter(string name, out Vector2 screen);

    /// <summary>
    /// The names of the elements the pointer can reach now (active, on screen, taking the pointer),
    /// each once, in draw order, with the centre a scripted click would use.
    /// </summary>
    IReadOnlyList<(string Name, Vector2 Center)> ListElements();
}

/// <summary>Writes a PNG of what the window shows; the window backend provides it.</summary>
public interface IScreenshotService
{
    /// <summary>Requests a screenshot of the next drawn frame, written to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}
