/*
 * Exercises ray casts, trigger callbacks, camera projection and pointer events on small worlds
 * built in code. The Box helper places a box collider, and the expected distances follow by hand
 * from positions and sizes. Ray and camera tests query a World directly with no step taken.
 * Trigger and pointer tests go through TestWorld: they change the scene or queue input, call Step,
 * then read with Take the lines that Probe components logged, so a check must follow the step that
 * causes it.
 */
using System.Numerics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;

namespace Morrowquill.Host.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// The size goes into the collider and the transform keeps its scale, so a test can scale the
    /// object separately.
    /// </summary>
    private static GameObject Box(World w, string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { size = size });
        return o;
    }

    [Fact]
    public void Rays_hit_the_nearest_collider_of_each_shape_and_skip_layer_2()
    {
        var w = new World();
        // This box is nearer than the wall, so the default cast reaches the wall only if the layer
        // is skipped.
        Box(w, "Ignored", new Vector3(0, 0, 2), Vector3.One, PhysicsWorld.IgnoreRaycastLayer);
        Box(w, "Wall", new Vector3(0, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(w.Physics.Raycast(ray, out var hit));
        Assert.Equal("Wall", hit.GameObject.Name);
        // The wall is 1 deep and centred at z = 5, so its near face is at 4.5. The cast limited to
        // 4 below therefore finds nothing.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.False(w.Physics.Raycast(ray, out _, maxDistance: 4f));
        // A mask with all bits set brings the ignored layer back, and its box is the nearer one.
        Assert.True(w.Physics.Raycast(ray, out var all, layerMask: ~0));
        Assert.Equal("Ignored", all.GameObject.Name);

        var ball = w.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 3);
        ball.AddComponent(new SphereCollider { radius = 0.25f });
        Assert.True(w.Physics.Raycast(ray, out hit));
        // Centre at 3 less the radius of 0.25 gives 2.75, in front of the wall.
        Assert.Equal(2.75f, hit.Distance, 4);

        var pill = w.CreateObject("Pill");
        pill.Transform.Position = new Vector3(0, 0, 1.5f);
        pill.Transform.EulerAngles = new Vector3(0, 0, 90); // lying along x
        pill.AddComponent(new CapsuleCollider { radius = 0.2f, height = 2f });
        Assert.True(w.Physics.Raycast(ray, out hit));
        Assert.Equal("Pill", hit.GameObject.Name);
        // Lying down, the capsule shows the ray only its radius: 1.5 - 0.2 = 1.3.
        Assert.Equal(1.3f, hit.Distance, 3);
        // A ray at height 0.5 passes above the lying capsule, which is 0.2 thick on either side of
        // its axis. An upright one, reaching 1 unit up, would be hit. The limit of 2 keeps the
        // objects further back out of the answer.
        Assert.False(w.Physics.Raycast(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ), out hit, 2f));
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_where_they_are()
    {
        var w = new World();
        var o = Box(w, "Plank", new Vector3(0, 0, 5), new Vector3(4, 1, 1));
        o.Transform.EulerAngles = new Vector3(0, 90, 0); // now 4 long along z
        // Scale applies along the object's own axes before the turn. Local z, now lying along
        // world x, grows to 2, while the length of 4 stays along world z. The near face is thus at
        // 5 - 2 = 3 and the half width is 1, so the ray at x 0.9 hits and the one at 1.1 misses.
        o.Transform.LocalScale = new Vector3(1, 1, 2);
        Assert.True(w.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(0.9f, 0, 0), Vector3.UnitZ), out hit));
        Assert.False(w.Physics.Raycast(new Ray(new Vector3(1.1f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Triggers_report_enter_and_leave_when_one_side_has_a_rigid_body()
    {
        var t = new TestWorld();
        var w = t.World;
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<Probe>();
        var walker = w.CreateObject("Walker");
        walker.Transform.Position = new Vector3(5, 0, 0);
        walker.AddComponent(new CapsuleCollider { radius = 0.3f });
        walker.AddComponent<Probe>();
        var ghost = Box(w, "Ghost", Vector3.Zero, Vector3.One); // no rigid body: never reported
        _ = ghost;
        // The zone and the ghost overlap here but neither has a rigid body, and the walker is
        // still far away at x = 5.
        t.Step(dt: 0.02f);
        Assert.DoesNotContain(t.Take(), l => l.Contains("Trigger", StringComparison.Ordinal));

        walker.AddComponent<Rigidbody>();
        // The zone reaches x = 1 and the capsule has radius 0.3, so at 1.2 its edge is at 0.9 and
        // they overlap. At 1.4, used below, its edge is at 1.1 and they are apart.
        walker.Transform.Position = new Vector3(1.2f, 0, 0);
        t.Step(dt: 0.02f);
        Assert.Equal(["Zone OnTriggerEnter Walker", "Walker OnTriggerEnter Zone"],
            t.Take().Where(l => l.Contains("Trigger", StringComparison.Ordinal)));
        // The pair still overlaps, so a further step must not report the entry again. This relies
        // on Take returning only lines logged since the previous Take.
        t.Step(dt: 0.02f);
        Assert.DoesNotContain(t.Take(), l => l.Contains("Trigger", StringComparison.Ordinal));
        walker.Transform.Position = new Vector3(1.4f, 0, 0);
        t.Step(dt: 0.02f);
        Assert.Equal(["Zone OnTriggerExit Walker", "Walker OnTriggerExit Zone"],
            t.Take().Where(l => l.Contains("Trigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void Camera_maps_screen_to_world_and_back()
    {
        var w = new World();
        var camObj = w.CreateObject("Cam");
        camObj.Transform.Position = new Vector3(0, 2, -10);
        camObj.Transform.EulerAngles = new Vector3(10, 20, 0);
        var cam = camObj.AddComponent<Camera>();
        // The ray through pixel (640, 360) must follow the camera's forward axis, so the tests
        // take that pixel as the screen centre.
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(camObj.Transform.Forward, centre.Direction) < 1e-5f);
        // The third component is a depth, not a pixel, and has to come back unchanged along with
        // the two screen coordinates.
        var world = cam.ScreenToWorldPoint(new Vector3(100, 600, 7));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(100f, back.X, 2);
        Assert.Equal(600f, back.Y, 2);
        Assert.Equal(7f, back.Z, 3);
        // Up on the screen is up in the world; right is right.
        var above = cam.WorldToScreenPoint(camObj.Transform.Position + (camObj.Transform.Forward * 5) + camObj.Transform.Up);
        // Screen y grows downwards, so a point above the centre has a y below 360.
        Assert.True(above.Y < 360);
        var right = cam.WorldToScreenPoint(camObj.Transform.Position + (camObj.Transform.Forward * 5) + camObj.Transform.Right);
        Assert.True(right.X > 640);
    }

    [Fact]
    public void Pointer_events_reach_the_collider_under_the_pointer_from_the_live_camera()
    {
        var t = new TestWorld();
        var w = t.World;
        var low = w.CreateObject("Low");
        low.AddComponent(new Camera { depth = -1 });
        low.Transform.Position = new Vector3(0, 0, 100); // looks away from everything
        var cam = w.CreateObject("Main");
        cam.AddComponent(new Camera { depth = 1 });
        var dog = Box(w, "Dog", new Vector3(0, 0, 5), Vector3.One);
        dog.AddComponent<Probe>();
        // The camera with the higher depth is the live one, although the other was created first.
        Assert.Same(cam.GetComponent<Camera>(), w.Physics.LiveCamera);

        // Queued input takes effect in the next Step. The main camera stands at the origin looking
        // along z, so the centre pixel points straight at the dog.
        w.Input.QueueMove(640, 360);
        t.Step();
        Assert.Contains("Dog OnMouseEnter", t.Take());
        w.Input.QueueButton(true);
        t.Step();
        Assert.Contains("Dog OnMouseDown", t.Take());
        w.Input.QueueButton(false);
        // The release and the move are queued together and handled in one step; the corner pixel
        // is off the dog, which brings the exit.
        w.Input.QueueMove(10, 10);
        t.Step();
        Assert.Contains("Dog OnMouseExit", t.Take());
        var p = w.Physics.ScreenPointOf(dog.GetComponent<BoxCollider>());
        Assert.NotNull(p);
        // The box lies on the camera's axis, so its screen x is the centre again.
        Assert.Equal(640f, p.Value.X, 2);
    }
}
