namespace Engine.Rendering;

/// <summary>
/// One thing a camera draws: triangles in world space with the texture and blending to use. The arrays belong
/// to the renderer that made the item and are valid until its next build.
/// </summary>
public readonly struct DrawItem
{
    public DrawItem(Renderer source, ITexture? texture, TextureWrapMode wrap, bool alphaBlend, RenderVertex[] vertices, int vertexCount, int[] indices, int indexCount, float depth)
    {
        Source = source;
        Texture = texture;
        Wrap = wrap;
        AlphaBlend = alphaBlend;
        Vertices = vertices;
        VertexCount = vertexCount;
        Indices = indices;
        IndexCount = indexCount;
        Depth = depth;
    }

    public Renderer Source { get; }

    /// <summary>Sampled and multiplied with the vertex colours; null draws the colours alone.</summary>
    public ITexture? Texture { get; }

    public TextureWrapMode Wrap { get; }
    public bool AlphaBlend { get; }
    public RenderVertex[] Vertices { get; }
    public int VertexCount { get; }
    public int[] Indices { get; }
    public int IndexCount { get; }

    /// <summary>Distance along the camera's view axis, for back-to-front order within one sorting order.</summary>
    public float Depth { get; }

    public int SortingOrder => Source.SortingOrder;
}
