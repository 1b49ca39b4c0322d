/*
 * Checks which camera is live as John crosses swapping zones and as the opening hands over to
 * play. Swapping and Opening build a small headless world; the tests then move the player, queue
 * input or set flowchart booleans, and step frames so that the components react. The swap tests
 * compare camera flags and the preferences "Cam1" and "Cam2" together, since the zones keep their
 * shared state there. The opening tests instead drive a CameraController through two flowcharts,
 * with "prologo1" choosing the camera and "fin" asking for scene "003".
 */
using System.Numerics;
using Morrowquill.Game.Cameras;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using static Morrowquill.Game.Tests.Cameras.CameraWorld;

namespace Morrowquill.Game.Tests.Cameras;

public class SwapAndOpeningTests
{
    /// <summary>John outside two swapping zones, a main and a secondary camera; "Cam1"/"Cam2" left swapped by an earlier run.</summary>
    private static CameraWorld Swapping()
    {
        var w = new CameraWorld();
        // Seeded before the scene loads and in the wrong order, so the first check can pass only
        // if loading the scene puts the two names back.
        w.World.Prefs.SetString("Cam1", "SecondaryCamera");
        w.World.Prefs.SetString("Cam2", "MainCamera");
        w.AddScene("C1_10", world =>
        {
            // Centred at -0.05 with a half thickness of 0.05, the box has its top at y = 0, level
            // with the walkable square. Both span 0 to 20 in x and z, so a floor point seen
            // through a camera is also a point John can walk to.
            var floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(10, -0.05f, 10);
            floor.AddComponent(new BoxCollider { size = new Vector3(20, 0.1f, 20) });
            world.CreateObject("NavMesh").AddComponent(new NavMeshSurface
            {
                walkable = [[new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]],
            });
            // The enabled flags also start reversed, main off and secondary on, so a correct start
            // cannot come from the scene as built.
            Camera(world, "Camara", "MainCamera", new Vector3(0, 5, -5)).Enabled = false;
            Camera(world, "Camara2", "SecondaryCamera", new Vector3(5, 5, -5));
            John(world, new Vector3(3, 0, 3));
            Zone(world, "CambioA", 10, 10, new SwitchCameraTRigger());
            Zone(world, "CambioB", 10, 15, new SwitchCameraTRigger());
        });
        Assert.True(w.World.LoadSceneNow("C1_10"));
        w.Step();
        return w;
    }

    /// <summary>
    /// Reads the camera flags and the stored names in one tuple, so a swap that changes one pair
    /// without the other fails the comparison.
    /// </summary>
    private static (bool Main, bool Secondary, string Cam1, string Cam2) State(CameraWorld w) => (
        w.Get("Camara").GetComponent<Camera>().Enabled,
        w.Get("Camara2").GetComponent<Camera>().Enabled,
        w.World.Prefs.GetString("Cam1"),
        w.World.Prefs.GetString("Cam2"));

