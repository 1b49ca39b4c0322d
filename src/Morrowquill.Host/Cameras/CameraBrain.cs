using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Cameras;

/// <summary>
/// Sits on the object of a real <see cref="Camera"/> and gives it the live virtual camera's
/// pose and field of view every frame, after the after-every-frame hooks. When the live virtual
/// camera changes, the camera blends from where it was to the new one over
/// <see cref="blendTime"/> seconds of game time (eased in and out); the very first live
/// virtual camera is taken at once. With no live virtual camera the camera is left as it is.
/// </summary>
public sealed class CameraBrain : Behaviour, IWorldComponent
{
    /// <summary>Seconds a change of live virtual camera takes (0: a cut).</summary>
    public float blendTime = 0.5f;

    private CameraService? _service;
    private VirtualCamera? _live;
    private bool _hadLive;
    private bool _blending;
    private float _elapsed;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _fromFov;
    private bool _reportedNoCamera;

    void IWorldComponent.OnAttached(World world)
    {
        if (!GameObject.IsTemplate)
            _service = world.Service<CameraService>();
    }

    void IWorldComponent.OnLive(bool live)
    {
        if (live)
            _service?.Register(this);
        else
            _service?.Unregister(this);
    }

    internal override void OnRemoved() => _service?.Unregister(this);

    /// <summary>The virtual camera the brain follows now, if any.</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    /// <summary>True while a change of virtual camera is being blended.</summary>
    public bool IsBlending => _blending;

    /// <summary>Applies the live virtual camera to the camera. Runs every frame: no searching, no allocation.</summary>
    internal void Apply(VirtualCamera? live, float deltaTime)
    {
        var camera = GameObject.FindComponent<Camera>();
        if (camera is null)
        {
            if (!_reportedNoCamera)
            {
                _reportedNoCamera = true;
                World.Log.Error($"CameraBrain on \"{GameObject.Path}\": the object has no Camera to drive");
            }
            return;
        }
        var t = Transform;
        if (!ReferenceEquals(live, _live))
        {
            if (live is not null && _hadLive && blendTime > 0f)
            {
                // Blend from where the camera is now, mid-blend included.
                _fromPosition = t.Position;
                _fromRotation = t.Rotation;
                _fromFov = camera.fieldOfView;
                _elapsed = 0f;
                _blending = true;
            }
            else
            {
                _blending = false;
            }
            _live = live;
            _hadLive |= live is not null;
        }
        if (live is null)
            return;
        var position = live.Transform.Position;
        var rotation = live.Transform.Rotation;
        var fov = live.m_Lens.FieldOfView;
        if (_blending)
        {
            _elapsed += deltaTime;
            var x = _elapsed / blendTime;
            if (x >= 1f)
            {
                _blending = false;
            }
            else
            {
                var s = x * x * (3f - (2f * x));
                position = Vector3.Lerp(_fromPosition, position, s);
                rotation = Quaternion.Slerp(_fromRotation, rotation, s);
                fov = MathUtil.Lerp(_fromFov, fov, s);
            }
        }
        t.Position = position;
        t.Rotation = rotation;
        camera.fieldOfView = fov;
    }
}

/// <summary>The virtual cameras and brains of one world; works after the after-every-frame hooks.</summary>
internal sealed class CameraService : IWorldService
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.CameraRigs, Step);
    }

    internal void Register(VirtualCamera c) => _cameras.Add(c);

    internal void Unregister(VirtualCamera c) => _cameras.Remove(c);

    internal void Register(CameraBrain b)
    {
        if (!_brains.Contains(b))
            _brains.Add(b);
    }

    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    /// <summary>The highest priority among enabled virtual cameras on active objects; ties go to the one activated last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivatedAt > best.ActivatedAt))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>Poses the virtual cameras, then the brains. Runs every frame: no allocation, no scene search.</summary>
    private void Step()
    {
        if (_cameras.Count == 0 && _brains.Count == 0)
            return;
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled)
                c.UpdatePose();
        }
        var live = Live;
        var dt = _world!.Time.DeltaTime;
        for (var i = 0; i < _brains.Count; i++)
            _brains[i].Apply(live, dt);
    }
}
