using System.Numerics;

namespace Isola.Engine;

/// <summary>Text drawn for the current frame only, with no scene object (the frame-time display).</summary>
public static class UiImmediate
{
    /// <summary>Immediate labels draw above every canvas.</summary>
    public const int SortingOrder = 1_000_000;

    /// <summary>
    /// Draws <paramref name="text"/> in the "pixel" font with its top-left corner at
    /// <paramref name="screenPos"/> (window pixels, origin lower left) at <paramref name="scale"/>
    /// window pixels per font pixel, for the frame that is running (or the last one, between frames).
    /// </summary>
    public static void Label(World world, Vector2 screenPos, string text, Color color, int scale)
        => UiSystem.For(world).QueueLabel(screenPos, text, color, scale);
}

public sealed partial class UiSystem
{
    struct PendingLabel
    {
        public Vector2 Position;
        public string Text;
        public Color Color;
        public int Scale;
    }

    readonly List<PendingLabel> labels = new();
    readonly List<TextLayout> labelLayouts = new();
    readonly UiDrawList labelDraw = new();
    long labelFrame = -1;

    internal void QueueLabel(Vector2 position, string text, Color color, int scale)
    {
        if (world.Assets.Get<PixelFont>(PixelFont.DefaultName) == null)
            throw new InvalidOperationException($"UiImmediate.Label needs the PixelFont named '{PixelFont.DefaultName}' (PixelFont.Load at start-up)");
        if (labelFrame != world.Clock.Frame) { labels.Clear(); labelFrame = world.Clock.Frame; }
        labels.Add(new PendingLabel { Position = position, Text = text ?? "", Color = color, Scale = Math.Max(1, scale) });
    }

    void CollectLabels(RenderFrame frame)
    {
        if (labelFrame != world.Clock.Frame || labels.Count == 0) return;
        var font = world.Assets.Get<PixelFont>(PixelFont.DefaultName)!;
        labelDraw.Begin(frame);
        labelDraw.sortingOrder = UiImmediate.SortingOrder;
        for (int i = 0; i < labels.Count; i++)
        {
            if (labelLayouts.Count <= i) labelLayouts.Add(new TextLayout());
            var l = labels[i];
            var layout = labelLayouts[i];
            layout.Update(l.Text, font, l.Scale, 0, 0, 0, 0);
            layout.Emit(labelDraw, MathF.Round(l.Position.X), MathF.Round(l.Position.Y), l.Color, default, false);
        }
        labelDraw.frame = null;
    }
}
