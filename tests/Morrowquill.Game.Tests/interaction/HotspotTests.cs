/*
 * Covers the scene objects that speak to the story: a pressed hotspot, a message sent at scene
 * start, trigger zones, and an object that hides itself. NewWorld supplies a world with a
 * flowchart and two lists that fill with story messages and log lines as the world is stepped.
 * Input and positions are set first, and the step that follows makes the components react.
 */
using System.Numerics;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Interaction;

public class HotspotTests
{
    /// <summary>
    /// The returned lists are live: the sink and the event handler go on adding to them after this
    /// method returns.
    /// </summary>
    private static (World W, List<string> Messages, List<string> Log) NewWorld()
    {
        var w = new World();
        var log = new List<string>();
        w.Log.AddSink(log.Add);
        w.CreateObject("Story").AddComponent<Flowchart>();
        var messages = new List<string>();
        w.Service<StoryService>().MessageReceived += (_, m) => messages.Add(m);
        return (w, messages, log);
    }

    [Fact]
    public void A_press_on_a_hotspot_broadcasts_then_records_it_as_current()
    {
        var (w, messages, _) = NewWorld();
        w.CreateObject("Cam").AddComponent<Camera>();
        var dog = w.CreateObject("C1_T05_M0_Perro");
        dog.Transform.Position = new Vector3(0, 0, 5);
        dog.AddComponent<BoxCollider>();
        var hotspot = dog.AddComponent<ActivarVariableFungus>();
        hotspot.mensaje = "mPerro";
        hotspot.nombreObjeto = "C1_T05_M0_Perro";
        w.Input.QueueMove(640, 360);
        // The move is queued ahead of the press so that both reach the hotspot within the one step
        // below.
        w.Input.QueueButton(true);
        w.Step(1f / 60);
        Assert.Equal(["mPerro"], messages);
        Assert.Equal("C1_T05_M0_Perro", w.Prefs.GetString(PrefKeys.ObjectActual));
    }

    [Fact]
    public void A_scene_start_event_fires_once_before_the_first_frame()
    {
        var (w, messages, _) = NewWorld();
        var start = w.CreateObject("Intro").AddComponent<LanzarMensajeAwake>();
        start.mensaje = "mIntro";
        start.nombreObjeto = "CF_T00_M1_Intro";
        w.Step(1f / 60);
        // The second frame is there to show that the message is not repeated; one frame alone
        // could not.
        w.Step(1f / 60);
        Assert.Equal(["mIntro"], messages);
        Assert.Equal("CF_T00_M1_Intro", w.Prefs.GetString(PrefKeys.ObjectActual));
    }

    [Fact]
    public void Zones_broadcast_on_every_entry_and_only_OntrigerColl_logs()
    {
        var (w, messages, log) = NewWorld();
        var zone = w.CreateObject("Zone");
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
        zone.AddComponent(new OntrigerColl { mensaje = "mZona" });
        zone.AddComponent(new activarAlEnter { mensaje = "mOtra" });
        var walkers = new[] { w.CreateObject("A"), w.CreateObject("B") };
        foreach (var walker in walkers)
        {
            walker.Transform.Position = new Vector3(10, 0, 0);
            walker.AddComponent<SphereCollider>();
            walker.AddComponent<Rigidbody>();
        }
        // Both walkers spend this step outside the zone, so moving them to its centre counts as an
        // entry.
        w.Step(0.02f);
        foreach (var walker in walkers)
            walker.Transform.Position = Vector3.Zero;
        w.Step(0.02f);
        // Each entry runs the two zone components in the order they were added, giving one pair
        // per walker. Only OntrigerColl writes "Ha entrado", hence two log lines for four
        // messages.
        Assert.Equal(["mZona", "mOtra", "mZona", "mOtra"], messages);
        Assert.Equal(2, log.Count(l => l == "Ha entrado"));
    }

    [Fact]
    public void DoInteraction_hides_its_own_object()
    {
        var (w, _, _) = NewWorld();
        var obj = w.CreateObject("Cartel");
        obj.AddComponent<InteractionObject>().DoInteraction();
        Assert.False(obj.ActiveSelf);
    }
}
