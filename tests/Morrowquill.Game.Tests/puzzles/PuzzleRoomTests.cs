/*
 * Plays whole puzzle rooms through SliceRun: each test opens a room, reads its opening text, taps
 * objects by name or path, and checks the lines shown and which objects are visible. The data
 * folder belongs to the test instance, so a room opened twice within one test sees what the first
 * visit stored, while separate tests share no files. The shot counter is the exception, being
 * static, so the constructor resets it and the class joins the StaticState collection. Most tests
 * end by requiring that the run recorded no problems.
 */
using System.Numerics;
using Morrowquill.Game.Puzzles;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Puzzles;

/// <summary>The puzzle rooms of content/, played headless as a player plays them.</summary>
[Collection(StaticState.Name)]
public sealed class PuzzleRoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder name.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mq-rooms-" + Guid.NewGuid().ToString("N"));

    public PuzzleRoomTests()
    {
        Directory.CreateDirectory(_data);
        Disparo.disparos = 0;
    }

    /// <summary>
    /// The callback puts the language into the preferences of a run over the shared folder; a later
    /// Open in the same test reuses that folder.
    /// </summary>
    private SliceRun Open(string room, string lang = "EN") => new(_data, room, p => p.SetString("Idioma", lang));

    [Theory]
    [InlineData("PZ_Tiles")]
    [InlineData("PZ_Crypt")]
    [InlineData("PZ_Altar")]
    [InlineData("PZ_Keypad")]
    [InlineData("PZ_Drawing")]
    [InlineData("PZ_Shooting")]
    public void Every_room_opens_with_its_line_in_each_language_and_runs_clean(string room)
    {
        var lines = new List<string>();
        foreach (var lang in new[] { "ES", "EN", "CN", "PT", "RS" })
        {
            var run = Open(room, lang);
            // Reading must yield exactly one line; that line is kept for the comparison across
            // languages at the end.
            lines.Add(Assert.Single(run.ReadAll()));
            run.StepSeconds(3);
            Assert.Empty(run.Problems);
            // The world is shut down before the next language opens a new run on the same folder.
            run.World.Shutdown();
        }
        // Five different lines show that no language fell back to another one's text.
        Assert.Equal(5, lines.Distinct().Count());
    }

    [Fact]
    public void The_tile_board_is_solved_by_taps_and_its_exit_hands_john_back()
    {
        var run = Open("PZ_Tiles");
        run.ReadAll();
        run.StepSeconds(4);
        var board = run.World.Find("SlidingTile_3by3").GetComponent<ST_PuzzleDisplay>();
        var tiles = board.TileDisplayArray.Cast<GameObject>().Select(t => t.GetComponent<ST_PuzzleTile>()).ToList();
        (int, int)[] solution = [(1, 0), (2, 0), (2, 1), (1, 1), (1, 2), (2, 2), (2, 1), (2, 0), (1, 0), (0, 0)];
        // Each entry is the cell to tap at that moment, and neighbouring entries are adjacent
        // cells: the tapped tile slides into the gap and leaves the next gap behind it. After (1,
        // 0) moves, (2, 0) can move into its place, and so on until the gap ends at (0, 0).
        // Reordering or dropping a step breaks the chain.
        foreach (var (x, y) in solution)
        {
            // Looked up afresh on every tap, because GridLocation changes as tiles move. The wait
            // after the tap lets the slide finish before the next lookup.
            var tile = tiles.Single(t => t.GridLocation == new Vector2(x, y));
            run.Tap(run.World.Physics.ScreenPointOf(tile.GameObject.GetComponent<Morrowquill.Host.Scene.Collider>())!.Value);
            run.StepSeconds(1.5f);
        }
        Assert.True(board.Complete);
        Assert.Single(run.Lines, "Puzzle Complete!");

        run.Tap("Salir");
        Assert.False(run.Shown("SlidingTile_3by3"));
        Assert.False(run.Shown("Salir"));
        Assert.True(run.Shown("Player"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_crypt_opens_when_the_four_runes_are_lit_and_at_once_on_a_later_visit()
    {
        var run = Open("PZ_Crypt");
        run.ReadAll();
        // Three lit runes must leave the slab in place, so the fourth tap alone is what opens the
        // crypt.
        foreach (var rune in PuzzleCripta.Runas[..3])
            run.Tap(rune);
        Assert.True(run.Shown("Puerta"));
        run.Tap(PuzzleCripta.Runas[3]);
        Assert.Equal(["All four glow at once... and the slab sinks into the floor. The crypt is open."], run.ReadAll());
        Assert.False(run.Shown("Puerta"));
        Assert.All(PuzzleCripta.Runas, key => Assert.Equal(1, run.Prefs.GetInt(key, 0)));
        run.World.Shutdown();

        // Same folder, new world: the runes are still stored as 1, so the slab goes without a
        // single tap.
        var again = Open("PZ_Crypt");
        again.StepSeconds(1);
        Assert.False(again.Shown("Puerta"));
        Assert.Empty(again.Problems);
    }

    [Fact]
    public void The_eye_answers_only_once_the_three_offerings_are_on_the_altar()
    {
        var run = Open("PZ_Altar");
        run.ReadAll();
        run.Tap("Ojo");
        Assert.Equal(["The eye stays shut. Something is still missing from the altar."], run.ReadAll());
        run.Tap("Esqueleto");
        run.Tap("Tubo");
        // A tapped offering appears on the altar as an object named after its preference key.
        Assert.True(run.Shown("C3_T27_M0_Tubo"));
        run.Tap("Ojo");
        Assert.Equal(["The eye stays shut. Something is still missing from the altar."], run.ReadAll());
        run.Tap("Gema");
        run.Tap("Ojo");
        Assert.Equal(["The eye opens and the whole chapel fills with light. The spell is complete."], run.ReadAll());
        Assert.True(run.Shown("Ojo/Luz"));
        // This line comes from the spell check itself, which logs each offering's value, so it
        // shows the gem was counted as 1.
        Assert.Contains("Gema 1", run.Lines);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_locker_clears_a_wrong_code_and_opens_on_the_right_one()
    {
        var run = Open("PZ_Keypad");
        run.ReadAll();
        var field = run.World.FindByPath("Teclado/Pantalla")!.GetComponent<InputField>();
        // The third key triggers the check by itself. A wrong code such as 123 also empties the
        // field, so the next attempt starts from nothing.
        foreach (var key in "123")
            run.Tap($"Teclado/{key}Boton");
        Assert.Equal(["Nothing. That's not it."], run.ReadAll());
        Assert.Equal("", field.text);
        // One digit is typed and then cleared by hand. Had the 4 stayed, the keys 4, 7, 2 below
        // would not form the right code.
        run.Tap("Teclado/4Boton");
        run.Tap("Teclado/CBoton");
        Assert.Equal("", field.text);
        foreach (var key in "472")
            run.Tap($"Teclado/{key}Boton");
        Assert.Equal(["Click! It opens. There's my towel."], run.ReadAll());
        Assert.True(run.Shown("Toalla"));
        Assert.False(run.Shown("Teclado"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_chalk_leaves_its_line_and_the_frame_shows_a_photo_kept_from_before()
    {
        // The photo is written before the room opens, and its unusual 16 by 9 size is what
        // identifies it in the frame later.
        var picture = new Texture2D(16, 9);
        File.WriteAllBytes(Path.Combine(_data, "Duvo.png"), PngCodec.Encode(picture));
        var run = Open("PZ_Drawing");
        run.ReadAll();
        run.World.Input.QueueMove(400, 250);
        run.World.Input.QueueButton(true);
        run.Step();
        // Fifteen moves follow the press, from (420, 255) to (700, 325), each in its own frame,
        // which leaves room above the ten points required below.
        for (var x = 420; x <= 700; x += 20)
        {
            run.World.Input.QueueMove(x, 250 + ((x - 400) / 4));
            run.Step();
        }
        run.World.Input.QueueButton(false);
        run.Step(2);
        // One press may leave more than one "Trazo" object, so the one with the longest line is
        // taken as the drawn stroke.
        var line = run.World.AllObjects().Where(o => o.Name == "Trazo").Select(o => o.GetComponent<TrailRenderer>()).MaxBy(t => t.positionCount)!;
        Assert.True(line.positionCount > 10);
        // The stroke lies just in front of the blackboard.
        Assert.InRange(line.GetPosition(0).Z, 1.85f, 1.95f);

        run.Tap("BotonVer");
        var shown = run.World.FindByPath("Marco/Polaroid")!.GetComponent<RawImage>().texture;
        Assert.Equal((16, 9), (shown!.Width, shown.Height));
        run.Tap("BotonFoto");
        Assert.Contains("capturado", run.Lines);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_gallery_counts_every_shot_and_marks_the_eleventh()
    {
        var run = Open("PZ_Shooting");
        run.ReadAll();
        var cursor = run.World.Service<Cursor>();
        Assert.Equal("puzzles/mira", cursor.Sprite?.name);
        Assert.Equal(Vector2.Zero, cursor.Hotspot);
        // The taps alternate, six on the can and five on the bottle, so reaching 11 requires both
        // targets to add to the same count. The goal line appears once because only the eleventh
        // shot is past ten.
        for (var i = 0; i < 11; i++)
            run.Tap(i % 2 == 0 ? "Lata1" : "Botella2");
        Assert.Contains("disparo 11", run.Lines);
        Assert.Single(run.Lines, l => l.StartsWith("YAAAAA", StringComparison.Ordinal));
        Assert.Contains("YAAAAA11", run.Lines);
        Assert.Empty(run.Problems);
    }

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file is still in use, raises an
        // IOException; it is swallowed so that cleanup does not fail a test.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
