/*
 * Runs small worlds in a real window for a fixed number of frames and judges the result by exit
 * code, log lines and the pixels of saved screenshots. Each drawing test builds a world from a
 * code scene or a scene file, loads the scene, and passes the world to GameWindow.Run; the
 * AfterFrame callback injects input or asks for effects at chosen frames. Expected places are
 * given in virtual screen coordinates, which a Letterbox turns into window pixels where the two
 * sizes differ. The test classes share one xUnit collection, so their tests do not run in parallel
 * with each other.
 */
using System.Numerics;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Color = Morrowquill.Host.Rendering.Color;

namespace Morrowquill.Desktop.Tests.Window;

[Collection(WindowTests.Name)]
public sealed class GameWindowTests
{
    /// <summary>
    /// The sink is added before the scene loads, so messages from loading land in the list as well
    /// as those from the run.
    /// </summary>
    private static World NewWorld(Action<World> build, List<string> lines)
    {
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("Fixture", build) });
        world.Log.AddSink(lines.Add);
        world.LoadSceneNow("Fixture");
        return world;
    }

    /// <summary>Screenshots stay beside the test binaries, to be looked at after a run.</summary>
    internal static string ShotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        // Removes the picture of an earlier run, so that a run which saves nothing fails on
        // reading the file instead of passing on an old one. Deleting a file that does not exist
        // is no error.
        File.Delete(path);
        return path;
    }

    [DisplayFact]
    public void A_screenshot_shows_each_object_where_its_camera_projects_it_and_a_click_there_reaches_it()
    {
        Display.Get();
        var lines = new List<string>();
        var world = NewWorld(Fixtures.Shapes, lines);
        var cube = world.Find("Cube");
        var ball = world.Find("Ball");
        var shot = ShotPath("shapes");
        Letterbox box = default;
        Vector2 ballPixel = default;
        // A window of another shape than the virtual screen: the picture is letterboxed.
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Width = 1000,
            Height = 700,
            Frames = 8,
            FixedDeltaTime = 1f / 60f,
            ScreenshotAtEnd = shot,
            AfterFrame = f =>
            {
                // Kept from each frame because the assertions after the run need the same mapping
                // from virtual screen to window.
                box = f.Letterbox;
                // The collider's point is in virtual screen coordinates, while the injected
                // pointer is in window pixels, hence ToWindow. The press comes after frame 2 and
                // the release after frame 4, which leaves later frames of the eight to handle
                // both.
                if (f.Index == 2)
                {
                    ballPixel = box.ToWindow(world.Physics.ScreenPointOf(ball.GetComponent<Collider>())!.Value);
                    f.InjectPointer(ballPixel);
                    f.InjectButton(true);
                }
                if (f.Index == 4)
                    f.InjectButton(false);
            },
        });
        Assert.Equal(0, code);
        // PressProbe writes these lines. The cube carries a probe too, so its silence shows that
        // the click reached only the object under the pointer.
        Assert.Contains("Ball pressed", lines);
        Assert.DoesNotContain("Cube pressed", lines);

        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1000, 700), (picture.Width, picture.Height));
        // With a 1280 by 720 virtual screen the scale is 1000 / 1280 = 0.78, the picture is 562.5
        // high, and each bar is about 69 pixels.
        Assert.True(box.Y > 50, $"expected bars above and below, got {box}");
        // Worked out after the run, unlike ballPixel. Both stay valid because neither the camera
        // nor the shapes move.
        var cubePixel = box.ToWindow(world.Physics.ScreenPointOf(cube.GetComponent<Collider>())!.Value);
        AssertHue(picture, cubePixel, red: true);
        AssertHue(picture, ballPixel, red: false);
        // The bars are black; the background is the camera's colour.
        Assert.Equal(Color.Black, Rgb(picture, new Vector2(500, 10)));
        // A point near the top of the virtual screen, above the shapes. The camera's background
        // has blue 0.2, and the range allows for small drawing differences.
        var sky = Rgb(picture, box.ToWindow(new Vector2(640, 20)));
        Assert.InRange(sky.b, 0.15f, 0.25f);
    }

    /// <summary>
    /// Asks to quit in the update where FrameCount is 3, and logs the frame number its quit hook
    /// sees.
    /// </summary>
    public sealed class Quitter : Behaviour
    {
        protected override void Update()
        {
            if (Time.FrameCount == 3)
                Quit();
        }

        protected override void OnApplicationQuit() => Log($"quit at frame {Time.FrameCount}");
    }

    [DisplayFact]
    public void The_game_asking_to_quit_ends_the_run_after_its_quit_hooks()
    {
        Display.Get();
        var lines = new List<string>();
        var world = NewWorld(w => w.CreateObject("Q").AddComponent<Quitter>(), lines);
        var frames = 0;
        // The limit of 100 frames would be reached only if the request were ignored. Four
        // callbacks mean that the run stopped on request, and the logged line that the quit hook
        // ran before Run returned.
        Assert.Equal(0, GameWindow.Run(world, new WindowRunSettings { Frames = 100, FixedDeltaTime = 0.02f, AfterFrame = _ => frames++ }));
        Assert.Equal(4, frames);
        Assert.Contains("quit at frame 4", lines);
    }

    /// <summary>
    /// A plain Theory and not a DisplayFact, as it needs no display: one case names none, the other
    /// one that is expected not to answer. The override covers only the run and is disposed before
    /// the assertions. Assert.Single also demands that the error is the only line logged, scene
    /// loading included.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_run_says_so_and_ends_with_a_failure(string? display)
    {
        var lines = new List<string>();
        var world = NewWorld(Fixtures.Shapes, lines);
        int code;
        using (Display.Use(display))
            code = GameWindow.Run(world, new WindowRunSettings { Frames = 2 });
        Assert.Equal(1, code);
        Assert.StartsWith("error: window: cannot open a window: ", Assert.Single(lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rounds to two decimals so that 8-bit steps of about 0.004 do not break an equality check.
    /// Alpha is left out, as the new colour is built from three channels.
    /// </summary>
    private static Color Rgb(Morrowquill.Host.Rendering.Texture2D picture, Vector2 p)
    {
        var c = picture.GetPixel((int)p.X, (int)p.Y);
        return new Color(MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2));
    }

    /// <summary>
    /// Compares channels by ratio, because light and shade change how bright a surface is much more
    /// than its hue. The ball's own blue is 0.95 against 0.2 green, a ratio of 4.75, well over the
    /// 1.5 asked for.
    /// </summary>
    private static void AssertHue(Morrowquill.Host.Rendering.Texture2D picture, Vector2 p, bool red)
    {
        var c = picture.GetPixel((int)p.X, (int)p.Y);
        if (red)
            Assert.True(c.r > 0.35f && c.r > 2.5f * c.g && c.r > 2.5f * c.b, $"expected red at {p}, got {c}");
        else
            Assert.True(c.b > 0.35f && c.b > 2f * c.r && c.b > 1.5f * c.g, $"expected blue at {p}, got {c}");
    }
}

[Collection(WindowTests.Name)]
public sealed class WindowTextTests
{
    [DisplayFact]
    public void Texts_in_the_five_languages_are_drawn_with_a_font_that_has_their_glyphs()
    {
        Display.Get();
        var lines = new List<string>();
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("Texts", Fixtures.Texts) });
        world.Log.AddSink(lines.Add);
        world.LoadSceneNow("Texts");
        var shot = GameWindowTests.ShotPath("texts");
        string? font = null;
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Frames = 3,
            FixedDeltaTime = 1f / 60f,
            ScreenshotAtEnd = shot,
            AfterFrame = f => font = f.FontFile,
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.Contains("has no glyph", StringComparison.Ordinal));
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        // The settings give no size, so this pins the default. It also matters below, where panel
        // coordinates are used directly as picture pixels.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        if (font is null)
        {
            // No font with Chinese glyphs on this machine: the built-in font draws, and says so.
            Assert.Contains(lines, l => l.StartsWith("font: no font", StringComparison.Ordinal));
            // The ink check below expects real glyphs for all five languages, so it is skipped
            // with the built-in font.
            return;
        }
        // Each line has dark ink on the light panel, all the way along its text.
        for (var i = 0; i < Fixtures.Languages.Length; i++)
        {
            var top = 70 + (i * 120);
            var ink = 0;
            for (var y = top; y < top + 48; y++)
            {
                for (var x = 100; x < 1180; x++)
                {
                    // The panel's red is 0.95 and the text's 0.1, so 0.4 counts the ink and the
                    // darker part of its smoothed edges.
                    if (picture.GetPixel(x, y).r < 0.4f)
                        ink++;
                }
            }
            Assert.True(ink > 2000, $"line {Fixtures.Languages[i].Code} shows only {ink} dark pixels");
        }
    }
}

