using System.Globalization;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>The frame time and rate in the upper left corner, while the development setting showFPS is on.</summary>
public class FPSDisplay : Behaviour
{
    public float deltaTime;
    /// <summary>Whole-number pixel scale of the text, from a fiftieth of the screen height.</summary>
    public int scale = 1;

    protected override void Start() => scale = Math.Max(1, World.Screen.Height * 2 / 100 / 7); // the font is 7 pixels tall

    protected override void Update()
    {
        deltaTime += (World.Clock.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (!(DebugController.instance?.showFPS ?? false) || deltaTime <= 0) return;
        UiImmediate.Label(World, new Vector2(0, World.Screen.Height), Text, Color.White, scale);
    }

    public string Text => string.Format(CultureInfo.InvariantCulture, "     {0:0.0} ms ({1:0.} fps)", deltaTime * 1000, 1 / deltaTime);
}
