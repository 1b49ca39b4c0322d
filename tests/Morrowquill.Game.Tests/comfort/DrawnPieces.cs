using System.Numerics;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Comfort;

/// <summary>
/// What a mesh renderer draws, seen from above: the convex outline of its shape on the ground
/// plane and the heights it spans, in world space. Every primitive shape is convex, so the
/// outline of its transformed surface points is exact up to the sampling of round shapes (which
/// is taken on the outside, so round shapes are never drawn smaller than they are).
/// </summary>
internal sealed record DrawnPiece(string Path, Vector2[] Outline, float Bottom, float Top)
{
    public static DrawnPiece Of(MeshRenderer renderer)
    {
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var world = LocalPoints(renderer.shape).Select(p => Vector3.Transform(p, toWorld)).ToList();
        return new DrawnPiece(renderer.GameObject.Path, Hull(world.Select(p => new Vector2(p.X, p.Z))),
            world.Min(p => p.Y), world.Max(p => p.Y));
    }

    /// <summary>Every piece drawn in the world, but those of <paramref name="skip"/>'s objects and those switched off.</summary>
    public static List<DrawnPiece> InWorld(World world, Func<GameObject, bool> skip) =>
        [.. world.AllObjects()
            .Where(o => o.ActiveInHierarchy && !skip(o))
            .Select(o => o.FindComponent<MeshRenderer>())
            .OfType<MeshRenderer>()
            .Where(r => r.IsVisible)
            .Select(Of)];

    /// <summary>Whether an object is part of a character (anything under a navigation agent).</summary>
    public static bool OfCharacter(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.FindComponent<NavMeshAgent>() is not null)
                return true;
        }
        return false;
    }

    /// <summary>Whether content lets the characters walk through what an object draws.</summary>
    public static bool WalkedThrough(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.FindComponent<NavMeshModifier>() is { ignoreFromBuild: true })
                return true;
        }
        return false;
    }

    /// <summary>How far a point on the ground is from the outline (0 inside it).</summary>
    public float DistanceTo(Vector2 point)
    {
        var inside = true;
        var best = float.PositiveInfinity;
        for (var i = 0; i < Outline.Length; i++)
        {
            var a = Outline[i];
            var b = Outline[(i + 1) % Outline.Length];
            if (Cross(b - a, point - a) < 0)
                inside = false;
            best = MathF.Min(best, SegmentDistance(point, a, b));
        }
        return inside ? 0f : best;
    }

    /// <summary>Whether the two pieces share some volume: outlines overlapping and heights meeting.</summary>
    public bool Overlaps(DrawnPiece other) =>
        Bottom < other.Top && other.Bottom < Top && !Separated(Outline, other.Outline) && !Separated(other.Outline, Outline);

    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var normal = new Vector2(edge.Y, -edge.X);
            // The outline runs counter-clockwise, so the normal (y, -x) points out of it.
            if (b.All(p => Vector2.Dot(p - a[i], normal) >= -1e-6f))
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + (t * ab));
    }

    private const int Segments = 24;

    /// <summary>Points whose convex hull encloses the shape; round outlines are sampled on a polygon just outside the circle.</summary>
    private static IEnumerable<Vector3> LocalPoints(PrimitiveShape shape)
    {
        var outside = 1f / MathF.Cos(MathF.PI / Segments);
        IEnumerable<Vector3> Ring(float y, float radius)
        {
            for (var k = 0; k < Segments; k++)
            {
                var angle = k * MathF.Tau / Segments;
                yield return new Vector3(MathF.Cos(angle) * radius * outside, y, MathF.Sin(angle) * radius * outside);
            }
        }
        switch (shape)
        {
            case PrimitiveShape.Cube:
                foreach (var x in (float[])[-0.5f, 0.5f])
                foreach (var y in (float[])[-0.5f, 0.5f])
                foreach (var z in (float[])[-0.5f, 0.5f])
                    yield return new Vector3(x, y, z);
                break;
            case PrimitiveShape.Plane:
                foreach (var x in (float[])[-5f, 5f])
                foreach (var z in (float[])[-5f, 5f])
                    yield return new Vector3(x, 0, z);
                break;
            case PrimitiveShape.Quad:
                foreach (var x in (float[])[-0.5f, 0.5f])
                foreach (var y in (float[])[-0.5f, 0.5f])
                    yield return new Vector3(x, y, 0);
                break;
            case PrimitiveShape.Cylinder:
                foreach (var p in Ring(-1f, 0.5f).Concat(Ring(1f, 0.5f)))
                    yield return p;
                break;
            default:
                // A sphere (half-height 0.5) or a capsule (half-height 1): rings up its height.
                var half = shape == PrimitiveShape.Sphere ? 0.5f : 1f;
                var straight = half - 0.5f;
                for (var j = 0; j <= 12; j++)
                {
                    var y = -half + (j * 2f * half / 12);
                    var cap = MathF.Max(0f, MathF.Abs(y) - straight);
                    var radius = MathF.Sqrt(MathF.Max(0f, 0.25f - (cap * cap)));
                    // Between two rings the surface bulges out by at most this much.
                    foreach (var p in Ring(y, MathF.Min(0.5f, radius + 0.02f)))
                        yield return p;
                }
                break;
        }
    }

    private static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3)
            return [.. sorted];
        var hull = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            foreach (var p in sorted)
            {
                while (hull.Count >= start + 2 && Cross(hull[^1] - hull[^2], p - hull[^2]) <= 0)
                    hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
            sorted.Reverse();
        }
        return [.. hull];
    }
}
