using System.Numerics;
using Morrowquill.Desktop.Tests.Window;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Interaction;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Tests.Slice;

/// <summary>
/// Every location of the first chapter drawn in a real window (under Xvfb when there is no
/// display), as a player sees it: the room lit, John in it, the pointer on a hotspot showing its
/// verb, the bag in the corner; then the open inventory with an item's name over its slot, a
/// dialogue with a choice, the end card, and one location in each language. The pictures are
/// kept in window-shots/ beside the test binaries to be looked at.
/// </summary>
[Collection(SliceRuns.Name)]
public sealed class SliceScreenshotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mq-slice-shots-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private sealed record Shot(byte[] Rgba, int Width, List<string> Lines, World World)
    {
        public (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>How many distinct colours (to a step of 16) a rectangle of the picture holds.</summary>
        public int Colours(int x0, int y0, int x1, int y1)
        {
            var seen = new HashSet<int>();
            for (var y = y0; y < y1; y += 3)
            {
                for (var x = x0; x < x1; x += 3)
                {
                    var (r, g, b) = Pixel(x, y);
                    seen.Add(((r >> 4) << 8) | ((g >> 4) << 4) | (b >> 4));
                }
            }
            return seen.Count;
        }
    }

    /// <summary>
    /// Loads <paramref name="scene"/> after a new game in <paramref name="lang"/> (the save
    /// controller writes the new-game table), lets <paramref name="prepare"/> set it up, draws it
    /// for <paramref name="frames"/> frames with the pointer on <paramref name="hover"/> (an object
    /// path) and returns the last frame.
    /// </summary>
    private Shot Take(string scene, string lang, string name, Action<World>? prepare = null, string? hover = null,
        int frames = 80, Action<WindowFrame, World>? during = null, string? back = null, bool newGame = true)
    {
        var run = new WindowRun(SliceContent.Root, Path.Combine(_data, name), prefs =>
        {
            prefs.SetString("Idioma", lang);
            if (newGame)
                prefs.SetInt("FromNew", 1);
            else
                prefs.SetInt("C1_T00_M0_Parte2", 0);
            if (back is not null)
                prefs.SetString("EscenaBack", back);
        });
        var world = run.World;
        run.LoadNow(scene);
        prepare?.Invoke(world);
        var picture = run.Play("slice-" + name, frames, f =>
        {
            if (f.Index == 0)
                f.InjectPointer(f.Letterbox.ToWindow(hover is null ? new Vector2(640, 150) : WindowRun.PixelOf(world, hover)));
            during?.Invoke(f, world);
        });
        return new Shot(picture.Rgba, picture.Width, run.Lines, world);
    }

    private static void Give(World world, params string[] items)
    {
        var inventory = world.Find("Mochila").GetComponent<Inventory>();
        foreach (var item in items)
            inventory.AddItem(item);
    }

    private static bool Bag((int R, int G, int B) p) => p.R > 120 && p.R > p.B + 40;

    public static TheoryData<string, string, string?> Locations => new()
    {
        // scene, the hotspot the pointer rests on, the scene the player comes from
        { "C1_05", "Contestador", null },
        { "C1_02", "C1_T00_M0_Maria", "C1_05" },
        { "C1_03", "Cabina", "C1_02" },
        { "C1_04", "C1_T10_M0_Farmaceutico", "C1_03" },
    };

    [DisplayFact]
    public void Every_location_is_drawn_lit_with_John_the_bag_and_a_verb_cursor()
    {
        Display.Get();
        foreach (var (scene, hover, back) in Locations.Select(r => ((string)r[0], (string)r[1], (string?)r[2])))
        {
            // A later visit (not the first morning, whose lines would cover the view).
            var shot = Take(scene, "EN", scene, hover: hover, back: back, newGame: false);
            // A room with things in it, not a flat colour; the bag in the corner; the place's name.
            Assert.True(shot.Colours(0, 100, 1280, 580) > 60, $"{scene}: the view has too few colours");
            Assert.True(Bag(shot.Pixel(1218, 672)), $"{scene}: no bag at the bottom right ({shot.Pixel(1218, 672)})");
            Assert.Contains(shot.World.Service<UISystem>().DrawOrder().OfType<Text>(), t => t.IsShown && t.text == PlaceNames[scene]);
            // The pointer rests on a hotspot: its verb's cursor is the one shown.
            var verb = shot.World.FindByPath(hover)!.GetComponent<UpdateCursor>().tipo;
            Assert.Equal("cursors/" + verb, shot.World.Service<Cursor>().Sprite?.name);
        }
        var intro = Take("CF_00", "EN", "CF_00", frames: 150);
        Assert.True(intro.Colours(0, 100, 1280, 480) > 20, "the introduction has too few colours");
        Assert.Equal("Morrowquill. A town at the end of the coast road, where the tide comes in twice a day and the rain never leaves.",
            intro.World.Service<StoryService>().CurrentDialogue?.Text);
    }

    private static readonly Dictionary<string, string> PlaceNames = new()
    {
        ["C1_05"] = "John's flat", ["C1_02"] = "Lighthouse Lane", ["C1_03"] = "Clock Square", ["C1_04"] = "Quill's Pharmacy",
    };

    [DisplayFact]
    public void The_open_bag_names_the_item_under_the_pointer_and_a_choice_is_offered_in_buttons()
    {
        Display.Get();
        var bag = Take("C1_02", "EN", "bag-open", prepare: w =>
        {
            Give(w, "C1_T05_M0_Bocata", "C1_T03_M1_Tarjeta", "C1_T02_M0_Llaves");
            w.Find("Mochila").GetComponent<DesactivarInventory>().ActivarInv();
        }, hover: "InventarioNew/Panel/1", back: "C1_05");
        Assert.Equal("Bank card", bag.World.FindByPath("InventarioNew/Panel/Cartel/Nombre")!.GetComponent<Text>().text);
        Assert.True(bag.World.FindByPath("InventarioNew/Panel/Cartel")!.ActiveInHierarchy);
        // Three icons on the strip, the empty slots after them.
        Assert.NotEqual(bag.Pixel(SlotX(0), 650), bag.Pixel(SlotX(4), 650));

        var choice = Take("C1_02", "EN", "choice", during: (f, w) =>
        {
            if (f.Index == 10)
                w.Service<StoryService>().Broadcast("mMaria");
            if (f.Index == 70)
                w.Service<StoryService>().Continue();
        }, frames: 110, back: "C1_05");
        Assert.Equal(["Mum's pills, at the pharmacy.", "Nowhere. Just walking."], choice.World.Service<StoryService>().CurrentDialogue?.Choices);
    }

    private static int SlotX(int slot) => 150 + 34 + (slot * 92) + 42;

    [DisplayFact]
    public void Paying_closes_the_day_on_the_lit_lighthouse_and_every_language_draws_its_texts()
    {
        Display.Get();
        const string Lit = "Across the bay, the lighthouse is lit. And someone has opened the steps down to the cliff path.";
        var end = Take("C1_04", "EN", "paid", during: (f, w) =>
        {
            if (f.Index == 5)
                w.Service<StoryService>().Broadcast("mOKDatafono");
            if (f.Index > 10 && f.Index % 40 == 0 && w.Service<StoryService>().CurrentDialogue is { } line && line.Text != Lit)
                w.Service<StoryService>().Continue();
        }, frames: 600, back: "C1_03");
        Assert.Equal(Lit, end.World.Service<StoryService>().CurrentDialogue?.Text);

        foreach (var lang in new[] { "ES", "CN", "PT", "RS" })
        {
            var shot = Take("C1_03", lang, "C1_03-" + lang, during: (f, w) =>
            {
                if (f.Index == 70)
                    w.Service<StoryService>().Broadcast("mTravis");
            }, frames: 100, back: "C1_02");
            Assert.True(shot.World.FindByPath($"Text{lang}")!.ActiveInHierarchy);
            Assert.False(string.IsNullOrEmpty(shot.World.Service<StoryService>().CurrentDialogue?.Text));
        }
    }

    /// <summary>The morning after in a real window: the pointer taps the end of the jetty, John walks
    /// out there, and the dawn view shows him from behind, facing the lighthouse across the bay.</summary>
    [DisplayFact]
    public void At_the_end_of_the_jetty_the_dawn_view_shows_John_before_the_lighthouse()
    {
        Display.Get();
        var story = default(StoryService);
        var shot = Take("C1_11", "EN", "C1_11-dawn", prepare: w =>
        {
            w.Prefs.SetInt("C1_T00_M0_PlayerV", 1);
            foreach (var end in new[] { "01", "02", "03", "04" })
                w.Prefs.SetInt("C1_T00_M0_KeyEnd" + end, end == "01" ? 1 : 0);
            story = w.Service<StoryService>();
        }, during: (f, w) =>
        {
            // The two morning lines read, then a click on the bollards at the jetty's end.
            if (f.Index is 200 or 230)
                story!.Continue();
            if (f.Index == 260)
            {
                f.InjectPointer(f.Letterbox.ToWindow(WindowRun.PixelOf(w, "FinalEmbarcadero")));
                f.InjectButton(true);
            }
            if (f.Index == 261)
                f.InjectButton(false);
        }, frames: 560, back: "C1_06", newGame: false);
        Assert.True(shot.World.FindByPath("VistaAlba")!.ActiveInHierarchy);
        Assert.Contains("OcasoCollider", shot.Lines);
        // John's brown jacket in the left half, in front of the water; the lighthouse's white tower
        // up on the horizon to the right of the middle.
        var jacket = Enumerable.Range(0, 40).SelectMany(i => Enumerable.Range(0, 30).Select(j => shot.Pixel(200 + (i * 8), 300 + (j * 6))))
            .Count(p => p.R > 90 && p.R > p.G + 25 && p.G > p.B);
        Assert.True(jacket > 20, $"John's jacket is not in the dawn view ({jacket} pixels)");
        var tower = Enumerable.Range(0, 30).SelectMany(i => Enumerable.Range(0, 30).Select(j => shot.Pixel(640 + (i * 5), 180 + (j * 5))))
            .Count(p => p.R > 200 && p.G > 200 && p.B > 190);
        Assert.True(tower > 5, $"the lighthouse is not in the dawn view ({tower} pixels)");
    }

    private static readonly (string Scene, string Lang, string Hover)[] LighthouseShots =
    [
        ("C1_19", "EN", "C1_T02_M0_Faro"), ("C1_19", "ES", "C1_T00_M0_Madre/Hablar"),
        ("C1_06", "EN", "C1_T00_M0_AlfombraGo"), ("C1_06", "PT", "C1_T17_M0_Fuego"),
        ("C1_08", "EN", "C1_T16_M0_VelaO3"), ("C1_08", "CN", "C1_T00_M0_Jimmy/Hablar"),
        ("C1_11", "EN", ""), ("C1_11", "RS", ""),
    ];

    /// <summary>The rest of chapter 1 as a player comes to it: the cliff path with the lit lamp, the
    /// ground floor, the lamp room with Jimmy on the chair (he went up before John), and the card of
    /// the chapter's end with one outcome.</summary>
    [DisplayFact]
    public void The_lighthouse_locations_draw_their_things_and_texts_in_each_language()
    {
        Display.Get();
        foreach (var (scene, lang, hover) in LighthouseShots)
            LighthouseShot(scene, lang, hover);
    }

    private void LighthouseShot(string scene, string lang, string hover)
    {
        var shot = Take(scene, lang, $"{scene}-{lang}", prepare: w =>
        {
            foreach (var end in new[] { "01", "02", "03", "04" })
                w.Prefs.SetInt("C1_T00_M0_KeyEnd" + end, end == "03" ? 1 : 0);
        }, during: (f, w) =>
        {
            // The new game's first frame hid Jimmy; in play the lighthouse door has let him in by now.
            if (f.Index == 1 && scene == "C1_08")
                w.FindByPath("C1_T00_M0_Jimmy")!.SetActive(true);
        }, hover: hover.Length == 0 ? null : hover, frames: scene == "C1_11" ? 260 : 100, back: scene == "C1_08" ? "C1_06" : null);
        Assert.True(shot.World.FindByPath("Text" + lang)!.ActiveInHierarchy);
        // A lit, busy picture: the scene, the figures, the interface.
        Assert.True(shot.Colours(0, 80, 1280, 720) > 40, $"{scene} looks empty");
        if (scene == "C1_08")
            Assert.True(shot.World.FindByPath("C1_T00_M0_Jimmy")!.ActiveInHierarchy);
        if (scene == "C1_11")
        {
            Assert.True(shot.World.FindByPath("Tarjeta/C1_T00_M0_KeyEnd03")!.ActiveInHierarchy);
            Assert.False(shot.World.FindByPath("Tarjeta/C1_T00_M0_KeyEnd01")!.ActiveInHierarchy);
            Assert.False(string.IsNullOrEmpty(shot.World.Service<StoryService>().CurrentDialogue?.Text));
        }
    }
}
