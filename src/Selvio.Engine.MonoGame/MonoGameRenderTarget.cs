using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGameHost;

/// <summary>
/// The GPU target of one render texture (no depth buffer; contents kept between renders).
/// A render that clears the whole target is not drawn at once but kept as the target's pending picture: a
/// screen quad that shows the texture whole draws those items straight into its own place
/// (<see cref="MonoGameSceneBackend"/>), and the target itself is drawn only when something reads it, samples
/// it any other way, draws on top of it, or a texture the picture uses goes away. Under software GL every pass
/// over a target costs real time, and a picture shown on screen would otherwise be drawn twice each frame.
/// A picture drawn late shows the pixels its textures had when it was rendered: each texture's GPU copy is held
/// for it, and an upload in between goes into another copy (<see cref="MonoGameTexture.Pin"/>). Main thread only.
/// </summary>
internal sealed class MonoGameRenderTarget : IRenderTargetBackend
{
    // Targets holding a pending picture, so that a texture that goes away can have them drawn first.
    private static readonly List<MonoGameRenderTarget> WithPending = new();

    private readonly MonoGameSceneBackend _backend;
    private readonly List<DrawItem> _pendingItems = new();
    // The pending items' own copies of their vertices and indices: a renderer's arrays change with its next build.
    private readonly List<(RenderVertex[] Vertices, int[] Indices)> _copies = new();
    // The GPU copies of the pending items' textures as they were rendered, held until the picture goes.
    private readonly List<HeldTexture> _held = new();
    private bool _resolving;

    public MonoGameRenderTarget(MonoGameSceneBackend backend, GraphicsDevice device, int width, int height)
    {
        _backend = backend;
        Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>The GPU target, pending picture or not.</summary>
    public RenderTarget2D Target { get; }

    /// <summary>The camera render kept instead of drawn, or null.</summary>
    public CameraFrame? PendingFrame { get; private set; }

    public IReadOnlyList<DrawItem> PendingItems => _pendingItems;

    /// <summary>What each pending item samples: the copy held for it, or (not held) whatever its texture has then.</summary>
    public IReadOnlyList<HeldTexture> PendingTextures => _held;

    /// <summary>The target with its pending picture drawn: what sampling or reading it must see.</summary>
    public RenderTarget2D Resolved()
    {
        Resolve();
        return Target;
    }

    /// <summary>Keeps <paramref name="items"/> (copied) as the picture of the whole target, in place of whatever it held.</summary>
    public void Defer(in CameraFrame frame, IReadOnlyList<DrawItem> items)
    {
        var released = _held.ToArray();
        _held.Clear();
        _pendingItems.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (_copies.Count <= i) _copies.Add((Array.Empty<RenderVertex>(), Array.Empty<int>()));
            var (vertices, indices) = _copies[i];
            if (vertices.Length < item.VertexCount) vertices = new RenderVertex[item.VertexCount];
            if (indices.Length < item.IndexCount) indices = new int[item.IndexCount];
            _copies[i] = (vertices, indices);
            Array.Copy(item.Vertices, vertices, item.VertexCount);
            Array.Copy(item.Indices, indices, item.IndexCount);
            _pendingItems.Add(new DrawItem(item.Source, item.Texture, item.Wrap, item.AlphaBlend, vertices, item.VertexCount, indices, item.IndexCount, item.Depth));
            _held.Add(item.Texture is Rendering.Texture2D { BackendHandle: MonoGameTexture copy } ? new HeldTexture(copy, copy.Pin()) : default);
        }
        Release(released);
        if (PendingFrame == null) WithPending.Add(this);
        PendingFrame = frame;
    }

    /// <summary>Draws the pending picture into the target now, if there is one.</summary>
    public void Resolve()
    {
        // A picture that samples its own target sees what the target held (as a draw into it would).
        if (PendingFrame is not { } frame || _resolving) return;
        // With the host ended nothing can draw the picture, and readers are refused as before: it is let go.
        if (!DesktopHost.Serves(Target.GraphicsDevice))
        {
            Forget();
            return;
        }
        _resolving = true;
        try
        {
            _backend.DrawNow(frame, _pendingItems, _held);
        }
        finally
        {
            _resolving = false;
            Forget();
        }
    }

    private void Forget()
    {
        if (PendingFrame == null) return;
        PendingFrame = null;
        _pendingItems.Clear();
        var released = _held.ToArray();
        _held.Clear();
        Release(released);
        WithPending.Remove(this);
    }

    private static void Release(HeldTexture[] held)
    {
        foreach (var h in held)
            if (h is { Owner: { } owner, Texture: { } texture }) owner.Unpin(texture);
    }

    /// <summary>Draws every pending picture that samples <paramref name="uses"/> (a GPU texture about to go away).</summary>
    internal static void ResolveAllUsing(Func<ITexture?, bool> uses)
    {
        for (var i = WithPending.Count - 1; i >= 0; i--)
        {
            if (i >= WithPending.Count) continue;
            var target = WithPending[i];
            foreach (var item in target._pendingItems)
            {
                if (!uses(item.Texture)) continue;
                target.Resolve();
                break;
            }
        }
    }

    public void ReadPixels(Span<byte> rgba)
    {
        var pixels = Read(Target);
        pixels.AsSpan(0, Math.Min(pixels.Length, rgba.Length)).CopyTo(rgba);
    }

    public void Dispose()
    {
        Forget();
        ResolveAllUsing(t => t is RenderTexture r && ReferenceEquals(r.HandleIfCreated, this));
        Target.Dispose();
    }

    /// <summary>
    /// A texture's pixels as RGBA bytes, a render target's pending picture drawn first; refused at once once its
    /// host has ended (see <see cref="DesktopHost.Serves"/>).
    /// </summary>
    internal static byte[] Read(Microsoft.Xna.Framework.Graphics.Texture2D texture)
    {
        if (texture.IsDisposed || !DesktopHost.Serves(texture.GraphicsDevice))
            throw new ObjectDisposedException(nameof(RenderTarget2D), "the desktop host that drew this texture has ended");
        if (texture is RenderTarget2D rt) Of(rt)?.Resolve();
        var pixels = new byte[texture.Width * texture.Height * 4];
        texture.GetData(pixels);
        return pixels;
    }

    private static MonoGameRenderTarget? Of(RenderTarget2D target)
    {
        foreach (var t in WithPending)
            if (ReferenceEquals(t.Target, target)) return t;
        return null;
    }
}

/// <summary>The GPU copy a pending picture's item samples, held for it by its texture's <see cref="Owner"/>; default when not held.</summary>
internal readonly record struct HeldTexture(MonoGameTexture? Owner, Microsoft.Xna.Framework.Graphics.Texture2D? Texture);
