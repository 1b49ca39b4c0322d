/*
 * Drives a sliding-tile board through simulated time and taps, then checks its layout, shuffle,
 * solving and content errors. The nested Board helper builds the world and reaches a tile either
 * by the cell it stands in now or by its home cell. Tests first step the clock to the phase they
 * need: early taps move nothing, and the shuffled arrangement is compared at four seconds. The
 * second class writes scene files instead and reads the errors that loading them reports.
 */
using System.Numerics;
using Morrowquill.Game.Puzzles;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Puzzles;

public class SlidingTileTests
{
    /// <summary>The board after the 3 x 3 shuffle: for each cell (column, row), the home cell of the tile in it.</summary>
    private static readonly Dictionary<(int, int), (int, int)> Shuffled = new()
    {
        [(0, 2)] = (0, 2), [(1, 2)] = (1, 1), [(2, 2)] = (1, 2),
        [(0, 1)] = (0, 1), [(1, 1)] = (0, 0), [(2, 1)] = (2, 1),
        [(0, 0)] = (1, 0), [(1, 0)] = (2, 2), [(2, 0)] = (2, 0),
    };

    /// <summary>
    /// A board standing upright in front of the camera as the puzzle scene places it: turned
    /// so that, once the board adds its half turn, columns run right and rows run down the screen.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public Board(int width = 3, int height = 3)
        {
            P = new PuzzleWorld(new Vector3(0, 0, 12), new Vector3(180, 0, 0));
            var template = P.World.CreateTemplate("Tile");
            template.AddComponent<ST_PuzzleTile>();
            // The template needs a renderer and a collider because a tile prefab lacking either is
            // refused, as the content test below shows.
            template.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane });
            template.AddComponent(new BoxCollider { size = new Vector3(10, 0.2f, 10) });
            var obj = P.World.CreateObject("SlidingTile_3by3");
            obj.Transform.EulerAngles = new Vector3(270, 180, 0);
            // The initializer fills in size, tile and shader before AddComponent receives the
            // display, so it joins the world configured.
            Display = obj.AddComponent(new ST_PuzzleDisplay { Width = width, Height = height, Tile = template, PuzzleShader = Shader.UnlitTexture });
        }

        public PuzzleWorld P { get; }

        public ST_PuzzleDisplay Display { get; }

        /// <summary>
        /// A two-dimensional array enumerates only as untyped objects, hence the Cast. The query
        /// runs afresh on each read, so it follows the moves.
        /// </summary>
        public IEnumerable<ST_PuzzleTile> Tiles => Display.TileDisplayArray.Cast<GameObject>().Select(t => t.GetComponent<ST_PuzzleTile>());

        /// <summary>
        /// Searches by current cell, so the answer changes after a move; Single throws if no tile
        /// or two tiles claim the cell. The gap counts as a tile too: after the shuffle At(1, 1) is
        /// the one whose home is (0, 0).
        /// </summary>
        public ST_PuzzleTile At(int x, int y) => Tiles.Single(t => t.GridLocation == new Vector2(x, y));

        /// <summary>
        /// Looks up by home cell, which moves leave alone: after the shuffle Home(1, 0) stands in
        /// cell (0, 0).
        /// </summary>
        public ST_PuzzleTile Home(int x, int y) => Display.TileDisplayArray[x, y].GetComponent<ST_PuzzleTile>();

        /// <summary>
        /// Keys are current cells and values are home cells, the same way round as Shuffled.
        /// ToDictionary throws on a repeated key, so two tiles in one cell fail here.
        /// </summary>
        public Dictionary<(int, int), (int, int)> Arrangement() =>
            Tiles.ToDictionary(t => ((int)t.GridLocation.X, (int)t.GridLocation.Y), t => ((int)t.ArrayLocation.X, (int)t.ArrayLocation.Y));

        /// <summary>Taps the tile standing in cell (x, y), then lets every glide finish.</summary>
        public void TapCell(int x, int y, float settle = 1.5f)
        {
            P.Tap(At(x, y).GameObject);
            P.StepUntil(P.Now + settle);
        }

        public void Dispose() => P.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    [Fact]
    public void The_tiles_are_laid_out_with_the_spacing_formula_and_show_their_part_of_the_picture()
    {
        using var b = new Board();
        b.P.StepUntil(1f);
        Assert.Equal(9, b.Display.DisplayPositions.Count);
        // Creation order: rows from the top one down, columns left to right.
        Near(new Vector3(-3.5f, 0, 3.5f), b.Display.DisplayPositions[0]);
        // The index is row * 3 + column, so 4 is the centre and 8 the bottom right. Cells are 3.5
        // apart while a 10-wide tile at scale 1/3 covers about 3.33, which leaves a narrow seam.
        Near(new Vector3(0, 0, 0), b.Display.DisplayPositions[4]);
        Near(new Vector3(3.5f, 0, -3.5f), b.Display.DisplayPositions[8]);
        Assert.Equal(new Vector3(1 / 3f, 1, 1 / 3f), b.Display.Scale);
        var tile = b.Home(2, 1);
        var material = tile.GetComponent<Renderer>().material;
        // Column 2 starts two thirds across the picture, and each tile shows one third of it in
        // both directions.
        Assert.Equal(new Vector2(2 / 3f, 1 / 3f), material.mainTextureOffset);
        Assert.Equal(new Vector2(1 / 3f, 1 / 3f), material.mainTextureScale);
        Assert.Same(Shader.UnlitTexture, material.shader);
        Assert.True(material.unlit);
        Near(new Vector3(3.5f, 0, 0), tile.Transform.LocalPosition, 0.01f);
        // The board took its half turn: columns now run to the right of the screen, rows down.
        var cam = b.P.World.Physics.LiveCamera!;
        var left = cam.WorldToScreenPoint(b.Home(0, 0).Transform.Position);
        var right = cam.WorldToScreenPoint(b.Home(2, 0).Transform.Position);
        var below = cam.WorldToScreenPoint(b.Home(0, 2).Transform.Position);
        // Row 2 must have the larger screen Y, so Y is taken to grow downwards.
        Assert.True(right.X > left.X && below.Y > left.Y, $"{left} {right} {below}");
    }

    [Fact]
    public void The_shuffle_ends_in_the_same_arrangement_and_the_scripted_taps_solve_it_once()
    {
        using var b = new Board();
        b.P.StepUntil(4f);
        Assert.Equal(Shuffled, b.Arrangement());
        // The tile with home (0, 0) serves as the gap: it is neither drawn nor tappable, yet still
        // holds a cell.
        Assert.False(b.Home(0, 0).Active);
        Assert.False(b.Home(0, 0).GetComponent<Renderer>().Enabled);
        Assert.False(b.Home(0, 0).GetComponent<Collider>().Enabled);
        Assert.False(b.Display.Complete);

        (int, int)[] solution = [(1, 0), (2, 0), (2, 1), (1, 1), (1, 2), (2, 2), (2, 1), (2, 0), (1, 0), (0, 0)];
        // Each entry is the cell whose tile slides into the gap, so the gap follows the list from
        // (1, 1) to (1, 0), (2, 0) and at last (0, 0). The first tap moves the tile of home (2, 2)
        // from (1, 0) to (1, 1).
        foreach (var (x, y) in solution)
        {
            Assert.False(b.Display.Complete);
            b.TapCell(x, y);
        }
        Assert.All(b.Tiles, t => Assert.Equal(t.ArrayLocation, t.GridLocation));
        Assert.True(b.Display.Complete);
        // Steps on after completion so that a repeated message would show in the count.
        b.P.Step(120);
        Assert.Equal(1, b.P.Count("Puzzle Complete!"));
        Assert.Empty(b.P.Errors);
    }

    [Fact]
    public void Taps_in_the_first_second_move_nothing_and_taps_in_the_second_change_the_result()
    {
        using var b = new Board();
        b.P.StepUntil(0.5f);
        b.P.Tap(b.Home(1, 0).GameObject);
        Assert.All(b.Tiles, t => Assert.Equal(t.ArrayLocation, t.GridLocation));

        b.P.StepUntil(1.5f);
        Assert.False(b.Home(0, 0).Active);
        // The gap is already open at 1.5 seconds, so this tap trades it with its right neighbour
        // and the final arrangement comes out different.
        b.P.Tap(b.Home(1, 0).GameObject);
        Assert.Equal(new Vector2(0, 0), b.Home(1, 0).GridLocation);
        Assert.Equal(new Vector2(1, 0), b.Home(0, 0).GridLocation);

        b.P.StepUntil(4f);
        Assert.NotEqual(Shuffled, b.Arrangement());
        Assert.Empty(b.P.Errors);
    }

    [Fact]
    public void A_tap_is_decided_by_cells_even_on_a_gliding_tile_and_a_tile_away_from_the_gap_stays()
    {
        using var b = new Board();
        b.P.StepUntil(4f);
        // Left of the gap (1, 1): moves right at once; a tap on it while it glides sends it back.
        var left = b.At(0, 1);
        b.P.Tap(left.GameObject);
        Assert.Equal(new Vector2(1, 1), left.GridLocation);
        Assert.Equal(new Vector2(0, 1), b.Home(0, 0).GridLocation);
        // The cell changes at the tap while the position follows later. This check proves that the
        // next tap really meets a moving tile.
        Assert.True(Vector3.Distance(left.Transform.LocalPosition, left.TargetPosition) > 0.1f, "still gliding");
        b.P.Tap(left.GameObject);
        Assert.Equal(new Vector2(0, 1), left.GridLocation);
        Assert.Equal(new Vector2(1, 1), b.Home(0, 0).GridLocation);

        // A corner tile is not next to the gap: nothing moves, its glide ends at once.
        b.P.StepUntil(b.P.Now + 1f);
        var before = b.Arrangement();
        // The gap is back at (1, 1), which touches (2, 2) only diagonally. The tile there has its
        // home at (1, 2), hence CorrectLocation is false.
        var corner = b.At(2, 2);
        b.P.Tap(corner.GameObject);
        Assert.Equal(before, b.Arrangement());
        Assert.False(corner.CorrectLocation);
        Assert.Empty(b.P.Errors);
    }

    [Fact]
    public void A_one_by_one_board_is_complete_at_the_first_run_of_the_watch()
    {
        using var b = new Board(1, 1);
        // A single tile has no neighbour to trade with and stays at home, so only the time of the
        // first check matters: after 2.05 and by 2.2 seconds.
        b.P.StepUntil(2.05f);
        Assert.False(b.Display.Complete);
        b.P.StepUntil(2.2f);
        Assert.True(b.Display.Complete);
        b.P.Step(60);
        Assert.Equal(1, b.P.Count("Puzzle Complete!"));
        Assert.Empty(b.P.Errors);
    }

    [Fact]
    public void The_second_watch_writes_its_own_line()
    {
        using var b = new Board(1, 1);
        b.P.StepUntil(0.1f);
        b.Display.Complete = true;
        // Runs the iterator by hand: its body does not start until MoveNext, so Complete must be
        // set before that call.
        var watch = b.Display.CheckForComplete2();
        Assert.True(watch.MoveNext());
        Assert.Equal(1, b.P.Count("Puzzle Complete22!"));
    }
}

