using System.Globalization;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>The frame time and rate in the upper left corner, while the development setting showFPS is on.</summary>
public class FPSDisplay : Behaviour
{
    public float deltaTime;
    /// <summary>Whole-number pixel scale of the text: the interface's own, so the text keeps clear of the top bar at every size.</summary>
    public int scale = 1;

    Canvas? canvas;

    protected override void Start() => canvas = GetBehaviourInParent<Canvas>();

    protected override void Update()
    {
        deltaTime += (World.Clock.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (!(DebugController.instance?.showFPS ?? false) || deltaTime <= 0) return;
        // The canvas is at least 640 units wide, so 21 characters fit left of the centred top bar.
        scale = Math.Max(1, (int)MathF.Round(canvas?.Scale ?? 1));
        UiImmediate.Label(World, new Vector2(0, World.Screen.Height), Text, Color.White, scale);
    }

    public string Text => string.Format(CultureInfo.InvariantCulture, "     {0:0.0} ms ({1:0.} fps)", deltaTime * 1000, 1 / deltaTime);
}
