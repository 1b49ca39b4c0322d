/*
 * Checks how a CameraBrain chooses among virtual cameras and drives the real Camera on its object.
 * Each frame stepped lets the brain pick the live virtual camera by priority and recency, then
 * copy or blend its pose and lens onto the Camera, so the tests change something, step, and only
 * then read the result. Rig builds that setup in code for the first three tests; the last one
 * loads the same kind of setup from a scene file on disk.
 */
using System.Numerics;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Tests.Scene;

namespace Morrowquill.Host.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// Seconds per frame. Ten steps make exactly the 0.5 s default blend of Rig, and five make half
    /// of it.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// A world with one main camera and its brain, to which tests add virtual cameras. The World
    /// comes from the T property, whose initializer runs before the constructor body, so the
    /// constructor can already create objects in it.
    /// </summary>
    private sealed class Rig
    {
        public Rig(float blendTime = 0.5f)
        {
            var main = World.CreateObject("Main Camera");
            Camera = main.AddComponent<Camera>();
            Brain = (CameraBrain)main.AddComponent(new CameraBrain { blendTime = blendTime });
        }

        public TestWorld T { get; } = new();

        public World World => T.World;

        public Camera Camera { get; }

        public CameraBrain Brain { get; }

        /// <summary>
        /// Cameras added without a priority share 10, so between them the order of switching on
        /// decides.
        /// </summary>
        public VirtualCamera Add(string name, Vector3 position, float fov, int priority = 10)
        {
            var obj = World.CreateObject(name);
            obj.Transform.Position = position;
            var vcam = obj.AddComponent<VirtualCamera>();
            vcam.m_Lens.FieldOfView = fov;
            vcam.Priority = priority;
            return vcam;
        }

        public void Step(int frames = 1) => T.Step(frames, Dt);
    }

    [Fact]
    public void The_live_virtual_camera_is_the_highest_priority_one_switched_on_and_the_latest_among_equals()
    {
        // With no blend time, a change of live camera shows in full after one step, so exact
        // values can be compared.
        var rig = new Rig(blendTime: 0f);
        var low = rig.Add("Low", new Vector3(1, 0, 0), 40f, priority: 5);
        var first = rig.Add("First", new Vector3(2, 0, 0), 50f);
        rig.Step();
        Assert.Same(first, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), rig.Camera.Transform.Position);
        Assert.Equal(50f, rig.Camera.fieldOfView);

        // Same priority as First, but added later, so it takes over.
        var second = rig.Add("Second", new Vector3(3, 0, 0), 55f);
        rig.Step();
        Assert.Same(second, rig.Brain.ActiveVirtualCamera);

        // Switching the first off and on again makes it the latest of the two.
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        rig.Step();
        Assert.Same(first, rig.Brain.ActiveVirtualCamera);

        // Two ways of taking a camera out of the running, by its component and by its whole
        // object; both must let the lower priority through.
        first.Enabled = false;
        second.GameObject.SetActive(false);
        rig.Step();
        Assert.Same(low, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(40f, rig.Camera.fieldOfView);

        low.GameObject.SetActive(false);
        rig.Step();
        Assert.Null(rig.Brain.ActiveVirtualCamera);
        // With no live virtual camera left, the real camera stays at the last pose it was given,
        // here that of Low.
        Assert.Equal(new Vector3(1, 0, 0), rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_change_of_live_camera_blends_pose_and_lens_over_the_blend_time_and_the_first_is_a_cut()
    {
        var rig = new Rig(blendTime: 0.5f);
        var a = rig.Add("A", new Vector3(0, 0, 0), 60f);
        var b = rig.Add("B", new Vector3(10, 0, 0), 20f, priority: 5);
        // The turn gives the blend a rotation to cover as well as a position and a field of view.
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
        // There was no earlier camera to blend from, so A applies at once.
        Assert.False(rig.Brain.IsBlending);

        // Raises B above A's 10, which starts the blend on the next step.
        b.Priority = 20;
        rig.Step(5); // 0.25 s of 0.5: half way on the eased curve
        Assert.True(rig.Brain.IsBlending);
        // Half way between A and B: X from 0 to 10 gives 5, field of view from 60 to 20 gives 40,
        // and yaw from 0 to 90 gives 45.
        Assert.Equal(5f, rig.Camera.Transform.Position.X, 3);
        Assert.Equal(40f, rig.Camera.fieldOfView, 3);
        Assert.Equal(45f, rig.Camera.Transform.EulerAngles.Y, 2);

        rig.Step(5);
        // After ten steps the blend time is used up, and the pose must match B exactly, not just
        // closely.
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), rig.Camera.Transform.Position);
        Assert.Equal(20f, rig.Camera.fieldOfView);

        // Lens changes of the live camera reach the camera at once.
        b.m_Lens.FieldOfView = 15f;
        rig.Step();
        Assert.Equal(15f, rig.Camera.fieldOfView);
    }

    [Fact]
    public void A_virtual_camera_follows_its_target_at_the_offset_it_had_and_faces_its_look_at_target()
    {
        var rig = new Rig();
        var player = rig.World.CreateObject("Player");
        player.Transform.Position = new Vector3(0, 0, 5);
        var vcam = rig.Add("Cam", new Vector3(0, 2, 0), 60f);
        vcam.LookAt = player.Transform;
        rig.Step();
        Assert.Equal(new Vector3(0, 2, 0), rig.Camera.Transform.Position);
        // The direction is the target minus the camera: (0, 0, 5) - (0, 2, 0) = (0, -2, 5).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -2, 5)), rig.Camera.Transform.Forward) < 1e-4f);

        vcam.Follow = player.Transform;
        // Gives the camera a frame with Follow set while the player is still at (0, 0, 5), so the
        // offset is (0, 2, -5). The player's move to (3, 0, 5) then puts the camera at (3, 2, 0).
        rig.Step();
        player.Transform.Position = new Vector3(3, 0, 5);
        rig.Step();
        Assert.Equal(new Vector3(3, 2, 0), vcam.Transform.Position);
        Assert.Equal(new Vector3(3, 2, 0), rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_scene_file_sets_up_the_brain_and_virtual_cameras_with_targets_lens_and_priority()
    {
        // A fresh name per run keeps parallel or aborted runs from meeting in the same folder.
        var root = Path.Combine(Path.GetTempPath(), "mq-cams-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "Cams.yaml"), """
                scene: Cams
                objects:
                  - name: Main Camera
                    components:
                      - type: Camera
                      - type: CameraBrain
                        blendTime: 0.25
                  - name: Player
                    position: [0, 0, 5]
                  - name: CM vcam1
                    position: [0, 3, 0]
                    components:
                      - type: VirtualCamera
                        Follow: Player
                        LookAt: Player
                        FieldOfView: 35
                        Priority: 20
                """);
            var t = new TestWorld();
            t.World.Scenes = new SceneFileSource(root, t.World.Log);
            // The content error is passed as the assertion message, so a scene that fails to load
            // says why.
            Assert.True(t.World.LoadSceneNow("Cams"), t.World.LastContentError?.Message);
            t.Step();
            var camera = t.World.FindByPath("Main Camera")!.GetComponent<Camera>();
            Assert.Equal(35f, camera.fieldOfView);
            Assert.Equal(0.25f, camera.GetComponent<CameraBrain>().blendTime);
            t.World.FindByPath("Player")!.Transform.Position = new Vector3(2, 0, 5);
            t.Step();
            // The offset from the file's positions is (0, 3, -5), and with the player at (2, 0, 5)
            // that gives (2, 3, 0).
            Assert.Equal(new Vector3(2, 3, 0), camera.Transform.Position);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
