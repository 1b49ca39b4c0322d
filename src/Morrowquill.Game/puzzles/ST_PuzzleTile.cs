using System.Numerics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Puzzles;

/// <summary>
/// One tile of a sliding board, made by the board from its tile template. A tap asks the
/// board (the <see cref="ST_PuzzleDisplay"/> of the parent object) where to go; the tile then
/// glides there. The hidden tile switches its renderer and collider off at the end of a glide.
/// </summary>
public class ST_PuzzleTile : Behaviour
{
    /// <summary>Local position (on the board) the tile glides to.</summary>
    public Vector3 TargetPosition;

    /// <summary>False marks the hidden tile, whose cell is the empty one.</summary>
    public bool Active = true;

    /// <summary>At the end of the last glide: whether the tile stood in its home cell.</summary>
    public bool CorrectLocation;

    /// <summary>The home cell (column, row).</summary>
    public Vector2 ArrayLocation;

    /// <summary>The cell the tile is in now.</summary>
    public Vector2 GridLocation;

    /// <summary>Glides to <paramref name="newPosition"/> from wherever the tile is.</summary>
    public void LaunchPositionCoroutine(Vector3 newPosition)
    {
        TargetPosition = newPosition;
        StartCoroutine(UpdatePosition());
    }

    /// <summary>The glide: each frame a step towards <see cref="TargetPosition"/>, then the home check.</summary>
    public IEnumerator<Wait> UpdatePosition()
    {
        while (Vector3.Distance(Transform.LocalPosition, TargetPosition) >= 0.00001f)
        {
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, TargetPosition, MathF.Min(1f, 10f * Time.DeltaTime));
            yield return Wait.NextFrame;
        }
        CorrectLocation = ArrayLocation == GridLocation;
        if (!Active)
        {
            GameObject.GetComponent<Renderer>().Enabled = false;
            GameObject.GetComponent<Collider>().Enabled = false;
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Asks the board to move this tile, as a tap does.</summary>
    public void ExecuteAdditionalMove()
    {
        var board = (Transform.Parent ?? throw new ObjectNotFoundException($"tile \"{GameObject.Path}\" is not on a board"))
            .GameObject.GetComponent<ST_PuzzleDisplay>();
        LaunchPositionCoroutine(board.GetTargetLocation(this));
    }

    protected override void OnMouseDown() => ExecuteAdditionalMove();
}
