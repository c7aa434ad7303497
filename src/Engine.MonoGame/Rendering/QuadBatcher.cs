using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Writes placed quads straight into a vertex array and draws each run of one texture with one
/// call, through SpriteBatch's own effect so the result is the same picture SpriteBatch draws.
/// The frame is already in order, so none of SpriteBatch's per-sprite bookkeeping is needed.
/// </summary>
internal sealed class QuadBatcher : IDisposable
{
    const int MaxQuads = 2048; // 8,192 vertices: short indices and a modest array

    readonly GraphicsDevice device;
    readonly SpriteEffect effect;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    readonly short[] indices = new short[MaxQuads * 6];
    Texture2D? texture;
    float invWidth, invHeight;
    int count;

    public QuadBatcher(GraphicsDevice device)
    {
        this.device = device;
        effect = new SpriteEffect(device);
        for (int i = 0; i < MaxQuads; i++)
        {
            // Top left, top right, bottom left, bottom right: two triangles, as SpriteBatch lays them.
            int v = i * 4, k = i * 6;
            indices[k] = (short)v; indices[k + 1] = (short)(v + 1); indices[k + 2] = (short)(v + 2);
            indices[k + 3] = (short)(v + 1); indices[k + 4] = (short)(v + 3); indices[k + 5] = (short)(v + 2);
        }
    }

    public void Begin(BlendState blend, SamplerState sampler)
    {
        device.BlendState = blend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = sampler;
        effect.CurrentTechnique.Passes[0].Apply();
        texture = null;
        count = 0;
    }

    void Use(Texture2D t)
    {
        if (ReferenceEquals(t, texture) && count < MaxQuads) return;
        Flush();
        texture = t;
        invWidth = 1f / t.Width;
        invHeight = 1f / t.Height;
    }

    /// <summary>An unrotated quad covering <paramref name="dest"/>.</summary>
    public void Add(Texture2D t, XnaRect dest, XnaRect src, XnaColor color, SpriteEffects fx)
    {
        Use(t);
        float u0 = src.X * invWidth, v0 = src.Y * invHeight, u1 = (src.X + src.Width) * invWidth, v1 = (src.Y + src.Height) * invHeight;
        if ((fx & SpriteEffects.FlipHorizontally) != 0) (u0, u1) = (u1, u0);
        if ((fx & SpriteEffects.FlipVertically) != 0) (v0, v1) = (v1, v0);
        float x0 = dest.X, y0 = dest.Y, x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        int v = count * 4;
        vertices[v] = new VertexPositionColorTexture(new XnaVector3(x0, y0, 0), color, new XnaVector2(u0, v0));
        vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(x1, y0, 0), color, new XnaVector2(u1, v0));
        vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(x0, y1, 0), color, new XnaVector2(u0, v1));
        vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(x1, y1, 0), color, new XnaVector2(u1, v1));
        count++;
    }

    /// <summary>A quad turned by <paramref name="rotation"/> (clockwise radians on screen) about <paramref name="origin"/> (source pixels).</summary>
    public void Add(Texture2D t, XnaVector2 position, XnaRect src, XnaColor color, float rotation, XnaVector2 origin, XnaVector2 scale, SpriteEffects fx)
    {
        Use(t);
        float u0 = src.X * invWidth, v0 = src.Y * invHeight, u1 = (src.X + src.Width) * invWidth, v1 = (src.Y + src.Height) * invHeight;
        if ((fx & SpriteEffects.FlipHorizontally) != 0) (u0, u1) = (u1, u0);
        if ((fx & SpriteEffects.FlipVertically) != 0) (v0, v1) = (v1, v0);
        // As SpriteBatch does it: the origin stays where it is in the source rectangle when mirrored.
        float w = src.Width * scale.X, h = src.Height * scale.Y;
        float dx = -origin.X * scale.X, dy = -origin.Y * scale.Y;
        float sin = MathF.Sin(rotation), cos = MathF.Cos(rotation);
        XnaVector3 Corner(float cx, float cy) => new(position.X + cx * cos - cy * sin, position.Y + cx * sin + cy * cos, 0);
        int v = count * 4;
        vertices[v] = new VertexPositionColorTexture(Corner(dx, dy), color, new XnaVector2(u0, v0));
        vertices[v + 1] = new VertexPositionColorTexture(Corner(dx + w, dy), color, new XnaVector2(u1, v0));
        vertices[v + 2] = new VertexPositionColorTexture(Corner(dx, dy + h), color, new XnaVector2(u0, v1));
        vertices[v + 3] = new VertexPositionColorTexture(Corner(dx + w, dy + h), color, new XnaVector2(u1, v1));
        count++;
    }

    public void Flush()
    {
        if (count == 0 || texture == null) { count = 0; return; }
        device.Textures[0] = texture;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, count * 4, indices, 0, count * 2, VertexPositionColorTexture.VertexDeclaration);
        count = 0;
    }

    public void End() => Flush();

    public void Dispose() => effect.Dispose();
}
