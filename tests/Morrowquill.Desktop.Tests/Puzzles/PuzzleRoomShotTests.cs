using System.Numerics;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Puzzles;

/// <summary>
/// Every puzzle room of content/ played in a real window (under Xvfb when there is no display)
/// with clicks injected where the objects show, and its last frame kept in window-shots/ to be
/// looked at: the dialogue is clicked away, the puzzle is played, and the room is drawn with
/// many colours and no error.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class PuzzleRoomShotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-puzzle-shots-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The clicks of each room: "FRAME PATH" clicks the object at that path where it shows,
    /// "FRAME @X,Y" a point of the virtual screen (the dialogue box is at the bottom).
    /// </summary>
    [Theory]
    [InlineData("PZ_Tiles", 300, "90 @640,600")]
    [InlineData("PZ_Crypt", 200, "90 @640,600|100 C2_T00_M0_ARunaC|110 C2_T00_M0_ARunaA|120 C2_T00_M0_ARunaS|130 C2_T00_M0_ARunaO")]
    [InlineData("PZ_Altar", 200, "90 @640,600|100 Esqueleto|110 Tubo|120 Gema|130 Ojo")]
    [InlineData("PZ_Keypad", 120, "60 @640,600|70 Teclado/4Boton|80 Teclado/7Boton")]
    [InlineData("PZ_Drawing", 140, "60 @640,600|70 BotonFoto|90 BotonVer")]
    [InlineData("PZ_Shooting", 120, "60 @640,600|70 Lata1|80 Botella2|90 Lata8")]
    public void The_room_plays_in_the_window(string room, int frames, string clicks)
    {
        Display.Get();
        var dataDir = Path.Combine(_data, room);
        Directory.CreateDirectory(dataDir);
        var run = new WindowRun(Morrowquill.Desktop.Tests.Slice.SliceContent.Root, dataDir, prefs => prefs.SetString("Idioma", "EN"));
        var world = run.World;
        run.LoadNow(room);
        var plan = clicks.Split('|').Select(c => c.Split(' ', 2)).ToDictionary(c => int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), c => c[1]);
        var shot = run.Play("puzzle-" + room, frames, f =>
        {
            if (plan.TryGetValue(f.Index, out var target))
            {
                f.InjectPointer(f.Letterbox.ToWindow(PixelOf(world, target)));
                f.InjectButton(true);
            }
            if (plan.ContainsKey(f.Index - 2))
                f.InjectButton(false);
        });
        var picture = PngCodec.Decode(File.ReadAllBytes(shot.Path));
        var colours = new HashSet<Color>();
        for (var y = 0; y < picture.Height; y += 7)
        {
            for (var x = 0; x < picture.Width; x += 7)
            {
                var c = picture.GetPixel(x, y);
                colours.Add(new Color(MathF.Round(c.r * 16), MathF.Round(c.g * 16), MathF.Round(c.b * 16)));
            }
        }
        Assert.True(colours.Count > 60, $"{room} shows only {colours.Count} colours");
    }

    private static Vector2 PixelOf(World world, string target)
    {
        if (target.StartsWith('@'))
        {
            var xy = target[1..].Split(',');
            return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return WindowRun.PixelOf(world, target);
    }
}
