using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a renderer draws with: a pass, a colour, a main texture and named vector and matrix values.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Matrix4x4> _matrices = new();

    public Material(RenderPass pass = RenderPass.UnlitTextured) => Pass = pass;

    /// <summary>A copy with its own values (the main texture is shared, not copied).</summary>
    public Material(Material source)
    {
        Pass = source.Pass;
        Color = source.Color;
        MainTexture = source.MainTexture;
        AlphaBlend = source.AlphaBlend;
        Name = source.Name;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
    }

    public string Name { get; set; } = "";
    public RenderPass Pass { get; set; }
    public Color Color { get; set; } = Color.White;
    public ITexture? MainTexture { get; set; }

    /// <summary>Blend by alpha over what is drawn already; otherwise replace it.</summary>
    public bool AlphaBlend { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Marks the material as no longer in use; renderers that still hold it draw nothing with it.</summary>
    public void Destroy() => IsDestroyed = true;
}
