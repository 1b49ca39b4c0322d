using System.Numerics;
using Morrowquill.Game.State;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Cameras;

/// <summary>What the framing helpers share: the main camera and the middle of the screen.</summary>
internal static class Framing
{
    /// <summary>
    /// The enabled camera on an active object tagged "MainCamera", or a clear failure when the
    /// scene has none (a swapping zone or the opening shot may have switched it off).
    /// </summary>
    public static Camera MainCamera(World world)
    {
        foreach (var obj in world.FindGameObjectsWithTag(CameraKeys.MainCameraTag))
        {
            if (obj.FindComponent<Camera>() is { Enabled: true } camera)
                return camera;
        }
        throw new ObjectNotFoundException($"no enabled camera on an active object tagged \"{CameraKeys.MainCameraTag}\"");
    }

    /// <summary>The middle of the screen on whole pixels, the fraction dropped (1081 x 721 gives 540, 360).</summary>
    public static Vector2 ScreenCentre(Vector2 screenSize) => new((int)screenSize.X / 2, (int)screenSize.Y / 2);

    /// <summary>The world point at the middle of the screen, <paramref name="depth"/> units in front of the camera.</summary>
    public static Vector3 CentreAt(Camera camera, float depth)
    {
        var centre = ScreenCentre(camera.World.ScreenSize);
        return camera.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, depth));
    }
}

/// <summary>
/// Puts its object in the middle of the screen, 30 near-plane distances in front of the main
/// camera, once; afterwards only turns it to face the main camera.
/// </summary>
public sealed class CentrarObject : Behaviour
{
    /// <summary>How many near-plane distances in front of the camera the object is placed.</summary>
    public const float DepthFactor = 30f;

    /// <summary>Where the object was placed.</summary>
    public Vector3 heroPosition;

    private Camera? _main;

    protected override void Start()
    {
        var camera = Framing.MainCamera(World);
        heroPosition = Framing.CentreAt(camera, camera.nearClipPlane * DepthFactor);
        Transform.Position = heroPosition;
    }

    // After every frame: the main camera is looked up again only when the one seen last is no
    // longer live, so a zone switching views is followed without searching every frame.
    protected override void LateUpdate()
    {
        if (_main is not { IsActiveAndEnabled: true } || !_main.CompareTag(CameraKeys.MainCameraTag))
            _main = Framing.MainCamera(World);
        Transform.LookAt(_main.Transform.Position, Vector3.UnitY);
    }
}

/// <summary>
/// Keeps its object in the middle of the screen, 5 units beyond the near plane of the main
/// camera it saw when it started, and spins it about its own vertical axis at 30 degrees a
/// second: an examined thing held up before the player.
/// </summary>
public sealed class CentrarYRotar : Behaviour
{
    /// <summary>How far beyond the near plane the object is held.</summary>
    public const float DepthOffset = 5f;

    /// <summary>Degrees a second about the object's own vertical axis.</summary>
    public const float SpinRate = 30f;

    /// <summary>Where the object was last placed.</summary>
    public Vector3 heroPosition;

    /// <summary>The main camera as it was when the object started.</summary>
    public Camera? camera;

    protected override void Start()
    {
        camera = Framing.MainCamera(World);
        heroPosition = Framing.CentreAt(camera, camera.nearClipPlane);
        Transform.Position = heroPosition;
    }

    // Every frame: a projection and a turn, no lookups.
    protected override void Update()
    {
        var held = ContentFields.Required(camera, nameof(camera));
        heroPosition = Framing.CentreAt(held, held.nearClipPlane + DepthOffset);
        Transform.Position = heroPosition;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime * SpinRate * MathUtil.DegToRad);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}

/// <summary>
/// A slow zoom-in: narrows the lens of <see cref="vcam"/> by 25 degrees a second while it is
/// wider than <see cref="limit"/>. It never widens the lens again; widening it elsewhere, or
/// raising the limit, starts the zoom afresh.
/// </summary>
public sealed class ZoomCamera : Behaviour, IContentChecked
{
    /// <summary>Degrees of field of view taken off per second.</summary>
    public const float ZoomRate = 25f;

    /// <summary>The virtual camera to zoom.</summary>
    public VirtualCamera? vcam;

    /// <summary>The field of view (degrees) at which zooming stops.</summary>
    public float limit = 10f;

    void IContentChecked.CheckContent(ContentCheck check) => CameraContent.Require(check, this, (vcam, nameof(vcam)));

    // Every frame: one comparison and at most one write.
    protected override void Update()
    {
        var lens = ContentFields.Required(vcam, nameof(vcam)).m_Lens;
        if (lens.FieldOfView > limit)
            lens.FieldOfView -= Time.DeltaTime * ZoomRate;
    }
}
