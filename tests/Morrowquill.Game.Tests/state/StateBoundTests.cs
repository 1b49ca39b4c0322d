/*
 * Tests the behaviours that tie scene objects to stored preferences and to the story's boolean
 * variables: showing and hiding objects, locking a door, resetting settings and dropping a group
 * kept between scenes. A test describes its scene in code and writes the starting preferences
 * before entering it, because several results are already fixed by the creation hooks or the first
 * frame. It then drives frames, taps or named calls and compares object state, preferences and
 * logged lines. Static state is reset around each test.
 */
using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.State;

[Collection(StaticState.Name)]
public sealed class StateBoundTests : IDisposable
{
    public StateBoundTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    // The stored key (null: never written) and whether the object is shown in its first frame.
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void MostrarObjeto_shows_its_object_unless_its_key_is_0(int? stored, bool shown)
    {
        using var g = new GameWorld();
        // The object's own name serves as the preference key, which is why the same text is used
        // here, in SetInt and in the lookup.
        g.Scene("C1_03", w => Build.Bound<MostrarObjeto>(w, "C1_T00_M0_Te"));
        // A null row writes nothing, which keeps "never written" apart from a stored 0: the first
        // shows the object, the second hides it.
        if (stored is { } v)
            g.Prefs.SetInt("C1_T00_M0_Te", v);

        g.Enter("C1_03");

        Assert.Equal(shown, g.World.FindByPath("C1_T00_M0_Te")!.ActiveSelf);
    }

    [Fact]
    public void A_key_cleared_by_PlayerPrefsController_hides_every_object_of_that_name_from_the_next_load_on()
    {
        using var g = new GameWorld();
        g.Scene("C1_03", w =>
        {
            // Two objects share one name, one at the root and one under Room, and only the first
            // carries the controller. Since the key is the name, a single call must affect both.
            Build.Bound<MostrarObjeto>(w, "C1_T05_M0_Perro").AddComponent<PlayerPrefsController>();
            var room = w.CreateObject("Room");
            Build.Bound<MostrarObjeto>(w, "C1_T05_M0_Perro").Transform.SetParent(room.Transform);
        });
        g.Enter("C1_03");
        // Take returns the lines logged so far and clears them, so start-up output stays out of
        // the next comparison.
        g.Take();

        Assert.True(g.Call("C1_T05_M0_Perro PlayerPrefsController.DesactivarPrefs"));
        Assert.Equal(["el objeto C1_T05_M0_Perroestado 0"], g.Take());
        Assert.True(g.World.FindByPath("C1_T05_M0_Perro")!.ActiveSelf); // nothing changes in this scene

        // Entering the scene again rebuilds its objects, which read the key afresh and now find 0.
        g.Enter("C1_03");
        var copies = g.World.AllObjects().Where(o => o.Name == "C1_T05_M0_Perro").ToList();
        // The count is checked first because Assert.All passes on an empty list.
        Assert.Equal(2, copies.Count);
        Assert.All(copies, o => Assert.False(o.ActiveSelf));

        // Both copies are hidden by now, so this also shows that a call by name still reaches an
        // inactive object.
        Assert.True(g.Call("C1_T05_M0_Perro PlayerPrefsController.ActivarPrefs"));
        Assert.Equal(["el objeto C1_T05_M0_Perroestado 1"], g.Take());
        Assert.Equal(1, g.Prefs.GetInt("C1_T05_M0_Perro"));
    }

    [Fact]
    public void mostrarObjetoLento_stays_as_it_is_for_three_seconds_then_logs_and_hides_on_0()
    {
        using var g = new GameWorld();
        g.Scene("C1_03", w => Build.Bound<mostrarObjetoLento>(w, "C1_T00_M0_Te"));
        g.Prefs.SetInt("C1_T00_M0_Te", 0);

        g.Enter("C1_03");
        // Entering has already run one frame. At 60 frames a second, frame 179 comes 178/60 = 2.97
        // s after the first, and the three further steps below reach 181/60 = 3.02 s, just past
        // the limit.
        g.Step(178); // 179 frames: 2.97 s
        Assert.True(g.World.FindByPath("C1_T00_M0_Te")!.ActiveSelf);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("Mostrar", StringComparison.Ordinal));

