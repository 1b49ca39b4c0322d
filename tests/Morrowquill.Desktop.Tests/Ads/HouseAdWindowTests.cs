/*
 * Plays one 480-frame windowed run in which the house ad's card appears, takes a click, is closed,
 * and leaves the game playable. The callback given to run.Play drives everything by frame index:
 * it injects pointer and button input and stores what it sees in locals, and the assertions read
 * those locals after the run ends. Positions are given in picture coordinates, which
 * f.Letterbox.ToWindow turns into window ones. The last checks decode a screenshot requested while
 * the card was still up.
 */
using System.Numerics;
using Morrowquill.Desktop.Ads;
using Morrowquill.Desktop.Tests.Slice;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Ads;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using namespacePublicidadManager;

namespace Morrowquill.Desktop.Tests.Ads;

/// <summary>The house ad in a real window (under Xvfb when there is no display), over John's flat.</summary>
[Collection(SliceRuns.Name)]
public sealed class HouseAdWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-housead-window-").FullName;

    /// <summary>
    /// The manager's instance is static and outlives a test, so it is cleared before each one;
    /// otherwise a manager from an earlier world could still be registered here.
    /// </summary>
    public HouseAdWindowTests() => PublicidadManager.instance = null;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public void The_card_is_drawn_over_a_location_a_click_on_its_close_button_closes_it_and_play_goes_on()
    {
        Display.Get();
        var run = new WindowRun(Checkout.Content, _data, prefs =>
        {
            prefs.SetString("Idioma", "EN");
            prefs.SetInt("C1_T00_M0_Parte2", 0); // A later visit: no morning lines over the room.
        });
        var world = run.World;
        var lines = run.Lines;
        var ad = HouseAdService.Install(world);
        run.LoadNow("C1_05");
        world.CreateObject(AdmobUtil.ManagerObject).AddComponent(new PublicidadManager());
        var john = world.FindWithTag("Player");
        var cardShot = GameWindowTests.ShotPath("house-ad-card");
        bool shownAt200 = false, closedAt310 = false;
        Vector3 before = default;

        // With failOnProblems off, the log is judged by the assertions below, where only lines
        // starting with "error: " fail the test.
        run.Play("house-ad-closed", 480, failOnProblems: false, afterFrame: f =>
        {
            switch (f.Index)
            {
                case 0:
                    f.InjectPointer(f.Letterbox.ToWindow(new Vector2(640, 150)));
                    break;
                case 100: // Loaded after 1.5 s: shown now.
                    world.Find(AdmobUtil.ManagerObject).GetComponent<PublicidadManager>().InterMostrar();
                    break;
                case 200:
                    shownAt200 = ad.Showing;
                    f.InjectPointer(f.Letterbox.ToWindow(new Vector2(640, 500)));
                    f.InjectButton(true); // Taken by the card: John does not walk.
                    break;
                case 202:
                    f.InjectButton(false);
                    break;
                case 290:
                    // Requested ten frames before the closing press at frame 300, so the picture
                    // still contains the card.
                    world.Service<ScreenCapture>().CaptureScreenshot(cardShot);
                    break;
                case 300:
                    f.InjectPointer(f.Letterbox.ToWindow(new Vector2(1220, 60)));
                    f.InjectButton(true);
                    break;
                case 302:
                    f.InjectButton(false);
                    break;
                case 310:
                    closedAt310 = !ad.Showing;
                    // Taken before the click is injected, so the distance asserted later covers
                    // only the walk of the remaining frames and not any movement made under the
                    // card.
                    before = john.Transform.Position;
                    f.InjectPointer(f.Letterbox.ToWindow(new Vector2(640, 560)));
                    f.InjectButton(true);
                    break;
                case 312:
                    f.InjectButton(false);
                    break;
            }
        });

        Assert.True(shownAt200, "the card did not show");
        Assert.True(closedAt310, "the click on the close button did not close the card");
        Assert.Contains("********** handler onAdmobEvent---onAdClosed   ca-app-pub-0000000000000000/0000000000", lines);
        Assert.True(Vector3.Distance(before, john.Transform.Position) > 0.3f, $"John did not walk after the card closed ({before} -> {john.Transform.Position})");
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        // The decoded buffer holds four bytes a pixel, row after row, so Pixel multiplies by 4: at
        // a width of 1280, (930, 170) starts at byte 874120.
        var card = PngCodec.DecodeRgba(File.ReadAllBytes(cardShot), out var width, out _);
        (int R, int G, int B) Pixel(int x, int y) => (card[((y * width) + x) * 4], card[((y * width) + x) * 4 + 1], card[((y * width) + x) * 4 + 2]);
        // The moon of the game's own picture, and the close button's red circle in the corner.
        var moon = Pixel(930, 170);
        Assert.True(moon is { R: > 180, G: > 180, B: > 150 }, $"no moon at the card's picture ({moon})");
        // Sampled at x 1196, left of the point clicked at 1220. Red is compared with blue, so a
        // white or grey pixel, whose channels are equal, fails.
        var close = Pixel(1220 - 24, 60);
        Assert.True(close.R > close.B + 40, $"no close button at the top right ({close})");
    }
}
