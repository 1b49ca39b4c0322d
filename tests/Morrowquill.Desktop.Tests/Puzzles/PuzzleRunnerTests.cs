using Morrowquill.Desktop.Tests.Cli;
using Morrowquill.Desktop.Tests.Slice;

namespace Morrowquill.Desktop.Tests.Puzzles;

/// <summary>The runner on the puzzle rooms: the board's tiles have paths of their own in the dump, and a script taps one by it.</summary>
[Collection(SliceRuns.Name)]
public sealed class PuzzleRunnerTests
{
    [Fact]
    public void A_script_taps_one_tile_of_the_board_by_the_path_the_dump_gives_it()
    {
        using var h = new RunnerHarness { GameComponents = true };
        var script = h.Write("tiles.txt", "60 continue\n300 tap-object SlidingTile_3by3/Ficha[6]   # home (2, 1), right of the gap\n");
        var dump = Path.Combine(h.Root, "objects.txt");
        var code = h.RunRaw("--headless", "--content", SliceContent.Root, "--data-dir", h.DataDir, "--scene", "PZ_Tiles", "--frames", "400",
            "--input", script, "--log", h.LogFile, "--dump-objects", dump);
        Assert.Equal(0, code);
        Assert.Empty(h.ErrorLines());
        var tiles = File.ReadAllLines(dump).Where(l => l.StartsWith("SlidingTile_3by3/Ficha", StringComparison.Ordinal)).Select(l => l.Split('\t')).ToList();
        Assert.Equal(["SlidingTile_3by3/Ficha", .. Enumerable.Range(2, 8).Select(n => $"SlidingTile_3by3/Ficha[{n}]")], tiles.Select(t => t[0]));
        // The tapped tile took the gap in the middle of the board; the hidden one took its cell.
        Assert.Equal("0 2.3 -0.38", tiles[5][2]);
        Assert.Equal("0.77 2.3 -0.38", tiles[6][2]);
    }
}
