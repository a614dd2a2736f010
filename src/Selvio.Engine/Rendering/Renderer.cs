using System.Numerics;

namespace Engine.Rendering;

/// <summary>A component that gives cameras something to draw with its <see cref="Material"/>.</summary>
public abstract class Renderer : Behaviour
{
    public Material? Material { get; set; }

    /// <summary>Higher draws later (in front); equal orders draw far to near.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Fills the renderer's own buffers for one camera; false when there is nothing to draw.</summary>
    internal bool TryBuild(in CameraView view, out DrawItem item)
    {
        item = default;
        var material = Material;
        if (material == null || material.IsDestroyed) return false;
        return Build(view, material, out item);
    }

    protected abstract bool Build(in CameraView view, Material material, out DrawItem item);

    /// <summary>Texture coordinates for the material's pass: mapped from the target for screen-mapped passes.</summary>
    protected static Vector2 MapUv(in CameraView view, Material material, Vector3 world, Vector2 uv)
    {
        switch (material.Pass)
        {
            case RenderPass.ScreenMappedTexture:
                return ScreenMapping.Map(material, view.ToViewportPoint(world));
            case RenderPass.DisplayTransformedTexture:
                var m = material.GetMatrix("_DisplayTransform");
                var t = Vector4.Transform(new Vector4(uv.X, uv.Y, 1, 0), m);
                return new Vector2(t.X, t.Y);
            default:
                return uv;
        }
    }

    protected static ITexture? TextureOf(Material material) => material.Pass == RenderPass.UnlitColor ? null : material.MainTexture;

    protected DrawItem Item(Material material, RenderVertex[] vertices, int vertexCount, int[] indices, int indexCount, float depth)
    {
        var texture = TextureOf(material);
        var wrap = material.Pass == RenderPass.ScreenMappedTexture ? TextureWrapMode.Repeat : texture?.WrapMode ?? TextureWrapMode.Clamp;
        return new DrawItem(this, texture, wrap, material.AlphaBlend, vertices, vertexCount, indices, indexCount, depth);
    }

    protected static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length < needed) buffer = new T[Math.Max(needed, buffer.Length * 2)];
    }
}