    [Fact]
    public void Swapping_zones_start_from_the_main_camera_flip_on_every_entry_and_share_their_state()
    {
        var w = Swapping();
        Assert.Equal((true, false, "MainCamera", "SecondaryCamera"), State(w));

        w.MoveTo("Player", new Vector3(10, 0, 10));
        Assert.Equal((false, true, "SecondaryCamera", "MainCamera"), State(w));
        Assert.Equal("Camara2", w.World.Physics.LiveCamera?.Name);
        // The zone's own tags keep their order while the stored names are now reversed: the
        // current state is read from the preferences, not from these fields.
        var zone = w.Get("CambioA").GetComponent<SwitchCameraTRigger>();
        Assert.Equal(("MainCamera", "SecondaryCamera"), (zone.tag1, zone.tag2));

        // Leaving changes nothing; entering the other zone flips back.
        w.MoveTo("Player", new Vector3(10, 0, 12.5f));
        Assert.Equal((false, true, "SecondaryCamera", "MainCamera"), State(w));
        w.MoveTo("Player", new Vector3(10, 0, 15));

        // This is the first entry into CambioB, yet it goes back to the main camera. A zone
        // counting its own entries would have chosen the secondary one here, as CambioA did on its
        // first.
        Assert.Equal((true, false, "MainCamera", "SecondaryCamera"), State(w));
        // The swap works through the Camera components' enabled flags; both objects must stay
        // active.
        Assert.True(w.Get("Camara").ActiveSelf && w.Get("Camara2").ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void While_the_secondary_camera_is_live_a_tap_walks_john_to_the_point_seen_through_it()
    {
        var w = Swapping();
        w.MoveTo("Player", new Vector3(10, 0, 10));
        var seen = w.Get("Camara2").GetComponent<Camera>();
        var target = new Vector3(14, 0, 6);
        // The target is projected through Camara2 and the tap lands on that pixel. The cameras
        // stand five units apart in x, so casting the same pixel through the main one would reach
        // another floor point.
        var pixel = seen.WorldToScreenPoint(target);

        w.World.Input.QueueMove(pixel.X, pixel.Y);
        // Press and release fall in separate frames, so the tap is seen as a button going down and
        // then up.
        w.World.Input.QueueButton(true);
        w.Step();
        w.World.Input.QueueButton(false);
        w.Step();

        // The agent's destination is checked rather than John's position, as two frames are too
        // few for the walk.
        var destination = w.Get("Player").GetComponent<NavMeshAgent>().destination;
        Assert.True(Vector3.Distance(target, destination) < 0.05f, $"walks to {destination}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void cinemaChange_aims_at_the_player_and_follows_it_only_when_asked(bool follow)
    {
        var w = CameraWorld.Start(world =>
        {
            John(world, new Vector3(3, 0, 3));
            var vcam = world.CreateObject("CM vcam").AddComponent(new VirtualCamera());
            world.CreateObject("Cine").AddComponent(new cinemaChange { vcam = vcam, follow = follow });
        });

        var vcam = w.Get("CM vcam").GetComponent<VirtualCamera>();
        var john = w.Get("Player");
        // The logged line is "aver" followed by the player object's name, here "Player".
        Assert.Contains("averPlayer", w.Lines);
        Assert.Same(john.Transform, vcam.LookAt);
        // LookAt is set in both cases; without the follow flag, Follow has to stay null.
        Assert.Equal(follow ? john.Transform : null, vcam.Follow);
        Assert.Same(john, w.Get("Cine").GetComponent<cinemaChange>().go);
    }

    /// <summary>The opening shot over a main camera; "003" exists when <paramref name="withNext"/>.</summary>
    private static CameraWorld Opening(bool withNext = false)
    {
        var w = CameraWorld.Start(world =>
        {
            var main = world.FindByPath("Main Camera")!.GetComponent<Camera>();
            var coffin = Camera(world, "CamaraAtaud", "Untagged", new Vector3(0, 1, 0));
            // The flowcharts hold a single false boolean and no blocks, so nothing changes the
            // values except the tests.
            var story = world.CreateObject("Story").AddComponent(new Flowchart { script = "booleans: { prologo1: false }\nblocks: {}\n" });
            var end = world.CreateObject("Final").AddComponent(new Flowchart { script = "booleans: { fin: false }\nblocks: {}\n" });
            world.CreateObject("Control").AddComponent(new CameraController { flow = story, flow2 = end, camAtaud = coffin, maincamera = main });
        });
        if (withNext)
            w.AddScene("003", world => world.CreateObject("Creditos"));
        return w;
    }

    private static string? Live(CameraWorld w) => w.World.Physics.LiveCamera?.Name;

    [Fact]
    public void The_opening_shot_hands_over_to_the_main_camera_on_prologo1_for_good()
    {
        var w = Opening();
        Assert.Equal("CamaraAtaud", Live(w));
        Assert.False(w.Get("Main Camera").GetComponent<Camera>().Enabled);
        // Ten frames with "prologo1" still false show that the hand-over waits for the boolean and
        // not for time.
        w.Step(10);
        Assert.Equal("CamaraAtaud", Live(w));

        w.Get("Story").GetComponent<Flowchart>().SetBooleanVariable("prologo1", true);
        w.Step();
        Assert.Equal("Main Camera", Live(w));
        Assert.False(w.Get("CamaraAtaud").GetComponent<Camera>().Enabled);

        // Setting the boolean back must not return to the coffin camera: the hand-over is one-way.
        w.Get("Story").GetComponent<Flowchart>().SetBooleanVariable("prologo1", false);
        w.Step(5);
        Assert.Equal("Main Camera", Live(w));
        Assert.DoesNotContain("003", w.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_fin_is_true_scene_003_is_asked_for_on_every_frame_whatever_prologo1_says(bool prologo)
    {
        var w = Opening();
        w.Get("Story").GetComponent<Flowchart>().SetBooleanVariable("prologo1", prologo);
        w.Get("Final").GetComponent<Flowchart>().SetBooleanVariable("fin", true);

        w.Step(4);

        // No scene "003" here: each frame's request fails and the next frame asks again.
        Assert.Equal(4, w.Requests.Count(r => r == "003"));
        // The pending scene request does not hold up the camera: with "prologo1" true the
        // hand-over still happens.
        Assert.Equal(prologo ? "Main Camera" : "CamaraAtaud", Live(w));
    }

    [Fact]
    public void Once_scene_003_comes_up_the_requests_stop()
    {
        var w = Opening(withNext: true);
        w.Get("Final").GetComponent<Flowchart>().SetBooleanVariable("fin", true);

        w.Step(4);

        Assert.Equal("003", w.World.ActiveSceneName);
        // The same four frames gave four requests when the scene was missing; here the first one
        // succeeds and no other follows.
        Assert.Single(w.Requests, "003");
    }
}
