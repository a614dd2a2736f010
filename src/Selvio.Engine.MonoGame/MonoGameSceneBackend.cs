using System.Numerics;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.MonoGameHost;

/// <summary>
/// Draws cameras' draw lists on the GPU with one unlit effect: vertex colour times an optional texture,
/// alpha-blended or opaque, no depth buffer (items arrive back to front). Texture coordinates have their
/// origin at the bottom-left of the picture; GPU textures keep the top row first (an engine texture's row 0
/// is its top row, and render targets are stored the same way), so v is turned over here. Main thread only.
/// </summary>
public sealed class MonoGameSceneBackend : ISceneRenderBackend, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256];

    public MonoGameSceneBackend(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
    }

    /// <summary>Where cameras without a target draw; set by the host before each frame's camera pass.</summary>
    public RenderTarget2D? ScreenTarget { get; set; }

    public IRenderTargetBackend CreateRenderTarget(RenderTexture texture) => new MonoGameRenderTarget(this, _device, texture.Width, texture.Height);

    /// <summary>The GPU texture to sample for an engine texture (a render texture's pending picture drawn first), or null when it has none yet.</summary>
    internal static XnaTexture? NativeOf(ITexture? texture) => texture switch
    {
        Rendering.Texture2D t => (t.BackendHandle as MonoGameTexture)?.Native,
        RenderTexture r => (r.HandleIfCreated as MonoGameRenderTarget)?.Resolved(),
        _ => null,
    };

    /// <summary>
    /// Set while the host redraws only this part of the screen target: a screen camera's clear, which covers the
    /// whole target, then covers this part alone (the rest keeps the same clear from the frame it was drawn in).
    /// </summary>
    public Rectangle? ScreenPart { get; set; }

    /// <summary>Set when a render switched the device's target; the host then sets its own again.</summary>
    public bool SwitchedTarget { get; set; }

    // The view-projection the items being drawn go through (the effect's projection), and the scissor rectangle
    // a picture drawn in place is held to (null: none).
    private Matrix4x4 _viewProjection;
    private Rectangle? _clip;

    // One per device: a state object stays bound to the first device that used it.
    // A state object of the graphics device, which releases it with the device.
#pragma warning disable CA2213
    private readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
