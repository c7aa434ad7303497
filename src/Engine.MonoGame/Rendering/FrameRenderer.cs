using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Draws a <see cref="RenderFrame"/>: the lit world in the frame's order, the light map
/// multiplied over it, unlit world markers, then the screen layer. One SpriteBatch run per
/// layer in deferred mode keeps our order and batches runs of the same atlas page.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    // Where lights overlap the brightest wins: a crowd of sight lights shows the union of what
    // they see at the hour's colour instead of adding up to a glare, and a fire still glows warm
    // through a dark blue night.
    static readonly BlendState BrightestLight = new()
    {
        Name = "Isola.BrightestLight",
        ColorBlendFunction = BlendFunction.Max, AlphaBlendFunction = BlendFunction.Max,
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    // Result = world × light; the world's alpha stays as it is.
    static readonly BlendState MultiplyLight = new()
    {
        Name = "Isola.MultiplyLight",
        ColorSourceBlend = Blend.DestinationColor, ColorDestinationBlend = Blend.Zero,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };

    /// <summary>
    /// The light map is drawn at this fraction of the window's size and stretched over it with
    /// linear filtering: lights are soft gradients, and a sixteenth of the pixels keeps hundreds of
    /// sight lights cheap at 1920 × 1080.
    /// </summary>
    public const int LightMapDivisor = 4;

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly QuadBatcher batcher;
    readonly Texture2D[] gradients = new Texture2D[LightGradient.RatioSteps + 1];
    readonly List<LightDraw> sortedLights = new();
    RenderTarget2D? lightMap;

    public FrameRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        batcher = new QuadBatcher(device);
        Textures = new TextureCache(device);
        for (int i = 0; i < gradients.Length; i++)
        {
            var t = new Texture2D(device, LightGradient.TextureSize, LightGradient.TextureSize, false, SurfaceFormat.Color) { Name = $"light gradient {i}" };
            t.SetData(LightGradient.Pixels(i));
            gradients[i] = t;
        }
    }

    public TextureCache Textures { get; }

    /// <summary>Draws the quads through SpriteBatch instead of the quad batcher: the reference the batcher is checked against.</summary>
    public bool ThroughSpriteBatch { get; set; }

    /// <summary>What the last <see cref="Draw"/> drew, after culling.</summary>
    public int WorldQuadsDrawn { get; private set; }
    public int ScreenQuadsDrawn { get; private set; }
    public int LightsDrawn { get; private set; }

    /// <summary>Draws the frame into <paramref name="target"/> (the back buffer when null).</summary>
    public void Draw(RenderFrame frame, RenderTarget2D? target = null)
    {
        int w = target?.Width ?? device.PresentationParameters.BackBufferWidth;
        int h = target?.Height ?? device.PresentationParameters.BackBufferHeight;
        WorldQuadsDrawn = ScreenQuadsDrawn = LightsDrawn = 0;
        if (w <= 0 || h <= 0) return;

        var camera = frame.Camera;
        bool lit = frame.LightingEnabled && camera != null;
        var view = camera != null ? ViewTransform.ForCamera(camera, w, h) : default;

        if (lit) DrawLightMap(frame, view, w, h);

        device.SetRenderTarget(target);
        device.Clear(camera != null ? ToXna(frame.Background) : XnaColor.Black);

        if (camera != null)
        {
            DrawQuads(frame.WorldQuads, view, lit ? UnlitFilter.LitOnly : UnlitFilter.All, BlendState.NonPremultiplied);
            if (lit)
            {
                batch.Begin(SpriteSortMode.Deferred, MultiplyLight, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                batch.Draw(lightMap!, new XnaRect(0, 0, w, h), XnaColor.White);
                batch.End();
                DrawQuads(frame.WorldQuads, view, UnlitFilter.UnlitOnly, BlendState.NonPremultiplied);
            }
        }
        ScreenQuadsDrawn = DrawQuads(frame.ScreenQuads, ViewTransform.ForScreen(w, h), UnlitFilter.All, BlendState.NonPremultiplied, countAsWorld: false);
        Textures.EndFrame();
    }

    enum UnlitFilter { All, LitOnly, UnlitOnly }

    int DrawQuads(List<Quad> quads, in ViewTransform view, UnlitFilter filter, BlendState blend, bool countAsWorld = true)
    {
        int drawn = 0;
        bool begun = false;
        Texture? lastTex = null;
        Texture2D? lastGpu = null;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var q = ref span[i];
            if (filter == UnlitFilter.LitOnly && q.Unlit) continue;
            if (filter == UnlitFilter.UnlitOnly && !q.Unlit) continue;
            if (q.Texture == null || !QuadPlacement.TryPlace(q, view, out var p)) continue;
            if (!ReferenceEquals(q.Texture, lastTex) || q.Texture.UploadedVersion != q.Texture.Version)
            {
                // Uploads go before the batch begins: a texture upload may change device state.
                lastTex = q.Texture;
                lastGpu = Textures.Get(q.Texture);
            }
            if (!begun)
            {
                if (ThroughSpriteBatch) batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                else batcher.Begin(blend, SamplerState.PointClamp);
                begun = true;
            }
            var color = ToXna(q.Color);
            if (ThroughSpriteBatch)
            {
                if (p.Rotated) batch.Draw(lastGpu!, p.Position, p.Source, color, p.Rotation, p.Origin, p.Scale, p.Effects, 0f);
                else batch.Draw(lastGpu!, p.Destination, p.Source, color, 0f, XnaVector2.Zero, p.Effects, 0f);
            }
            else if (p.Rotated) batcher.Add(lastGpu!, p.Position, p.Source, color, p.Rotation, p.Origin, p.Scale, p.Effects);
            else batcher.Add(lastGpu!, p.Destination, p.Source, color, p.Effects);
            drawn++;
        }
        if (begun) { if (ThroughSpriteBatch) batch.End(); else batcher.End(); }
        if (countAsWorld) WorldQuadsDrawn += drawn;
        return drawn;
    }

    void DrawLightMap(RenderFrame frame, in ViewTransform view, int w, int h)
    {
        int mw = Math.Max(1, (w + LightMapDivisor - 1) / LightMapDivisor), mh = Math.Max(1, (h + LightMapDivisor - 1) / LightMapDivisor);
        if (lightMap == null || lightMap.Width != mw || lightMap.Height != mh)
        {
            lightMap?.Dispose();
            lightMap = new RenderTarget2D(device, mw, mh, false, SurfaceFormat.Color, DepthFormat.None);
        }
        // Window pixels to light map pixels.
        float kx = mw / (float)w, ky = mh / (float)h;
        device.SetRenderTarget(lightMap);
        var g = frame.GlobalLight;
        device.Clear(ToXna(new Color(g.R, g.G, g.B, 1f)));

        sortedLights.Clear();
        bool inOrder = true;
        for (int i = 1; i < frame.Lights.Count && inOrder; i++) inOrder = frame.Lights[i - 1].Order <= frame.Lights[i].Order;
        // OrderBy is stable: equal orders keep the order they were added in.
        if (inOrder) sortedLights.AddRange(frame.Lights);
        else sortedLights.AddRange(frame.Lights.OrderBy(static l => l.Order));

        batch.Begin(SpriteSortMode.Deferred, BrightestLight, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        float half = LightGradient.TextureSize / 2f;
        foreach (var l in sortedLights)
        {
            if (!(l.OuterRadius > 0) || !(l.Intensity > 0)) continue;
            var c = view.ToWindow(l.Position);
            float r = l.OuterRadius * view.Scale;
            if (c.X + r <= 0 || c.X - r >= w || c.Y + r <= 0 || c.Y - r >= h) continue;
            c = new(c.X * kx, c.Y * ky);
            // The light map holds 0 to 1: a light stronger than full is full.
            float cr = Math.Clamp(l.Color.R * l.Intensity, 0, 1), cg = Math.Clamp(l.Color.G * l.Intensity, 0, 1), cb = Math.Clamp(l.Color.B * l.Intensity, 0, 1);
            if (MathF.Max(cr, MathF.Max(cg, cb)) <= 0) continue;
            var tint = new XnaColor(cr, cg, cb, 1f);
            var tex = gradients[LightGradient.RatioIndex(l.InnerRadius, l.OuterRadius)];
            batch.Draw(tex, new XnaVector2(c.X, c.Y), null, tint, 0f, new XnaVector2(half, half), new XnaVector2(r * kx / half, r * ky / half), SpriteEffects.None, 0f);
            LightsDrawn++;
        }
        batch.End();
    }

    static XnaColor ToXna(Color c) => c == Color.White ? XnaColor.White : new XnaColor(c.ToRgba32());

    public void Dispose()
    {
        Textures.Dispose();
        foreach (var g in gradients) g?.Dispose();
        lightMap?.Dispose();
        batcher.Dispose();
        batch.Dispose();
    }
}
