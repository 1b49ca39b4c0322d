using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// Keeps the characters clear of what a scene draws: for a surface with
/// <see cref="NavMeshSurface.carveDrawn"/>, every shown mesh that stands between a step's
/// height and a character's height above the ground becomes an obstacle of its drawn shape,
/// grown by the agent radius like the declared ones. Characters themselves (anything under a
/// <see cref="NavMeshAgent"/>) and objects under a <see cref="NavMeshModifier"/> that ignores
/// them are left out; a piece wholly inside another piece's footprint (the books inside a
/// bookcase) adds nothing and is left out too.
/// </summary>
internal static class DrawnObstacles
{
    /// <summary>Pieces no higher than this above the ground are stepped over (a rug, a doorstep, a kerb).</summary>
    public const float StepHeight = 0.2f;

    /// <summary>The most drawn pieces carved into one mesh (a furnished room has a few dozen).</summary>
    public const int MaxPieces = 160;

    /// <summary>Round shapes are drawn with this many sides at most; their outline encloses the drawn one.</summary>
    private const int Sides = 16;

    /// <summary>Fills <paramref name="into"/> with the renderers whose shapes block walking now.</summary>
    /// <remarks>Runs when something was shown or hidden: no allocation beyond the list's growth.</remarks>
    public static void Collect(IReadOnlyList<Renderer> renderers, List<MeshRenderer> into)
    {
        into.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer mesh && mesh.IsVisible && !LeftOut(mesh.GameObject))
                into.Add(mesh);
        }
    }

    private static bool LeftOut(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.FindComponent<NavMeshAgent>() is not null)
                return true;
            if (o.FindComponent<NavMeshModifier>() is { ignoreFromBuild: true })
                return true;
        }
        return false;
    }

    /// <summary>
    /// The obstacles of <paramref name="pieces"/> for ground between <paramref name="lowest"/> and
    /// <paramref name="highest"/>: footprint grown by <paramref name="radius"/>, blocking ground from
    /// <paramref name="height"/> under the piece's bottom up to a step under its top.
    /// </summary>
    public static List<NavObstacle> Footprints(List<MeshRenderer> pieces, float lowest, float highest, float radius, float height)
    {
        // The same pieces where they were give the obstacles worked out for them before (a scene
        // built again, a piece shown and hidden again): kept per thread, as lists of obstacles,
        // which nothing changes. The caller gets a list of its own.
        var key = Fingerprint(pieces, lowest, highest, radius, height);
        var known = t_known ??= new Dictionary<string, List<NavObstacle>>(StringComparer.Ordinal);
        if (!known.TryGetValue(key, out var obstacles))
        {
            obstacles = WorkOut(pieces, lowest, highest, radius, height);
            if (known.Count >= KeptFootprints)
                known.Clear();
            known[key] = obstacles;
        }
        return [.. obstacles];
    }

    [ThreadStatic]
    private static Dictionary<string, List<NavObstacle>>? t_known;

    /// <summary>How many sets of pieces a thread keeps the obstacles of before it lets them all go.</summary>
    private const int KeptFootprints = 128;

    /// <summary>Each piece's shape and place (its whole local-to-world matrix, to the bit) and the heights and radius, hashed.</summary>
    private static string Fingerprint(List<MeshRenderer> pieces, float lowest, float highest, float radius, float height)
    {
        var values = new float[4 + (pieces.Count * 17)];
        (values[0], values[1], values[2], values[3]) = (lowest, highest, radius, height);
        var at = 4;
        foreach (var piece in pieces)
        {
            var m = piece.Transform.LocalToWorldMatrix;
            values[at++] = (float)piece.shape;
            foreach (var v in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44])
                values[at++] = v;
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan())));
    }

    private static List<NavObstacle> WorkOut(List<MeshRenderer> pieces, float lowest, float highest, float radius, float height)
    {
        var shapes = new List<(Vector3[] Outline, float Bottom, float Top)>(pieces.Count);
        foreach (var piece in pieces)
        {
            var toWorld = piece.Transform.LocalToWorldMatrix;
            var world = LocalPoints(piece.shape).Select(p => Vector3.Transform(p, toWorld)).ToList();
            var bottom = world.Min(p => p.Y) - height;
            // Ground exactly a step under the top is stepped onto: the builder's height test counts its ends.
            var top = world.Max(p => p.Y) - StepHeight - 0.001f;
            if (top < lowest || bottom > highest || world.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)))
                continue;
            var outline = NavGeometry.ConvexHullXZ(world.Select(p => p with { Y = 0 }));
            if (outline.Count < 3 || NavGeometry.SignedArea(outline) <= 1e-9)
                continue;
            shapes.Add(([.. outline], bottom, top));
        }
        var result = new List<NavObstacle>(shapes.Count);
        for (var i = 0; i < shapes.Count; i++)
        {
            if (Covered(shapes, i))
                continue;
            var (outline, bottom, top) = shapes[i];
            var points = outline.Select(p => p with { Y = top }).Append(outline[0] with { Y = bottom });
            result.Add(NavObstacle.FromPoints(points).Grow(radius));
        }
        return result;
    }

    /// <summary>Whether another piece's footprint and heights hold piece <paramref name="index"/> whole (the first of two equal ones stays).</summary>
    private static bool Covered(List<(Vector3[] Outline, float Bottom, float Top)> shapes, int index)
    {
        var (outline, bottom, top) = shapes[index];
        for (var j = 0; j < shapes.Count; j++)
        {
            if (j == index)
                continue;
            var other = shapes[j];
            if (other.Bottom > bottom || other.Top < top || !outline.All(p => Inside(other.Outline, p)))
                continue;
            var same = other.Bottom == bottom && other.Top == top && other.Outline.All(p => Inside(outline, p));
            if (!same || j < index)
                return true;
        }
        return false;
    }

    private static bool Inside(Vector3[] convex, Vector3 point)
    {
        for (var i = 0; i < convex.Length; i++)
        {
            if (NavGeometry.Cross(convex[i], convex[(i + 1) % convex.Length], point) < -1e-9)
                return false;
        }
        return true;
    }

    /// <summary>Points of the shape in its own space whose hull encloses it (round outlines on a polygon just outside).</summary>
    private static IEnumerable<Vector3> LocalPoints(PrimitiveShape shape)
    {
        var reach = 0.5f / MathF.Cos(MathF.PI / Sides);
        IEnumerable<Vector3> Ring(float y)
        {
            for (var k = 0; k < Sides; k++)
            {
                var angle = k * MathF.Tau / Sides;
                yield return new Vector3(MathF.Cos(angle) * reach, y, MathF.Sin(angle) * reach);
            }
        }
        return shape switch
        {
            PrimitiveShape.Cube =>
                from x in (float[])[-0.5f, 0.5f]
                from y in (float[])[-0.5f, 0.5f]
                from z in (float[])[-0.5f, 0.5f]
                select new Vector3(x, y, z),
            // Flat shapes get a millimetre's thickness, so an upright one still has a footprint.
            PrimitiveShape.Plane =>
                from x in (float[])[-5f, 5f]
                from y in (float[])[-0.001f, 0.001f]
                from z in (float[])[-5f, 5f]
                select new Vector3(x, y, z),
            PrimitiveShape.Quad =>
                from x in (float[])[-0.5f, 0.5f]
                from y in (float[])[-0.5f, 0.5f]
                from z in (float[])[-0.001f, 0.001f]
                select new Vector3(x, y, z),
            // Round shapes: the cylinder that holds them (a sphere is 1 high, a cylinder or capsule 2).
            PrimitiveShape.Sphere => Ring(-0.5f).Concat(Ring(0.5f)),
            _ => Ring(-1f).Concat(Ring(1f)),
        };
    }
}
