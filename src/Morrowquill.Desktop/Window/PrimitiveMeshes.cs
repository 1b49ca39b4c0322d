using System.Numerics;
using Morrowquill.Host.Rendering;

namespace Morrowquill.Desktop.Window;

/// <summary>Triangles of one shape in the drawing library's axes: positions, normals, picture coordinates.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> TexCoords { get; } = [];

    public List<ushort> Indices { get; } = [];

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle whose front faces the way its vertices' normals point (counter-clockwise
    /// seen from the front), whatever order the corners come in.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (face.LengthSquared() < 1e-14f)
            return; // A sliver at a pole: nothing to draw.
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, outward) < 0f)
            (b, c) = (c, b);
        Indices.Add(checked((ushort)a));
        Indices.Add(checked((ushort)b));
        Indices.Add(checked((ushort)c));
    }
}

/// <summary>
/// The built-in shapes, in the engine's usual sizes (see <see cref="PrimitiveShape"/>), made in
/// the drawing library's right-handed axes: what the game calls -z is +z here, so the quad
/// that faces the game's -z faces +z.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Segments around and rings from pole to pole of round shapes, finest first; segments in
    /// fours and rings in twos, so the outline touches the shape's full width on both axes.
    /// </summary>
    private static readonly (int Segments, int Rings)[] Detail = [(24, 16), (16, 10), (8, 6)];

    /// <summary>How many levels of detail the round shapes come in (0 is the finest).</summary>
    public const int DetailLevels = 3;

    public static MeshData Build(PrimitiveShape shape, int detail = 0)
    {
        var (segments, rings) = Detail[Math.Clamp(detail, 0, DetailLevels - 1)];
        return shape switch
        {
            PrimitiveShape.Cube => Cube(),
            PrimitiveShape.Sphere => Lathe(0.5f, 0f, segments, rings),
            PrimitiveShape.Capsule => Lathe(0.5f, 0.5f, segments, rings),
            PrimitiveShape.Cylinder => Cylinder(segments),
            PrimitiveShape.Plane => Square(10f, Vector3.UnitY, -Vector3.UnitZ),
            PrimitiveShape.Quad => Square(1f, Vector3.UnitZ, Vector3.UnitY),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
        };
    }

    private static MeshData Cube()
    {
        var m = new MeshData();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
            Face(m, n * 0.5f, n, MathF.Abs(n.Y) > 0.5f ? -Vector3.UnitZ : Vector3.UnitY, 0.5f);
        return m;
    }

    private static MeshData Square(float size, Vector3 normal, Vector3 up)
    {
        var m = new MeshData();
        Face(m, Vector3.Zero, normal, up, size / 2f);
        return m;
    }

    /// <summary>A square face centred at <paramref name="center"/>, picture upright along <paramref name="up"/>.</summary>
    private static void Face(MeshData m, Vector3 center, Vector3 normal, Vector3 up, float half)
    {
        var right = Vector3.Cross(up, normal);
        var a = m.Add(center + ((-right - up) * half), normal, new Vector2(0, 1));
        var b = m.Add(center + ((right - up) * half), normal, new Vector2(1, 1));
        var c = m.Add(center + ((right + up) * half), normal, new Vector2(1, 0));
        var d = m.Add(center + ((-right + up) * half), normal, new Vector2(0, 0));
        m.Triangle(a, b, c);
        m.Triangle(a, c, d);
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/>, or a capsule when its two halves are pulled
    /// <paramref name="halfSegment"/> apart along y (the band between them is the capsule's side).
    /// </summary>
    private static MeshData Lathe(float radius, float halfSegment, int segments, int rings)
    {
        var m = new MeshData();
        var rows = new List<(float Phi, float Shift)>();
        for (var r = 0; r <= rings / 2; r++)
            rows.Add((MathF.PI * r / rings, halfSegment));
        for (var r = rings / 2; r <= rings; r++)
            rows.Add((MathF.PI * r / rings, -halfSegment));
        var height = (2f * radius) + (2f * halfSegment);
        var start = new int[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var (phi, shift) = rows[i];
            start[i] = m.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = (n * radius) + new Vector3(0, shift, 0);
                m.Add(p, n, new Vector2((float)s / segments, 0.5f - (p.Y / height)));
            }
        }
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = start[i] + s, b = start[i] + s + 1, c = start[i + 1] + s, d = start[i + 1] + s + 1;
                m.Triangle(a, c, b);
                m.Triangle(b, c, d);
            }
        }
        return m;
    }

    private static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 1f;
        var top = m.Positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            m.Add((n * r) + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 0));
            m.Add((n * r) - new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            int a = top + (2 * s), b = a + 1, c = a + 2, d = a + 3;
            m.Triangle(a, b, c);
            m.Triangle(c, b, d);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, sign, 0);
            var centre = m.Add(new Vector3(0, sign * h, 0), normal, new Vector2(0.5f, 0.5f));
            var ring = m.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var (x, z) = (MathF.Cos(theta), MathF.Sin(theta));
                m.Add(new Vector3(x * r, sign * h, z * r), normal, new Vector2(0.5f + (x * 0.5f), 0.5f + (z * 0.5f)));
            }
            for (var s = 0; s < segments; s++)
                m.Triangle(centre, ring + s, ring + s + 1);
        }
        return m;
    }
}
