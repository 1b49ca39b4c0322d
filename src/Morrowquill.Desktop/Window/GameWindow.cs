using System.Diagnostics;
using System.Numerics;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Files;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>How the window runs a world.</summary>
public sealed class WindowRunSettings
{
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>A fixed frame time in seconds for every frame (null: the measured time, at most 0.1 s).</summary>
    public float? FixedDeltaTime { get; init; }

    public string Title { get; init; } = "Morrowquill";

    /// <summary>The window's size at opening, in pixels; the virtual screen is letterboxed into it.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>A PNG file of the last frame, written when the run ends.</summary>
    public string? ScreenshotAtEnd { get; init; }

    /// <summary>A font file with Latin, Cyrillic and Chinese glyphs (null: the environment or fontconfig).</summary>
    public string? FontFile { get; init; }

    /// <summary>Frames a second the loop keeps to; 0 runs as fast as it can (for measuring).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Writes the player's input as an input script while the window runs (null: nothing is recorded).</summary>
    public InputRecorder? Record { get; init; }

    /// <summary>Called after every frame is shown: tests and tools read timings and feed the window's input here.</summary>
    public Action<WindowFrame>? AfterFrame { get; init; }
}

/// <summary>A frame just shown, for tests and tools.</summary>
public sealed class WindowFrame
{
    internal WindowFrame() { }

    /// <summary>0 for the first frame.</summary>
    public int Index { get; internal set; }

    /// <summary>Where the virtual screen sits in the window this frame.</summary>
    public Letterbox Letterbox { get; internal set; }

    /// <summary>
    /// Seconds from the start of this frame until it was shown: input, step, drawing and
    /// showing, plus the wait for the frame rate when <see cref="WindowRunSettings.TargetFps"/> is set.
    /// </summary>
    public double WorkSeconds { get; internal set; }

    /// <summary>The font file the texts are drawn with, or null for the built-in font.</summary>
    public string? FontFile { get; internal set; }

    /// <summary>
    /// Moves the pointer to a window pixel as the system would, inside the window's input layer:
    /// the next frame reads it like a real pointer.
    /// </summary>
    public void InjectPointer(Vector2 windowPixel) =>
        Play(AutomationType.MousePosition, (int)MathF.Round(windowPixel.X), (int)MathF.Round(windowPixel.Y));

    /// <summary>Presses or releases the primary button inside the window's input layer.</summary>
    public void InjectButton(bool down) => Play(down ? AutomationType.MouseButtonDown : AutomationType.MouseButtonUp, (int)MouseButton.Left, 0);

    private enum AutomationType : uint
    {
        MouseButtonUp = 5,
        MouseButtonDown = 6,
        MousePosition = 7,
    }

    private static unsafe void Play(AutomationType type, int a, int b)
    {
        var e = new AutomationEvent { Frame = 0, Type = (uint)type };
        e.Params[0] = a;
        e.Params[1] = b;
        Raylib.PlayAutomationEvent(e);
    }
}

