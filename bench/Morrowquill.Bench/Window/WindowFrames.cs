/*
 * Times frames in the real game window and prints the figures to the console. Run loads a scene
 * that Build makes in code, RunLocation loads one of the game's own scenes, and both hand the
 * loaded world to Measure. Measure collects times in a callback after each frame, and prints its
 * statistics once the window has closed. The returned numbers serve as the process exit code.
 */
using System.Globalization;
using System.Numerics;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Color = Morrowquill.Host.Rendering.Color;

namespace Morrowquill.Bench.Window;

/// <summary>Turns its object a little every frame, so every frame has moving geometry to draw.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>
    /// Scaled by the frame's duration in Update, so the turning speed does not depend on the frame
    /// rate: 45 degrees a second is 0.75 degrees in a frame of 1/60 second.
    /// </summary>
    public float degreesPerSecond = 45f;

    protected internal override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>
/// A recorded run of the real window: a lit scene of 300 shapes (a sun, three point lights
/// and a spot light, every shape turning), drawn for a number of frames; prints the frames a
/// second and the frame times. Run it under a display (xvfb-run on a machine without one):
/// <c>xvfb-run -a dotnet run -c Release --project bench/Morrowquill.Bench -- window-frames [FRAMES] [TARGET_FPS] [WIDTH HEIGHT] [SCREENSHOT.png]</c>
/// (a target of 0 runs as fast as it can, which gives the cost of a frame; with a target the
/// frame times include the wait for the next frame).
/// <para>
/// <c>window-location SCENE [FRAMES] [TARGET_FPS]</c> does the same for one of the game's
/// locations from content/, and also prints the time from the start of the process to the first
/// frame shown.
/// </para>
/// </summary>
public static class WindowFrames
{
    public const string Command = "window-frames";

    public const string LocationCommand = "window-location";