[Collection(WindowTests.Name)]
public sealed class WindowInterfaceTests
{
    /// <summary>
    /// Takes virtual screen coordinates. One decimal is coarse enough for a half fade, stored as
    /// 127 or 128 of 255, to compare equal to 0.5.
    /// </summary>
    private static Color At(Morrowquill.Host.Rendering.Texture2D picture, Letterbox box, float x, float y)
    {
        var p = box.ToWindow(new Vector2(x, y));
        var c = picture.GetPixel((int)p.X, (int)p.Y);
        return new Color(MathF.Round(c.r, 1), MathF.Round(c.g, 1), MathF.Round(c.b, 1));
    }

    [DisplayFact]
    public void The_interface_gui_pass_fade_and_cursor_are_drawn_over_the_world_and_the_game_can_ask_for_screenshots()
    {
        Display.Get();
        var lines = new List<string>();
        // Content writes the badge picture to disk and returns its folder, so the file exists
        // before the world is built.
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("UI", InterfaceFixture.Build), ContentPath = InterfaceFixture.Content() });
        world.Log.AddSink(lines.Add);
        world.LoadSceneNow("UI");
        var plain = GameWindowTests.ShotPath("interface");
        var faded = GameWindowTests.ShotPath("interface-faded");
        Letterbox box = default;
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Width = 1280,
            Height = 800,
            Frames = 8,
            FixedDeltaTime = 1f / 60f,
            ScreenshotAtEnd = faded,
            AfterFrame = f =>
            {
                // The window is 800 high, so a 1280 by 720 picture sits 40 pixels down, and
                // samples must go through the box.
                box = f.Letterbox;
                if (f.Index == 1)
                {
                    // The middle of the button, which spans 400 to 600 by 100 to 200. The 6 by 6
                    // cursor picture has its hot spot at its corner and so covers 500 to 506,
                    // which is why the hover colour is sampled at (420, 120), clear of both cursor
                    // and label.
                    f.InjectPointer(box.ToWindow(new Vector2(500, 150)));
                    world.Service<Morrowquill.Host.UI.Cursor>().SetCursor(InterfaceFixture.Solid(6, 6, new Color(1f, 0f, 1f)), new Vector2(0, 0), Morrowquill.Host.UI.CursorMode.ForceSoftware);
                }
                // The order of these frames matters: the plain picture is requested two frames
                // before the fade starts, and the screenshot at the end of the run is taken with
                // the fade on.
                if (f.Index == 3)
                    world.Service<ScreenCapture>().CaptureScreenshot(plain);
                if (f.Index == 5)
                    world.Service<Morrowquill.Host.UI.ScreenFade>().SetAlpha(0.5f);
            },
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        var picture = PngCodec.Decode(File.ReadAllBytes(plain));
        Assert.Equal(new Color(1f, 0f, 0f), At(picture, box, 150, 120));          // image
        Assert.Equal(new Color(0f, 1f, 0f), At(picture, box, 420, 120));          // hovered button
        Assert.Equal(new Color(1f, 1f, 0f), At(picture, box, 750, 150));          // texture
        Assert.Equal(new Color(0f, 0f, 1f), At(picture, box, 1000, 150));         // GUI pass box
        Assert.Equal(new Color(1f, 0f, 1f), At(picture, box, 502, 152));         // cursor picture at the pointer
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), At(picture, box, 640, 600));    // camera background
        Assert.Equal(new Color(0f, 1f, 1f), At(picture, box, 150, 500));          // picture by sprite name
        Assert.Equal(new Color(0f, 1f, 1f), At(picture, box, 350, 500));          // texture named by a scene file

        var dim = PngCodec.Decode(File.ReadAllBytes(faded));
        // A fade of 0.5 towards black halves the red image.
        Assert.Equal(new Color(0.5f, 0f, 0f), At(dim, box, 150, 120));
        Assert.Equal(new Color(1f, 0f, 1f), At(dim, box, 502, 152));             // the pointer stays on top of the fade
    }

    [DisplayFact]
    public void Slanted_edges_are_drawn_smooth_in_the_window_and_in_its_screenshots()
    {
        Display.Get();
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("Edges", w =>
        {
            var cam = w.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -5);
            cam.AddComponent(new Camera { fieldOfView = 40f, backgroundColor = Color.Black });
            // A white square turned a little: its edges cross the pixel rows at a slant.
            var square = w.CreateObject("Square");
            square.Transform.EulerAngles = new Vector3(0, 0, 17);
            // Unlit, so the square is pure white and grey pixels can come only from its edges, not
            // from shading.
            square.AddComponent(new MeshRenderer { shape = PrimitiveShape.Quad, material = new Material { color = Color.White, unlit = true } });
        }) });
        world.LoadSceneNow("Edges");
        var shot = GameWindowTests.ShotPath("smooth-edges");
        Assert.Equal(0, GameWindow.Run(world, new WindowRunSettings { Frames = 5, FixedDeltaTime = 1f / 60f, ScreenshotAtEnd = shot }));
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        // Between the black background and the white square the edge pixels are partly covered.
        var between = 0;
        // Samples every fourth row, 80 in all, around the middle of the picture. A hard edge jumps
        // straight from 0 to 1 and adds nothing to the count.
        for (var y = 200; y < 520; y += 4)
        {
            for (var x = 300; x < 980; x++)
            {
                if (picture.GetPixel(x, y).r is > 0.15f and < 0.85f)
                    between++;
            }
        }
        Assert.True(between > 40, $"only {between} pixels between black and white along the square's edges: the edges are jagged");
    }

    [DisplayFact]
    public void See_through_surfaces_blend_over_what_is_behind_and_billboards_show_their_picture()
    {
        Display.Get();
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("FX", InterfaceFixture.Effects) });
        world.LoadSceneNow("FX");
        var shot = GameWindowTests.ShotPath("effects");
        // Forty frames are two thirds of a second. At 60 particles a second that gives about 40,
        // and none has reached its lifetime of 1.5 seconds, so the check for more than 20 has room
        // to spare.
        var code = GameWindow.Run(world, new WindowRunSettings { Frames = 40, FixedDeltaTime = 1f / 60f, ScreenshotAtEnd = shot });
        Assert.Equal(0, code);
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        var box = Letterbox.Fit(1280, 720, world.ScreenSize);
        var camera = world.Physics.LiveCamera!;
        // Uses the camera's screen point directly as a picture pixel, which holds only while
        // window and virtual screen have the same size.
        Vector2 Screen(string name) { var p = camera.WorldToScreenPoint(world.Find(name).Transform.Position); return new Vector2(p.X, p.Y); }
        var glass = Screen("Glass");
        var blend = picture.GetPixel((int)glass.X, (int)glass.Y);
        // Blue with alpha 0.5 over pure red gives about 0.5 of each. Missing blending would show
        // blue alone, and a wrong drawing order could lose either colour.
        Assert.True(blend.r is > 0.3f and < 0.7f && blend.b is > 0.3f and < 0.7f, $"expected red behind half-transparent blue, got {blend}");
        var leaf = Screen("Leaf");
        var green = picture.GetPixel((int)leaf.X, (int)leaf.Y);
        Assert.True(green.g > 0.6f && green.r < 0.2f, $"expected the green billboard, got {green}");
        Assert.True(world.Find("Smoke").GetComponent<ParticleSystem>().particleCount > 20);
        var far = Screen("Far");
        var fogged = picture.GetPixel((int)far.X, (int)far.Y);
        // The cube's centre is about 36 units from the camera, and the linear fog runs from 10 to
        // 40, so well over half of what is seen is fog colour, whose red is 0.6. Without fog a
        // black cube would stay near 0.
        Assert.True(fogged.r > 0.25f, $"a black cube deep in the fog should look grey, got {fogged}");
    }
}