public class SlidingTileContentTests
{
    [Fact]
    public void A_board_its_code_cannot_build_is_a_mistake_of_its_scene_file_at_its_line()
    {
        using var g = new Morrowquill.Game.Tests.State.GameWorld();
        Directory.CreateDirectory(Path.Combine(g.ContentDir, "prefabs"));
        File.WriteAllText(Path.Combine(g.ContentDir, "prefabs", "Bare.yaml"), "name: Bare\ncomponents:\n  - type: ST_PuzzleTile\n");
        g.WriteScene("Board", """
            scene: Board
            objects:
              - name: SlidingTile_3by3
                components:
                  - type: ST_PuzzleDisplay
                    Width: 0
                    Tile: { prefab: Bare }
            """);
        // A bad property value is reported at its own line, 6, rather than at the component's
        // line, 5.
        g.WriteScene("Shaded", """
            scene: Shaded
            objects:
              - name: SlidingTile_3by3
                components:
                  - type: ST_PuzzleDisplay
                    PuzzleShader: Toon
            """);
        g.UseSceneFiles();
        Assert.False(g.World.LoadSceneNow("Board"));
        var errors = g.Errors.ToList();
        // One load must report all three mistakes, so checking may not stop at the first.
        Assert.Contains(errors, e => e.Contains("Board.yaml:5: ST_PuzzleDisplay: Width and Height must be at least 1, got 0 x 3", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Board.yaml:5:", StringComparison.Ordinal) && e.Contains("\"Bare\" has no renderer", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"Bare\" has no collider", StringComparison.Ordinal));

        Assert.False(g.World.LoadSceneNow("Shaded"));
        Assert.Contains(g.Errors, e => e.Contains("Shaded.yaml:6: ST_PuzzleDisplay.PuzzleShader: \"Toon\" is not a shader (Standard, Unlit/Texture)", StringComparison.Ordinal));
    }
}