    /// <summary>
    /// Arguments go by position, with the command itself at args[0], so a later one can be given
    /// only with all those before it. A number that does not parse throws. For example,
    /// "window-frames 300 0" draws 300 frames without a target, at 1280 x 720 and with no
    /// screenshot.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var target = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        var width = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 720;
        var screenshot = args.Length > 5 ? args[5] : null;
        var world = new World(new WorldOptions { Scenes = new CodeSceneSource().Add("Lit300", Build) });
        // Only error lines are passed on, and to the error stream, so they stay out of the printed
        // figures.
        world.Log.AddSink(line => { if (line.StartsWith("error: ", StringComparison.Ordinal)) Console.Error.WriteLine(line); });
        world.LoadSceneNow("Lit300");
        return Measure(world, frames, target, width, height, screenshot);
    }

    /// <summary>
    /// The scene name takes args[1], so the numbers sit one place later than in Run. Returns 2 when
    /// the name is missing, 3 when the scene does not load, and otherwise the result of Measure.
    /// </summary>
    public static int RunLocation(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: {LocationCommand} SCENE [FRAMES] [TARGET_FPS]");
            return 2;
        }
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        var target = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 60;
        var log = new Morrowquill.Host.Logging.GameLog();
        log.AddSink(line => { if (line.StartsWith("error: ", StringComparison.Ordinal)) Console.Error.WriteLine(line); });
        var data = Directory.CreateTempSubdirectory("mq-bench-window-").FullName;
        try
        {
            var world = Budgets.Locations.NewWorld(Budgets.Locations.Scenes(log), log, data);
            if (!world.LoadSceneNow(args[1]))
            {
                Console.Error.WriteLine($"{args[1]} does not load: {world.LastContentError?.Message}");
                return 3;
            }
            Console.WriteLine($"location {args[1]}");
            return Measure(world, frames, target, 1280, 720, null);
        }
        finally
        {
            // Runs on the early return for a failed load and on an exception too, so the throwaway
            // folder does not stay behind.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Fills two lists in step, one entry per measured frame: the work time the window reports, and
    /// the interval since the previous callback. Returns 0 after printing, or 1 when the window
    /// fails or nothing was measured.
    /// </summary>
    private static int Measure(World world, int frames, int target, int width, int height, string? screenshot)
    {
        // In UTC, because the callback subtracts it from DateTime.UtcNow.
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double? firstShown = null;
        var work = new List<double>(frames);
        var intervals = new List<double>(frames);
        var last = 0.0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Frames = frames,
            TargetFps = target,
            Width = width,
            Height = height,
            ScreenshotAtEnd = screenshot,
            Title = "Morrowquill frame timing",
            AfterFrame = f =>
            {
                // Assigned only while null, so later frames leave the first frame's time in place.
                firstShown ??= (DateTime.UtcNow - started).TotalSeconds;
                var now = clock.Elapsed.TotalSeconds;
                // The first frames warm up the shader and the caches.
                if (f.Index >= 30)
                {
                    work.Add(f.WorkSeconds);
                    intervals.Add(now - last);
                }
                // Updated in the warm-up frames as well; otherwise the first recorded interval
                // would span the whole warm-up instead of one frame.
                last = now;
            },
        });
        // A run that ends before frame index 30 leaves the lists empty and stops here too;
        // Average, Max and Percentile below would throw on an empty list.
        if (code != 0 || work.Count == 0)
        {
            Console.Error.WriteLine("the window did not run (no display?)");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process start to the first frame shown: {firstShown * 1000:F0} ms"));
        var objects = world.Service<RenderSystem>().Renderers.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene: {objects} shapes, {world.Service<RenderSystem>().Lights.Count} lights; {work.Count} frames measured, target {(target == 0 ? "none" : target + " fps")}"));
        // Frames divided by total time, not the mean of each frame's rate: intervals of 10 and 30
        // ms give 2 / 0.04 = 50, where averaging 100 and 33.3 would give 66.7.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames a second: {intervals.Count / intervals.Sum():F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame interval ms: mean {intervals.Average() * 1000:F2}, p50 {Percentile(intervals, 50) * 1000:F2}, p99 {Percentile(intervals, 99) * 1000:F2}, max {intervals.Max() * 1000:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame work ms (input, step, draw, show): mean {work.Average() * 1000:F2}, p50 {Percentile(work, 50) * 1000:F2}, p99 {Percentile(work, 99) * 1000:F2}, max {work.Max() * 1000:F2}"));
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and not an interpolated one. With
    /// 10 values, p50 takes rank 5 (index 4) and p99 rounds 9.9 up to rank 10, the maximum. Sorting
    /// makes a copy, so the caller's list keeps its frame order. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Builds the scene from constants and the shape's number alone, with no random values, so each
    /// run draws the same content and its figures can be compared.
    /// </summary>
    private static void Build(World w)
    {
        var cam = w.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 14f, -26f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 4f));
        cam.AddComponent(new Camera { fieldOfView = 55f });

        var sun = w.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, -30f, 0f);
        sun.AddComponent(new Light { lightType = LightType.Directional, intensity = 0.8f });
        for (var i = 0; i < 3; i++)
        {
            var lamp = w.CreateObject("Lamp" + i);
            lamp.Transform.Position = new Vector3(-12f + (i * 12f), 3f, 2f);
            lamp.AddComponent(new Light { lightType = LightType.Point, range = 12f, intensity = 1f, color = new Color(1f, 0.8f - (i * 0.2f), 0.5f + (i * 0.2f)) });
        }
        var spot = w.CreateObject("Spot");
        spot.Transform.Position = new Vector3(0f, 10f, 0f);
        spot.Transform.LookAt(new Vector3(0f, 0f, 6f));
        spot.AddComponent(new Light { lightType = LightType.Spot, range = 25f, spotAngle = 40f, intensity = 1.2f });
        // The middle of the nearest row of shapes is about 24 units from the camera and that of
        // the farthest about 50, so the fog begins near the front of the field and thickens
        // towards the back.
        w.CreateObject("Air").AddComponent(new RenderSettings { fog = true, fogMode = FogMode.Linear, fogStartDistance = 25f, fogEndDistance = 70f, fogColor = new Color(0.19f, 0.30f, 0.47f) });

        var floor = w.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        floor.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, material = new Material { color = new Color(0.5f, 0.5f, 0.5f) } });

        var shapes = new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule };
        var n = 0;
        // 15 rows of 20 make the 300 shapes. n runs on across the rows, from 0 at (-19, 0.6, -6)
        // to 299 at (19, 0.6, 22).
        for (var z = 0; z < 15; z++)
        {
            for (var x = 0; x < 20; x++, n++)
            {
                var obj = w.CreateObject($"Shape{n}");
                obj.Transform.Position = new Vector3(-19f + (x * 2f), 0.6f, -6f + (z * 2f));
                obj.Transform.LocalScale = new Vector3(0.8f);
                // The remainder is taken first and then divided as a float, so n = 10 gives 3 / 7,
                // about 0.43. The hue stays below 1, which keeps the colour channels computed from
                // it between 0 and 1.
                var hue = n % 7 / 7f;
                obj.AddComponent(new MeshRenderer
                {
                    shape = shapes[n % shapes.Length],
                    material = new Material { color = new Color(0.4f + (0.6f * hue), 0.9f - (0.6f * hue), 0.5f + (0.3f * MathF.Sin(n))) },
                });
                obj.AddComponent(new BoxCollider());
                // Five speeds in turn, from 20 to 80 degrees a second: n = 7 gives 20 + 2 * 15 =
                // 50.
                obj.AddComponent(new Spin { degreesPerSecond = 20f + (n % 5 * 15f) });
            }
        }
    }
}
