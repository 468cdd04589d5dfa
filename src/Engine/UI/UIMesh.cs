using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// A graphic's triangles: vertices and indices in grow-only arrays that are reused frame after
/// frame, so rebuilding a graphic's geometry allocates nothing once the arrays are large enough.
/// Triangles wind counter-clockwise in y-up space.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[8];
    private int[] _indices = new int[12];

    /// <summary>Number of vertices in use.</summary>
    public int vertexCount { get; private set; }

    /// <summary>Number of indices in use (three per triangle).</summary>
    public int indexCount { get; private set; }

    /// <summary>The vertices in use.</summary>
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, vertexCount);

    /// <summary>The indices in use.</summary>
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);

    /// <summary>Empties the mesh, keeping its arrays.</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Appends a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv)
    {
        if (vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[vertexCount] = new UIVertex(position, uv);
        return vertexCount++;
    }

    /// <summary>Appends a triangle, turned counter-clockwise if it was given clockwise.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        Vector2 pa = _vertices[a].position;
        Vector2 pb = _vertices[b].position;
        Vector2 pc = _vertices[c].position;
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        _indices[indexCount++] = a;
        _indices[indexCount++] = cross < 0f ? c : b;
        _indices[indexCount++] = cross < 0f ? b : c;
    }

    /// <summary>Appends an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        int a = AddVertex(min, uvMin);
        int b = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        int c = AddVertex(max, uvMax);
        int d = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Sum of the triangles' areas; tests and tools use it to check coverage.</summary>
    public float Area()
    {
        float area = 0f;
        for (int i = 0; i < indexCount; i += 3)
        {
            Vector2 pa = _vertices[_indices[i]].position;
            Vector2 pb = _vertices[_indices[i + 1]].position;
            Vector2 pc = _vertices[_indices[i + 2]].position;
            area += 0.5f * MathF.Abs((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X));
        }

        return area;
    }
}
