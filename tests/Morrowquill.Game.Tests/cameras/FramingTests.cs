/*
 * Checks the helpers that place an object in front of the main camera, and the zoom that narrows a
 * virtual camera's lens. Framed builds a room-less scene with one tilted main camera and the
 * helper on an object called "Carta", and has already run the first frame when it returns.
 * Positions are checked by projecting the object back through the camera to a pixel and a depth.
 * Motion is checked by counting frames at 60 a second, with that first frame taken into account
 * where the total matters.
 */
using System.Numerics;
using Morrowquill.Game.Cameras;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Tests.Cameras.CameraWorld;

namespace Morrowquill.Game.Tests.Cameras;

public class FramingTests
{
    /// <summary>
    /// Odd sizes show the rounding: 1081 / 2 = 540.5 becomes 540, and a 1 x 1 screen gives 0, not
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1081, 721, 540, 360)]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(1, 1, 0, 0)]
    public void The_screen_centre_is_on_whole_pixels_with_the_fraction_dropped(int width, int height, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Framing.ScreenCentre(new Vector2(width, height)));

    /// <summary>A 1081 x 721 screen, a main camera turned a little, and the helper's object.</summary>
    private static CameraWorld Framed(Component helper, float near = 0.3f) => CameraWorld.Start(world =>
    {
        // The camera is moved and turned off the axes, so a placement that ignored its position or
        // rotation would miss the centre pixel. The room is left out because it brings a main
        // camera of its own.
        var camera = Camera(world, "Camara", "MainCamera", new Vector3(1, 2, -3));
        camera.Transform.Rotation = MathUtil.FromEuler(10, 30, 0);
        camera.nearClipPlane = near;
        world.CreateObject("Carta").AddComponent(helper);
    }, new Vector2(1081, 721), withRoom: false);

    private static Camera MainOf(CameraWorld w) => w.Get("Camara").GetComponent<Camera>();

    [Fact]
    public void CentrarObject_places_its_object_on_the_centre_pixel_30_near_planes_away_then_only_turns_to_the_camera()
    {
        var w = Framed(new CentrarObject());
        var camera = MainOf(w);
        var carta = w.Get("Carta").Transform;

        var seen = camera.WorldToScreenPoint(carta.Position);
        Assert.Equal(540f, seen.X, 2);
        Assert.Equal(360f, seen.Y, 2);
        // The depth is 30 x the near plane of 0.3 = 9.
        Assert.Equal(9f, seen.Z, 3);
        Assert.Equal(carta.Position, w.Get("Carta").GetComponent<CentrarObject>().heroPosition);

        var placed = carta.Position;
        camera.Transform.Position = new Vector3(-4, 6, 0);
        w.Step();

        Assert.Equal(placed, carta.Position);
        var towards = Vector3.Normalize(camera.Transform.Position - placed);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(carta.Forward, towards) > 0.9999f, "the object faces the camera where it is now");
    }

    [Fact]
    public void CentrarYRotar_holds_its_object_5_beyond_the_near_plane_of_the_camera_it_started_with_and_turns_fully_in_12_seconds()
    {
        var w = Framed(new CentrarYRotar(), near: 0.5f);
        var camera = MainOf(w);
        var carta = w.Get("Carta").Transform;
        // Read after the first frame, so the turns below are measured over exactly the frames
        // stepped here.
        var start = carta.Rotation;

        var seen = camera.WorldToScreenPoint(carta.Position);
        // The depth is the near plane of 0.5 plus 5.
        Assert.Equal(new Vector3(540, 360, 5.5f), seen, new Tolerance(0.01f));

        // Another main camera later changes nothing: the one seen at start is followed.
        camera.GameObject.Tag = "Untagged";
        Camera(w.World, "Otra", "MainCamera", new Vector3(9, 9, 9));
        camera.Transform.Position += new Vector3(2, 0, 1);
        w.Step(360);   // 6 s
        Assert.Equal(new Vector3(540, 360, 5.5f), camera.WorldToScreenPoint(carta.Position), new Tolerance(0.01f));
        // Half a turn in 6 s means 30 degrees a second. Angle gives the shortest way between two
        // rotations, so the full turn after 12 s reads as about 0, not 360.
        Assert.Equal(180f, MathUtil.Angle(start, carta.Rotation), 1);
        Assert.Equal(carta.Position, w.Get("Carta").GetComponent<CentrarYRotar>().heroPosition);

        w.Step(360);

        Assert.True(MathUtil.Angle(start, carta.Rotation) < 0.5f, "a full turn after 12 s");
        Assert.Same(camera, w.Get("Carta").GetComponent<CentrarYRotar>().camera);
    }

    [Fact]
    public void Without_a_main_camera_the_helpers_leave_their_object_where_it_is_and_say_why()
    {
        var w = CameraWorld.Start(world =>
        {
            var carta = world.CreateObject("Carta");
            carta.Transform.Position = new Vector3(1, 1, 1);
            carta.AddComponent(new CentrarObject());
            // The scene does have a tagged camera, but it is disabled and must not count.
            Camera(world, "Apagada", "MainCamera", Vector3.Zero).Enabled = false;
        }, withRoom: false);

        Assert.Equal(new Vector3(1, 1, 1), w.Get("Carta").Transform.Position);
        Assert.Contains(w.Errors, e => e.Contains("no enabled camera on an active object tagged \"MainCamera\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(60f, 10f, 2f, 10f)]    // the default limit, reached after 2 s
    [InlineData(60f, 30f, 1.2f, 30f)]
    [InlineData(10f, 10f, 0f, 10f)]    // already at the limit
    [InlineData(5f, 10f, 0f, 5f)]      // already narrower: never widened
    public void ZoomCamera_narrows_the_lens_25_degrees_a_second_down_to_its_limit(float from, float limit, float seconds, float to)
    {
        var w = CameraWorld.Start(world =>
        {
            var vcam = world.CreateObject("CM vcam").AddComponent(new VirtualCamera { FieldOfView = from });
            var zoom = new ZoomCamera { vcam = vcam };
            // A row with the default limit leaves the property alone, so it tests the default
            // itself.
            if (limit != 10f)
                zoom.limit = limit;
            world.CreateObject("Zoom").AddComponent(zoom);
        });
        // Taken once and read again after later frames, so the test relies on m_Lens being the
        // live object and not a copy.
        var lens = w.Get("CM vcam").GetComponent<VirtualCamera>().m_Lens;
        // From 60 to 10 at 25 degrees a second takes 2 s, or 120 frames, of which 119 remain. A
        // row of 0 s gives -1 and skips the stepping.
        var frames = (int)MathF.Round(seconds * 60f) - 1;   // the first frame has run already
        if (frames > 0)
        {
            w.Step(frames - 1);
            // One frame before the end the lens is still a step of 25 / 60 = 0.417 above the
            // limit, which clears the 0.3 margin.
            Assert.True(lens.FieldOfView > to + 0.3f, $"still zooming a frame before the end: {lens.FieldOfView}");
            w.Step();
        }

        Assert.Equal(to, lens.FieldOfView, 0.001f);
        var stopped = lens.FieldOfView;
        w.Step(120);
        // The last step may go below the limit by less than one frame's step, then it stops.
        Assert.InRange(lens.FieldOfView, Math.Min(stopped, to) - (25f / 60f), stopped);
        Assert.Equal(lens.FieldOfView, w.Get("CM vcam").GetComponent<VirtualCamera>().FieldOfView);
        Assert.Equal(10f, new ZoomCamera().limit);
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
