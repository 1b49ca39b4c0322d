/*
 * Checks rendering-side parts of the scene model without opening a window: renderers, lights, fog,
 * particles, screen fades, the GUI pass, screen captures and the cursor. Apart from the fog test,
 * each test builds a fresh world, so no state passes between tests. Components come from
 * AddComponent and shared subsystems from Service. Particles and fades advance when the world
 * steps, so their expected values follow from the number of steps times the step length. Lights,
 * fog and the GUI pass are queried directly.
 */
using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using Morrowquill.Host.UI;
using Color = Morrowquill.Host.Rendering.Color;

namespace Morrowquill.Host.Tests.Rendering;

public class SceneModelTests
{
    [Fact]
    public void Renderers_and_lights_are_listed_while_they_exist_and_shown_only_when_enabled_on_active_objects()
    {
        var t = new TestWorld();
        var w = t.World;
        var room = w.CreateObject("Room");
        var box = w.CreateObject("Box", room.Transform).AddComponent(new MeshRenderer());
        var lamp = w.CreateObject("Lamp", room.Transform).AddComponent(new Light());
        var render = w.Service<RenderSystem>();
        Assert.Same(box, Assert.Single(render.Renderers));
        Assert.True(((Renderer)box).IsVisible);

        // Only the parent is switched off. The box and lamp keep their own enabled state and drop
        // out because activity is inherited from the room.
        room.SetActive(false);
        Assert.False(((Renderer)box).IsVisible);
        var shining = new List<Light>();
        render.ShiningLights(shining);
        Assert.Empty(shining);

        room.SetActive(true);
        ((Light)lamp).intensity = 0f; // a flicker at its lowest
        // The lamp is enabled and its room active again, so zero intensity alone keeps it off the
        // list.
        render.ShiningLights(shining);
        Assert.Empty(shining);
        ((Light)lamp).intensity = 0.7f;
        ((Renderer)box).Enabled = false;
        // Disabling the box's renderer hides the box but leaves the lamp shining, since each
        // component has its own switch.
        render.ShiningLights(shining);
        Assert.Single(shining);
        Assert.False(((Renderer)box).IsVisible);

        w.Destroy(box.GameObject);
        // Destroy takes effect at the end of a frame, so the renderer leaves the list only after
        // this step.
        t.Step();
        Assert.Empty(render.Renderers);
    }

    [Fact]
    public void A_copy_of_a_template_has_a_material_of_its_own()
    {
        var w = new TestWorld().World;
        var template = w.CreateTemplate("Crate");
        var original = (MeshRenderer)template.AddComponent(new MeshRenderer { material = new Material { color = Color.Red } });
        var copy = w.Instantiate(template).GetComponent<MeshRenderer>();
        // Setting color on the renderer writes through to its material. If Instantiate shared the
        // material, the template's red would turn blue too.
        copy.color = Color.Blue; // as a scene file writes it: on the renderer, into its material
        Assert.Equal(Color.Blue, copy.material.color);
        Assert.Equal(Color.Red, original.material.color);
        // The template's renderer exists but is not part of the live scene, so the render system
        // must not list it.
        Assert.DoesNotContain(original, w.Service<RenderSystem>().Renderers);
        Assert.Contains(copy, w.Service<RenderSystem>().Renderers);
    }

