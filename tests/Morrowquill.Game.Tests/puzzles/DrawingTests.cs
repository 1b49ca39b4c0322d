/*
 * Exercises the brushes, their strokes and the snapshot component by feeding queued pointer input
 * to a headless world and stepping frames. Board sets up a brush with a pencil template; a press
 * makes the brush spawn copies of that template, which the tests find again by name. Expected
 * places come from the same live camera that the world uses, so screen points and world positions
 * can be compared. The snapshot tests use a plain PuzzleWorld and its data folder, where the
 * picture file is looked for.
 */
using System.Numerics;
using Morrowquill.Game.Puzzles;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Puzzles;

public class DrawingTests
{
    /// <summary>A camera at the origin looking along +z, a brush of the given kind, and a stroke template leaving a line.</summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The template is named "Trazo" because Strokes searches for that name. Its long trail
        /// time keeps line points from expiring while a test steps, which the point counts rely on.
        /// </summary>
        public Board(bool firstKind = false)
        {
            P = new PuzzleWorld();
            var pencil = P.World.CreateTemplate("Trazo");
            pencil.AddComponent<new_drawback>();
            pencil.AddComponent(new TrailRenderer { time = 1000, width = 0.05f });
            var brush = P.World.CreateObject("Pincel");
            if (firstKind)
                brush.AddComponent(new draw { pencil = pencil });
            else
                brush.AddComponent(new new_draw { pencil = pencil });
            Brush = brush;
        }

        public PuzzleWorld P { get; }

        public GameObject Brush { get; }

        /// <summary>
        /// Depends on spawned copies keeping the template's name and on the template itself not
        /// being listed; otherwise one press would show two strokes.
        /// </summary>
        public List<GameObject> Strokes => P.World.AllObjects().Where(o => o.Name == "Trazo").ToList();

        /// <summary>
        /// The third coordinate is the distance from the camera, so with the camera at the origin
        /// facing +z the results lie on the plane z = 10.
        /// </summary>
        public Vector3 WorldAt(float x, float y) =>
            P.World.Physics.LiveCamera!.ScreenToWorldPoint(new Vector3(x, y, 10));

        /// <summary>Presses at one point, drags through the others a frame each, releases at the last.</summary>
        public void Drag(float dt, params Vector2[] points)
        {
            // The move is queued before the button, and both are handled in one frame, so the
            // press happens at the first point. A drag through four points takes six frames: one
            // for the press, three moves, the release, and one more to settle.
            P.World.Input.QueueMove(points[0].X, points[0].Y);
            P.World.Input.QueueButton(true);
            P.Step(1, dt);
            foreach (var point in points.Skip(1))
            {
                P.World.Input.QueueMove(point.X, point.Y);
                P.Step(1, dt);
            }
            P.World.Input.QueueButton(false);
            P.Step(1, dt);
            P.Step(1, dt);
        }

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// Positions pass through the camera's projection in single precision, so they are compared
    /// within a thousandth of a unit rather than exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void One_press_makes_one_stroke_that_follows_the_drag_leaves_its_line_and_stays_where_it_ended()
    {
        using var b = new Board();
        b.P.World.Input.QueueMove(300, 200);
        b.P.Step(2);
        Near(b.WorldAt(300, 200), b.Brush.Transform.Position);

        b.Drag(PuzzleWorld.Dt, new Vector2(300, 200), new Vector2(400, 250), new Vector2(500, 300), new Vector2(600, 300));
        var stroke = Assert.Single(b.Strokes);
        Near(b.WorldAt(600, 300), stroke.Transform.Position);
        // The following component is gone after the release, which is why later pointer moves
        // leave this stroke in place.
        Assert.Null(stroke.FindComponent<new_drawback>());
        var line = stroke.GetComponent<TrailRenderer>();
        // The press and three moves visit four different points, so the line needs at least four.
        Assert.True(line.positionCount >= 4, $"{line.positionCount} points");
        Near(b.WorldAt(300, 200), line.GetPosition(0));
        Near(b.WorldAt(600, 300), line.GetPosition(line.positionCount - 1));

        // Moving on without a press: the brush follows, the stroke and its line stay.
        var points = line.positionCount;
        b.P.World.Input.QueueMove(100, 600);
        b.P.Step(5);
        Near(b.WorldAt(100, 600), b.Brush.Transform.Position);
        Near(b.WorldAt(600, 300), stroke.Transform.Position);
        Assert.Equal(points, line.positionCount);
        Assert.Empty(b.P.Errors);
    }

    [Fact]
    public void Two_presses_make_two_strokes_each_frozen_where_its_own_press_ended()
    {
        using var b = new Board();
        b.P.Step();
        b.Drag(PuzzleWorld.Dt, new Vector2(200, 200), new Vector2(300, 200));
        b.Drag(PuzzleWorld.Dt, new Vector2(800, 500), new Vector2(900, 550));
        // Indexing the list assumes that objects come back in the order they were created.
        var strokes = b.Strokes;
        Assert.Equal(2, strokes.Count);
        Near(b.WorldAt(300, 200), strokes[0].Transform.Position);
        Near(b.WorldAt(900, 550), strokes[1].Transform.Position);
    }

