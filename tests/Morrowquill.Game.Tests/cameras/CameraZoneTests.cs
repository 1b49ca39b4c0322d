/*
 * Walks a player or a crate into trigger zones that switch between two views, and checks which
 * view shows, what is logged and what happens to the player. TwoViews builds the usual scene: John
 * outside, a crate aside, and a zone at (10, 10) of the kind under test. MoveTo puts a body in or
 * out and runs the frames that let physics notice. The two zone kinds share most expectations, and
 * the tests spell out where they differ: the camera keys and which John controller is switched
 * off. A zone named "OcasoCollider" also turns and holds the player, for which it needs an object
 * tagged "ocaso".
 */
using System.Numerics;
using Morrowquill.Game.Cameras;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Tests.Cameras.CameraWorld;

namespace Morrowquill.Game.Tests.Cameras;

public class CameraZoneTests
{
    /// <summary>
    /// The zone's box spans 9 to 11 on both axes, so this point is 6 units short of it on each axis
    /// and InZone is its centre.
    /// </summary>
    private static readonly Vector3 Outside = new(3, 0, 3);
    private static readonly Vector3 InZone = new(10, 0, 10);

    /// <summary>
    /// Tests pass the kind as a string so that it shows in the case name; an unknown one throws
    /// instead of testing the wrong zone.
    /// </summary>
    private static TwoViewZone NewZone(string kind) => kind switch
    {
        nameof(SwichCameraNew) => new SwichCameraNew(),
        nameof(SwitchCameraVirtual) => new SwitchCameraVirtual(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>John outside a zone at (10, 10) that switches View1 for View2; a crate with a body stands aside.</summary>
    private static CameraWorld TwoViews(string kind, string zoneName = "Zona", Action<World>? more = null) => CameraWorld.Start(world =>
    {
        John(world, Outside);
        var crate = world.CreateObject("Caja");
        crate.Transform.Position = new Vector3(16, 0.5f, 16);
        // The crate gets a collider and a body because a trigger zone notices bodies, and it has
        // to be able to set one off just as John does.
        crate.AddComponent(new BoxCollider());
        crate.AddComponent(new Rigidbody());
        var zone = NewZone(kind);
        zone.cam1 = View(world, "View1");
        zone.cam2 = View(world, "View2");
        Zone(world, zoneName, InZone.X, InZone.Z, zone);
        // Runs last, so extra setup can look up the player, the views and the zone by path.
        more?.Invoke(world);
    });

    private static (bool First, bool Second) Views(CameraWorld w) => (w.Get("View1").ActiveSelf, w.Get("View2").ActiveSelf);

    [Theory]
    [InlineData(nameof(SwichCameraNew), false)]
    [InlineData(nameof(SwitchCameraVirtual), true)]
    public void Before_the_first_frame_the_first_view_shows_and_only_the_virtual_zone_resets_the_camera_keys(string kind, bool resets)
    {
        var w = new CameraWorld();
        // The two keys start out swapped, so a reset is visible as both values changing places,
        // and an untouched pair stays swapped.
        w.World.Prefs.SetString("Cam1", "SecondaryCamera");
        w.World.Prefs.SetString("Cam2", "MainCamera");
        w.AddScene("C1_10", world =>
        {
            var zone = NewZone(kind);
            zone.cam1 = View(world, "View1");
            zone.cam2 = View(world, "View2");
            // The first view is off before the load, so finding it active afterwards shows that
            // the zone itself turned it on.
            zone.cam1.SetActive(false);
            Zone(world, "Zona", 0, 0, zone);
        });
        Assert.True(w.World.LoadSceneNow("C1_10"));
        w.Step();

        Assert.Equal((true, false), Views(w));
        Assert.Equal(resets ? "MainCamera" : "SecondaryCamera", w.World.Prefs.GetString("Cam1"));
        Assert.Equal(resets ? "SecondaryCamera" : "MainCamera", w.World.Prefs.GetString("Cam2"));
    }

    /// <summary>
    /// Both kinds are tried with the player and with the crate, as the zones respond to a body
    /// whoever it belongs to. The case of a first view already off is tried once per kind.
    /// </summary>
    public static TheoryData<string, string, bool> Walks => new()
    {
        // kind, who walks in, first view already off
        { nameof(SwichCameraNew), "Player", false },
        { nameof(SwitchCameraVirtual), "Player", false },
        { nameof(SwichCameraNew), "Caja", false },
        { nameof(SwitchCameraVirtual), "Caja", false },
        { nameof(SwichCameraNew), "Player", true },
        { nameof(SwitchCameraVirtual), "Caja", true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Entering_shows_the_second_view_unless_the_first_is_off_and_leaving_always_brings_back_the_first(
        string kind, string walker, bool firstOff)
    {
        var w = TwoViews(kind);
        if (firstOff)
            w.Get("View1").SetActive(false);

        w.MoveTo(walker, InZone);

        // With the first view off, entering changes neither view, so both stay off; the zone still
        // logs its name. MoveTo runs three frames inside the zone, and a single line shows that
        // entering counts once.
        Assert.Equal(firstOff ? (false, false) : (false, true), Views(w));
        Assert.Single(w.Lines, "Zona");

        w.MoveTo(walker, Outside);

        // Leaving does not look at the state it finds: even from (false, false) it ends with the
        // first view on and the second off.
        Assert.Equal((true, false), Views(w));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Leaving_restores_the_first_view_even_after_another_zone_switched_views_meanwhile()
    {
        // Zone A shows View2 for View1; zone B, overlapping its far side, shows View3 for View2.
        var w = TwoViews(nameof(SwitchCameraVirtual), more: world =>
        {
            // View2 already exists at this point, because the extra setup runs after the first
            // zone and its views are made.
            var b = new SwitchCameraVirtual { cam1 = world.FindByPath("View2"), cam2 = View(world, "View3") };
            Zone(world, "ZonaB", InZone.X + 1.5f, InZone.Z, b);
        });
        w.Step();
        Assert.True(w.Get("View1").ActiveSelf);

        // Zone A reaches from 9 to 11 in x and zone B from 10.5 to 12.5, so x = 10.7 lies in both.
        // A swaps View1 for View2, then B swaps View2 for View3, which leaves the first two off.
        w.MoveTo("Player", InZone + new Vector3(0.7f, 0, 0));   // inside both
        Assert.Equal((false, false), Views(w));
        Assert.True(w.Get("View3").ActiveSelf);

        // At x = 12.3 the player, 0.3 in radius, is clear of A's edge at 11 but still inside B.
        // A's exit puts View1 back while B keeps View3 on, so two views are active together.
        w.MoveTo("Player", InZone + new Vector3(2.3f, 0, 0));   // left A, still in B

        Assert.Equal((true, false), Views(w));
        Assert.True(w.Get("View3").ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(SwichCameraNew), "OcasoCollider", true)]
    [InlineData(nameof(SwitchCameraVirtual), "OcasoCollider", true)]
    [InlineData(nameof(SwitchCameraVirtual), "ocasocollider", false)]
    [InlineData(nameof(SwichCameraNew), "OCASOCOLLIDER", false)]
    [InlineData(nameof(SwitchCameraVirtual), "OcasoCollider2", false)]
    public void Only_the_zone_named_exactly_OcasoCollider_turns_the_player_and_holds_it_even_after_it_leaves(string kind, string name, bool sunset)
    {
        var zoneTurn = MathUtil.FromEuler(0, 250, 0);
        var w = TwoViews(kind, name, world =>
        {
            var sun = world.CreateObject("Sol");
            sun.Tag = "ocaso";
            sun.Transform.Position = new Vector3(-40, 5, 20);
        });
        w.Get(name).Transform.Rotation = zoneTurn;
        var john = w.Get("Player");
        var before = john.Transform.Rotation;

        w.MoveTo("Player", InZone);

        Assert.False(w.Get("View1").ActiveSelf);
        if (!sunset)
        {
            // The sunset handling logs the target's position, so the absence of that line shows it
            // did not run for a name that differs in case or has a suffix.
            Assert.DoesNotContain("<-40, 5, 20>", w.Lines);
            Assert.True(john.GetComponent<Jjohncontroller2>().Enabled);
            Assert.True(john.GetComponent<johnControllerClean>().Enabled);
            Assert.False(john.GetComponent<NavMeshAgent>().isStopped);
            return;
        }
        // The filter keeps the zone's name and the target's position, and the comparison also
        // fixes their order: name first.
        Assert.Equal(["OcasoCollider", "<-40, 5, 20>"], w.Lines.Where(l => l.StartsWith('O') || l.StartsWith('<')));
        // The target's position is used directly as a direction, without subtracting the player's.
        // The player may be off the zone's rotation by at most 5% of the angle between that look
        // and the zone's turn.
        var look = MathUtil.LookRotation(new Vector3(-40, 5, 20), Vector3.UnitY);
        Assert.True(MathUtil.Angle(john.Transform.Rotation, zoneTurn) < MathUtil.Angle(look, zoneTurn) * 0.05f,
            "the player is turned almost exactly like the zone");
        Assert.NotEqual(before, john.Transform.Rotation);

        w.MoveTo("Player", Outside);
        // Half a second outside gives a controller time to come back on, if leaving the zone were
        // to release the player.
        w.Step(30);

        // Each kind switches off its own controller; nothing switches it on again.
        var chapter = john.GetComponent<Jjohncontroller2>();
        var clean = john.GetComponent<johnControllerClean>();
        Assert.Equal(kind == nameof(SwitchCameraVirtual), !chapter.Enabled);
        Assert.Equal(kind == nameof(SwichCameraNew), !clean.Enabled);
        Assert.True(john.GetComponent<NavMeshAgent>().isStopped);
        Assert.Equal((true, false), Views(w));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_sunset_zone_holds_the_player_still_and_silent()
    {
        var w = TwoViews(nameof(SwitchCameraVirtual), "OcasoCollider", world =>
        {
            world.CreateObject("Sol").Tag = "ocaso";
            // The clean controller is off, as the story has it before it switches that one on.
            world.FindByPath("Player")!.GetComponent<johnControllerClean>().Enabled = false;
        });
        var john = w.Get("Player");
        // The zone lies on John's way to the far corner.
        john.GetComponent<NavMeshAgent>().SetDestination(new Vector3(18, 0, 18));
        var frames = 0;
        // Stops at the zone's log line, or after 600 frames (10 s) so that a player who never
        // arrives cannot hang the test. The check at frame 20 shows the walk animation was on,
        // without which finding it off later would prove nothing.
        while (!w.Lines.Contains("OcasoCollider") && frames++ < 600)
        {
            w.Step();
            if (frames == 20)
                Assert.True(john.GetComponent<Animator>().GetBool("andar"));
        }
        // Taken in the frame the zone caught him, so the distance below measures how far he slides
        // in the following second.
        var held = john.Transform.Position;
        w.Step(60);

        Assert.False(john.GetComponent<Animator>().GetBool("andar"));
        Assert.False(john.GetComponent<AudioSource>().isPlaying);
        Assert.True(Vector3.Distance(held, john.Transform.Position) < 0.2f, "the agent brakes where it was");
    }

    [Fact]
    public void A_sunset_zone_without_a_target_still_switches_the_view_and_logs_its_name_but_holds_nobody()
    {
        var w = TwoViews(nameof(SwitchCameraVirtual), "OcasoCollider");

        w.MoveTo("Player", InZone);

        Assert.Equal((false, true), Views(w));
        Assert.Contains("OcasoCollider", w.Lines);
        // The missing target is reported as an error, yet the view switch and the name in the log
        // go ahead.
        Assert.Contains(w.Errors, e => e.Contains("no active object tagged \"ocaso\"", StringComparison.Ordinal));
        Assert.True(w.Get("Player").GetComponent<Jjohncontroller2>().Enabled);
    }
}
