namespace Engine.Rendering;

/// <summary>How sampling treats coordinates outside 0..1.</summary>
public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>Anything a material can sample: a texture with CPU pixels or a render texture.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    TextureWrapMode WrapMode { get; set; }
}
