/*
 * Checks that ObjectPaths.Distinct and ObjectPaths.Find undo each other when siblings share a
 * name.
 */
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Tests.Scene;

public class ObjectPathsTests
{
    [Fact]
    public void Copies_of_one_template_get_paths_of_their_own_that_lead_back_to_them()
    {
        var w = new World();
        var board = w.CreateObject("Board");
        var template = w.CreateTemplate("Tile");
        var tiles = Enumerable.Range(0, 3).Select(_ => w.Instantiate(template, board.Transform)).ToList();
        // A second root named Board shows that numbering applies to roots as well as children.
        w.CreateObject("Board");

        Assert.Equal(["Board/Tile", "Board/Tile[2]", "Board/Tile[3]"], tiles.Select(ObjectPaths.Distinct));
        Assert.Equal("Board[2]", ObjectPaths.Distinct(w.RootObjects[^1]));
        Assert.Same(tiles[1], ObjectPaths.Find(w, "Board/Tile[2]"));
        Assert.Same(tiles[2], ObjectPaths.Find(w, "Board/Tile[3]"));
        Assert.Same(tiles[0], ObjectPaths.Find(w, "Board/Tile"));
        Assert.Null(ObjectPaths.Find(w, "Board/Tile[4]"));
        // Numbers start at [2], since the first of its name has no suffix. "[1]" therefore finds
        // nothing, just like a number past the end.
        Assert.Null(ObjectPaths.Find(w, "Board/Tile[1]"));
        Assert.Same(w.RootObjects[^1], ObjectPaths.Find(w, "Board[2]"));
    }
}
