using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGameHost;

/// <summary>Gives engine textures GPU copies on the host's graphics device.</summary>
public sealed class MonoGameRenderBackend : Rendering.IRenderBackend
{
    public MonoGameRenderBackend(GraphicsDevice device) => Device = device;

    public GraphicsDevice Device { get; }

    public Rendering.ITextureBackend CreateTexture(Rendering.Texture2D texture) => new MonoGameTexture(Device);
}
