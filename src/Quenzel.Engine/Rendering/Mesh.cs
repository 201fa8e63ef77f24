/*
 * Holds the geometry of one triangle mesh and rejects input that does not fit together. The
 * constructor does all the work: it checks the arrays, keeps them by reference and measures the
 * bounds once. A later write into one of the arrays is therefore neither rechecked nor reflected
 * in the bounds.
 */
using System.Numerics;

namespace Quenzel.Engine.Rendering;

/// <summary>A triangle mesh with per-vertex normals (and optional UVs), in local units.</summary>
public sealed class Mesh : Asset
{
    public Mesh(Vector3[] vertices, Vector3[] normals, ushort[] indices, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles", nameof(indices));
        // With no vertices every index fails here, so an empty vertex array is accepted only
        // together with an empty index array.
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"index {i} is past the {vertices.Length} vertices", nameof(indices));
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        UVs = uvs;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // With no vertices the loop leaves min above max, so both corners fall back to zero.
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Vector2[]? UVs { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
}
