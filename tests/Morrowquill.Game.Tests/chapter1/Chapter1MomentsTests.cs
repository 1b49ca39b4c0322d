/*
 * Plays single scenes of chapter 1 headless, each started directly from preferences that stand for
 * how the player got there. Run makes a separate data folder and sets the language; NewGame and
 * Morning add the preferences for their situation on top. A test then taps objects, steps time and
 * reads dialogue through the Chapter1Play helpers, and checks positions, animator states, log
 * lines and stored values. Open lines generally have to be read before the next tap, since a tap
 * during dialogue goes to the line. Time steps are chosen to land just before or after the moment
 * being checked.
 */
using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;
using static Morrowquill.Game.Tests.Chapter1.Chapter1Play;

namespace Morrowquill.Game.Tests.Chapter1;

/// <summary>
/// The chapter's smaller moments, each where a player meets it: John's dream in the introduction,
/// where the player first walks him, John pressing the answering
/// machine, the chapter's name on the first location of a session, the boy glimpsed at the
/// lighthouse door, where John stands on the ground floor after the stairs, the portrait held up,
/// the lamp's beam coming to rest, the red of wrath, and the morning after on the jetty (John's
/// second controller, the view that follows him, the dawn zone, his turn for home and the end of
/// his group).
/// </summary>
[Collection(StaticState.Name)]
public sealed class Chapter1MomentsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each case has
    /// its own folder and Dispose removes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mq-chapter1-moments-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The new GUID keeps runs within one test apart, as in the boy's test, which starts three. The
    /// caller's preferences are applied after the language, so they can override it.
    /// </summary>
    private SliceRun Run(string scene, Action<PreferenceStore> prefs) =>
        new(Path.Combine(_data, Guid.NewGuid().ToString("N")), scene, p =>
        {
            p.SetString("Idioma", "EN");
            prefs(p);
        });

    /// <summary>
    /// "EscenaBack" names the scene John comes from. It matters beyond bookkeeping: on the ground
    /// floor it decides where he stands.
    /// </summary>
    private SliceRun NewGame(string scene, string back) => Run(scene, p =>
    {
        p.SetInt("FromNew", 1);
        p.SetString("EscenaBack", back);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_dream_John_walks_straight_out_over_the_water_towards_the_light_until_the_telephone_wakes_him(bool walks)
    {
        var run = Run("CF_00", p => p.SetString("EscenaBack", "Menu"));
        // ReadUntil returns the lines before the awaited one and leaves that one open, so four
        // lines come first and the tap below closes the fifth.
        Assert.Equal(4, run.ReadUntil("In the dream the light calls him, out across the water.").Count);
        var dream = run.World.FindByPath("Sueno")!;
        Assert.False(dream.ActiveSelf);
        run.Tap(new Vector2(640, 300));
        // He shows once the line is read, so the tap that read it walks nobody.
        run.StepSeconds(0.4f);
        Assert.Null(run.Dialogue);
        Assert.True(dream.ActiveSelf);
        var mover = dream.GetComponent<JohnController>();
        var from = dream.Transform.Position;
        if (walks)
        {
            run.Tap(new Vector2(640, 330));
            run.StepSeconds(1);
            Assert.True(mover.Moving);
            Assert.True(dream.GetComponent<Animator>().GetBool("andar"));
            // A straight line at his own speed, on the water's surface.
            var went = dream.Transform.Position - from;
            Assert.Equal(0f, dream.Transform.Position.Y, 3);
            // The range allows for the frames around the start of the walk while still fixing his
            // speed at a little over two units a second.
            Assert.True(went.Length() > 2f && went.Length() < 2.8f, $"John went {went.Length()} in a second");
            // A dot product above 0.999 keeps the direction within about 2.6 degrees of the
            // target, so a detour would fail.
            Assert.True(Vector3.Dot(Vector3.Normalize(went), Vector3.Normalize(mover.TargetPosition - from)) > 0.999f);
            WaitForLine(run);
        }
        else
        {
            // Without a tap he stays exactly where he was and nothing is said for 13 seconds; the
            // telephone still comes afterwards on its own, so a player who never walks is not
            // stuck.
            run.StepSeconds(13);
            Assert.Null(run.Dialogue);
            Assert.Equal(from, dream.Transform.Position);
            WaitForLine(run);
        }
        Assert.Equal("In the morning, the telephone rings.", run.Dialogue?.Text);
        Assert.False(dream.ActiveSelf);
        run.ReadAll();
        run.StepSeconds(2);
        Assert.Equal("C1_05", run.World.ActiveSceneName);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void John_walks_up_to_the_answering_machine_and_presses_its_button_before_the_message()
    {
        var run = NewGame("C1_05", "Menu");
        run.StepSeconds(1.2f);
        // The opening lines must be read first: the loop below stops as soon as a dialogue is open
        // and would otherwise end before John moved.
        run.ReadAll();
        var animator = run.John.GetComponent<Animator>();
        Assert.NotEqual("Pulsar", animator.CurrentStateName);
        run.Tap("Contestador");
        // Walking and pressing are passing states, so the name is collected in each frame instead
        // of being checked at the end. The loop gives up after 300 frames if no message comes.
        var states = new HashSet<string>();
        for (var f = 0; f < 300 && run.Dialogue is null; f++)
        {
            run.Step();
            states.Add(animator.CurrentStateName);
        }
        Assert.Contains("Walk", states);
        Assert.Contains("Pulsar", states);
        Assert.True(Vector3.Distance(new Vector3(-34f, 0f, -27.5f), run.John.Transform.Position) < 0.4f, $"John pressed it from {run.John.Transform.Position}");
        Assert.Contains("True", run.Lines);
        var said = run.ReadAll();
        Assert.Equal(2, said.Count);
        // The press plays once; the behaviour that starts it is off again after the message.
        Assert.False(run.Shown("Pulsador"));
        run.StepSeconds(1);
        Assert.Equal("Quieto", animator.CurrentStateName);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// The first and third rows load the same scene with opposite results, so the scene alone does
    /// not decide whether the card shows.
    /// </summary>
    public static TheoryData<string, int, string, bool> ChapterCards => new()
    {
        { "C1_05", 1, "Menu", true },       // a new game
        { "C1_19", 1, "Menu", true },       // a continue lands at a save point the same way
        { "C1_05", 0, "C1_02", false },     // back through the flat's door
        { "C1_03", 0, "C1_02", false },     // through the passage
    };

    [Theory]
    [MemberData(nameof(ChapterCards))]
    public void The_chapter_s_name_shows_only_in_the_first_location_of_a_session(string scene, int fromNew, string back, bool shown)
    {
        var run = Run(scene, p =>
        {
            p.SetInt("FromNew", fromNew);
            p.SetString("EscenaBack", back);
        });
        run.StepSeconds(1);
        // The card is looked for by the existence of its root object, which must be absent
        // altogether when the name is not shown.
        Assert.Equal(shown, run.World.TryFind("Permanentes") is not null);
        if (shown)
            Assert.Equal("Chapter 1: John", run.Component<Text>("Permanentes/Capitulo/CapituloTexto").text);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_boy_is_glimpsed_at_the_locked_lighthouse_door_once_a_game_and_gone_three_seconds_later()
    {
        // The boy is nested under the door and under Parte3, so switching off either ancestor
        // hides him whatever his own state.
        const string boy = "C1_T00_M0_PuertaPasillo/C1_T00_M0_Parte3/C1_T00_M0_Jimmy";
        var run = NewGame("C1_19", "C1_02");
        run.StepSeconds(1.5f);
        Assert.True(run.Shown(boy));
        Assert.Equal("There, at the door! A boy, in pyjamas...", run.Dialogue?.Text);
        // 1.5 plus 1.6 seconds is 3.1, just past the three he stays. The dialogue is left unread
        // meanwhile, so his going does not depend on the player reading on.
        run.StepSeconds(1.6f);
        Assert.False(run.Shown(boy));
        Assert.Contains("Mostrar Objeto C1_T00_M0_Jimmy0", run.Lines);
        Assert.Equal(["There, at the door! A boy, in pyjamas...", "Jimmy! JIMMY!",
            "Gone. Straight through a door that's been locked for thirty years."], run.ReadAll());
        // The default of 1 makes a missing value fail: the scene must have stored 0, which is what
        // keeps the glimpse from coming back.
        Assert.Equal(0, run.Prefs.GetInt("C1_T00_M0_Parte3", 1));

        // Back on the path with the door still locked (a continue at the memorial stone), or
        // once the door is open: nobody at the door, nothing said.
        var locked = Run("C1_19", p =>
        {
            // The same value the first run ended with, so this run begins as a continued game
            // would.
            p.SetInt("C1_T00_M0_Parte3", 0);
            p.SetString("EscenaBack", "Menu");
        });
        var open = Run("C1_19", p =>
        {
            // The boy's own value is set to 1 below, so in this run it is the stored 0 of the door
            // above him that has to keep him hidden.
            p.SetInt("C1_T00_M0_PuertaPasillo", 0);
            p.SetInt("C1_T00_M0_Jimmy", 1);
            p.SetString("EscenaBack", "C1_06");
        });
        foreach (var again in (IEnumerable<SliceRun>)[locked, open])
        {
            again.StepSeconds(3.5f);
            Assert.False(again.Shown(boy));
            Assert.Null(again.Dialogue);
            Assert.Empty(again.Problems);
        }
        Assert.True(locked.Shown("C1_T00_M0_PuertaPasillo"));
        Assert.False(open.Shown("C1_T00_M0_PuertaPasillo"));
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// The two rows enter from opposite doors: (-0.4, -23.4) from the lamp room and (-4, -28.3)
    /// from the cliff path. Each entrance logs its own line.
    /// </summary>
    [Theory]
    [InlineData("C1_08", -0.4f, -23.4f, "holaaaa")]
    [InlineData("C1_19", -4f, -28.3f, "adiooosss")]
    public void On_the_ground_floor_John_comes_in_where_he_came_from_and_walks_on_from_there(string back, float x, float z, string line)
    {
        var run = NewGame("C1_06", back);
        run.StepSeconds(1.5f);
        Assert.Contains(line, run.Lines);
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), run.John.Transform.Position) < 0.01f, $"John is at {run.John.Transform.Position}");
        Assert.True(run.John.GetComponent<Jjohncontroller2>().Enabled);

        // A tap walks him from there (his agent stands where he does).
        run.Tap("Suelo");
        // One frame is enough to expose an agent left at another spot, as it would pull John there
        // at once; a normal step stays under 0.2.
        run.Step();
        var first = run.John.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), first) < 0.2f, $"John jumped to {first}");
        run.StepSeconds(4);
        // Both starts lead to the same point near (0, -26), about 2.6 and 4.6 units away, so four
        // seconds have to cover the longer walk.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -26f), run.John.Transform.Position) < 0.6f, $"John stopped at {run.John.Transform.Position}");
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_portrait_is_held_up_in_the_middle_of_the_view_facing_the_camera_while_John_looks_at_it()
    {
        var run = NewGame("C1_06", "C1_19");
        run.StepSeconds(1.5f);
        run.Tap("Retrato");
        Assert.Equal("Dad and Danny on the gallery, the summer before. Both of them squinting into the sun.", run.Dialogue?.Text);
        var held = run.World.FindByPath("RetratoExaminado")!;
        Assert.True(held.ActiveInHierarchy);
        var camera = run.Component<Camera>("Camara");
        // The distance scales with the near clip plane: a plane at 0.1 would put the portrait 3
        // units in front of the camera.
        var expected = camera.Transform.Position + camera.Transform.Forward * (camera.nearClipPlane * 30f);
        Assert.True(Vector3.Distance(expected, held.Transform.Position) < 0.1f, $"held at {held.Transform.Position}, not {expected}");
        var towardsCamera = Vector3.Normalize(camera.Transform.Position - held.Transform.Position);
        // The portrait's forward axis must point back at the camera, within about 2.6 degrees, or
        // the player would see it turned away.
        Assert.True(Vector3.Dot(held.Transform.Forward, towardsCamera) > 0.999f);
        run.ReadAll();
        Assert.False(held.ActiveInHierarchy);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_lamp_s_beam_slows_to_rest_pointing_out_to_sea()
    {
        var run = NewGame("C1_08", "C1_06");
        var beam = run.World.FindByPath("LucesLente/Haz")!.Transform;
        Assert.Equal(270f, beam.EulerAngles.Y, 0.5f);
        run.StepSeconds(10);
        // The beam covers 50 of its 90 degrees in the first ten seconds, from 270 to 320, and the
        // other 40 within the next nine.
        Assert.Equal(320f, beam.EulerAngles.Y, 1f);
        run.StepSeconds(9);
        // The remainder folds the angle around zero, so 359.995 becomes -0.005 and passes just as
        // 0.005 does. A plain comparison with 0 would reject it.
        Assert.True(MathF.Abs(MathF.IEEERemainder(beam.EulerAngles.Y, 360f)) < 0.01f, $"the beam rests at {beam.EulerAngles.Y}");
        // Three more seconds show that the beam has stopped and is not just passing through this
        // angle.
        run.StepSeconds(3);
        Assert.True(MathF.Abs(MathF.IEEERemainder(beam.EulerAngles.Y, 360f)) < 0.01f);
    }

    [Fact]
    public void Smashing_the_lens_turns_the_screen_red_two_seconds_later_and_the_red_goes_with_the_dark()
    {
        var run = NewGame("C1_08", "C1_06");
        run.StepSeconds(1.5f);
        Assert.False(run.Shown("Ira"));
        // Runs the block directly, which skips the candles and the two choices that lead to it in
        // play.
        run.Story.Flowcharts.Single(f => f.GameObject.Name == "Story").ExecuteBlock("Romper");
        run.Step();
        var red = run.Component<Image>("Ira");
        Assert.True(run.Shown("Ira"));
        // The image is already active but fully transparent, so being shown is not enough: the
        // alpha has to be checked as well.
        Assert.Equal(0f, red.color.a);
        run.StepSeconds(1.8f);
        Assert.Equal(0f, red.color.a);
        // 1.8 plus 0.3 seconds is 2.1, just past the two-second mark. The colour goes from clear
        // to full red inside this short step.
        run.StepSeconds(0.3f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), red.color);
        Assert.Contains("Jimmy? ...JIMMY!", run.ReadAll());
        Assert.False(run.Shown("Ira"));
    }

    /// <summary>
    /// Starts the jetty scene as if the lamp room had been played: one outcome key is 1 and the
    /// other three are 0, while the caller picks the value that allows John's second controller.
    /// </summary>
    private SliceRun Morning(int playerV) => Run("C1_11", p =>
    {
        p.SetString("EscenaBack", "C1_06");
        p.SetInt("C1_T00_M0_PlayerV", playerV);
        foreach (var end in new[] { "C1_T00_M0_KeyEnd01", "C1_T00_M0_KeyEnd02", "C1_T00_M0_KeyEnd03", "C1_T00_M0_KeyEnd04" })
            p.SetInt(end, end == "C1_T00_M0_KeyEnd01" ? 1 : 0);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_morning_after_John_walks_again_only_with_the_second_controller_the_lamp_room_allowed(int playerV)
    {
        var run = Morning(playerV);
        Assert.Equal(["Morning comes to Morrowquill grey and ordinary, as if nothing had happened.",
            "I want to see it from the end of the jetty. In daylight."], run.ReadAll());
        Assert.False(run.Shown("Tarjeta"));
        var john = run.World.Find("PlayerJohnNew");
        Assert.Same(john, run.John);
        Assert.Equal(playerV == 1, john.GetComponent<johnControllerClean>().Enabled);
        // The log line must appear with the controller and be missing without it, so the flag is
        // checked through two separate effects.
        Assert.Equal(playerV == 1, run.Lines.Contains("setá activo"));

        var from = john.Transform.Position;
        run.Tap("Embarcadero/Tablas");
        run.StepSeconds(3);
        // The same tap is made in both cases. With the value at 1 John covers more than 3 units in
        // three seconds; with 0 he must not.
        Assert.Equal(playerV == 1, Vector3.Distance(from, john.Transform.Position) > 3f);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void At_the_end_of_the_jetty_the_dawn_view_holds_John_he_turns_for_home_and_his_group_goes()
    {
        var run = Morning(1);
        Assert.Contains("averPlayerJohnNew", run.Lines);
        var john = run.World.Find("PlayerJohnNew");
        var quay = run.Component<VirtualCamera>("VistaMuelle");
        Assert.Same(john.Transform, quay.LookAt);
        // The quay view turns to watch John from a fixed place, so LookAt is set and Follow stays
        // null.
        Assert.Null(quay.Follow);
        // The morning lines have to be closed before the tap, or it would read a line instead of
        // sending John down the jetty.
        run.ReadAll();

        run.Tap("FinalEmbarcadero");
        WaitForLine(run);
        Assert.Equal(["Across the bay the lighthouse stands in the grey morning, its glass catching the first light. From here it looks like any old tower."],
            run.ReadUntil("Goodnight, Danny."));
        Assert.True(run.Shown("VistaAlba"));
        Assert.False(run.Shown("VistaMuelle"));
        // With his controller off, the player cannot steer John, so the turn checked below comes
        // from the scene.
        Assert.False(john.GetComponent<johnControllerClean>().Enabled);
        Assert.Contains("OcasoCollider", run.Lines);
        var facing = john.Transform.EulerAngles.Y;
        Assert.True(MathF.Abs(facing - 7.5f) < 12f, $"John looks at {facing} degrees, not at the lighthouse");

        run.ReadUntil("Time to go home. Mum will have the kettle on.");
        // Measures how far the turn is from a half circle, folded to lie between -180 and 180.
        // From 7.5 to 190 degrees gives 2.5, which passes; from 7.5 to 170 gives -17.5, which does
        // not.
        var turned = MathF.IEEERemainder(john.Transform.EulerAngles.Y - facing - 180f, 360f);
        Assert.True(MathF.Abs(turned) < 12f, $"John turned by {turned + 180f} degrees");

        run.ReadUntil("To be continued in Chapter 2: Peter.");
        // With the last line still open, both the chapter card's root and John must be gone, so
        // neither is carried into chapter 2.
        Assert.Null(run.World.TryFind("Permanentes"));
        Assert.Null(run.World.TryFind("PlayerJohnNew"));
        run.ReadAll();
        run.StepSeconds(2);
        Assert.Equal("C2_25", run.World.ActiveSceneName);
        Assert.Empty(run.Problems);
    }
}
