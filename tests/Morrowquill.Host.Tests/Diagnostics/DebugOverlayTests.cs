/*
 * Checks the debug overlay's text for a small scene built in code: the scene and hotspot lines
 * first, then world state, flowchart booleans and the log. The test loads the scene, stores
 * preferences, writes a log entry, and only then asks for the lines.
 */
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.Diagnostics;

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
        // The overlay is given no settings here, so it has to find the hotspot and the world state
        // objects by itself.
        var lines = w.Service<DebugOverlay>().Lines();
        Assert.StartsWith("scene C1_05", lines[0], StringComparison.Ordinal);
        Assert.Contains("hotspot \"C1_T05_M0_Perro\"", lines[1], StringComparison.Ordinal);
        Assert.Equal(["world state:", "  C1_T05_M0_Perro = 0", "  C1_T06_M1_Gato = (unset)", "flowchart Story:", "  fin = true", "log:", "  Saved"],
            lines.Skip(2));
        // Zone holds the scene's one trigger collider.
        Assert.Single(w.Service<DebugOverlay>().TriggerOutlines());
    }
}
