/*
 * Answers overlap and ray questions for two kinds of solid, holding plain values with no link back
 * to a collider. Colliders build a shape through the Box or Capsule factory; PhysicsWorld.Overlaps
 * compares Bounds first and calls Overlap when those boxes meet. Overlap picks its method by kind:
 * separating axes for two boxes, otherwise the distance between core segments, or from segment to
 * box, against the radii. RaySphere and RayCapsule serve the sphere and capsule colliders, while
 * BoxCollider runs its own slab test.
 */
using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Physics;

/// <summary>A collider's shape in world space: an oriented box, or a capsule (a sphere is a
/// capsule whose two ends meet).</summary>
internal readonly struct Shape
{
    private Shape(bool isBox, Vector3 a, Vector3 b, float radius, Quaternion rotation, Vector3 half)
    {
        IsBox = isBox;
        A = a;
        B = b;
        Radius = radius;
        Rotation = rotation;
        Half = half;
    }

    public bool IsBox { get; }

    /// <summary>Box centre, or the capsule's first end.</summary>
    public Vector3 A { get; }

    public Vector3 B { get; }

    public float Radius { get; }

    public Quaternion Rotation { get; }

    /// <summary>
    /// Half extents along the box's own axes, zero for a capsule. They must not be negative,
    /// because the clamp in PointBoxDistance and the sums in BoxBox rely on it;
    /// BoxCollider.WorldShape passes absolute values.
    /// </summary>
    public Vector3 Half { get; }

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half) => new(true, center, center, 0f, rotation, half);

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) => new(false, a, b, radius, Quaternion.Identity, Vector3.Zero);

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (!IsBox)
            {
                var r = new Vector3(Radius);
                return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            // Adding the absolute reach of the three rotated half edges gives the tightest
            // axis-aligned box: Half (1, 1, 1) turned 45 degrees about z reaches 0.707 + 0.707 =
            // 1.414 along x.
            var x = Vector3.Abs(Vector3.Transform(new Vector3(Half.X, 0, 0), Rotation));
            var y = Vector3.Abs(Vector3.Transform(new Vector3(0, Half.Y, 0), Rotation));
            var z = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, Half.Z), Rotation));
            var e = x + y + z;
            return (A - e, A + e);
        }
    }

    /// <summary>
    /// Touching counts as overlapping in all four cases: two spheres of radius 0.5 with centres 1
    /// apart give 1 &lt;= 0.5 + 0.5.
    /// </summary>
    public static bool Overlap(in Shape p, in Shape q)
    {
        if (p.IsBox && q.IsBox)
            return BoxBox(p, q);
        if (p.IsBox)
            return SegmentBoxDistance(q.A, q.B, p) <= q.Radius;
        if (q.IsBox)
            return SegmentBoxDistance(p.A, p.B, q) <= p.Radius;
        return SegmentSegmentDistance(p.A, p.B, q.A, q.B) <= p.Radius + q.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in Shape p, in Shape q)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        var pa = Axes(p.Rotation);
        var qa = Axes(q.Rotation);
        axes[0] = pa.X; axes[1] = pa.Y; axes[2] = pa.Z;
        axes[3] = qa.X; axes[4] = qa.Y; axes[5] = qa.Z;
        var n = 6;
        Span<Vector3> pAxes = [pa.X, pa.Y, pa.Z];
        Span<Vector3> qAxes = [qa.X, qa.Y, qa.Z];
        foreach (var u in pAxes)
        {
            foreach (var v in qAxes)
            {
                var c = Vector3.Cross(u, v);
                // Parallel edges give a cross product near zero, with no usable direction. The
                // face axes cover that case, so the pair is skipped and n may stay below 15.
                if (c.LengthSquared() > 1e-8f)
                    axes[n++] = Vector3.Normalize(c);
            }
        }
        var d = q.A - p.A;
        for (var i = 0; i < n; i++)
        {
            var axis = axes[i];
            // Half the length of each box's shadow on the axis. A centre gap larger than both
            // together proves a separating plane, so one such axis settles the answer.
            var rp = (p.Half.X * MathF.Abs(Vector3.Dot(pa.X, axis))) + (p.Half.Y * MathF.Abs(Vector3.Dot(pa.Y, axis))) +
                     (p.Half.Z * MathF.Abs(Vector3.Dot(pa.Z, axis)));
            var rq = (q.Half.X * MathF.Abs(Vector3.Dot(qa.X, axis))) + (q.Half.Y * MathF.Abs(Vector3.Dot(qa.Y, axis))) +
                     (q.Half.Z * MathF.Abs(Vector3.Dot(qa.Z, axis)));
            if (MathF.Abs(Vector3.Dot(d, axis)) > rp + rq)
                return false;
        }
        return true;
    }

    private static (Vector3 X, Vector3 Y, Vector3 Z) Axes(Quaternion r) =>
        (Vector3.Transform(Vector3.UnitX, r), Vector3.Transform(Vector3.UnitY, r), Vector3.Transform(Vector3.UnitZ, r));

    private static float PointBoxDistance(Vector3 point, in Shape box)
    {
        // Rotation keeps lengths, so the distance measured in the box's frame is also the world
        // distance. A point inside is unchanged by the clamp and gives 0.
        var local = Vector3.Transform(point - box.A, Quaternion.Inverse(box.Rotation));
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.Distance(local, clamped);
    }

    /// <summary>The distance from a segment to a box; the distance along the segment is convex,
    /// so a ternary search finds its minimum.</summary>
    private static float SegmentBoxDistance(Vector3 a, Vector3 b, in Shape box)
    {
        float lo = 0f, hi = 1f;
        // Each pass keeps two thirds of the range, so about 29 passes reach 1e-5, before the cap
        // of 40. On a tie the minimum still lies at or below m2, so dropping the upper part is
        // sound.
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            var m1 = lo + ((hi - lo) / 3f);
            var m2 = hi - ((hi - lo) / 3f);
            if (PointBoxDistance(Vector3.Lerp(a, b, m1), box) <= PointBoxDistance(Vector3.Lerp(a, b, m2), box))
                hi = m2;
            else
                lo = m1;
        }
        return PointBoxDistance(Vector3.Lerp(a, b, (lo + hi) * 0.5f), box);
    }

    /// <summary>The closest distance between two segments.</summary>
    internal static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Spheres arrive here as segments of zero length; these branches keep a and e from being
        // divided by when they are near zero.
        if (a <= 1e-12f && e <= 1e-12f)
            return Vector3.Distance(p1, p2);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // The denominator vanishes for parallel segments, where s may start anywhere; 0 is
                // taken and t is solved from it.
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // Clamping t moves the closest point, so s is solved again for that end. From
                // (0,0,0)-(4,0,0) to (3,3,0)-(3,1,0), t = 1.5 becomes 1, s is 0.75 and the
                // distance is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.Distance(p1 + (d1 * s), p2 + (d2 * t));
    }

    /// <summary>Distance along the ray to a sphere, or null; 0 when the origin is inside.</summary>
    internal static float? RaySphere(in Ray ray, Vector3 center, float radius)
    {
        // The quadratic has no leading coefficient, so Direction must have unit length. From
        // (0,0,-5) along +z to a unit sphere at the origin, b = -5, c = 24, disc = 1 and the
        // result is 4.
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0f)
            return 0f;
        if (b > 0f)
            return null;
        var disc = (b * b) - c;
        if (disc < 0f)
            return null;
        return -b - MathF.Sqrt(disc);
    }

    /// <summary>Distance along the ray to a capsule (cylinder and two end spheres), or null.</summary>
    internal static float? RayCapsule(in Ray ray, Vector3 a, Vector3 b, float radius)
    {
        float? best = null;
        void Consider(float? t)
        {
            if (t is { } v && v >= 0f && (best is null || v < best))
                best = v;
        }
        Consider(RaySphere(ray, a, radius));
        Consider(RaySphere(ray, b, radius));
        var axis = b - a;
        var len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = ray.Origin - a;
            var dPerp = ray.Direction - (Vector3.Dot(ray.Direction, u) * u);
            var mPerp = m - (Vector3.Dot(m, u) * u);
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = 2f * Vector3.Dot(dPerp, mPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - (radius * radius);
            // The origin lies within the endless cylinder; it is inside the capsule's middle only
            // if it also falls between the ends.
            if (qc <= 0f)
            {
                var along = Vector3.Dot(m, u);
                if (along >= 0f && along <= len)
                    return 0f;
            }
            // A ray parallel to the axis cannot enter through the side, so the end spheres decide
            // alone.
            if (qa > 1e-12f)
            {
                var disc = (qb * qb) - (4f * qa * qc);
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    var along = Vector3.Dot(m + (ray.Direction * t), u);
                    // Side hits beyond the segment are not on the capsule, and a negative t lies
                    // behind the origin; the end spheres cover what remains.
                    if (t >= 0f && along >= 0f && along <= len)
                        Consider(t);
                }
            }
        }
        return best;
    }
}
