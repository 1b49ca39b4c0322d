/*
 * Checks the text lines and floor outlines DebugOverlay produces for a running world. Each test
 * registers a scene as code, loads it, and then reads the overlay obtained as a world service. The
 * first covers scene, hotspot, world state, flowchart and log lines; the second covers the live
 * camera and the camera zones. Lines come in a fixed order, which the tests address by index.
 */
using System.Numerics;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Debugging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Debugging;

public class DebugOverlayTests
{
    [Fact]
    public void Lists_scene_hotspot_world_state_keys_flowchart_booleans_and_recent_log()
    {
        var w = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("C1_05", world =>
        {
            world.CreateObject("C1_T05_M0_Perro");
            world.CreateObject("C1_T06_M1_Gato");
            world.CreateObject("Floor");
            var zone = world.CreateObject("Zone");
            zone.AddComponent(new BoxCollider { isTrigger = true });
            world.CreateObject("Story").AddComponent<Flowchart>().SetBooleanVariable("fin", true);
        }) });
        w.LoadSceneNow("C1_05");
        w.Prefs.SetInt("C1_T05_M0_Perro", 0);
        w.Prefs.SetString("ObjectActual", "C1_T05_M0_Perro");
        w.Log.Write("Saved");
        // The game tells the overlay which preference names the hotspot and which objects are world state.
        var overlay = w.Service<DebugOverlay>();
        // Both settings must be in place before Lines is called, as the expected hotspot and world
        // state lines depend on them.
        overlay.CurrentHotspotKey = "ObjectActual";
        overlay.IsWorldStateKey = name => name.StartsWith("C1_T", StringComparison.Ordinal);
        var lines = overlay.Lines();
        Assert.StartsWith("scene C1_05", lines[0], StringComparison.Ordinal);
        Assert.Contains("hotspot \"C1_T05_M0_Perro\"", lines[1], StringComparison.Ordinal);
        // Only the dog's key is stored, so the cat shows as unset, while Floor and Zone fail the
        // name test and are left out.
        Assert.Equal(["world state:", "  C1_T05_M0_Perro = 0", "  C1_T06_M1_Gato = (unset)", "flowchart Story:", "  fin = true", "log:", "  Saved"],
            lines.Skip(3));
        // The scene has no camera, yet the line is still there with a dash, which keeps the later
        // lines at their index.
        Assert.Equal("camera -", lines[2]);
        Assert.Single(w.Service<DebugOverlay>().TriggerOutlines());
    }

    /// <summary>
    /// The least a camera zone needs here: a behaviour that supplies the label of its views.
    /// </summary>
    private sealed class Zone : Behaviour, ICameraZone
    {
        public string ViewsLabel => "Vista1 / Vista2";
    }

    [Fact]
    public void Names_the_live_camera_and_its_view_and_outlines_the_camera_zones_with_their_views()
    {
        var w = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("C1_02", world =>
        {
            var camera = world.CreateObject("Camara");
            camera.AddComponent(new Camera());
            camera.AddComponent(new CameraBrain());
            world.CreateObject("Vista1").AddComponent(new VirtualCamera());
            var zone = world.CreateObject("Zona");
            zone.Transform.Position = new Vector3(4, 1, 2);
            zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
            zone.AddComponent(new Zone());
            // Its collider is a trigger but its zone behaviour is disabled, so it counts among the
            // trigger outlines and not among the camera zones.
            var off = world.CreateObject("Apagada");
            off.AddComponent(new BoxCollider { isTrigger = true });
            off.AddComponent(new Zone()).Enabled = false;
        }) });
        w.LoadSceneNow("C1_02");
        // The view named below is the brain's live camera, so a frame is run before the overlay is
        // read.
        w.Step(1f / 60f);
        var overlay = w.Service<DebugOverlay>();

        Assert.Equal("camera \"Camara\"   view \"Vista1\"", overlay.Lines()[2]);
        var (outline, label) = Assert.Single(overlay.CameraZones());
        Assert.Equal("Zona: Vista1 / Vista2", label);
        // The box is centred on (4, 1, 2) with size 2, so it spans X 3 to 5 and Z 1 to 3. The
        // outline lies flat at height 0.02, and points 0 and 2 are opposite corners.
        Assert.Equal(new Vector3(3, 0.02f, 1), outline[0]);
        Assert.Equal(new Vector3(5, 0.02f, 3), outline[2]);
        Assert.Equal(2, overlay.TriggerOutlines().Count);
    }
}