        g.Step(3);

        Assert.False(g.World.FindByPath("C1_T00_M0_Te")!.ActiveSelf);
        // The line joins the object's name and the stored value without a space, so the final 0 is
        // the value read.
        Assert.Equal(["Mostrar Objeto C1_T00_M0_Te0"], g.Take());
    }

    /// <summary>
    /// Builds and enters a scene with one binder of type T, whose target follows the boolean
    /// "verTarget". The world is returned open, so the caller must dispose of it.
    /// </summary>
    private static (GameWorld G, Flowchart Story, GameObject Target) Bound<T>()
        where T : Behaviour, new()
    {
        var g = new GameWorld();
        g.Scene("C2_04", w =>
        {
            var story = Build.Story(w);
            var target = w.CreateObject("Target");
            var binder = w.CreateObject("Binder").AddComponent<T>();
            // The fields are declared separately on the two classes, so each needs its own case.
            // Another T would compile but keep its fields unset, so a new binder type needs a case
            // here.
            switch (binder)
            {
                case ActivarObject a:
                    (a.flow, a.varName, a.go) = (story, "verTarget", target);
                    break;
                case DesactivarObjet d:
                    (d.flow, d.varName, d.go) = (story, "verTarget", target);
                    break;
            }
        });
        g.Enter("C2_04");
        // The flowchart and target are looked up in the entered world instead of being carried out
        // of the scene-building callback.
        return (g, g.World.Find("Story").GetComponent<Flowchart>(), g.World.FindByPath("Target")!);
    }

    [Fact]
    public void ActivarObject_follows_its_boolean_both_ways_and_DesactivarObjet_hides_for_good()
    {
        var (g, story, target) = Bound<ActivarObject>();
        using (g)
        {
            // The first value is the state after the entry frame, before the variable is set. Each
            // later value is taken after a Step, because the binder reacts during a frame. For
            // true, false, true the target goes hidden, shown, hidden, shown.
            var seen = new List<bool> { target.ActiveSelf };
            foreach (var value in new[] { true, false, true })
            {
                story.SetBooleanVariable("verTarget", value);
                g.Step();
                seen.Add(target.ActiveSelf);
            }
            Assert.Equal([false, true, false, true], seen);
        }

        (g, story, target) = Bound<DesactivarObjet>();
        using (g)
        {
            // Here false leaves the target shown, true hides it, and the last false does not bring
            // it back.
            var seen = new List<bool> { target.ActiveSelf };
            foreach (var value in new[] { false, true, false })
            {
                story.SetBooleanVariable("verTarget", value);
                g.Step();
                seen.Add(target.ActiveSelf);
            }
            Assert.Equal([true, true, false, false], seen);
            Assert.Empty(g.Errors);
        }
    }

    [Fact]
    public void A_missing_flowchart_reference_is_an_error_on_every_frame()
    {
        using var g = new GameWorld();
        g.Scene("C2_04", w =>
        {
            var target = w.CreateObject("Target");
            w.CreateObject("Binder").AddComponent(new ActivarObject { varName = "verTarget", go = target });
            w.CreateObject("Lock").AddComponent<QuitarBloqueo>();
        });

        g.Enter("C2_04");
        g.Step(2);

        // Two components lack their flowchart, and three frames have run, one on entry and two by
        // Step: 2 * 3 = 6 errors. The failure neither stops the later frames nor disables the
        // component.
        Assert.Equal(6, g.Errors.Count());
        Assert.Contains("error: Update ActivarObject on \"Binder\": the field flow is not set", g.Errors);
        Assert.False(g.World.FindByPath("Target")!.ActiveSelf); // hidden before the first frame, as always
    }

    // The stored values of the lock keys "Lock0", "Lock1" and "Lock3" (null: never written); the
    // other two entries are "" and missing, locks that are never set.
    [Theory]
    [InlineData(null, null, null, 0, "mPasar")]
    [InlineData(1, 0, 1, 2, "mNoPasar")]
    [InlineData(2, -1, 0, 0, "mPasar")] // only 1 blocks
    [InlineData(1, 1, 1, 3, "mNoPasar")]
    public void DesbloqueoPorPrefs_blocks_on_each_lock_key_at_1_then_records_the_hotspot(int? lock0, int? lock1, int? lock3, int blocked, string message)
    {
        using var g = new GameWorld();
        g.Scene("C1_09", w =>
        {
            Build.Story(w);
            var door = Pointer.Hotspot(w, "Puerta").AddComponent<DesbloqueoPorPrefs>();
            (door.bloqueo, door.mensaje, door.noMensaje, door.nombreObjeto) =
                (["Lock0", "Lock1", "", "Lock3", null], "mPasar", "mNoPasar", "C1_T09_M0_Puerta");
        });
        // For the row 1, 0, 1 only Lock0 and Lock3 block, which gives two log lines but still a
        // single mNoPasar message.
        foreach (var (key, value) in new[] { ("Lock0", lock0), ("Lock1", lock1), ("Lock3", lock3) })
        {
            if (value is { } v)
                g.Prefs.SetInt(key, v);
        }
        g.Prefs.SetInt("", 1); // an empty entry is not looked up
        g.Prefs.SetString("ObjectActual", "before");
        var heard = new List<(string Message, string ObjectActual)>();
        g.Enter("C1_09");
        // ObjectActual is read inside the handler to catch its value at the moment of the
        // broadcast. The marker "before" would already be replaced if the hotspot were recorded
        // first.
        g.World.Service<StoryService>().MessageReceived += (_, m) => heard.Add((m, g.Prefs.GetString("ObjectActual")));
        g.Take();

        Pointer.TapCentre(g);

        // Comparing the full output also proves that no error was logged; with blocked at 0 it
        // must be empty.
        Assert.Equal(Enumerable.Repeat("no puede pasar", blocked), g.Take());
        Assert.Equal([(message, "before")], heard); // one broadcast, before the hotspot is recorded
        Assert.Equal("C1_T09_M0_Puerta", g.Prefs.GetString("ObjectActual"));
    }

    [Fact]
    public void DesbloqueoPorPrefs_with_fewer_than_five_lock_keys_stops_with_an_error_before_broadcasting()
    {
        using var g = new GameWorld();
        g.Scene("C1_09", w =>
        {
            Build.Story(w);
            var door = Pointer.Hotspot(w, "Puerta").AddComponent<DesbloqueoPorPrefs>();
            (door.bloqueo, door.mensaje, door.nombreObjeto) = (["Lock0", "Lock1"], "mPasar", "C1_T09_M0_Puerta");
        });
        // Lock1 is the last of the two keys present. Its "no puede pasar" line shows that the
        // existing keys are checked before the missing third one raises the error.
        g.Prefs.SetInt("Lock1", 1);
        var heard = new List<string>();
        g.Enter("C1_09");
        g.World.Service<StoryService>().MessageReceived += (_, m) => heard.Add(m);
        g.Take();

        Pointer.TapCentre(g);

        Assert.Equal(["no puede pasar", "error: OnMouseDown DesbloqueoPorPrefs on \"Puerta\": bloqueo has 2 lock keys; 5 are expected"], g.Take());
        Assert.Empty(heard);
        // The error also comes before the hotspot is recorded, so the key must not exist at all.
        Assert.False(g.Prefs.HasKey("ObjectActual"));
    }

    [Fact]
    public void Scene_start_resets_locks_and_settings_and_the_story_records_sins_and_unlocks()
    {
        using var g = new GameWorld();
        g.Scene("C3_01", w =>
        {
            var story = Build.Story(w);
            w.CreateObject("Init").AddComponent<InitPfrefs>();
            w.CreateObject("Off").AddComponent<InitialPtrefsOff>();
            w.CreateObject("Sin").AddComponent(new setPecado { pecado = "Ira" });
            w.CreateObject("Unlock").AddComponent(new QuitarBloqueo { flow = story });
        });
        // The three settings start at 1 so that the reset to 0 can be seen.
        g.Prefs.SetInt("Bloqueo", 1);
        g.Prefs.SetInt("music_on", 1);
        g.Prefs.SetInt("sound_on", 1);

        g.World.LoadSceneNow("C3_01"); // creation hooks only
        // The whole store is compared as text, so an extra key written during the load would fail
        // the test too.
        Assert.Equal("Bloqueo\tint\t0\nmusic_on\tint\t0\nsound_on\tint\t0\n", g.PrefsText);

        Assert.True(g.Call("Sin setPecado.GrabarPecado"));
        // The key is built from "Key_" and the pecado field, here "Ira".
        Assert.Equal(1, g.Prefs.GetInt("Key_Ira"));

        var story = g.World.Find("Story").GetComponent<Flowchart>();
        // Bloqueo is put back to 1 before each Step, so the value afterwards tells whether that
        // very frame cleared it.
        g.Prefs.SetInt("Bloqueo", 1);
        g.Step();
        Assert.Equal(1, g.Prefs.GetInt("Bloqueo")); // the boolean is not there yet: nothing
        story.SetBooleanVariable("quitarBloqueo", true);
        g.Step();
        Assert.Equal(0, g.Prefs.GetInt("Bloqueo"));
        g.Prefs.SetInt("Bloqueo", 1);
        g.Step();
        Assert.Equal(0, g.Prefs.GetInt("Bloqueo")); // again on every frame while it is true
    }

    // Start flags as the menu leaves them, and whether "Permanentes" is still there after the first frame.
    [Theory]
    [InlineData(0, 0, false)] // entered through an exit, or started directly
    [InlineData(null, null, false)]
    [InlineData(1, 0, true)] // the first scene after a continue
    [InlineData(0, 1, true)] // after a new game
    [InlineData(1, 1, true)]
    [InlineData(2, 0, true)] // any value but 0 counts
    public void destroyPermanent_removes_the_persistent_group_unless_a_start_flag_is_set(int? fromCont, int? fromNew, bool kept)
    {
        using var g = new GameWorld();
        // DontDestroyOnLoad lets the group outlive the change of scene; otherwise it would vanish
        // with Menu and the check would prove nothing.
        g.Scene("Menu", w => w.DontDestroyOnLoad(w.CreateObject("Permanentes")));
        g.Scene("C1_00", w =>
        {
            w.CreateObject("Rules").AddComponent<destroyPermanent>();
            Build.Controller(w); // clears the flags in its first frame, after the check
            Build.Mochila(w);
        });
        g.Enter("Menu");
        // The flags are written between the two scenes, as they must be in place before the first
        // frame of C1_00. A null leaves the key unwritten, which has to count like 0.
        if (fromCont is { } c)
            g.Prefs.SetInt("FromCont", c);
        if (fromNew is { } n)
            g.Prefs.SetInt("FromNew", n);

        g.Enter("C1_00");
        g.Step();

        Assert.Equal(kept, g.World.TryFind("Permanentes") is not null);

        // Leaving through an exit: the flags are cleared now, so the next scene drops the group.
        if (kept && g.Prefs.GetInt("FromCont") != 2)
        {
            // With flags 0 and 1, for example, the group survives the first visit and must be gone
            // after this one. The condition reads FromCont afresh, so a stored value that is still
            // 2 skips the second visit.
            g.Enter("C1_00");
            g.Step();
            Assert.Null(g.World.TryFind("Permanentes"));
        }
    }
}
