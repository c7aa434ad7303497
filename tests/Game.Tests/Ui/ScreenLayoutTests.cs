using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Ui;

/// <summary>The game screen at the window shapes players have: every panel on screen and clear of the others.</summary>
public class ScreenLayoutTests
{
    static ScreenRect Rect(GameScreen s, string name) =>
        s.World.FindBehaviours<UiRect>().First(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy).GetScreenRect();

    static bool Overlap(ScreenRect a, ScreenRect b) => !a.Intersect(b).IsEmpty;

    [Theory]
    [InlineData(640, 360)]    // the smallest window
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1000, 800)]   // taller than the panels' slide distance
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(1920, 1080)]
    public void Panels_lie_on_screen_apart_and_hidden_ones_are_not_drawn(int width, int height)
    {
        using var s = new GameScreen(width: width, height: height);
        s.Click("BuildModeButton");
        s.Host.RunFor(0.5);
        var screen = new ScreenRect(0, 0, width, height);
        var shown = new[] { "TopBar", "BottomPanel", "InfoPanel", "BuildModeButton", "PauseButton", "SpeedButton", "Minimap" };
        foreach (var name in shown)
        {
            var r = Rect(s, name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Top <= height, $"{name} at {r} is off the {width}x{height} screen");
        }
        for (int i = 0; i < shown.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
                Assert.False(Overlap(Rect(s, shown[i]), Rect(s, shown[j])), $"{shown[i]} overlaps {shown[j]} at {width}x{height}");

        // The message and pause panels are away: not drawn, not hit, not listed, whatever the height.
        var listed = UiSystem.For(s.World).ListElements().Select(e => e.Name).ToList();
        foreach (var hidden in new[] { "MessagePanel", "PausePanel", "UnitsPanel" })
        {
            Assert.DoesNotContain(hidden, listed);
            Assert.False(UiSystem.For(s.World).TryFindElementCenter(hidden, out _), $"{hidden} is still laid out on screen");
        }

        // The frame-time text keeps left of the top bar.
        var fps = s.World.FindBehaviours<FPSDisplay>().Single();
        var font = s.World.Assets.Get<PixelFont>(PixelFont.DefaultName)!;
        float textWidth = font.MeasureWidth(fps.Text) * Math.Max(1, (int)MathF.Round(UiSystem.For(s.World).Canvases[0].Scale));
        Assert.True(textWidth < Rect(s, "TopBar").X, $"the frame time ({textWidth} px) runs into the top bar at {width}x{height}");
    }
}
