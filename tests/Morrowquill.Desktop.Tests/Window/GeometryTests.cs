/*
 * Checks the geometry between the game's world and the window: fitting the 1280x720 virtual screen
 * into a window, mapping points both ways, converting positions and matrices for drawing, and
 * building primitive meshes. The camera test builds a small world in memory; none of the tests
 * runs a GameWindow. The theories take their cases from inline rows, from Views and from Shapes.
 * Vector3Comparer gives a tolerance to the vector comparisons that rounding would otherwise upset.
 */
using System.Numerics;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Window;

public class GeometryTests
{
    private static readonly Vector2 Virtual = new(1280, 720);

    [Theory]
    [InlineData(1280, 720, 0, 0, 1)]
    [InlineData(2560, 1440, 0, 0, 2)]
    [InlineData(1000, 700, 0, 68, 0.78125)]   // bars above and below
    [InlineData(1600, 720, 160, 0, 1)]        // bars left and right
    public void The_virtual_screen_is_scaled_without_distortion_and_centred(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h, Virtual);
        // The scale is the smaller of the two ratios. For 1000x700 these are 1000/1280 = 0.78125
        // and 700/720 = 0.97, so the picture is 562.5 high and leaves 137.5 over. Half of that is
        // 68.75, yet the expected offset is 68: bars start on whole pixels, rounded down.
        Assert.Equal((x, y, scale), (box.X, box.Y, box.Scale));
        Assert.Equal(Virtual.X / Virtual.Y, box.Width / box.Height, 4);
        var corner = box.ToWindow(new Vector2(1280, 720));
        Assert.True(corner.X <= w + 0.01f && corner.Y <= h + 0.01f);
        var p = new Vector2(321.5f, 17.25f);
        // Compared without a tolerance, so any rounding added to either mapping fails here, even
        // though the point has fractions.
        Assert.Equal(p, box.ToVirtual(box.ToWindow(p)));
        Assert.True(box.Contains(box.ToWindow(p)));
        // With a top bar, the point halfway into it must lie outside the box. Without one, y is 0
        // and the point sits on the window's top edge, which must count as inside.
        Assert.Equal(y > 0, !box.Contains(new Vector2(w / 2f, y / 2f)));
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> Views() => new()
    {
        { new Vector3(0, 0, -5), Vector3.Zero, 60f, new Vector3(0.5f, 0.2f, 0f) },
        { new Vector3(3, 4, -6), new Vector3(10, 80, 0), 45f, new Vector3(1.5f, -0.5f, 2f) },
        { new Vector3(-2, 1, 8), new Vector3(-20, 200, 5), 75f, new Vector3(-1f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void What_is_drawn_lands_where_the_camera_puts_it_on_the_screen(Vector3 position, Vector3 euler, float fov, Vector3 point)
    {
        var w = new World();
        var cam = w.CreateObject("Cam");
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        var camera = (Camera)cam.AddComponent(new Camera { fieldOfView = fov });
        // The row's offset is added along the world's axes to a point 4 units ahead of the camera.
        // In the first row that gives (0, 0, -5) + (0, 0, 4) + (0.5, 0.2, 0) = (0.5, 0.2, -1).
        var target = position + (cam.Transform.Forward * 4f) + point;
        var byCamera = camera.WorldToScreenPoint(target);
        var drawn = SpaceConversion.ProjectToVirtual(camera, target, Virtual);
        Assert.NotNull(drawn);
        Assert.Equal(byCamera.X, drawn.Value.X, 2);
        Assert.Equal(byCamera.Y, drawn.Value.Y, 2);
    }

    [Fact]
    public void Positions_and_transforms_mirror_z_and_keep_handedness()
    {
        Assert.Equal(new Vector3(1, 2, -3), SpaceConversion.Point(new Vector3(1, 2, 3)));
        // Row vectors apply the left matrix first, so this turns and then moves: (0, 0, 1) becomes
        // (1, 0, 0), then (2, 0, 2), which is (2, 0, -2) once z is mirrored.
        var turn = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, 90, 0)) * Matrix4x4.CreateTranslation(1, 0, 2);
        var mirrored = SpaceConversion.Transform(turn);
        // The game's forward (+z) turned by +90 about y is +x; drawn, forward is -z and the result still +x.
        Assert.Equal(new Vector3(2, 0, -2), Vector3.Transform(new Vector3(0, 0, -1), mirrored), new Vector3Comparer());
        // Mirroring z on both sides of the matrix flips the sign twice. Mirroring it once would
        // make the determinant negative and reverse the winding of triangles.
        Assert.True(mirrored.GetDeterminant() > 0);
    }

    /// <summary>
    /// Pairs each enum value with each detail level, so a new shape is tested without a change
    /// here, but it is held to the 1 by 1 by 0 default size below until it gets its own case.
    /// </summary>
    public static TheoryData<PrimitiveShape, int> Shapes()
    {
        var data = new TheoryData<PrimitiveShape, int>();
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            for (var detail = 0; detail < PrimitiveMeshes.DetailLevels; detail++)
                data.Add(shape, detail);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_have_their_engine_sizes_and_every_triangle_faces_outwards(PrimitiveShape shape, int detail)
    {
        var mesh = PrimitiveMeshes.Build(shape, detail);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var expected = shape switch
        {
            PrimitiveShape.Cube or PrimitiveShape.Sphere => new Vector3(1, 1, 1),
            PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(1, 2, 1),
            PrimitiveShape.Plane => new Vector3(10, 0, 10),
            _ => new Vector3(1, 1, 0),
        };
        Assert.Equal(expected, max - min, new Vector3Comparer(0.02f));
        Assert.Equal(Vector3.Zero, (max + min) / 2f, new Vector3Comparer(0.02f));
        // The minimum of six indices keeps an empty mesh from passing the loop below unchecked,
        // and the multiple of three keeps i + 2 in range.
        Assert.True(mesh.Indices.Count >= 6 && mesh.Indices.Count % 3 == 0);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            // A triangle without area gives a zero cross product and fails the strict test below
            // too. Using the triangle's middle as the outward direction relies on the mesh being
            // centred on the origin, as asserted above.
            var face = Vector3.Cross(b - a, c - a);
            // Counter-clockwise seen from outside: the face normal points away from the centre
            // (or, for the flat shapes, the way they face: the plane up, the quad towards +z).
            var outward = shape switch
            {
                PrimitiveShape.Plane => Vector3.UnitY,
                PrimitiveShape.Quad => Vector3.UnitZ,
                _ => (a + b + c) / 3f,
            };
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
    }

    private sealed class Vector3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors equal within the tolerance must share a hash code, and a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
