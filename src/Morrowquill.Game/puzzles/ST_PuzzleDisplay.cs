using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Puzzles;

/// <summary>
/// The sliding tile board ("SlidingTile_3by3"): cuts <see cref="PuzzleImage"/> into
/// <see cref="Width"/> x <see cref="Height"/> tiles copied from <see cref="Tile"/>, hides the
/// tile whose home is cell (0, 0), mixes the tiles by a fixed sequence of moves (no chance
/// involved: a board of one size always ends the same way) and watches, every frame, for the
/// moment every tile is back home. Cells are decided at once; positions follow in glides.
/// </summary>
public class ST_PuzzleDisplay : Behaviour, IContentChecked
{
    public Texture2D? PuzzleImage;
    public int Height = 3;
    public int Width = 3;
    public Vector3 PuzzleScale = Vector3.One;
    public Vector3 PuzzlePosition = Vector3.Zero;
    public float SeperationBetweenTiles = 0.5f;

    /// <summary>The tile template: an <see cref="ST_PuzzleTile"/>, a renderer and a collider.</summary>
    public GameObject? Tile;

    public Shader? PuzzleShader;

    /// <summary>The tile whose home cell is (i, j), at [i, j].</summary>
    public GameObject[,] TileDisplayArray = new GameObject[0, 0];

    /// <summary>The slot positions, in creation order.</summary>
    public List<Vector3> DisplayPositions = [];

    public Vector3 Scale;
    public Vector3 Position;

    /// <summary>True once the completion watch has seen every tile home; never false again.</summary>
    public bool Complete;

