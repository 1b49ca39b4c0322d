using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Puzzles;

// The drawing behaviours keep their all-lowercase names: scene files name them so.
#pragma warning disable CS8981

/// <summary>
/// Puts an object where the pointer is in the scene: the pointer's screen point, taken
/// <c>depth</c> units in front of the main camera. The camera is looked up once and again only
/// when it goes away, since this runs every frame.
/// </summary>
internal sealed class PointerPlacement
{
    private Camera? _camera;

    public void Place(Behaviour owner, float depth)
    {
        if (_camera is not { IsActiveAndEnabled: true })
            _camera = CharacterParts.MainCamera(owner.World);
        var pointer = owner.World.Input.MousePosition;
        owner.Transform.Position = _camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
    }
}

/// <summary>
/// The brush (first kind): follows the pointer every frame and, at every physics step of a
/// frame that sees a press, spawns a stroke from <see cref="pencil"/> where it stands. The
/// physics steps run before the frame's pointer step, so they see a press in the frame after
/// the one it came in; each of that frame's steps spawns one stroke. Shows the system pointer
/// before its first frame.
/// </summary>
public class draw : Behaviour
{
    public float depth = 10f;

    /// <summary>The stroke template.</summary>
    public GameObject? pencil;

    private readonly PointerPlacement _placement = new();

    protected override void Start() => World.Service<Cursor>().visible = true;

    protected override void Update() => _placement.Place(this, depth);

    protected override void FixedUpdate()
    {
        if (Input.GetMouseButtonDown(0))
            Strokes.Spawn(this, pencil);
    }
}

/// <summary>The brush (second kind): follows the pointer, and spawns one stroke per press right after placing itself.</summary>
public class new_draw : Behaviour
{
    public float depth = 10f;

    /// <summary>The stroke template.</summary>
    public GameObject? pencil;

    private readonly PointerPlacement _placement = new();

    protected override void Update()
    {
        _placement.Place(this, depth);
        if (Input.GetMouseButtonDown(0))
            Strokes.Spawn(this, pencil);
    }
}

/// <summary>
/// A stroke (first kind): follows the pointer while the button is held and, in the frame of
/// the release, removes itself from its object, which stays where it was: the line its
/// renderer left stays drawn. Shows the system pointer before its first frame.
/// </summary>
public class drawback : Behaviour
{
    public float depth = 10f;

    private readonly PointerPlacement _placement = new();

    protected override void Start() => World.Service<Cursor>().visible = true;

    protected override void Update() => Strokes.Follow(this, _placement, depth);
}

/// <summary>A stroke (second kind): as <see cref="drawback"/>, without touching the system pointer.</summary>
public class new_drawback : Behaviour
{
    public float depth = 10f;

    private readonly PointerPlacement _placement = new();

    protected override void Update() => Strokes.Follow(this, _placement, depth);
}

/// <summary>Shows the system pointer before its first frame, and does nothing else.</summary>
public class Drawback : Behaviour
{
    protected override void Start() => World.Service<Cursor>().visible = true;
}

/// <summary>Does nothing: the drawing scene carries it, and nothing of it runs.</summary>
public class drawCS : Behaviour
{
}

/// <summary>What the brushes and strokes share.</summary>
internal static class Strokes
{
    public static void Spawn(Behaviour brush, GameObject? pencil)
    {
        var template = pencil ?? throw new MissingComponentException($"{brush.GetType().Name} on \"{brush.GameObject.Path}\" has no pencil to draw with");
        brush.World.Instantiate(template, brush.Transform.Position, brush.Transform.Rotation);
    }

    public static void Follow(Behaviour stroke, PointerPlacement placement, float depth)
    {
        var input = stroke.World.Input;
        if (input.GetMouseButton(0))
            placement.Place(stroke, depth);
        if (input.GetMouseButtonUp(0))
            stroke.World.Destroy(stroke);
    }
}
#pragma warning restore CS8981
