using Microsoft.Xna.Framework.Graphics;

namespace Isola.Engine.MonoGame;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's
/// <see cref="Texture.Version"/> moves on, released when the engine texture is gone or the
/// device goes away. The handle lives in <see cref="Texture.BackendHandle"/> so a lookup costs
/// a field read.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice device;
    readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> live = new();
    int sweepCountdown = SweepInterval;
    const int SweepInterval = 600;

    public TextureCache(GraphicsDevice device) => this.device = device;

    /// <summary>Uploads since the cache was made (diagnostics).</summary>
    public long Uploads { get; private set; }
    public int Count => live.Count;

    public Texture2D Get(Texture t)
    {
        if (t.BackendHandle is Texture2D gpu && !gpu.IsDisposed && gpu.GraphicsDevice == device)
        {
            if (t.UploadedVersion != t.Version) Upload(t, gpu);
            return gpu;
        }
        gpu = new Texture2D(device, t.Width, t.Height, false, SurfaceFormat.Color) { Name = t.Name };
        t.BackendHandle = gpu;
        live.Add((new WeakReference<Texture>(t), gpu));
        Upload(t, gpu);
        return gpu;
    }

    void Upload(Texture t, Texture2D gpu)
    {
        // Color is RGBA bytes, which on a little-endian machine is exactly our 0xAABBGGRR uint.
        gpu.SetData(t.Pixels);
        t.UploadedVersion = t.Version;
        Uploads++;
    }

    /// <summary>Once in a while, frees GPU copies of textures nothing refers to any more (old tile chunks).</summary>
    public void EndFrame()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = SweepInterval;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = live[i];
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gpu)) continue;
            gpu.Dispose();
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in live)
        {
            // Engine textures outlive a window (the asset library is shared), so forget the dead handle.
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gpu)) { t.BackendHandle = null; t.UploadedVersion = -1; }
            gpu.Dispose();
        }
        live.Clear();
    }
}
