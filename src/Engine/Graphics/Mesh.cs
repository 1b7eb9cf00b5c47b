// Meshes: vertex positions, texture coordinates and triangles, kept on the CPU while readable.
//
// Relies on: nothing but the object registry (every live mesh counts in "all loaded meshes" queries).
// The scene renderer draws sprites as quads of its own; a mesh is the engine's container for shaped
// geometry (tessellated outlines, generated strips) that code builds and the memory report counts.
// Once UploadMeshData drops the CPU copy, the vertex count stays known but the data can't be read.
using System.Numerics;
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>A triangle mesh.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[]? m_vertices = Array.Empty<Vector3>();
    Vector2[]? m_uv = Array.Empty<Vector2>();
    int[]? m_triangles = Array.Empty<int>();
    int m_vertexCount;

    /// <summary>An empty, readable mesh.</summary>
    public Mesh()
    {
    }

    /// <summary>Number of vertices (known after the CPU copy is dropped too).</summary>
    public int VertexCount => m_vertexCount;

    /// <summary>Whether the CPU copy of the data is kept.</summary>
    public bool IsReadable => m_vertices is not null;

    /// <summary>Vertex positions (a copy). Setting them clears the triangles when they no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])Readable(m_vertices).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Readable(m_vertices);
            m_vertices = (Vector3[])value.Clone();
            m_vertexCount = value.Length;
            if (m_uv!.Length != value.Length)
                m_uv = new Vector2[value.Length];
            if (m_triangles!.Any(i => i >= value.Length))
                m_triangles = Array.Empty<int>();
        }
    }

    /// <summary>Texture coordinates, one per vertex (a copy).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])Readable(m_uv).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Readable(m_uv);
            if (value.Length != m_vertexCount)
                throw new ArgumentException("a mesh of " + m_vertexCount + " vertices takes as many texture coordinates, not " + value.Length, nameof(value));
            m_uv = (Vector2[])value.Clone();
        }
    }

    /// <summary>Vertex indices, three per triangle (a copy).</summary>
    public int[] Triangles
    {
        get => (int[])Readable(m_triangles).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Readable(m_triangles);
            if (value.Length % 3 != 0)
                throw new ArgumentException("triangles come as three indices each; got " + value.Length, nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)m_vertexCount)
                    throw new ArgumentOutOfRangeException(nameof(value), "index " + i + " is outside the mesh's " + m_vertexCount + " vertices");
            m_triangles = (int[])value.Clone();
        }
    }

    /// <summary>The box around the vertices (empty at the origin for no vertices).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var v = Readable(m_vertices);
            if (v.Length == 0)
                return (Vector3.Zero, Vector3.Zero);
            Vector3 min = v[0], max = v[0];
            foreach (var p in v)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }

    /// <summary>Marks the data final; with <paramref name="markNoLongerReadable"/> the CPU copy is dropped.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (!markNoLongerReadable)
            return;
        m_vertices = null;
        m_uv = null;
        m_triangles = null;
    }

    internal override void Free() => UploadMeshData(true);

    T[] Readable<T>(T[]? data) => data ?? throw new InvalidOperationException("mesh '" + Name + "' is not readable: its CPU copy was dropped");
}
