/*
 * Taps targets carrying the Disparo component and checks the log, the static shot count, the
 * sprite and the sound. Target builds the objects and Shots filters the log down to the count and
 * goal lines, so expected sequences can be written out in full. Because Disparo.disparos survives
 * both worlds and scene loads, each test that shoots sets it to zero before anything else. The
 * last test covers the cursor component, which does not touch the count.
 */
using System.Numerics;
using Morrowquill.Game.Puzzles;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Puzzles;

/// <summary>The shot count is class-wide, so these tests run one at a time, each from zero.</summary>
[Collection(StaticState.Name)]
public class ShootingTests
{
    /// <summary>
    /// Places a unit box ten units in front of the default camera, where a tap can hit it. The
    /// sprite starts disabled so that a shot turning it on can be seen; the flags leave out a part
    /// for the failure test.
    /// </summary>
    private static GameObject Target(World w, string name, float x, bool sprite = true, bool sound = true)
    {
        var t = w.CreateObject(name);
        t.Transform.Position = new Vector3(x, 0, 10);
        t.AddComponent(new BoxCollider { size = new Vector3(1, 1, 1) });
        if (sprite)
            t.AddComponent<SpriteRenderer>().Enabled = false;
        if (sound)
            t.AddComponent(new AudioSource { clip = new AudioClip("disparo", "disparo.wav", 0.3f) });
        return t;
    }

    /// <summary>
    /// Each hit also logs the target's name, which this filter drops.
    /// </summary>
    private static List<string> Shots(PuzzleWorld p) =>
        p.Lines.Where(l => l.StartsWith("disparo ", StringComparison.Ordinal) || l.StartsWith("YAAAAA", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The cases sit on both sides of the limit: ten shots give no goal line, eleven give one and
    /// twelve give two.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void Every_shot_counts_and_the_eleventh_on_marks_the_goal(int shots)
    {
        Disparo.disparos = 0;
        using var p = new PuzzleWorld();
        var target = Target(p.World, "Botella", 0);
        target.AddComponent<Disparo>();
        p.Step();
        for (var i = 0; i < shots; i++)
            p.Tap(target);
        var expected = new List<string>();
        // The goal line follows the count line of the same shot, so 12 shots expect 14 lines,
        // ending in "disparo 12" and "YAAAAA12".
        for (var n = 1; n <= shots; n++)
        {
            expected.Add("disparo " + n);
            if (n > 10)
                expected.Add("YAAAAA" + n);
        }
        Assert.Equal(expected, Shots(p));
        Assert.Equal(shots, p.Count("Botella"));
        Assert.True(target.GetComponent<SpriteRenderer>().Enabled);
        Assert.Equal(shots, target.GetComponent<AudioSource>().PlayCount);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Targets_share_one_count_that_outlives_leaving_the_scene()
    {
        Disparo.disparos = 0;
        using var p = new PuzzleWorld();
        var scenes = new CodeSceneSource();
        // The builder runs again on every load and supplies its own main camera, which taps need
        // to find the targets on screen.
        scenes.Add("Galeria", w =>
        {
            var cam = w.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            Target(w, "Lata", -2).AddComponent<Disparo>();
            Target(w, "Botella", 2).AddComponent<Disparo>();
        });
        scenes.Add("Fuera", w => w.CreateObject("Calle"));
        p.World.Scenes = scenes;
        Assert.True(p.World.LoadSceneNow("Galeria"));
        p.Step();
        p.Tap(p.World.Find("Lata"));
        p.Tap(p.World.Find("Botella"));
        p.Tap(p.World.Find("Lata"));
        Assert.Equal(["disparo 1", "disparo 2", "disparo 3"], Shots(p));

        Assert.True(p.World.LoadSceneNow("Fuera"));
        p.Step();
        Assert.True(p.World.LoadSceneNow("Galeria"));
        p.Step();
        // The can was shot on the first visit, so a disabled sprite shows it is a new object; only
        // the count carried over, and the next shot is the fourth.
        Assert.False(p.World.Find("Lata").GetComponent<SpriteRenderer>().Enabled);
        p.Tap(p.World.Find("Botella"));
        Assert.Equal("disparo 4", Shots(p)[^1]);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void A_target_without_its_picture_or_its_sound_stops_where_the_part_is_missing()
    {
        Disparo.disparos = 0;
        using var p = new PuzzleWorld();
        var mute = Target(p.World, "Muda", -2, sound: false);
        mute.AddComponent<Disparo>();
        var blind = Target(p.World, "Ciega", 2, sprite: false);
        blind.AddComponent<Disparo>();
        p.Step();

        // The two failures reveal the order of work in a shot. Without a sprite the name is logged
        // but the count stays 0; without a sound the count reaches 1 but no "disparo" line
        // appears. So the sprite comes before the count, and the sound between the count and its
        // line.
        p.Tap(blind);
        Assert.Equal(1, p.Count("Ciega"));
        Assert.Equal(0, Disparo.disparos);
        Assert.Single(p.Errors);

        p.Tap(mute);
        Assert.Equal(1, Disparo.disparos);
        Assert.Empty(Shots(p));
        Assert.Equal(2, p.Errors.Count());
        Assert.Contains("AudioSource", p.Errors.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sight_shows_only_when_asked_with_its_corner_as_click_point_drawn_by_the_game()
    {
        using var p = new PuzzleWorld();
        var pointer = p.World.Service<Cursor>();
        // Starts from a different sprite and a hotspot other than zero, so the later checks cannot
        // pass on defaults.
        pointer.SetCursor(new Sprite("cursor", "cursor.png"), new Vector2(5, 5), CursorMode.Auto);
        var sight = p.World.CreateObject("Mira").AddComponent(new CursorDisparo { cursor = new Sprite("mira", "mira.png") });
        // Merely having the component in the scene for three frames must not change the pointer;
        // only the explicit call does.
        p.Step(3);
        Assert.Equal("cursor", pointer.Sprite?.name);

        sight.CambiarCursor();
        Assert.Equal("mira", pointer.Sprite?.name);
        Assert.Equal(Vector2.Zero, pointer.Hotspot);
        Assert.Equal(CursorMode.ForceSoftware, pointer.Mode);
    }
}
