namespace Isola.Engine;

/// <summary>
/// The root of a piece of interface: every <see cref="UiRect"/> below it is laid out against the
/// window, in reference pixels multiplied by <see cref="Scale"/>. Canvases draw over the world,
/// a higher <see cref="sortingOrder"/> over a lower one, equal orders in creation order.
/// </summary>
public class Canvas : Behaviour
{
    static long nextSerial;
    internal readonly long serial = Interlocked.Increment(ref nextSerial);

    /// <summary>The window size the layout is designed for, in reference pixels.</summary>
    public int referenceWidth = 640;
    public int referenceHeight = 360;
    /// <summary>0 follows the window's width, 1 its height; between, a geometric blend of the two.</summary>
    public float match = 0.5f;
    /// <summary>Rounds the scale down to a whole number (at least 1) so pixel art stays square and sharp.</summary>
    public bool pixelPerfect = true;
    public int sortingOrder;

    UiSystem? system;

    /// <summary>Window pixels per reference pixel for the current window.</summary>
    public float Scale
    {
        get
        {
            float s = ScaleFor(World.Screen.Width, World.Screen.Height, referenceWidth, referenceHeight, match, pixelPerfect);
            // The player's interface scale, never larger than what fits the window.
            int chosen = System.ScaleChoice;
            return pixelPerfect && chosen > 0 ? MathF.Min(s, chosen) : s;
        }
    }

    public static float ScaleFor(int windowWidth, int windowHeight, int referenceWidth, int referenceHeight, float match, bool pixelPerfect)
    {
        float sw = Math.Max(0, windowWidth) / (float)Math.Max(1, referenceWidth);
        float sh = Math.Max(0, windowHeight) / (float)Math.Max(1, referenceHeight);
        float m = Math.Clamp(match, 0f, 1f);
        float s;
        if (m <= 0) s = sw;
        else if (m >= 1) s = sh;
        else if (sw <= 0 || sh <= 0) s = 0; // a minimised window
        else s = MathF.Pow(2f, float.Lerp(MathF.Log2(sw), MathF.Log2(sh), m));
        // A minimised window must not collapse the layout to nothing; tiny but positive keeps the maths sound.
        if (pixelPerfect) return MathF.Max(1f, MathF.Floor(s + 1e-4f));
        return MathF.Max(s, 0.01f);
    }

    internal UiSystem System => system ??= UiSystem.For(World);

    protected internal override void OnEnable() => System.AddCanvas(this);
    protected internal override void OnDisable() => System.RemoveCanvas(this);

    // The pointer is routed here at the latest, so buttons react even when nothing else asks.
    protected internal override void Update() => System.EnsurePointerRouted();
}
