namespace Engine.Rendering;

/// <summary>The fixed set of drawing programs the backends know.</summary>
public enum RenderPass
{
    /// <summary>Colour times the main texture (white without one).</summary>
    UnlitTextured,

    /// <summary>Colour only; the main texture is ignored.</summary>
    UnlitColor,

    /// <summary>
    /// Shows the main texture at the place it covers in the target: texture coordinates come from each
    /// vertex's target position through the vectors "_imageCorners1", "_size", "_rotateVec", "_normalizeVec".
    /// </summary>
    ScreenMappedTexture,

    /// <summary>The main texture with coordinates moved by the "_DisplayTransform" matrix (a camera image's display rotation).</summary>
    DisplayTransformedTexture,
}
