/*
 * Steps the small scene effects (countdown, turning backdrop, drifting clouds, flickering lights,
 * colour change, particles, the lamp that follows the player) with fixed frame times and checks
 * the values they reach. Room builds a world holding one scene, loads it at once and leaves the
 * frames to the test, so elapsed time is the number of steps times the frame length. The effects
 * that draw random numbers take them from the world's seed, which makes a run repeatable. Each
 * test disposes its own world.
 */
using System.Numerics;
using Morrowquill.Game.Ambience;
using Morrowquill.Game.Tests.Audio;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using Timer = Morrowquill.Game.Ambience.Timer;

namespace Morrowquill.Game.Tests.Ambience;

public class AmbienceTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to one second with no
    /// rounding drift.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Loads the scene but runs no frame, so a test can still add components or fetch objects
    /// before anything moves.
    /// </summary>
    private static GameWorld Room(Action<World> build, int seed = 1)
    {
        var w = new GameWorld(seed: seed).Scene("C1_02", build);
        Assert.True(w.World.LoadSceneNow("C1_02"));
        return w;
    }

    // limitTime at start; the shown text after `seconds` of frames of 1/8 s (the first frame included).
    [Theory]
    [InlineData(125f, 0.125f, "02:04")]
    [InlineData(125f, 1f, "02:04")]
    [InlineData(125f, 1.125f, "02:03")]
    [InlineData(125f, 5.125f, "01:59")]
    [InlineData(9f, 0.125f, "00:08")]
    [InlineData(0.5f, 0.25f, "00:00")]
    [InlineData(0.5f, 1f, "-01:-01")]
    [InlineData(0.5f, 61f, "-02:-01")]
    [InlineData(0.5f, 62f, "-02:-02")]
    public void Timer_counts_down_in_minutes_and_seconds_and_on_below_zero(float limit, float seconds, string shown)
    {
        using var w = Room(world =>
        {
            var text = world.CreateObject("Tiempo").AddComponent<Text>();
            world.CreateObject("Cuenta").AddComponent(new Timer { limitTime = limit, TextoTiempo = text });
        });
        // The times are multiples of 1/8 s, so the cast drops nothing: 1.125 s is 9 frames. The
        // shown figures are rounded down: 125 - 1.125 = 123.875 gives 02:03. Below zero both parts
        // go negative: 0.5 - 61 = -60.5 is minute -2, and its remainder -0.5 is second -1.
        w.Step((int)(seconds / Dt), Dt);
        Assert.Equal(shown, w.World.Find("Tiempo").GetComponent<Text>().text);
        // The running flag stays set even after the count has passed zero.
        Assert.True(w.World.Find("Cuenta").GetComponent<Timer>().empezar);
    }

    [Fact]
    public void MoverFondo_turns_back_from_90_degrees_in_18_seconds_and_stays()
    {
        using var w = Room(world => world.CreateObject("Fondo").Transform.EulerAngles = new Vector3(0, 90, 0));
        w.World.Find("Fondo").AddComponent<MoverFondo>();
        var fondo = w.World.Find("Fondo").Transform;
        // 90 degrees in 18 s is 5 degrees a second, or 0.625 a frame. After 140 frames 87.5 are
        // done and 2.5 remain; after 143, 0.625 remain; frame 144 arrives.
        w.Step(140, Dt);
        Assert.Equal(2.5f, MathUtil.Angle(fondo.Rotation, Quaternion.Identity), 2);
        w.Step(3, Dt);
        Assert.Equal(0.625f, MathUtil.Angle(fondo.Rotation, Quaternion.Identity), 1);
        w.Step(1, Dt);
        Assert.Equal(0f, MathUtil.Angle(fondo.Rotation, Quaternion.Identity), 3);
        var reached = fondo.Rotation;
        w.Step(40, Dt);
        // Compared exactly, so even a tiny overshoot or jitter after arrival would fail.
        Assert.Equal(reached, fondo.Rotation);
    }

    [Fact]
    public void MoveClouds_drifts_along_negative_depth_at_a_fifth_of_a_unit_a_second_without_end()
    {
        using var w = Room(world =>
        {
            var nube = world.CreateObject("Nube");
            nube.Transform.Position = new Vector3(3, 8, 1);
            nube.AddComponent<MoveClouds>();
        });
        // 800 frames are 100 s, and at 0.2 units a second that is 20 units: depth goes from 1 to
        // -19.
        w.Step(800, Dt);
        var at = w.World.Find("Nube").Transform.Position;
        Assert.Equal((3f, 8f), (at.X, at.Y));
        Assert.Equal(-19f, at.Z, 3);
    }

    /// <summary>
    /// Collects the light's range after each frame, frame 0 included. Each call builds and disposes
    /// a world of its own, so two runs share nothing but the seed they are given.
    /// </summary>
    private static List<float> Ranges(int seed, int frames)
    {
        using var w = Room(world =>
        {
            var light = world.CreateObject("Farola").AddComponent<Light>();
            world.CreateObject("Parpadeo").AddComponent(new CAmbiosLuz { lt = light });
        }, seed);
        var light = w.World.Find("Farola").GetComponent<Light>();
        var ranges = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            w.Step(1, 1f / 16);
            ranges.Add(light.range);
        }
        return ranges;
    }

    [Fact]
    public void CAmbiosLuz_sets_a_range_from_12_to_14_at_once_and_every_three_tenths_and_a_seed_repeats_it()
    {
        var ranges = Ranges(7, 30);
        Assert.All(ranges, r => Assert.InRange(r, 12f, 14f));
        // At 1/16 s a frame the 0.3 s wait is over on every fifth frame: a new range on frames 0, 5, 10, …
        for (var i = 1; i < 30; i++)
            Assert.Equal(i % 5 != 0, ranges[i] == ranges[i - 1]);
        // 30 frames with a draw on every fifth make six values, and they must all differ.
        Assert.Equal(6, ranges.Distinct().Count());
        Assert.Equal(ranges, Ranges(7, 30));
        // A different seed must change the sequence, otherwise the equality above would prove
        // nothing about the seed.
        Assert.NotEqual(ranges, Ranges(8, 30));
    }

    [Fact]
    public void LightControl_draws_an_intensity_from_4_to_5_every_frame()
    {
        using var w = Room(world => world.CreateObject("Vela").AddComponent<Light>().GameObject.AddComponent<LightControl>());
        var seen = new HashSet<float>();
        for (var i = 0; i < 50; i++)
        {
            w.Step(1, Dt);
            var control = w.World.Find("Vela").GetComponent<LightControl>();
            // The component keeps its last draw in nRand, and the light must carry that same
            // number.
            Assert.Equal(control.nRand, w.World.Find("Vela").GetComponent<Light>().intensity);
            Assert.InRange(control.nRand, 4f, 5f);
            seen.Add(control.nRand);
        }
        // Fifty frames give fifty distinct values, so no frame reuses the draw before it.
        Assert.Equal(50, seen.Count);
    }

    [Fact]
    public void ChangeColor_twice_within_two_seconds_turns_the_image_red_two_seconds_after_each_call()
    {
        using var w = Room(world => world.CreateObject("Pantalla").AddComponent<Image>().GameObject.AddComponent<cambiarColor>());
        var image = w.World.Find("Pantalla").GetComponent<Image>();
        w.Step(1, Dt);
        // The call takes up a frame of its own. From here to the red image are 7 + 1 + 7 + 1 = 16
        // frames, which is 2 s.
        CallInFrame.Run(w, "Pantalla cambiarColor.ChangeColor", Dt);
        w.Step(7, Dt);
        CallInFrame.Run(w, "Pantalla cambiarColor.ChangeColor", Dt);
        w.Step(7, Dt);
        Assert.Equal(Color.White, image.color);
        w.Step(1, Dt);
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
        // Set back to white so that the second call's change can be seen. It falls due 16 frames
        // after that call, because a later call neither cancels nor restarts the earlier wait.
        image.color = Color.White;
        w.Step(7, Dt);
        Assert.Equal(Color.White, image.color);
        w.Step(1, Dt);
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
        // Both waits have finished and left no coroutine behind.
        Assert.Equal(0, w.World.Coroutines.Count);
    }

    [Fact]
    public void activarFX_plays_its_effect_from_the_start_and_the_story_switches_it()
    {
        // The system does not play by itself here, so emission after the first frame must come
        // from activarFX.
        using var w = Room(world => world.CreateObject("Humo").AddComponent(new ParticleSystem { playOnAwake = false }).GameObject.AddComponent<activarFX>());
        var fx = w.World.Find("Humo").GetComponent<ParticleSystem>();
        w.Step(1, Dt);
        Assert.True(fx.isEmitting);
        w.Call("Humo activarFX.FXOff");
        Assert.False(fx.isEmitting);
        w.Call("Humo activarFX.FXOn");
        Assert.True(fx.isEmitting);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void activarFX_without_a_particle_system_logs_the_lookup_and_its_operations_do_nothing()
    {
        using var w = Room(world => world.CreateObject("Humo").AddComponent<activarFX>());
        w.Step(1, Dt);
        // The failed lookup is logged once, and the message names the missing type.
        Assert.Contains("ParticleSystem", Assert.Single(w.Errors), StringComparison.Ordinal);
        // Both commands still return true although there is nothing to switch.
        Assert.True(w.Call("Humo activarFX.FXOn"));
        Assert.True(w.Call("Humo activarFX.FXOff"));
    }

    [Fact]
    public void UniraPadre_turns_the_player_about_and_follows_it_from_where_it_was()
    {
        using var w = Room(world =>
        {
            var player = world.CreateObject("Player");
            player.Transform.Position = new Vector3(2, 0, 2);
            player.Transform.EulerAngles = new Vector3(0, 30, 0);
            var lamp = world.CreateObject("Linterna");
            lamp.Transform.Position = new Vector3(2, 1, 3);
            lamp.AddComponent<UniraPadre>();
        });
        // One frame turns the player by 180 degrees, from 30 to 210, and makes the lamp its child.
        // The lamp's world position must not change: had the turn carried it along, its offset of
        // 1 in depth would flip and put it at (2, 1, 1).
        w.Step(1, Dt);
        var player = w.World.Find("Player").Transform;
        var lamp = w.World.Find("Player").Transform.Find("Linterna")!;
        Assert.Equal(210f, player.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 1, 3), lamp.Position);
        // Moving the player now moves the lamp as well: 2 + 5 = 7.
        player.Position += new Vector3(5, 0, 0);
        Assert.Equal(7f, lamp.Position.X, 4);
        Assert.Same(player.GameObject, lamp.GetComponent<UniraPadre>().go);
    }
}
