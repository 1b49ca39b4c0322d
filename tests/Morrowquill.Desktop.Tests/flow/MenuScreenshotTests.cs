using System.Numerics;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Tests.Flow;

/// <summary>
/// The menus of the game's content drawn in a real window (under Xvfb when there is no display):
/// the language prompt of a first start, the main menu and the in-game menu in each language.
/// The pictures are kept in window-shots/ beside the test binaries to be looked at.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class MenuScreenshotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-shots-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string ContentRoot() => Checkout.Content;

    /// <summary>Draws <paramref name="scene"/> for a few frames with "Idioma" set (or not) and returns the picture's pixels.</summary>
    private (byte[] Rgba, int Width, List<string> Lines) Shoot(string scene, string? idioma, string name, string? message = null)
    {
        var dataDir = Path.Combine(_data, name);
        var run = new WindowRun(ContentRoot(), dataDir, prefs =>
        {
            if (idioma is null)
                return;
            prefs.SetString("Idioma", idioma);
            // A saved game, so that continue and erase are offered.
            Directory.CreateDirectory(dataDir);
            File.WriteAllBytes(Path.Combine(dataDir, "playerInfo.dat"), [0]);
        });
        var world = run.World;
        run.LoadNow(scene);
        var picture = run.Play(name, 6, f =>
        {
            // The pointer rests in a corner, so no button is drawn highlighted.
            if (f.Index == 0)
                f.InjectPointer(f.Letterbox.ToWindow(new Vector2(4, 716)));
            if (f.Index == 1 && message is not null)
                world.Find("Story").GetComponent<Flowchart>().SendFungusMessage(message);
        });
        return (picture.Rgba, picture.Width, run.Lines);
    }

    private static (int R, int G, int B) Pixel((byte[] Rgba, int Width, List<string> Lines) shot, int x, int y)
    {
        var i = ((y * shot.Width) + x) * 4;
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    private static bool Parchment((int R, int G, int B) p) => p.R > 150 && p.G > 140 && p.B > 120;

    private static bool Night((int R, int G, int B) p) => p.R < 90 && p.G < 90 && p.B < 120;

    [DisplayFact]
    public void The_menus_are_drawn_in_each_language()
    {
        Display.Get();

        var prompt = Shoot("Menu", null, "menu-first-start");
        // The five language buttons on the prompt's panel.
        for (var n = 0; n < 5; n++)
            Assert.True(Parchment(Pixel(prompt, 470, 296 + (n * 66) + 27)), $"language button {n}");

        foreach (var lang in new[] { "ES", "EN", "CN", "PT", "RS" })
        {
            var menu = Shoot("Menu", lang, "menu-" + lang);
            Assert.Contains("El idioma es " + lang, menu.Lines);
            // Five buttons down the middle, night sky on both sides of them.
            for (var row = 0; row < 5; row++)
            {
                var y = 250 + (row * 76) + 30;
                Assert.True(Parchment(Pixel(menu, 448, y)), $"{lang}: button {row}");
                Assert.True(Night(Pixel(menu, 400, y)), $"{lang}: left of button {row}");
            }

            var confirm = Shoot("Menu", lang, "erase-" + lang, "mBorrar");
            // The veil darkens the menu around the confirmation panel.
            Assert.True(Night(Pixel(confirm, 448, 280)), $"{lang}: menu under the veil");

            var pause = Shoot("MenuBk" + lang, lang, "pause-" + lang);
            Assert.True(Parchment(Pixel(pause, 448, 320)), $"{lang}: pause menu continue");
        }

        var intro = Shoot("CF_00", "EN", "intro-EN");
        Assert.Contains("Idioma: EN", intro.Lines);
    }
}
