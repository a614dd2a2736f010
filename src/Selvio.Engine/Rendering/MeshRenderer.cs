/*
 * Builds one draw item per camera view from a mesh. Build moves each vertex to world space, has
 * MapUv choose its texture coordinate and passes the filled buffer to Item. The buffer is kept
 * between builds and grows when too small.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws a mesh with the object's placement; the vertex colour is the material's colour.</summary>
public sealed class MeshRenderer : Renderer
{
    private RenderVertex[] _vertices = Array.Empty<RenderVertex>();

    public Mesh? Mesh { get; set; }

    protected internal override void OnCloned() => _vertices = Array.Empty<RenderVertex>();

    protected override bool Build(in CameraView view, Material material, out DrawItem item)
    {
        item = default;
        var mesh = Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) return false;
        var world = Transform.LocalToWorldMatrix;
        var count = mesh.Vertices.Length;
        Grow(ref _vertices, count);
        var color = material.Color;
        var centre = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], world);
            var uv = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            _vertices[i] = new RenderVertex(p, color, MapUv(view, material, p, uv));
            centre += p;
        }
        // The buffer can be longer than the mesh, so count bounds it; depth is taken at the
        // vertices' mean, not the object's origin.
        item = Item(material, _vertices, count, mesh.Triangles, mesh.Triangles.Length, view.DepthOf(centre / count));
        return true;
    }
}
