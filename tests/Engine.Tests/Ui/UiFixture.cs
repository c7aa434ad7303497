/*
 * Sets up what the interface tests share: a world run by a headless host, one canvas that has
 * already started, and helpers that add boxes and images and build frames. The font is found and
 * loaded once and then shared by all fixtures, while world, host and canvas are new for each.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Ui;

/// <summary>A headless world with the game's font and one pixel-perfect canvas at 640x360 reference pixels.</summary>
sealed class UiFixture
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a parent contains the font, so the tests
    /// do not depend on the working directory.
    /// </summary>
    static readonly Lazy<string> fontPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts", "pixel.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/fonts/pixel.json not found above " + AppContext.BaseDirectory);
    });

    /// <summary>
    /// Loaded once, because a second load into the same library is a content error. Tests must not
    /// add to it, or others would see the change.
    /// </summary>
    static readonly Lazy<AssetLibrary> assets = new(() =>
    {
        var lib = new AssetLibrary();
        PixelFont.Load(fontPath.Value, lib);
        return lib;
    });

    public static string FontPath => fontPath.Value;
    public static PixelFont Font => assets.Value.Get<PixelFont>("pixel")!;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public GameObject Root => Canvas.GameObject;
    public UiSystem Ui => UiSystem.For(World);

    /// <param name="beforeCanvas">Builds objects whose Update runs before the canvas's.</param>
    public UiFixture(int width = 1280, int height = 720, Action<World>? beforeCanvas = null)
    {
        var world = new World(seed: 1) { Assets = assets.Value };
        Host = new HeadlessHost(world, screenWidth: width, screenHeight: height);
        // Has to come before the canvas is created, since objects made earlier update earlier.
        beforeCanvas?.Invoke(world);
        Canvas = new GameObject(world, "Canvas").AddBehaviour<Canvas>();
        Host.Step(); // starts the canvas
    }

    public static UiRect Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var o = new GameObject(parent.World, name, parent);
        var r = o.AddBehaviour<UiRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.sizeDelta = size; r.anchoredPosition = position;
        // Without a pivot the rectangle is placed by its centre; Box passes zero to place it by
        // its lower-left corner.
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>A box of <paramref name="size"/> reference pixels whose lower-left corner sits at <paramref name="lowerLeft"/> of the parent.</summary>
    public static UiRect Box(GameObject parent, string name, Vector2 lowerLeft, Vector2 size)
        => Rect(parent, name, Vector2.Zero, Vector2.Zero, size, lowerLeft, Vector2.Zero);

    public static UiImage Image(UiRect r)
    {
        var img = r.GameObject.AddBehaviour<UiImage>();
        return img;
    }

    /// <summary>
    /// Builds a new frame without stepping the world. The next pointer test goes by this frame's
    /// layout, so a call here can change what a following press hits.
    /// </summary>
    public RenderFrame Draw()
    {
        var frame = new RenderFrame();
        frame.Build(World, null);
        return frame;
    }
}