/// <summary>
/// The native window: it opens, feeds the pointer and keyboard to the world, steps it, draws
/// it (world from the live camera, interface, GUI pass, fade, pointer), plays its sounds and
/// takes its screenshots, sixty times a second, until the window is closed, the game quits or
/// the frames asked for are done; then the world's quit hooks run and the window closes.
/// </summary>
public static class GameWindow
{
    public static int Run(World world, WindowRunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        using (var display = DisplayCheck.Hold(out var problem))
        {
            if (display is null)
            {
                world.Log.Error($"window: cannot open a window: {problem}");
                return 1;
            }
            using (StartGuard.Opening(world.Log))
            {
                // Edges drawn smooth: four samples a pixel where the driver offers them (see Multisampling).
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(Math.Max(64, settings.Width), Math.Max(64, settings.Height), settings.Title);
            }
        }
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("window: cannot open a window (is there a display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
        var session = new Session(world, settings);
        try
        {
            session.Loop();
        }
        finally
        {
            session.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private sealed class Session : IDisposable
    {
        private readonly World _world;
        private readonly WindowRunSettings _settings;
        private readonly TextureCache _textures;
        private readonly FontLibrary _fonts;
        private readonly SceneDrawer _scene;
        private readonly UiDrawer _ui;
        private readonly CursorDrawer _cursor = new();
        private readonly InputFeed _input = new();
        private readonly AudioMirror _audio;
        private readonly ScreenCapture _capture;
        private readonly WindowFrame _frame = new();
        private readonly List<(System.Numerics.Vector3 Feet, float Radius)> _shadows = [];
        private readonly Multisampling? _multisampling;
        private bool _shutDown;

        public Session(World world, WindowRunSettings settings)
        {
            _world = world;
            _settings = settings;
            _textures = new TextureCache(world.ContentPath, world.Log);
            _fonts = new FontLibrary(settings.FontFile, world.Log, world.ContentPath);
            _scene = new SceneDrawer();
            _ui = new UiDrawer(_textures, _fonts);
            _audio = new AudioMirror(DeviceAudioOutput.Open(world.Log));
            _capture = world.Service<ScreenCapture>();
            _capture.HasDisplay = true;
            _multisampling = Multisampling.Start(world.Log.Write);
            _frame.FontFile = _fonts.FontPath;
            _input.Recorder = settings.Record;
            // Content that fits a box to its text measures with the font the window draws.
            world.Service<UISystem>().TextWidth = (text, size) =>
            {
                _fonts.Require(text);
                return _fonts.Measure(text, size, CurrentBox().Scale);
            };
        }

        public void Loop()
        {
            var clock = Stopwatch.StartNew();
            for (var index = 0; ; index++)
            {
                if (Raylib.WindowShouldClose() || _world.QuitRequested || (_settings.Frames is { } n && index >= n))
                    break;
                var start = clock.Elapsed.TotalSeconds;
                var box = CurrentBox();
                _input.Poll(_world.Input, box);
                var dt = _settings.FixedDeltaTime ?? Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                _world.Step(dt);
                // F1 from the keyboard or from an input script shows or hides the debugging overlay.
                if (_world.Input.GetKeyDown(Morrowquill.Host.Input.KeyCode.F1))
                    _world.Service<Morrowquill.Host.Debugging.DebugOverlay>().Toggle();
                FullScreenSetting.Follow(_world);
                _audio.Sync(_world.Service<AudioSystem>(), _world.Time.UnscaledDeltaTime);
                DrawFrame(box, _capture.TakePending());
                _frame.Index = index;
                _frame.Letterbox = box;
                _frame.WorkSeconds = clock.Elapsed.TotalSeconds - start;
                _settings.AfterFrame?.Invoke(_frame);
            }
            if (_settings.ScreenshotAtEnd is { } last)
            {
                // One more picture of the final state, without stepping the world again.
                Raylib.PollInputEvents();
                DrawFrame(CurrentBox(), [last]);
            }
            Shutdown();
        }

        private Letterbox CurrentBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _world.ScreenSize);

        private void DrawFrame(Letterbox box, string[] captures)
        {
            var windowHeight = Raylib.GetScreenHeight();
            var ui = _world.Service<UISystem>();
            var elements = ui.DrawOrder();
            Raylib.BeginDrawing();
            _multisampling?.Begin();
            var clip = ((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
            // The bars are cleared black only when there are bars: a software renderer pays for
            // every cleared pixel, and the background clear below covers a window the picture fills.
            if (clip.Item1 > 0 || clip.Item2 > 0 || clip.Item3 < Raylib.GetScreenWidth() || clip.Item4 < windowHeight)
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);

            // The live camera's background fills the letterbox (a skybox shows as its background
            // colour); the bars stay black.
            var render = _world.Service<RenderSystem>();
            var camera = render.LiveCamera;
            var background = camera is { clearFlags: CameraClear.SolidColor or CameraClear.Skybox } ? camera.backgroundColor : Morrowquill.Host.Rendering.Color.Black;
            Raylib.ClearBackground(SceneDrawer.ToNative(background with { a = 1f }));
            if (camera is not null)
            {
                _shadows.Clear();
                // The navigation system's own list of agents: searching the object store would walk
                // every object of the scene each frame.
                foreach (var agent in _world.Service<Morrowquill.Host.Navigation.NavigationSystem>().Agents)
                {
                    if (agent.IsActiveAndEnabled)
                        _shadows.Add((agent.Transform.Position, agent.radius));
                }
                _scene.Draw(render, camera, box, windowHeight, _textures, _shadows);
            }

            var gui = _world.Service<Gui>();
            var commands = gui.RunPass();
            var overlay = _world.TryService<Morrowquill.Host.Debugging.DebugOverlay>();
            var showOverlay = overlay is { Visible: true };
            if (showOverlay)
                OverlayDrawer.AddText(overlay!, gui, camera);
            _ui.CollectText(elements, commands);
            // An interstitial on the screen covers everything the game drew; only the pointer is above it.
            var adCard = (_world.TryService<Morrowquill.Host.Ads.AdServices>()?.Service as Ads.HouseAdService)?.Card() ?? [];
            _ui.CollectText([], adCard);
            _ui.Begin(box);
            _ui.DrawElements(elements, (float)Raylib.GetTime());
            if (showOverlay)
                OverlayDrawer.DrawOutlines(overlay!, camera);
            _ui.DrawGui(commands);
            _ui.DrawFade(_world.Service<ScreenFade>());
            _ui.DrawGui(adCard);
            UiDrawer.End();
            Raylib.EndScissorMode();
            _multisampling?.Resolve();
            _cursor.Draw(_world.Service<Morrowquill.Host.UI.Cursor>(), _textures);

            foreach (var path in captures)
                Capture(path);
            Raylib.EndDrawing();
            _textures.EndFrame();
        }

        /// <summary>Writes the whole window as it is drawn now to a PNG file, atomically.</summary>
        private unsafe void Capture(string path)
        {
            Rlgl.DrawRenderBatchActive();
            if (_multisampling?.ResolvedPixels(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) is { } resolved)
            {
                WritePicture(path, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), resolved);
                return;
            }
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
                    throw new IOException("the window's pixels could not be read");
                WritePicture(path, image.Width, image.Height, new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray());
            }
            catch (IOException ex)
            {
                _world.Log.Error($"screen capture {path}: {ex.Message}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        private void WritePicture(string path, int width, int height, byte[] bytes)
        {
            // The window is opaque: what blending left in its alpha channel is not part of the picture.
            for (var i = 3; i < bytes.Length; i += 4)
                bytes[i] = 255;
            try
            {
                AtomicFile.WriteAllBytes(path, PngCodec.Encode(width, height, bytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _world.Log.Error($"screen capture {path}: {ex.Message}");
            }
        }

        private void Shutdown()
        {
            if (_shutDown)
                return;
            _shutDown = true;
            _world.Shutdown();
        }

        public void Dispose()
        {
            // A failure while drawing still lets the game's quit hooks run.
            Shutdown();
            _capture.HasDisplay = false;
            _audio.Dispose();
            _multisampling?.Dispose();
            _input.Dispose();
            _scene.Dispose();
            _fonts.Dispose();
            _textures.Dispose();
        }
    }
}