[Collection(WindowTests.Name)]
public sealed class WindowSceneFileTests
{
    [DisplayFact]
    public void A_scene_file_with_every_drawing_component_loads_and_draws()
    {
        Display.Get();
        var lines = new List<string>();
        var log = new Morrowquill.Host.Logging.GameLog();
        log.AddSink(lines.Add);
        var content = Path.Combine(AppContext.BaseDirectory, "Window", "Content");
        // The same log goes to the scene source and to the world, so problems found while reading
        // the scene file reach the list, which the next assertion prints if loading fails.
        var world = new World(new WorldOptions { Log = log, ContentPath = content, Scenes = new Morrowquill.Host.SceneFiles.SceneFileSource(content, log) });
        Assert.True(world.LoadSceneNow("Lit"), string.Join("\n", lines));
        var shot = GameWindowTests.ShotPath("scene-file");
        Assert.Equal(0, GameWindow.Run(world, new WindowRunSettings { Frames = 30, FixedDeltaTime = 1f / 60f, ScreenshotAtEnd = shot }));
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        var camera = world.Physics.LiveCamera!;
        var crate = camera.WorldToScreenPoint(world.Find("Crate").Transform.Position);
        var c = picture.GetPixel((int)crate.X, (int)crate.Y);
        // Checks the order of the channels and not an exact colour, since the scene's lighting
        // changes the brightness.
        Assert.True(c.r > c.g && c.g > c.b && c.r > 0.3f, $"expected the orange crate, got {c}");
        Assert.True(world.Find("Embers").GetComponent<ParticleSystem>().particleCount > 0);
        Assert.Equal(LightType.Point, world.Find("Candle").GetComponent<Light>().type);
    }
}