    /// <summary>
    /// The light sits at the origin with range 10 and faces +Z. The values match (1 - distance /
    /// range) squared: at distance 5 that is 0.5 * 0.5 = 0.25, and at 10 or beyond it is 0. A
    /// directional light ignores distance, so 500 units away still gives 1. The last spot point
    /// lies about 89 degrees off the axis, far outside a 30 degree cone.
    /// </summary>
    public static TheoryData<LightType, Vector3, float> Reach() => new()
    {
        { LightType.Directional, new Vector3(0, -500, 0), 1f },
        { LightType.Point, new Vector3(0, 0, 0), 1f },
        { LightType.Point, new Vector3(5, 0, 0), 0.25f },
        { LightType.Point, new Vector3(0, 0, 10), 0f },
        { LightType.Point, new Vector3(0, 12, 0), 0f },
        { LightType.Spot, new Vector3(0, 0, 5), 0.25f },   // on the axis
        { LightType.Spot, new Vector3(5, 0, 0.1f), 0f },   // far outside the cone
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void Lights_fade_to_nothing_at_their_range_and_spots_outside_their_cone(LightType type, Vector3 point, float expected)
    {
        var w = new TestWorld().World;
        var light = (Light)w.CreateObject("L").AddComponent(new Light { lightType = type, range = 10f, spotAngle = 30f });
        Assert.Equal(expected, light.Attenuation(point), 3);
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start), held to at most 1: (15 - 10) / 10 = 0.5,
    /// while 40 would give 3 and becomes 1. For both exponential modes density times distance is
    /// 0.1 * 10 = 1, whose square is also 1, so both give 1 - 1/e = 0.6321.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 40f, 1f)]
    [InlineData(FogMode.Exponential, 10f, 0.6321f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.6321f)]
    public void Fog_thickens_with_distance_by_its_mode(FogMode mode, float distance, float expected)
    {
        var settings = new RenderSettings { fog = true, fogMode = mode, fogStartDistance = 10f, fogEndDistance = 20f, fogDensity = 0.1f };
        Assert.Equal(expected, settings.FogAmount(distance), 3);
        // With fog off the amount is exactly 0, whatever the mode and distances say.
        settings.fog = false;
        Assert.Equal(0f, settings.FogAmount(distance));
    }

    [Fact]
    public void A_particle_system_emits_at_its_rate_and_after_stop_its_particles_live_out_their_time()
    {
        var t = new TestWorld();
        var w = t.World;
        var obj = w.CreateObject("Smoke");
        // Zero angle and radius remove the spread, so particles leave straight along +Z and the
        // velocity can be checked exactly.
        var ps = (ParticleSystem)obj.AddComponent(new ParticleSystem { emissionRate = 20f, startLifetime = 0.5f, startSpeed = 2f, shapeAngle = 0f, shapeRadius = 0f });
        Assert.True(ps.isPlaying);
        t.Step(30, 1f / 60f); // half a second: about ten born, none dead yet
        // 20 a second for 0.5 s is 10. The margin of one allows for rounding of the summed steps
        // and for a particle born or dying right at the edge.
        Assert.InRange(ps.particleCount, 9, 11);
        var first = ps.Particles[0];
        Assert.Equal(2f, first.Velocity.Z, 3);
        // At speed 2, a Z above 0.9 means the oldest particle has lived for more than 0.45 s.
        Assert.True(first.Position.Z > 0.9f);

        ps.Stop();
        Assert.False(ps.isEmitting);
        // Stopping ends emission only. The system counts as playing until its last particle dies.
        Assert.True(ps.isPlaying);
        t.Step(15, 1f / 60f);
        // A quarter second after the stop, the older half has passed its 0.5 s lifetime and the
        // younger half is still alive.
        Assert.InRange(ps.particleCount, 1, 10);
        // This makes 0.75 s since the stop, longer than any particle lives, so the count must be
        // zero.
        t.Step(30, 1f / 60f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // Inactive: nothing advances; the same seed gives the same particles.
        ps.Play();
        obj.SetActive(false);
        t.Step(30, 1f / 60f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_particle_system_that_does_not_loop_stops_emitting_at_the_end_of_its_duration()
    {
        var t = new TestWorld();
        // 10 a second for 0.5 s would give 5 particles, so the cap of 3 is what limits them. The
        // 10 s lifetime keeps any from dying in the one second simulated.
        var ps = (ParticleSystem)t.World.CreateObject("Burst").AddComponent(new ParticleSystem { loop = false, duration = 0.5f, emissionRate = 10f, startLifetime = 10f, maxParticles = 3 });
        t.Step(60, 1f / 60f);
        Assert.False(ps.isEmitting);
        Assert.Equal(3, ps.particleCount); // capped by maxParticles
        // A direct Emit obeys the same cap and adds nothing to a full system.
        ps.Emit(5);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void A_huge_emission_rate_or_count_fills_the_system_in_one_step_and_goes_no_further()
    {
        var t = new TestWorld();
        // One step of 1/60 s at this rate asks for about 1.7e10 particles, more than an int can
        // hold. The count has to be bounded before it is used as an int or as a loop length.
        var ps = (ParticleSystem)t.World.CreateObject("Flood").AddComponent(new ParticleSystem { emissionRate = 1e12f, maxParticles = 50 });

        t.Step(3, 1f / 60f);
        Assert.Equal(50, ps.particleCount);
        ps.maxParticles = int.MaxValue;
        // With the system's own maximum raised out of the way, MaxParticlesLimit is the bound that
        // remains.
        ps.Emit(int.MaxValue);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, ps.particleCount);
    }

    /// <summary>
    /// The rate is checked before the size, so the last row, where both are bad, reports the rate
    /// first. The third row has a good rate and reaches the size message. NaN needs its own row
    /// because it compares false with both ends of a range.
    /// </summary>
    [Theory]
    [InlineData(1e12f, 1000, "ParticleSystem.emissionRate must be from 0 to 100000 particles a second, got 1E+12")]
    [InlineData(float.NaN, 1000, "ParticleSystem.emissionRate must be from 0 to 100000 particles a second, got NaN")]
    [InlineData(10f, int.MaxValue, "ParticleSystem.maxParticles must be from 0 to 100000, got 2147483647")]
    [InlineData(-1f, -1, "ParticleSystem.emissionRate must be from 0 to 100000 particles a second, got -1")]
    public void The_content_check_refuses_rates_and_sizes_no_frame_could_keep_up_with(float rate, int max, string first)
    {
        var t = new TestWorld();
        // Assigning out-of-range values does not throw; they are reported only when CheckContent
        // runs.
        var ps = (ParticleSystem)t.World.CreateObject("Flood").AddComponent(new ParticleSystem { emissionRate = rate, maxParticles = max });
        var errors = new List<Morrowquill.Host.Diagnostics.ContentDiagnostic>();

        ps.CheckContent(new ContentCheck(t.World, "scenes/X.yaml", 4, errors, _ => { }));

        Assert.Equal(first, errors[0].Message);
        // Every diagnostic carries the line number handed to the ContentCheck, which is 4 here.
        Assert.All(errors, e => Assert.Equal(4, e.Line));
    }

    [Fact]
    public void A_fade_runs_with_game_time_and_a_new_fade_starts_where_the_screen_is()
    {
        var t = new TestWorld();
        var fade = t.World.Service<ScreenFade>();
        fade.FadeOut(1f);
        t.Step(30, 1f / 60f);
        Assert.Equal(0.5f, fade.Alpha, 2);
        Assert.True(fade.IsFading);
        // The new fade starts from the current alpha of 0.5, not from 1. After 0.25 s of its 0.5 s
        // it is halfway to clear, at 0.25.
        fade.FadeIn(0.5f);
        t.Step(15, 1f / 60f);
        Assert.Equal(0.25f, fade.Alpha, 2);
        // A time scale of zero freezes the fade, even though the world still steps.
        t.World.Time.TimeScale = 0f;
        t.Step(30, 1f / 60f);
        Assert.Equal(0.25f, fade.Alpha, 2);
        t.World.Time.TimeScale = 1f;
        // This runs 0.5 s where only 0.25 s of the fade is left, so alpha must stop at exactly 0
        // and not pass below it.
        t.Step(30, 1f / 60f);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.IsFading);
        // A fade of zero length is complete at once, without a step.
        fade.FadeOut(0f);
        Assert.Equal(1f, fade.Alpha);
    }

    /// <summary>
    /// Draws one box with text, one picture and one null picture. The null must add no command, and
    /// the box yields two: its frame and a label for the text.
    /// </summary>
    public sealed class Painter : Behaviour
    {
        public Texture2D picture = new(2, 2);

        protected internal override void OnGUI()
        {
            var gui = World.Service<Gui>();
            gui.Box(new Vector4(0, 0, 100, 50), "Menu");
            gui.DrawTexture(new Vector4(10, 10, 20, 20), picture);
            gui.DrawTexture(new Vector4(10, 10, 20, 20), (Texture2D?)null);
        }
    }

    [Fact]
    public void The_gui_pass_collects_what_each_on_gui_hook_draws_afresh_every_pass()
    {
        var t = new TestWorld();
        var painter = (Painter)t.World.CreateObject("P").AddComponent(new Painter());
        t.Step();
        var gui = t.World.Service<Gui>();
        var commands = gui.RunPass();
        Assert.Equal([GuiCommandKind.Box, GuiCommandKind.Label, GuiCommandKind.Texture], commands.Select(c => c.Kind));
        Assert.Equal("Menu", commands[1].Text);
        Assert.Same(painter.picture, commands[2].Texture);
        // Still 3 and not 6, because a pass starts from an empty command list.
        Assert.Equal(3, gui.RunPass().Count);
        painter.Enabled = false;
        Assert.Empty(gui.RunPass());
    }

    [Fact]
    public void Screen_captures_wait_for_a_window_and_without_one_say_they_were_not_taken()
    {
        var lines = new List<string>();
        var w = new World(new WorldOptions { DataPath = "/data" });
        w.Log.AddSink(lines.Add);
        var capture = w.Service<ScreenCapture>();
        capture.CaptureScreenshot("shot.png");
        // The relative name is joined to DataPath. Building the expected text with Path.Combine
        // keeps the test right under any directory separator.
        Assert.Equal(["screen capture skipped (no window): " + Path.Combine("/data", "shot.png")], lines);
        Assert.Empty(capture.Pending);

        capture.HasDisplay = true;
        // An absolute path is kept as it is, while the empty name below is logged as an error and
        // never queued.
        capture.CaptureScreenshot("/tmp/a.png");
        capture.CaptureScreenshot("");
        Assert.Equal(["/tmp/a.png"], capture.TakePending());
        // TakePending hands the queue over and empties it, so a capture is delivered once.
        Assert.Empty(capture.TakePending());
        Assert.Equal("error: CaptureScreenshot: the file name is empty", lines[^1]);
    }

    [Fact]
    public void The_cursor_takes_a_picture_with_its_click_point_or_goes_back_to_the_arrow()
    {
        var lines = new List<string>();
        var w = new World();
        w.Log.AddSink(lines.Add);
        var cursor = w.Service<Cursor>();
        Assert.False(cursor.HasImage);
        var picture = new Texture2D(32, 32);
        cursor.SetCursor(picture, new Vector2(4, 2), CursorMode.ForceSoftware);
        Assert.True(cursor.HasImage);
        Assert.Equal((new Vector2(4, 2), CursorMode.ForceSoftware), (cursor.Hotspot, cursor.Mode));
        // The negative hotspot is replaced by zero with one warning, and the picture from the
        // previous call does not linger.
        cursor.SetCursor(new Sprite("usar", ""), new Vector2(-1, 0));
        Assert.Null(cursor.Texture);
        Assert.Equal(Vector2.Zero, cursor.Hotspot);
        Assert.StartsWith("warning: SetCursor: hotspot", Assert.Single(lines), StringComparison.Ordinal);
        cursor.SetCursor((Texture2D?)null, Vector2.Zero);
        Assert.False(cursor.HasImage);
        cursor.visible = false;
        // The value fits one count for each of the three SetCursor calls and none for the change
        // of visible.
        Assert.Equal(3, cursor.Version);
    }
}
