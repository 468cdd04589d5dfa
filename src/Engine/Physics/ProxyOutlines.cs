using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Shape outlines for the solver's distance and time-of-impact searches, written into arrays kept
/// here: what the solver's <see cref="DistanceProxy"/> constructor writes into a new array at
/// every call (a vertex array per shape per pair per step). One set of arrays for each side of a
/// pair, by vertex count, since the searches read the array's length.
/// </summary>
internal sealed class ProxyOutlines
{
    /// <summary>Vertex counts the sets are first made for (a polygon's default limit); larger ones grow them.</summary>
    private const int UsualMaxVertices = 8;

    private Vector2[][] _sideA = new Vector2[UsualMaxVertices + 1][];
    private Vector2[][] _sideB = new Vector2[UsualMaxVertices + 1][];

    /// <summary>The outline of child <paramref name="index"/> of <paramref name="shape"/> into <paramref name="proxy"/>, on side A or B of a pair.</summary>
    public void Fill(ref DistanceProxy proxy, Shape shape, int index, bool sideB)
    {
        ref var set = ref sideB ? ref _sideB : ref _sideA;
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
                {
                    var circle = (CircleShape)shape;
                    var v = Buffer(ref set, 1);
                    v[0] = circle.Position;
                    Set(ref proxy, v, circle.Radius);
                    break;
                }

            case ShapeType.Polygon:
                {
                    var polygon = (PolygonShape)shape;
                    var vertices = polygon.Vertices;
                    var v = Buffer(ref set, vertices.Count);
                    for (int i = 0; i < vertices.Count; i++)
                    {
                        v[i] = vertices[i];
                    }

                    Set(ref proxy, v, polygon.Radius);
                    break;
                }

            case ShapeType.Chain:
                {
                    var chain = (ChainShape)shape;
                    var v = Buffer(ref set, 2);
                    v[0] = chain.Vertices[index];
                    v[1] = index + 1 < chain.Vertices.Count ? chain.Vertices[index + 1] : chain.Vertices[0];
                    Set(ref proxy, v, chain.Radius);
                    break;
                }

            case ShapeType.Edge:
                {
                    var edge = (EdgeShape)shape;
                    var v = Buffer(ref set, 2);
                    v[0] = edge.Vertex1;
                    v[1] = edge.Vertex2;
                    Set(ref proxy, v, edge.Radius);
                    break;
                }

            default:
                Set(ref proxy, [], 0f);
                break;
        }
    }

    private static void Set(ref DistanceProxy proxy, Vector2[] vertices, float radius)
    {
        SolverInternals.VerticesOf(ref proxy) = vertices;
        SolverInternals.RadiusOf(ref proxy) = radius;
    }

    private static Vector2[] Buffer(ref Vector2[][] set, int count)
    {
        if (count >= set.Length)
        {
            Array.Resize(ref set, count + 1);
        }

        return set[count] ??= new Vector2[count];
    }
}
