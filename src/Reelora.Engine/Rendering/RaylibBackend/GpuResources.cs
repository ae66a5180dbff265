/*
 * Hangs GPU copies on their owners' RendererData with the version they were made from, so MeshOf
 * and TextureOf answer from there and upload only on a mismatch. Uploaded meshes and textures are
 * also listed, so their GPU memory can still be found once the owner is gone. Disposing a texture
 * or target only queues it; BeginFrame drains the queue, so it must run each frame, and Dispose
 * runs it a last time before freeing what is still listed. Apart from the queue, this state has no
 * locking and belongs to the render thread.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// The GPU copies of the engine's meshes, textures and render targets: uploaded when first
/// drawn, uploaded again when their version changes, freed when their owner is disposed (on the
/// render thread, whatever thread disposed it) or, every few hundred frames, when the owner was
/// collected without being disposed. After an upload the owner drops its main-memory copy unless
/// it was marked readable.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// At 60 frames a second this is a sweep about every five seconds.
    /// </summary>
    private const int SweepEveryFrames = 300;

    private readonly ILogger _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// The owner is held weakly so that this list does not keep it alive; the GpuMesh is held
    /// strongly because its buffers must still be freed after the owner is collected.
    /// </summary>
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _textures = new();
    /// <summary>
    /// Each entry has one side set and the other null. Meshes never enter the queue: their buffers
    /// go on a re-upload, in a sweep or in Dispose.
    /// </summary>
    private readonly ConcurrentQueue<(GpuTexture? Texture, RenderTarget? Target)> _releases = new();
    private long _frames;

    public GpuResources(ILogger log)
    {
        _log = log;
    }

    /// <summary>rlgl's 1 x 1 white texture, for untextured surfaces.</summary>
    public static RlTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Frees what was released since the last frame; now and then sweeps collected owners.</summary>
    public void BeginFrame()
    {
        while (_releases.TryDequeue(out var release))
        {
            if (release.Texture is { } texture)
            {
                ReleaseTexture(texture);
            }
            else if (release.Target is { RendererData: GpuTarget gpu } target)
            {
                // The fence and the YUV planes hang on the GpuTarget, so they go before the
                // framebuffer and before the last reference to it is cleared.
                PixelReader.ForgetRendering(gpu);
                Yuv420Converter.Release(gpu);
                RL.UnloadRenderTexture(gpu.Target);
                // With this null, a second queued release of the same target matches neither
                // branch and frees nothing twice.
                target.RendererData = null;
            }
        }

        if (++_frames % SweepEveryFrames == 0)
        {
            SweepCollected();
        }
    }

    /// <summary>The mesh as uploaded, or null when it cannot be drawn (the reason is logged once).</summary>
    public GpuMesh? MeshOf(Mesh mesh)
    {
        // This also matches the empty GpuMesh stored after a failure: the call that finds the
        // problem returns null, later calls return an object without parts until the version
        // changes.
        if (mesh.RendererData is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        if (mesh.RendererData is GpuMesh stale)
        {
            stale.Unload();
            // A stored failure was never listed, in which case this finds nothing to remove.
            RemoveMesh(stale);
            mesh.RendererData = null;
        }

        if (!mesh.HasData)
        {
            WarnOnce("meshgone:" + mesh.Id, $"Mesh '{mesh.Name}' is not drawn: its data was dropped after an upload that no longer exists.");
            // The empty entry carries the current version, so the check is not repeated until new
            // data raises a mismatch.
            mesh.RendererData = new GpuMesh(mesh.Version, []);
            return null;
        }

        if (MeshUploader.Validate(mesh) is { } problem)
        {
            // The version is part of the key, so a mesh that changes and is still invalid is
            // reported again.
            WarnOnce("mesh:" + mesh.Id + ":" + mesh.Version, $"Mesh '{mesh.Name}' is not drawn: {problem}.");
            // Remembered as a mesh without parts, so it is not checked again every frame until it changes.
            mesh.RendererData = new GpuMesh(mesh.Version, []);
            return null;
        }

        gpu = MeshUploader.Upload(mesh);
        mesh.RendererData = gpu;
        _meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        // Comes after the upload because it lets the mesh drop the arrays that Upload reads.
        mesh.Uploaded();
        return gpu;
    }

    /// <summary>
    /// Gives the texture to draw with now, uploading or updating it first if needed. A texture
    /// disposed in mid-frame keeps its GPU copy until the next BeginFrame, so an id handed out
    /// earlier in the frame stays valid.
    /// </summary>
    public RlTexture TextureOf(Texture2D texture)
    {
        if (texture.IsDisposed)
        {
            return White;
        }

        if (texture.RendererData is not GpuTexture gpu)
        {
            if (!texture.HasPixels)
            {
                WarnOnce("texgone:" + texture.Id, $"Texture '{texture.Name}' is drawn white: its pixels were dropped after an upload that no longer exists.");
                // Not in the upload list: rlgl's white texture is never freed here.
                texture.RendererData = new GpuTexture(White, texture.Version);
                return White;
            }

            gpu = Upload(texture);

            texture.RendererData = gpu;
            // The hook captures a local of this branch; capturing gpu, which belongs to the whole
            // method, would allocate a closure on calls that upload nothing too.
            var release = gpu;
            texture.ReleaseHook = _ => _releases.Enqueue((release, null));
            _textures.Add((new WeakReference<Texture2D>(texture), gpu));
            ApplySampling(texture, gpu, force: true);
            texture.Uploaded();
        }
        else if (gpu.Version != texture.Version)
        {
            // Runs before ApplySampling, so levels generated there for a switch to trilinear come
            // from the new pixels.
            Update(texture, gpu);
            gpu.Version = texture.Version;
            ApplySampling(texture, gpu, force: false);
            texture.Uploaded();
        }
        else
        {
            // Filter and wrap are compared even when the version matches, so a change of sampling
            // alone costs no pixel upload.
            ApplySampling(texture, gpu, force: false);
        }

        return gpu.Texture;
    }

    /// <summary>
    /// The caller owns the result. Targets are in no upload list, so the sweep cannot find them:
    /// they must be disposed before this object's Dispose drains the queue for the last time.
    /// </summary>
    public RenderTarget CreateTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width} x {height}.");
        }

        var target = new RenderTarget(width, height);
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width} x {height} render target.");
        }

        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // A stencil beside the depth: the film's finishing pass leaves alone what the scene pass marked in it.
        FilmFinish.AttachDepthStencil(rt);
        target.RendererData = new GpuTarget(rt);
        // Queues the target itself, not its GpuTarget, so that BeginFrame can clear RendererData.
        target.ReleaseHook = t => _releases.Enqueue((null, t));
        return target;
    }

    /// <summary>
    /// IsDisposed is tested as well because a disposed target keeps its RendererData until
    /// BeginFrame handles the release.
    /// </summary>
    public static GpuTarget TargetOf(RenderTarget target) =>
        !target.IsDisposed && target.RendererData is GpuTarget gpu
            ? gpu
            : throw new ObjectDisposedException(nameof(RenderTarget), "The render target was disposed or was not made by this renderer.");

    public void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            // A fixed template with the text as its argument keeps braces in a mesh or texture
            // name from being read as placeholders.
            _log.LogWarning("{Message}", message);
        }
    }

    public void Dispose()
    {
        // Frees queued targets, which the lists below do not hold, and takes disposed textures out
        // of the list first. The GL context must still be open.
        BeginFrame();
        foreach (var (owner, gpu) in _meshes)
        {
            gpu.Unload();
            if (owner.TryGetTarget(out var m))
            {
                m.RendererData = null;
            }
        }

        foreach (var (owner, gpu) in _textures)
        {
            RL.UnloadTexture(gpu.Texture);
            if (owner.TryGetTarget(out var t))
            {
                t.RendererData = null;
                // Without this, disposing the texture later would queue a release that nobody
                // drains.
                t.ReleaseHook = null;
            }
        }

        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>A new GPU texture from the pixels; a trilinear one with all its levels, worked out here.</summary>
    private static GpuTexture Upload(Texture2D texture)
    {
        int levels = texture.FilterMode == FilterMode.Trilinear ? MipChain.Levels(texture.Width, texture.Height) : 1;
        var image = new Image { Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (levels == 1)
        {
            // Pinned so the collector cannot move the pixels while GL copies them.
            fixed (byte* p = texture.Pixels)
            {
                image.Data = p;
                return new GpuTexture(RL.LoadTextureFromImage(image), texture.Version);
            }
        }

        // Native memory: the chain is gone as soon as GL has its copy, with nothing left for the collector.
        int bytes = MipChain.ByteCount(texture.Width, texture.Height);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            MipChain.Build(texture.Pixels, texture.Width, texture.Height, new Span<byte>(chain, bytes));
            image.Data = chain;
            return new GpuTexture(RL.LoadTextureFromImage(image), texture.Version);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>New pixels for an uploaded texture of the same size: every level it has.</summary>
    private static void Update(Texture2D texture, GpuTexture gpu)
    {
        // The level count comes from the GPU texture, not from the filter mode: a texture switched
        // away from trilinear still has its smaller levels, and they would keep the old picture if
        // skipped.
        int levels = gpu.Texture.Mipmaps;
        if (levels <= 1)
        {
            fixed (byte* p = texture.Pixels)
            {
                RL.UpdateTexture(gpu.Texture, p);
            }

            return;
        }

        int bytes = MipChain.ByteCount(texture.Width, texture.Height);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            MipChain.Build(texture.Pixels, texture.Width, texture.Height, new Span<byte>(chain, bytes));
            GlNative.BindTexture(GlNative.Texture2D, gpu.Texture.Id);
            long offset = 0;
            for (int i = 0; i < levels; i++)
            {
                var (w, h) = MipChain.SizeOf(texture.Width, texture.Height, i);
                GlNative.TexSubImage2D(GlNative.Texture2D, i, 0, 0, w, h, GlNative.Rgba, GlNative.UnsignedByte, chain + offset);
                // Levels lie one after another at four bytes a texel: for 4 x 4 they start at
                // bytes 0, 64 and 80, and the chain ends at 84.
                offset += (long)w * h * 4;
            }

            GlNative.BindTexture(GlNative.Texture2D, 0);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>
    /// Compares the wanted sampling with what was last set on the GPU copy and calls GL only for a
    /// difference, or for both settings when forced.
    /// </summary>
    private static void ApplySampling(Texture2D texture, GpuTexture gpu, bool force)
    {
        if (force || gpu.Filter != texture.FilterMode)
        {
            var tex = gpu.Texture;
            // Reached when a texture uploaded with one level is switched to trilinear. The levels
            // must exist before the filter is set, as raylib uses mipmap filtering only on a
            // texture that has them.
            if (texture.FilterMode == FilterMode.Trilinear && tex.Mipmaps <= 1)
            {
                RL.GenTextureMipmaps(ref tex);
                // The raylib texture is a struct, so the new level count has to be written back
                // for Update to see it.
                gpu.Texture = tex;
            }

            RL.SetTextureFilter(gpu.Texture, texture.FilterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            gpu.Filter = texture.FilterMode;
        }

        if (force || gpu.Wrap != texture.WrapMode)
        {
            RL.SetTextureWrap(gpu.Texture, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = texture.WrapMode;
        }
    }

    /// <summary>
    /// Unloads only a texture that is still listed, so a repeated release cannot free an id that GL
    /// may have given to another texture since.
    /// </summary>
    private void ReleaseTexture(GpuTexture gpu)
    {
        for (int i = 0; i < _textures.Count; i++)
        {
            if (_textures[i].Gpu == gpu)
            {
                RL.UnloadTexture(gpu.Texture);
                _textures.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Only drops the list entry; the caller unloads the buffers.
    /// </summary>
    private void RemoveMesh(GpuMesh gpu)
    {
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (_meshes[i].Gpu == gpu)
            {
                _meshes.RemoveAt(i);
                return;
            }
        }
    }

    private void SweepCollected()
    {
        // Runs backwards so that RemoveAt does not shift an unvisited entry into a place already
        // passed.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                _meshes[i].Gpu.Unload();
                _meshes.RemoveAt(i);
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                RL.UnloadTexture(_textures[i].Gpu.Texture);
                _textures.RemoveAt(i);
            }
        }
    }
}
