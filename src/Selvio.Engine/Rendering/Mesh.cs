using System.Numerics;

namespace Engine.Rendering;

/// <summary>Triangles with positions, texture coordinates and colours, in the object's local space.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Incremented by <see cref="MarkChanged"/>; backends that cache vertex buffers compare it.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitZ;
        Normals = normals;
        MarkChanged();
    }

    /// <summary>
    /// The unit quad with corners (0,0), (0,1), (1,1), (1,0), triangles 0-1-2 and 0-2-3 and texture coordinates
    /// equal to the corners.
    /// </summary>
    public static Mesh CreateQuad(Vector3[]? corners = null)
    {
        var mesh = new Mesh
        {
            Vertices = corners ?? new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        return mesh;
    }
}