#pragma warning restore CA2213

    public void Render(in CameraFrame frame, IReadOnlyList<DrawItem> items)
    {
        // Nothing to clear and nothing to draw: leave the device alone (switching targets costs real time
        // under software GL).
        if (items.Count == 0 && frame.ClearFlags == CameraClearFlags.Nothing) return;
        if (frame.Target != null)
        {
            var target = (MonoGameRenderTarget)frame.Target.Handle;
            // A render that clears the whole target replaces everything in it: it can wait until it is needed.
            if (frame.ClearFlags == CameraClearFlags.SolidColor)
            {
                target.Defer(frame, items);
                return;
            }
            // Drawing on top of a picture needs that picture first.
            target.Resolve();
        }
        DrawNow(frame, items);
    }

    /// <summary>Draws a camera's items into its target (or the screen target) at once.</summary>
    internal void DrawNow(in CameraFrame frame, IReadOnlyList<DrawItem> items, IReadOnlyList<HeldTexture>? held = null)
    {
        SwitchedTarget = true;
        var target = frame.Target != null ? ((MonoGameRenderTarget)frame.Target.Handle).Target : ScreenTarget;
        var previous = _device.GetRenderTargets();
        var previousViewport = _device.Viewport;
        var previousViewProjection = _viewProjection;
        var previousClip = _clip;
        var previousRasterizer = _device.RasterizerState;
        var previousScissor = _device.ScissorRectangle;
        _device.SetRenderTarget(target);
        try
        {
            _clip = null;
            // A screen camera with a pixel rectangle draws into that part only (the device counts y from the top).
            if (frame.Target == null && frame.Camera.PixelRect is { } rect)
            {
                var x = (int)MathF.Round(rect.X);
                var h = frame.View.Height;
                var y = (target?.Height ?? _device.PresentationParameters.BackBufferHeight) - (int)MathF.Round(rect.Y) - h;
                _device.Viewport = new Viewport(x, y, frame.View.Width, h);
            }
            // A render texture whose first item paints all of it needs no clear: each pass costs under software GL.
            if (frame.ClearFlags == CameraClearFlags.SolidColor && !(frame.Target != null && PaintsWhole(items, frame.View.ViewProjection)))
            {
                var c = frame.BackgroundColor;
                if (frame.Target == null && ScreenPart is { } part) Fill(part, new XnaColor(c.R, c.G, c.B, c.A));
                else _device.Clear(new XnaColor(c.R, c.G, c.B, c.A));
            }
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = RasterizerState.CullNone;
            SetViewProjection(frame.View.ViewProjection);
            for (var i = 0; i < items.Count; i++) Draw(items[i], held != null && i < held.Count ? held[i] : default);
        }
        finally
        {
            _device.SetRenderTargets(previous);
            // Setting the target that is set already keeps the viewport: what follows draws on the whole target.
            _device.Viewport = previousViewport;
            // A picture drawn while another is drawn in place leaves that one's scissor as it was.
            _device.ScissorRectangle = previousScissor;
            _device.RasterizerState = previousRasterizer;
            _clip = previousClip;
            SetViewProjection(previousViewProjection);
        }
    }

    /// <summary>Sets <paramref name="area"/> of the target to <paramref name="colour"/> as a clear would (alpha written as it is).</summary>
    private void Fill(Rectangle area, XnaColor colour)
    {
        var viewport = _device.Viewport;
        var rasterizer = _device.RasterizerState;
        var viewProjection = _viewProjection;
        try
        {
            _device.Viewport = new Viewport(area);
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = RasterizerState.CullNone;
            SetViewProjection(Matrix4x4.Identity);
            DrawClipSquare(colour);
        }
        finally
        {
            _device.Viewport = viewport;
            _device.RasterizerState = rasterizer;
            SetViewProjection(viewProjection);
        }
    }

    /// <summary>The whole clip-space square in one colour, opaque: what it covers is set to that colour.</summary>
    private void DrawClipSquare(XnaColor colour)
    {
        _vertices[0] = new VertexPositionColorTexture(new XnaVector3(-1, -1, 0.5f), colour, default);
        _vertices[1] = new VertexPositionColorTexture(new XnaVector3(-1, 1, 0.5f), colour, default);
        _vertices[2] = new VertexPositionColorTexture(new XnaVector3(1, 1, 0.5f), colour, default);
        _vertices[3] = new VertexPositionColorTexture(new XnaVector3(1, -1, 0.5f), colour, default);
        DrawPrepared(null, false, TextureWrapMode.Clamp, 4, QuadIndices, 6);
    }

    private void SetViewProjection(in Matrix4x4 vp)
    {
        _viewProjection = vp;
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = new XnaMatrix(vp.M11, vp.M12, vp.M13, vp.M14, vp.M21, vp.M22, vp.M23, vp.M24,
            vp.M31, vp.M32, vp.M33, vp.M34, vp.M41, vp.M42, vp.M43, vp.M44);
    }

    private void Draw(in DrawItem item, HeldTexture held = default)
    {
        if (item.IndexCount < 3) return;
        if (TryDrawInPlace(item)) return;
        // An item of a picture drawn late samples the copy its texture had when the picture was rendered.
        var native = held.Owner != null ? held.Texture : NativeOf(item.Texture);
        // A texture that was never uploaded has nothing to show yet.
        if (item.Texture != null && native == null) return;
        if (_vertices.Length < item.VertexCount) _vertices = new VertexPositionColorTexture[Math.Max(item.VertexCount, _vertices.Length * 2)];
        for (var i = 0; i < item.VertexCount; i++)
        {
            ref readonly var v = ref item.Vertices[i];
            _vertices[i] = new VertexPositionColorTexture(new XnaVector3(v.Position.X, v.Position.Y, v.Position.Z),
                new XnaColor(v.Color.R, v.Color.G, v.Color.B, v.Color.A),
                new XnaVector2(v.Uv.X, 1 - v.Uv.Y));
        }
        DrawPrepared(native, item.AlphaBlend, item.Wrap, item.VertexCount, item.Indices, item.IndexCount);
    }

    private void DrawPrepared(XnaTexture? native, bool alphaBlend, TextureWrapMode wrap, int vertexCount, int[] indices, int indexCount)
    {
        _effect.TextureEnabled = native != null;
        _effect.Texture = native;
        _device.BlendState = alphaBlend ? BlendState.NonPremultiplied : BlendState.Opaque;
        _device.SamplerStates[0] = wrap == TextureWrapMode.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
    }

    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>
    /// An opaque, untinted quad that shows a render texture's pending picture whole, upright on the target (or
    /// mirrored): the picture's own items are drawn straight into the quad's place, their clip space mapped onto
    /// it and held to it by the scissor, instead of being drawn into the texture and sampled from it. The same
    /// pixels are covered and the same colours land on them, each sampled once at the size shown instead of
    /// twice. False when the item is not such a quad (it then samples the texture, drawing it first).
    /// </summary>
    private bool TryDrawInPlace(in DrawItem item)
    {
        if (item.Texture is not RenderTexture texture || texture.HandleIfCreated is not MonoGameRenderTarget { PendingFrame: { } picture } target)
            return false;
        if (item.AlphaBlend || item.VertexCount != 4 || item.IndexCount != 6) return false;
        if (!PlaceOnTarget(item, _viewProjection, out var map)) return false;
        var viewport = _device.Viewport;
        // Pixels are covered whose centres lie inside the quad, as the quad's own triangles would cover them.
        var left = PixelEdge(viewport.X + (map.X0 + 1) / 2 * viewport.Width);
        var right = PixelEdge(viewport.X + (map.X1 + 1) / 2 * viewport.Width);
        var top = PixelEdge(viewport.Y + (1 - map.Y1) / 2 * viewport.Height);
        var bottom = PixelEdge(viewport.Y + (1 - map.Y0) / 2 * viewport.Height);
        var clip = Rectangle.Intersect(new Rectangle(left, top, right - left, bottom - top), _clip ?? viewport.Bounds);
        if (clip.Width <= 0 || clip.Height <= 0) return true;
        var previousRasterizer = _device.RasterizerState;
        var previousScissor = _device.ScissorRectangle;
        var previousClip = _clip;
        var previousViewProjection = _viewProjection;
        try
        {
            _clip = clip;
            _device.ScissorRectangle = clip;
            _device.RasterizerState = Scissored;
            // Picture clip space (-1..1 both ways) onto the quad's span of the target's clip space.
            var onQuad = new Matrix4x4(map.ScaleX, 0, 0, 0, 0, map.ScaleY, 0, 0, 0, 0, 1, 0, map.OffsetX, map.OffsetY, 0, 1);
            if (picture.ClearFlags == CameraClearFlags.SolidColor && !PaintsWhole(target.PendingItems, picture.View.ViewProjection))
            {
                // The picture's clear: its whole area in its background colour, written as it is (alpha too).
                SetViewProjection(onQuad);
                var c = picture.BackgroundColor;
                var colour = new XnaColor(c.R, c.G, c.B, c.A);
                DrawClipSquare(colour);
            }
            SetViewProjection(picture.View.ViewProjection * onQuad);
            var items = target.PendingItems;
            var textures = target.PendingTextures;
            for (var i = 0; i < items.Count; i++) Draw(items[i], i < textures.Count ? textures[i] : default);
        }
        finally
        {
            _clip = previousClip;
            _device.ScissorRectangle = previousScissor;
            _device.RasterizerState = previousRasterizer;
            SetViewProjection(previousViewProjection);
        }
        return true;
    }

    /// <summary>
    /// Whether the first of <paramref name="items"/> (drawn first) is an opaque quad that will draw and covers the
    /// whole clip-space square: every pixel a clear would set is then set again by it, alpha included.
    /// </summary>
    private static bool PaintsWhole(IReadOnlyList<DrawItem> items, in Matrix4x4 viewProjection)
    {
        if (items.Count == 0) return false;
        var first = items[0];
        if (first.AlphaBlend || first.VertexCount != 4 || first.IndexCount != 6) return false;
        if (first.Texture != null && NativeOfUnresolved(first.Texture) == null) return false;
        if (!PlaceOnTarget(first, viewProjection, out var p)) return false;
        // Edges a rounding error inside the square still leave every pixel centre covered (those lie at least
        // half a pixel inside).
        const float edge = 1 - 1e-4f;
        return MathF.Min(p.X0, p.X1) <= -edge && MathF.Max(p.X0, p.X1) >= edge && MathF.Min(p.Y0, p.Y1) <= -edge && MathF.Max(p.Y0, p.Y1) >= edge;
    }

    /// <summary>Whether a texture has a GPU copy to sample, without drawing a pending picture.</summary>
    private static object? NativeOfUnresolved(ITexture texture) => texture switch
    {
        Rendering.Texture2D t => (t.BackendHandle as MonoGameTexture)?.Native,
        RenderTexture r => r.HandleIfCreated,
        _ => null,
    };

    private static int PixelEdge(float x) => (int)MathF.Ceiling(x - 0.5f);

    /// <summary>Where a quad shows its texture on the target: the clip-space span of the texture's left and right, bottom and top edges.</summary>
    internal readonly record struct QuadPlacement(float X0, float X1, float Y0, float Y1)
    {
        public float ScaleX => (X1 - X0) / 2;
        public float ScaleY => (Y1 - Y0) / 2;
        public float OffsetX => (X0 + X1) / 2;
        public float OffsetY => (Y0 + Y1) / 2;
    }

    /// <summary>
    /// Whether a four-corner quad shows its whole texture upright (or mirrored) on the target, untinted and
    /// without perspective, and where: each corner has texture coordinates 0 or 1, the corners sharing a
    /// coordinate share an edge of the target's clip space, and the two triangles cover the rectangle.
    /// </summary>
    internal static bool PlaceOnTarget(in DrawItem item, in Matrix4x4 viewProjection, out QuadPlacement placement)
    {
        placement = default;
        Span<float> x = stackalloc float[2];
        Span<float> y = stackalloc float[2];
        Span<int> seen = stackalloc int[4];
        Span<Vector2> ndc = stackalloc Vector2[4];
        float w0 = 0;
        for (var i = 0; i < 4; i++)
        {
            ref readonly var v = ref item.Vertices[i];
            if (v.Color.R < 1 || v.Color.G < 1 || v.Color.B < 1 || v.Color.A < 1) return false;
            var u = Corner(v.Uv.X);
            var t = Corner(v.Uv.Y);
            if (u < 0 || t < 0) return false;
            var clip = Vector4.Transform(new Vector4(v.Position, 1), viewProjection);
            if (clip.W <= 0) return false;
            if (i == 0) w0 = clip.W;
            else if (MathF.Abs(clip.W - w0) > 1e-5f * w0) return false;
            // Outside the depth range the quad would be clipped away, in part or whole.
            if (clip.Z < 0 || clip.Z > clip.W) return false;
            var p = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            ndc[i] = p;
            const float tolerance = 1e-5f;
            if ((seen[u] & 1) != 0 && MathF.Abs(x[u] - p.X) > tolerance) return false;
            if ((seen[t] & 2) != 0 && MathF.Abs(y[t] - p.Y) > tolerance) return false;
            x[u] = p.X;
            y[t] = p.Y;
            seen[u] |= 1;
            seen[t] |= 2;
        }
        if ((seen[0] & seen[1] & 3) != 3 || x[0] == x[1] || y[0] == y[1]) return false;
        float covered = 0;
        for (var i = 0; i < 6; i += 3)
        {
            var a = item.Indices[i];
            var b = item.Indices[i + 1];
            var c = item.Indices[i + 2];
            if ((uint)a > 3 || (uint)b > 3 || (uint)c > 3) return false;
            covered += MathF.Abs((ndc[b].X - ndc[a].X) * (ndc[c].Y - ndc[a].Y) - (ndc[c].X - ndc[a].X) * (ndc[b].Y - ndc[a].Y)) / 2;
        }
        var area = MathF.Abs((x[1] - x[0]) * (y[1] - y[0]));
        if (MathF.Abs(covered - area) > 1e-4f * area) return false;
        placement = new QuadPlacement(x[0], x[1], y[0], y[1]);
        return true;
    }

    private static int Corner(float c) => MathF.Abs(c) < 1e-6f ? 0 : MathF.Abs(c - 1) < 1e-6f ? 1 : -1;

    /// <summary>A render texture's pixels as RGBA bytes, top row of the picture first (screenshots, tests).</summary>
    public static byte[] ReadPixels(RenderTexture texture) => MonoGameRenderTarget.Read(((MonoGameRenderTarget)texture.Handle).Target);

    public void Dispose() => _effect.Dispose();
}