    /// <summary>
    /// The ranges fit a physics step of 0.02 seconds: a 0.05 second frame holds 2.5 steps, so 2 or
    /// 3 strokes, and a 0.1 second frame holds exactly 5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2, 3)]
    [InlineData(0.1f, 5, 5)]
    public void The_first_brush_spawns_one_stroke_per_physics_step_of_the_frame_that_sees_the_press(float dt, int least, int most)
    {
        using var b = new Board(firstKind: true);
        b.P.Step(1, dt);
        // A single point means no movement between frames, so every stroke must sit on the same
        // spot.
        b.Drag(dt, new Vector2(640, 360));
        Assert.InRange(b.Strokes.Count, least, most);
        Assert.All(b.Strokes, s => Near(b.WorldAt(640, 360), s.Transform.Position));
    }

    [Fact]
    public void The_first_kinds_show_the_system_pointer_and_a_brush_without_pencil_says_so()
    {
        using var p = new PuzzleWorld();
        var pointer = p.World.Service<Cursor>();
        // Hidden first, so that a visible pointer afterwards can only come from the component
        // under test. It is hidden again below to show that the other three leave it alone.
        pointer.visible = false;
        p.World.CreateObject("A").AddComponent<Drawback>();
        p.Step();
        Assert.True(pointer.visible);
        pointer.visible = false;
        p.World.CreateObject("B").AddComponent<drawCS>();
        p.World.CreateObject("C").AddComponent<new_drawback>();
        p.World.CreateObject("D").AddComponent<new_draw>();
        p.Step();
        Assert.False(pointer.visible);
        p.World.Input.QueueButton(true);
        p.Step();
        Assert.Contains(p.Errors, l => l.Contains("has no pencil", StringComparison.Ordinal));
    }

    [Fact]
    public void The_snapshot_is_asked_of_the_window_and_logged_and_a_run_without_one_says_it_wrote_nothing()
    {
        using var p = new PuzzleWorld();
        var shot = p.World.CreateObject("Foto").AddComponent<ScreenShot>();
        p.Step();
        shot.HacerScreenShot();
        shot.HacerScreenShot();
        var path = p.DataDir + "/Duvo.png";
        // "capturado" is logged on each call even when no picture is taken, so that line alone
        // does not prove a capture.
        Assert.Equal(2, p.Count("capturado"));
        Assert.Equal(2, p.Count($"screen capture skipped (no window): {path}"));
        Assert.False(File.Exists(path));

        // With a display the request is queued under its path instead of being written at once.
        // Only one path is pending, so the two skipped calls above left nothing in the queue.
        p.World.Service<ScreenCapture>().HasDisplay = true;
        shot.HacerScreenShot();
        Assert.Equal([path], p.World.Service<ScreenCapture>().TakePending());
    }

    [Fact]
    public void GetPhoto_shows_the_saved_picture_and_leaves_the_image_alone_without_one()
    {
        using var p = new PuzzleWorld();
        var shot = p.World.CreateObject("Foto").AddComponent<ScreenShot>();
        p.Step();
        // No image: nothing is read, not even a missing file.
        shot.GetPhoto();
        Assert.Empty(p.Errors);

        var raw = p.World.CreateObject("Marco").AddComponent<RawImage>();
        var before = new Texture2D(2, 2);
        raw.texture = before;
        shot.image = raw;
        // The image is now set but the file is missing: the call fails, the old texture stays, and
        // the single error names the file.
        Assert.False(Operation.Parse("Foto ScreenShot.GetPhoto").TryInvoke(p.World, "button"));
        Assert.Same(before, raw.texture);
        Assert.Contains("Duvo.png", Assert.Single(p.Errors), StringComparison.Ordinal);

        // The file exists but three bytes are no PNG, so decoding fails; the old texture must
        // survive that too.
        File.WriteAllBytes(p.DataDir + "/Duvo.png", [1, 2, 3]);
        Assert.False(Operation.Parse("Foto ScreenShot.GetPhoto").TryInvoke(p.World, "button"));
        Assert.Same(before, raw.texture);

        var picture = new Texture2D(4, 3);
        // The marked pixel is off centre in a 4 by 3 picture, so a mirrored, flipped or transposed
        // load would put red somewhere else.
        picture.SetPixel(1, 2, Color.Red);
        File.WriteAllBytes(p.DataDir + "/Duvo.png", PngCodec.Encode(picture));
        shot.GetPhoto();
        Assert.NotSame(before, raw.texture);
        Assert.Equal((4, 3), (raw.texture!.Width, raw.texture.Height));
        Assert.Equal(Color.Red, raw.texture.GetPixel(1, 2));
    }
}
