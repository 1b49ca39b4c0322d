/*
 * Drags a pointer across a chalk board in a real window and checks the pixels that result.
 * NewWorld builds a one-scene world in code, and the test drives it through the per-frame callback
 * of GameWindow.Run, injecting the press, the moves and the release, and asking twice for a
 * snapshot. Afterwards Brightest probes two PNGs: the window's own screenshot and the Duvo.png
 * written into the data folder, which Dispose removes.
 */
using System.Numerics;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Puzzles;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Color = Morrowquill.Host.Rendering.Color;

namespace Morrowquill.Desktop.Tests.Puzzles;

/// <summary>The drawing board in a real window: what the chalk draws is on the screen, and the snapshot holds it.</summary>
[Collection(WindowTests.Name)]
public sealed class DrawingWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mq-draw-" + Guid.NewGuid().ToString("N"));

    public DrawingWindowTests() => Directory.CreateDirectory(_data);

    /// <summary>A dark room seen from the origin along +z, a brush whose strokes leave a white line, and the snapshot.</summary>
    private World NewWorld(List<string> lines)
    {
        var world = new World(new WorldOptions
        {
            Languages = Morrowquill.Game.Flow.GameLanguages.Set,
            DataPath = _data,
            Scenes = new CodeSceneSource().Add("Pizarra", w =>
            {
                var cam = w.CreateObject("Camara");
                cam.Tag = "MainCamera";
                cam.AddComponent(new Camera { backgroundColor = new Color(0.1f, 0.15f, 0.12f) });
                var pencil = w.CreateTemplate("Trazo");
                pencil.AddComponent<new_drawback>();
                // The trail's time far exceeds the half second the run covers (30 frames of 1/60
                // s), so the start of the stroke is still there when the pictures are taken.
                pencil.AddComponent(new TrailRenderer { time = 1000, width = 0.08f, color = Color.White });
                w.CreateObject("Tiza").AddComponent(new new_draw { pencil = pencil });
                w.CreateObject("Foto").AddComponent<ScreenShot>();
            }),
        });
        // The sink goes in before the scene loads, so an error logged while loading also reaches
        // the test's check.
        world.Log.AddSink(lines.Add);
        Assert.True(world.LoadSceneNow("Pizarra"));
        return world;
    }

    /// <summary>
    /// Takes the highest channel average in a square around the point, 9 by 9 pixels at the default
    /// reach, so a thin line may lie a few pixels off and still count. Nothing is clamped here:
    /// keep points at least the reach away from the edges.
    /// </summary>
    private static float Brightest(Texture2D picture, Vector2 at, int reach = 4)
    {
        var best = 0f;
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var c = picture.GetPixel((int)at.X + dx, (int)at.Y + dy);
                best = MathF.Max(best, (c.r + c.g + c.b) / 3f);
            }
        }
        return best;
    }

    [DisplayFact]
    public void A_drag_leaves_a_line_where_the_pointer_went_and_the_snapshot_holds_the_second_capture()
    {
        Display.Get();
        var lines = new List<string>();
        var world = NewWorld(lines);
        var shot = GameWindowTests.ShotPath("drawing-drag");
        var from = new Vector2(300, 420);
        var to = new Vector2(980, 260);
        const int Steps = 12;
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Frames = 30,
            FixedDeltaTime = 1f / 60f,
            ScreenshotAtEnd = shot,
            AfterFrame = f =>
            {
                if (f.Index == 2)
                {
                    f.InjectPointer(from);
                    f.InjectButton(true);
                }
                // Frames 3 to 14 carry the pointer along in twelfths, reaching the end exactly at
                // 12/12; the button goes up two frames later, at 16.
                if (f.Index is > 2 and <= 2 + Steps)
                    f.InjectPointer(Vector2.Lerp(from, to, (f.Index - 2) / (float)Steps));
                if (f.Index == 4 + Steps)
                    f.InjectButton(false);
                // The first capture before the line is finished, the second once it is.
                if (f.Index == 6)
                    world.Find("Foto").GetComponent<ScreenShot>().HacerScreenShot();
                if (f.Index == 24)
                    world.Find("Foto").GetComponent<ScreenShot>().HacerScreenShot();
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Count(l => l == "capturado"));
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        // The same coordinates serve as pointer positions and picture pixels, with no scaling
        // between them.
        for (var t = 0.05f; t <= 0.95f; t += 0.15f)
        {
            var at = Vector2.Lerp(from, to, t);
            Assert.True(Brightest(picture, at) > 0.8f, $"no line at {at}");
        }
        // Away from the drag the board is as dark as the background.
        Assert.True(Brightest(picture, new Vector2(300, 150)) < 0.3f);
        Assert.True(Brightest(picture, new Vector2(980, 560)) < 0.3f);

        // The snapshot was written twice; the file holds the second, in which the whole line is drawn.
        var photo = PngCodec.Decode(File.ReadAllBytes(Path.Combine(_data, "Duvo.png")));
        Assert.Equal((picture.Width, picture.Height), (photo.Width, photo.Height));
        // By frame 6 the pointer had gone only 4/12 of the way, so a bright spot at 0.9, near
        // (912, 276), can come only from the capture at frame 24.
        Assert.True(Brightest(photo, Vector2.Lerp(from, to, 0.9f)) > 0.8f, "the snapshot is the first capture");
    }

    public void Dispose()
    {
        // A folder that is still in use must not fail the test; exceptions other than IOException
        // still surface.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
