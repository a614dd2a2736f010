using Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGameHost;

/// <summary>Executes a frame's UI draw commands with one sprite batch.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly XnaTexture _white;
    private readonly FontCache _fonts;

    public UiRenderer(GraphicsDevice device, FontCache fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
    }

    public SpriteBatch Batch => _batch;

    // One per device: a state object stays bound to the first device that used it.
    // A state object of the graphics device, which releases it with the device.
#pragma warning disable CA2213
    private readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
#pragma warning restore CA2213

    /// <summary>
    /// Draws <paramref name="commands"/> in order; with <paramref name="within"/> each is held to that part of the
    /// target as well as to its own clip (a frame redrawn in part).
    /// </summary>
    public void Draw(IReadOnlyList<UiDrawCommand> commands, XnaRectangle? within = null)
    {
        var clipped = false;
        var clip = default(Engine.Rect);
        if (within is { } whole) _device.ScissorRectangle = whole;
        Begin(within != null);
        for (var index = 0; index < commands.Count; index++)
        {
            var command = commands[index];
            // A change of clip ends the batch: the scissor rectangle is device state.
            if (command.Clipped != clipped || (clipped && command.Clip != clip))
            {
                _batch.End();
                clipped = command.Clipped;
                clip = command.Clip;
                if (clipped) _device.ScissorRectangle = within is { } part ? XnaRectangle.Intersect(Scissor(clip), part) : Scissor(clip);
                else if (within is { } part) _device.ScissorRectangle = part;
                Begin(clipped || within != null);
            }
            var tint = new XnaColor(command.Color.R, command.Color.G, command.Color.B, command.Color.A);
            if (command.Kind == UiDrawKind.Text)
            {
                if (command.Text != null)
                    _fonts.Get(command.FontSize).DrawText(_batch, command.Text, new Vector2(command.Rect.X, command.Rect.Y), tint);
                continue;
            }
            if (command.Texture == null)
            {
                if (command.Rotation != 0f)
                {
                    var pivot = new Vector2(command.Origin.X, command.Origin.Y);
                    var scale = new Vector2(command.Rect.Width, command.Rect.Height);
                    _batch.Draw(_white, pivot, null, tint, command.Rotation, (pivot - new Vector2(command.Rect.X, command.Rect.Y)) / scale,
                        scale, SpriteEffects.None, 0f);
                    continue;
                }
                _batch.Draw(_white, new Vector2(command.Rect.X, command.Rect.Y), null, tint, 0f, Vector2.Zero,
                    new Vector2(command.Rect.Width, command.Rect.Height), SpriteEffects.None, 0f);
                continue;
            }
            // A texture that was never applied (or applied before this backend existed) has nothing to show.
            if ((command.Texture.BackendHandle as MonoGameTexture)?.Native is not { } native) continue;
            DrawTextured(native, command, tint);
        }
        _batch.End();
    }

    private void DrawTextured(XnaTexture native, UiDrawCommand command, XnaColor tint)
    {
        var uv = command.Uv;
        var effects = SpriteEffects.None;
        var u = uv.X;
        var v = uv.Y;
        var w = uv.Width;
        var h = uv.Height;
        if (w < 0) { u += w; w = -w; effects |= SpriteEffects.FlipHorizontally; }
        if (h < 0) { v += h; h = -h; effects |= SpriteEffects.FlipVertically; }
        var source = new XnaRectangle(
            (int)MathF.Round(u * native.Width), (int)MathF.Round(v * native.Height),
            Math.Max(1, (int)MathF.Round(w * native.Width)), Math.Max(1, (int)MathF.Round(h * native.Height)));
        var scale = new Vector2(command.Rect.Width / source.Width, command.Rect.Height / source.Height);
        if (command.Rotation != 0f)
        {
            var pivot = new Vector2(command.Origin.X, command.Origin.Y);
            _batch.Draw(native, pivot, source, tint, command.Rotation, (pivot - new Vector2(command.Rect.X, command.Rect.Y)) / scale, scale, effects, 0f);
            return;
        }
        _batch.Draw(native, new Vector2(command.Rect.X, command.Rect.Y), source, tint, 0f, Vector2.Zero, scale, effects, 0f);
    }

    /// <summary>Sets <paramref name="area"/> of the target to <paramref name="colour"/> as a clear would (alpha written as it is).</summary>
    public void Fill(XnaRectangle area, XnaColor colour)
    {
        _device.ScissorRectangle = area;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, Scissored);
        _batch.Draw(_white, area, colour);
        _batch.End();
    }

    /// <summary>Copies <paramref name="frame"/> pixel for pixel onto the current target's top-left corner.</summary>
    public void Copy(XnaTexture frame)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(frame, Vector2.Zero, XnaColor.White);
        _batch.End();
    }

    private void Begin(bool scissored) =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None,
            scissored ? Scissored : RasterizerState.CullNone);

    private XnaRectangle Scissor(Engine.Rect clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var right = (int)MathF.Ceiling(clip.XMax);
        var bottom = (int)MathF.Ceiling(clip.YMax);
        return new XnaRectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }
}