    protected override void Start()
    {
        CreatePuzzleTiles();
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y + 180f, e.Z);
        StartCoroutine(JugglePuzzle());
    }

    protected override void Update()
    {
        Transform.LocalPosition = PuzzlePosition;
        Transform.LocalScale = PuzzleScale;
    }

    /// <summary>The move rule: where <paramref name="thisTile"/> goes when it is tapped.</summary>
    public Vector3 GetTargetLocation(ST_PuzzleTile thisTile)
    {
        var x = (int)thisTile.GridLocation.X;
        var y = (int)thisTile.GridLocation.Y;
        var target = CheckIfWeCanMove(x, y, thisTile);
        if (ReferenceEquals(target, thisTile))
            return thisTile.TargetPosition;
        var result = target.TargetPosition;
        (target.GridLocation, thisTile.GridLocation) = (thisTile.GridLocation, target.GridLocation);
        target.LaunchPositionCoroutine(thisTile.TargetPosition);
        return result;
    }

    /// <summary>Every frame until complete, then writes "Puzzle Complete!" once.</summary>
    public IEnumerator<Wait> CheckForComplete() => Watch("Puzzle Complete!");

    /// <summary>The same watch with its own log line; started only by content.</summary>
    public IEnumerator<Wait> CheckForComplete2() => Watch("Puzzle Complete22!");

    private IEnumerator<Wait> Watch(string line)
    {
        while (true)
        {
            if (Complete)
            {
                Log(line);
                yield return Wait.NextFrame;
                yield break;
            }
            Complete = true;
            for (var j = Height - 1; j >= 0; j--)
            {
                for (var i = 0; i < Width; i++)
                {
                    if (!TileAt(i, j).CorrectLocation)
                        Complete = false;
                }
            }
            yield return Wait.NextFrame;
        }
    }

    public ST_PuzzleTile CheckMoveLeft(int Xpos, int Ypos, ST_PuzzleTile thisTile) =>
        Xpos - 1 >= 0 ? GetTileAtThisGridLocation(Xpos - 1, Ypos, thisTile) : thisTile;

    public ST_PuzzleTile CheckMoveRight(int Xpos, int Ypos, ST_PuzzleTile thisTile) =>
        Xpos + 1 < Width ? GetTileAtThisGridLocation(Xpos + 1, Ypos, thisTile) : thisTile;

    public ST_PuzzleTile CheckMoveDown(int Xpos, int Ypos, ST_PuzzleTile thisTile) =>
        Ypos - 1 >= 0 ? GetTileAtThisGridLocation(Xpos, Ypos - 1, thisTile) : thisTile;

    public ST_PuzzleTile CheckMoveUp(int Xpos, int Ypos, ST_PuzzleTile thisTile) =>
        Ypos + 1 < Height ? GetTileAtThisGridLocation(Xpos, Ypos + 1, thisTile) : thisTile;

    /// <summary>The hidden tile next to cell (Xpos, Ypos) (left, right, down, up), or <paramref name="thisTile"/>.</summary>
    public ST_PuzzleTile CheckIfWeCanMove(int Xpos, int Ypos, ST_PuzzleTile thisTile)
    {
        var found = CheckMoveLeft(Xpos, Ypos, thisTile);
        if (!ReferenceEquals(found, thisTile))
            return found;
        found = CheckMoveRight(Xpos, Ypos, thisTile);
        if (!ReferenceEquals(found, thisTile))
            return found;
        found = CheckMoveDown(Xpos, Ypos, thisTile);
        if (!ReferenceEquals(found, thisTile))
            return found;
        return CheckMoveUp(Xpos, Ypos, thisTile);
    }

    /// <summary>The hidden tile standing in cell (x, y), or <paramref name="thisTile"/>.</summary>
    public ST_PuzzleTile GetTileAtThisGridLocation(int x, int y, ST_PuzzleTile thisTile)
    {
        var cell = new Vector2(x, y);
        for (var j = Height - 1; j >= 0; j--)
        {
            for (var i = 0; i < Width; i++)
            {
                var tile = TileAt(i, j);
                if (tile.GridLocation == cell && !tile.Active)
                    return tile;
            }
        }
        return thisTile;
    }

    /// <summary>The shuffle: hide tile [0, 0], then five passes of moves over every tile, then the watch.</summary>
    public IEnumerator<Wait> JugglePuzzle()
    {
        yield return Wait.ForSeconds(1f);
        if (TileDisplayArray.Length == 0)
            throw new InvalidOperationException($"the board has no tiles ({Width} x {Height})");
        TileAt(0, 0).Active = false;
        yield return Wait.ForSeconds(1f);
        for (var k = 0; k < 5; k++)
        {
            for (var j = 0; j < Height; j++)
            {
                for (var i = 0; i < Width; i++)
                {
                    TileAt(i, j).ExecuteAdditionalMove();
                    yield return Wait.ForSeconds(0.02f);
                }
            }
        }
        StartCoroutine(CheckForComplete());
        yield return Wait.NextFrame;
    }

    /// <summary>Builds the tiles: one copy of <see cref="Tile"/> per cell, each showing its part of the picture.</summary>
    public void CreatePuzzleTiles()
    {
        var template = Tile ?? throw new MissingComponentException($"ST_PuzzleDisplay on \"{GameObject.Path}\" has no Tile template");
        TileDisplayArray = new GameObject[Math.Max(0, Width), Math.Max(0, Height)];
        Scale = new Vector3(1f / Width, 1f, 1f / Height);
        template.Transform.LocalScale = Scale;
        var turn = MathUtil.FromEuler(new Vector3(90f, -180f, 0f));
        for (var j = Height - 1; j >= 0; j--)
        {
            for (var i = 0; i < Width; i++)
            {
                var s = SeperationBetweenTiles + 10f;
                Position = new Vector3(
                    (((i + 0.5f) * Scale.X) - (Width * 0.5f * Scale.X)) * s,
                    0f,
                    (((j + 0.5f) * Scale.Z) - (Scale.Z * Height * 0.5f)) * s);
                DisplayPositions.Add(Position);

                var copy = Instantiate(template, Vector3.Zero, turn);
                TileDisplayArray[i, j] = copy;
                copy.Transform.SetParent(Transform, worldPositionStays: true);

                var tile = copy.GetComponent<ST_PuzzleTile>();
                tile.ArrayLocation = new Vector2(i, j);
                tile.GridLocation = new Vector2(i, j);
                tile.LaunchPositionCoroutine(Position);

                var material = PuzzleShader is null ? new Material() : new Material(PuzzleShader);
                material.mainTexture = PuzzleImage;
                material.mainTextureOffset = new Vector2((float)i / Width, (float)j / Height);
                material.mainTextureScale = new Vector2(1f / Width, 1f / Height);
                copy.GetComponent<Renderer>().material = material;
            }
        }
    }

    /// <summary>
    /// A board the code cannot build is a mistake of its scene file: at least one row and one
    /// column, and a tile template with a tile behaviour, a renderer and a collider to tap.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (Width < 1 || Height < 1)
            check.Error($"ST_PuzzleDisplay: Width and Height must be at least 1, got {Width} x {Height}");
        if (Tile is null)
        {
            check.Error("ST_PuzzleDisplay.Tile: name the tile template ({ prefab: NAME })");
            return;
        }
        if (Tile.FindComponent<ST_PuzzleTile>() is null)
            check.Error($"ST_PuzzleDisplay.Tile: the template \"{Tile.Name}\" has no ST_PuzzleTile");
        if (Tile.FindComponent<Renderer>() is null)
            check.Error($"ST_PuzzleDisplay.Tile: the template \"{Tile.Name}\" has no renderer to show its part of the picture");
        if (Tile.FindComponent<Collider>() is null)
            check.Error($"ST_PuzzleDisplay.Tile: the template \"{Tile.Name}\" has no collider, so its copies cannot be tapped");
    }

    private ST_PuzzleTile TileAt(int i, int j) => TileDisplayArray[i, j].GetComponent<ST_PuzzleTile>();
}
