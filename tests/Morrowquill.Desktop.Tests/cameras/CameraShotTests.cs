using System.Numerics;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Cameras;

/// <summary>
/// The camera moments of chapter 1 drawn in a real window (under Xvfb when there is no display):
/// the lane's view switched by its zone, John stopped at the sea wall before the sun, the
/// introduction's opening shot, and John's photo held up and turning while the view zooms in.
/// Each picture is checked where what matters is drawn, and kept in window-shots/ to be looked at.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class CameraShotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-camera-shots-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private sealed record Shot(byte[] Rgba, World World)
    {
        public (int R, int G, int B) Pixel(Vector2 at)
        {
            var i = (((int)at.Y * 1280) + (int)at.X) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>The mean of (R + G + B) / 3 over a square of half-size <paramref name="half"/> around a pixel.</summary>
        public double Brightness(Vector2 at, int half)
        {
            double sum = 0;
            var n = 0;
            for (var y = (int)at.Y - half; y < (int)at.Y + half; y++)
            {
                for (var x = (int)at.X - half; x < (int)at.X + half; x++)
                {
                    var (r, g, b) = Pixel(new Vector2(x, y));
                    sum += (r + g + b) / 3.0;
                    n++;
                }
            }
            return sum / n;
        }

        public Camera Live => World.Physics.LiveCamera ?? throw new InvalidOperationException("no live camera");

        /// <summary>Where the live camera draws a world point.</summary>
        public Vector2 Seen(Vector3 point)
        {
            var p = Live.WorldToScreenPoint(point);
            Assert.True(p.Z > 0 && p.X is >= 0 and < 1280 && p.Y is >= 0 and < 720, $"{point} is off the screen ({p})");
            return new Vector2(p.X, p.Y);
        }

        public string? View => Live.GameObject.FindComponent<CameraBrain>()?.ActiveVirtualCamera?.Name ?? Live.Name;
    }

    private Shot Take(string scene, string name, int frames, Action<World>? prepare = null, Action<WindowFrame, World>? during = null)
    {
        Display.Get();
        var run = new WindowRun(SliceContent.Root, Path.Combine(_data, name), prefs =>
        {
            prefs.SetString("Idioma", "EN");
            prefs.SetInt("FromNew", 1);
        });
        var world = run.World;
        run.LoadNow(scene);
        prepare?.Invoke(world);
        var picture = run.Play("cameras-" + name, frames, f => during?.Invoke(f, world));
        return new Shot(picture.Rgba, world);
    }

    /// <summary>John put at (x, z) in the lane, walking to (-31, 0, toZ).</summary>
    private static Action<World> WalkInLane(float x, float z, float toZ) => world =>
    {
        var agent = world.FindWithTag("Player").GetComponent<NavMeshAgent>();
        agent.Warp(new Vector3(x, 0, z));
        world.FindWithTag("Player").Transform.Position = new Vector3(x, 0, z);
        agent.SetDestination(new Vector3(-31, 0, toZ));
    };

    private static Vector3 Chest(World world) => world.FindWithTag("Player").Transform.Position + new Vector3(0, 1.25f, 0);

    [DisplayFact]
    public void Walking_into_the_last_stretch_of_the_lane_cuts_to_the_closer_view_with_John_in_the_middle()
    {
        var shot = Take("C1_02", "lane-zone", 230, WalkInLane(-31, -14, -5));

        Assert.Equal("VistaMuro", shot.View);
        Assert.False(shot.Live.GameObject.GetComponent<CameraBrain>().IsBlending);
        var john = shot.Seen(Chest(shot.World));
        Assert.InRange(john.X, 440, 840);
        // His jacket, not the cobbles: dark and brown.
        var (r, g, b) = shot.Pixel(john);
        Assert.True(r < 140 && r >= b, $"John's jacket at {john} is ({r}, {g}, {b})");
    }

    [DisplayFact]
    public void At_the_sea_wall_John_stands_before_the_low_sun_above_the_dialogue_and_is_held()
    {
        var shot = Take("C1_02", "sunset", 200, WalkInLane(-31, -3, 1.2f));

        Assert.Equal("VistaOcaso", shot.View);
        var sun = shot.Seen(shot.World.FindWithTag("ocaso").Transform.Position);
        var (r, g, b) = shot.Pixel(sun);
        Assert.True(r > 200 && r > g && g > b, $"the sun at {sun} is ({r}, {g}, {b})");
        var john = shot.Seen(Chest(shot.World));
        Assert.True(john.Y < 470, $"John's chest at {john} is under the dialogue box");
        Assert.True(shot.World.FindByPath("StoryDialog")?.ActiveInHierarchy ?? true);
        Assert.False(shot.World.FindWithTag("Player").GetComponent<Morrowquill.Game.Characters.Jjohncontroller2>().Enabled);
    }

    [DisplayFact]
    public void Crossing_the_middle_of_the_square_swaps_to_the_view_from_the_north_with_the_clock_and_John()
    {
        var shot = Take("C1_03", "square-swap", 200, world =>
        {
            var agent = world.FindWithTag("Player").GetComponent<NavMeshAgent>();
            agent.Warp(new Vector3(-27, 0, -13));
            world.FindWithTag("Player").Transform.Position = new Vector3(-27, 0, -13);
            agent.SetDestination(new Vector3(-27, 0, -4));
        });

        Assert.Equal(("CamaraNorte", "SecondaryCamera"), (shot.Live.Name, shot.World.Prefs.GetString("Cam1")));
        var clock = shot.Seen(shot.World.FindByPath("Reloj")!.GetComponent<Morrowquill.Host.Scene.Collider>().WorldCenter);
        Assert.True(clock.Y > 40, $"the clock at {clock} is cut off at the top");
        var john = shot.Seen(Chest(shot.World));
        Assert.InRange(john.X, 440, 840);
        Assert.InRange(john.Y, 300, 620);
    }

    [DisplayFact]
    public void The_introduction_opens_on_the_lighthouse_lamp_through_its_own_camera()
    {
        var shot = Take("CF_00", "opening", 100);

        Assert.Equal("CamaraFaro", shot.Live.Name);
        var lamp = shot.Seen(shot.World.FindByPath("Faro")!.Transform.Position + new Vector3(0, 4.2f, 0));
        Assert.InRange(lamp.X, 440, 840);
        var (r, g, b) = shot.Pixel(lamp);
        Assert.True(r > 180 && g > 160, $"the lamp at {lamp} is ({r}, {g}, {b})");
    }

    [DisplayFact]
    public void Johns_photo_is_held_up_in_the_middle_and_the_view_zooms_in_on_it()
    {
        var shot = Take("C1_05", "photo", 80, during: (f, world) =>
        {
            // Past the waking lines, then a look at the photo.
            if (f.Index == 2)
                world.Service<Morrowquill.Host.Story.StoryService>().Broadcast("mFoto");
        });

        var photo = shot.World.FindByPath("FotoExaminada")!;
        Assert.True(photo.ActiveInHierarchy);
        var centre = shot.Seen(photo.Transform.Position);
        Assert.InRange(centre.X, 638, 642);
        Assert.InRange(centre.Y, 358, 362);
        Assert.InRange(shot.Live.fieldOfView, 23.5f, 24.5f);
        // Around the middle, the picture's pale sky outweighs its two small figures; the room's
        // wood and rug behind it are dark.
        Assert.True(shot.Brightness(centre, 40) > 130, $"the middle of the view is dark ({shot.Brightness(centre, 40)}): no photo there");
    }
}
