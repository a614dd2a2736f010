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

    public void Draw(IReadOnlyList<UiDrawCommand> commands)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var command in commands)
        {
            var tint = new XnaColor(command.Color.R, command.Color.G, command.Color.B, command.Color.A);
            if (command.Kind == UiDrawKind.Text)
            {
                if (command.Text != null)
                    _fonts.Get(command.FontSize).DrawText(_batch, command.Text, new Vector2(command.Rect.X, command.Rect.Y), tint);
                continue;
            }
            if (command.Texture == null)
            {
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
        _batch.Draw(native, new Vector2(command.Rect.X, command.Rect.Y), source, tint, 0f, Vector2.Zero, scale, effects, 0f);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }
}
