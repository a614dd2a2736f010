namespace Engine.Rendering;

/// <summary>
/// What a rendering backend keeps for one texture (a GPU texture in the window, nothing in the null backend).
/// The backend is handed the CPU pixels on <see cref="Upload"/>; it never writes them.
/// </summary>
public interface ITextureBackend : IDisposable
{
    void Upload(Texture2D texture);
}

/// <summary>Creates backend handles for textures; set once by the host.</summary>
public interface IRenderBackend
{
    ITextureBackend CreateTexture(Texture2D texture);
}

/// <summary>The backend used when no host has set one: keeps pixels on the CPU only.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    public ITextureBackend CreateTexture(Texture2D texture) => new NullTexture();

    private sealed class NullTexture : ITextureBackend
    {
        public void Upload(Texture2D texture) { }
        public void Dispose() { }
    }
}
