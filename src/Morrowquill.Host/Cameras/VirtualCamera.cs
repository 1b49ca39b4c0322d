using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Cameras;

/// <summary>The lens of a virtual camera.</summary>
public sealed class LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
}

/// <summary>
/// A virtual camera: a pose and a lens that the <see cref="CameraBrain"/> on the real camera
/// takes while this one is live. The live one is the enabled virtual camera on an active object
/// with the highest <see cref="Priority"/>; among equals, the one activated last.
/// </summary>
/// <remarks>
/// With a <see cref="Follow"/> target the virtual camera moves with it, keeping the offset it
/// had from the target when it began following (or <see cref="followOffset"/> when
/// <see cref="useFollowOffset"/> is set); with a <see cref="LookAt"/> target it turns to face
/// it. Without targets it keeps its own placement. Its pose is worked out after the
/// after-every-frame hooks, so targets moved during the frame are where the camera looks.
/// </remarks>
public sealed class VirtualCamera : Behaviour, IWorldComponent
{
    /// <summary>The transform the camera moves with (none: it stays where it is placed).</summary>
    public Transform? Follow;

    /// <summary>The transform the camera faces (none: it keeps its own rotation).</summary>
    public Transform? LookAt;

    public LensSettings m_Lens = new();

    /// <summary>The highest priority among live virtual cameras wins.</summary>
    public int Priority = 10;

    /// <summary>World-space offset from <see cref="Follow"/>, used when <see cref="useFollowOffset"/> is set.</summary>
    public Vector3 followOffset;

    public bool useFollowOffset;

    private CameraService? _service;
    private Transform? _followed;
    private Vector3 _capturedOffset;

    /// <summary>When the camera last went live (enabled on an active object): ties go to the latest.</summary>
    internal long ActivatedAt { get; private set; }

    void IWorldComponent.OnAttached(World world)
    {
        if (GameObject.IsTemplate)
            return;
        _service = world.Service<CameraService>();
        _service.Register(this);
    }

    void IWorldComponent.OnLive(bool live)
    {
        if (live)
            ActivatedAt = World.NextSequence();
    }

    internal override void OnRemoved() => _service?.Unregister(this);

    internal override void OnCloned(Component source) => m_Lens = new LensSettings { FieldOfView = ((VirtualCamera)source).m_Lens.FieldOfView };

    /// <summary>The lens field of view, as a scene file sets it (<c>FieldOfView: 40</c>).</summary>
    public float FieldOfView
    {
        get => m_Lens.FieldOfView;
        set => m_Lens.FieldOfView = value;
    }

    /// <summary>Moves and turns the virtual camera after its targets, once a frame.</summary>
    internal void UpdatePose()
    {
        var t = Transform;
        if (Follow is { IsDestroyed: false } follow)
        {
            if (!ReferenceEquals(follow, _followed))
            {
                _followed = follow;
                _capturedOffset = t.Position - follow.Position;
            }
            t.Position = follow.Position + (useFollowOffset ? followOffset : _capturedOffset);
        }
        else
        {
            _followed = null;
        }
        if (LookAt is { IsDestroyed: false } lookAt)
        {
            var direction = lookAt.Position - t.Position;
            if (direction.LengthSquared() > 1e-12f)
                t.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }
}
