using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Animation;

/// <summary>
/// An animation controller: named parameters, states with procedural motions and transitions
/// on the parameters, and events that call public operations. It advances after the
/// navigation agents; then the root-motion hooks (OnAnimatorMove) of its object run — a
/// behaviour that declares one takes over moving the object.
/// </summary>
/// <remarks>
/// Motions move the figure's parts by name, relative to their pose at start: "Body", "Head",
/// "ArmL", "ArmR", "LegL", "LegR" (children at any depth; missing parts are skipped).
/// </remarks>
public sealed class Animator : Behaviour, IContentChecked, IWorldComponent
{
    /// <summary>Parameter lines, e.g. "andar: bool".</summary>
    public List<string> parameters = [];

    /// <summary>State lines, e.g. "Walk: walk speed=1.5"; the first is the entry state.</summary>
    public List<string> states = [];

    /// <summary>Transition lines, e.g. "Idle -> Walk when andar".</summary>
    public List<string> transitions = [];

    /// <summary>Event lines, e.g. "Pulsar 0.5: Player PositionPlayer.ActivarPos".</summary>
    public List<string> events = [];

    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;

    /// <summary>Whether the animation's own root motion moves the object when no behaviour takes it over.</summary>
    public bool applyRootMotion;

    private AnimatorController? _controller;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Transform Part, Quaternion RestRotation, Vector3 RestPosition)> _parts = new(StringComparer.Ordinal);
    private AnimatorStateDef? _state;
    private float _stateTime;
    private bool _registered;

    /// <summary>Ground speed from which a walk takes full strides (a figure walking on the spot takes none).</summary>
    private const float FullStrideSpeed = 1.2f;

    /// <summary>How much of a full stride the walk takes now, following the object's ground speed.</summary>
    private float _stride = 1f;
    private Vector3 _lastPlace;
    private bool _placed;

    private static readonly string[] PartNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The name of the state playing now ("" when the controller has no states).</summary>
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => _stateTime;

    /// <summary>The root motion of the last step (procedural motions have none).</summary>
    public Vector3 deltaPosition { get; private set; }

    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    void IWorldComponent.OnAttached(World world) { }

    void IWorldComponent.OnLive(bool live) { }

    public void CheckContent(ContentCheck check)
    {
        var errors = new List<string>();
        var controller = AnimatorController.Parse(parameters, states, transitions, events, errors);
        foreach (var e in errors)
            check.Error($"Animator: {e}");
        foreach (var ev in controller.Events)
            check.CheckOperation(ev.Operation);
    }

    protected internal override void Awake()
    {
        EnsureController();
        if (!_registered)
        {
            _registered = true;
            World.Service<AnimationSystem>().Register(this);
        }
    }

    protected internal override void OnDestroy() => World.Service<AnimationSystem>().Unregister(this);

    private AnimatorController EnsureController()
    {
        if (_controller is not null)
            return _controller;
        var errors = new List<string>();
        _controller = AnimatorController.Parse(parameters, states, transitions, events, errors);
        foreach (var e in errors)
            World.Log.Error($"Animator on \"{GameObject.Path}\": {e}");
        foreach (var (name, (_, value)) in _controller.Parameters)
            _values[name] = value;
        _state = _controller.States.Count > 0 ? _controller.States[0] : null;
        foreach (var name in PartNames)
        {
            var part = FindPart(Transform, name);
            if (part is not null)
                _parts[name] = (part, part.LocalRotation, part.LocalPosition);
        }
        return _controller;
    }

    private static Transform? FindPart(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name)
                return child;
            var deeper = FindPart(child, name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    // ---- parameters ----------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, ParameterKind.Bool);

    public bool GetBool(string name) => Get(name, ParameterKind.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, value, ParameterKind.Float);

    /// <summary>Moves a float towards a value, reaching about two thirds of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var current = Get(name, ParameterKind.Float);
        var k = dampTime <= 0f ? 1f : 1f - MathF.Exp(-deltaTime / dampTime);
        Set(name, current + ((value - current) * k), ParameterKind.Float);
    }

    public float GetFloat(string name) => Get(name, ParameterKind.Float);

    public void SetInteger(string name, int value) => Set(name, value, ParameterKind.Int);

    public int GetInteger(string name) => (int)Get(name, ParameterKind.Int);

    public void SetTrigger(string name) => Set(name, 1f, ParameterKind.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, ParameterKind.Trigger);

    /// <summary>Whether the controller declares a parameter of this name.</summary>
    public bool HasParameter(string name) => EnsureController().Parameters.ContainsKey(name);

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName)
    {
        var state = EnsureController().FindState(stateName);
        if (state is null)
        {
            Warn($"no state \"{stateName}\"");
            return;
        }
        Enter(state);
    }

    private void Set(string name, float value, ParameterKind kind)
    {
        var controller = EnsureController();
        if (!controller.Parameters.TryGetValue(name, out var p))
        {
            Warn($"no parameter \"{name}\"");
            return;
        }
        if (p.Kind != kind && !(p.Kind is ParameterKind.Bool or ParameterKind.Trigger && kind is ParameterKind.Bool or ParameterKind.Trigger))
        {
            Warn($"parameter \"{name}\" is a {p.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name, ParameterKind kind)
    {
        EnsureController();
        if (_values.TryGetValue(name, out var v))
            return v;
        Warn($"no parameter \"{name}\"");
        return 0f;
    }

    /// <summary>An unknown parameter or state is reported once per name, as the engine does, and the call does nothing.</summary>
    private void Warn(string problem)
    {
        if (_warned.Add(problem))
            World.Log.Warning($"Animator on \"{GameObject.Path}\": {problem}");
    }

    // ---- stepping --------------------------------------------------------------------------

    private void Enter(AnimatorStateDef state)
    {
        _state = state;
        _stateTime = 0f;
    }

    /// <summary>One animation step: transitions, play time and events, the pose, then root motion.</summary>
    internal void Advance(float dt)
    {
        var controller = EnsureController();
        if (_state is null)
        {
            RunRootMotion();
            return;
        }
        var transition = FindTransition(controller);
        if (transition is not null)
        {
            foreach (var c in transition.Conditions)
            {
                if (controller.Parameters[c.Parameter].Kind == ParameterKind.Trigger)
                    _values[c.Parameter] = 0f;
            }
            Enter(controller.FindState(transition.To)!);
        }
        var before = _stateTime;
        _stateTime += dt * speed * _state.Speed;
        FireEvents(controller, before, _stateTime);
        FollowGroundSpeed(dt);
        Pose(_state, _stateTime);
        RunRootMotion();
    }

    /// <summary>
    /// Sizes the walk's strides by how fast the object goes over the ground: the limbs swing
    /// along the figure's facing, so a figure turning on the spot or shuffling slowly beside a
    /// table keeps its legs under it instead of sweeping them through the furniture.
    /// </summary>
    private void FollowGroundSpeed(float dt)
    {
        var at = Transform.Position;
        if (_placed && dt > 0f)
        {
            var moved = new Vector2(at.X - _lastPlace.X, at.Z - _lastPlace.Z).Length() / dt;
            var target = Math.Clamp(moved / FullStrideSpeed, 0f, 1f);
            _stride += (target - _stride) * MathF.Min(1f, dt / 0.1f);
        }
        _lastPlace = at;
        _placed = true;
    }

    private TransitionDef? FindTransition(AnimatorController controller)
    {
        foreach (var t in controller.Transitions)
        {
            if (t.From != "Any" && t.From != _state!.Name)
                continue;
            if (t.From == "Any" && t.To == _state!.Name)
                continue;
            if (t.AfterEnd && (_state!.Loop || _stateTime < _state.Length))
                continue;
            var all = true;
            foreach (var c in t.Conditions)
            {
                var v = _values[c.Parameter];
                var holds = c.Op switch
                {
                    "true" => v != 0f,
                    "false" => v == 0f,
                    ">" => v > c.Value,
                    "<" => v < c.Value,
                    "==" => v == c.Value,
                    "!=" => v != c.Value,
                    _ => false,
                };
                if (!holds)
                {
                    all = false;
                    break;
                }
            }
            if (all)
                return t;
        }
        return null;
    }

    private void FireEvents(AnimatorController controller, float from, float to)
    {
        if (controller.Events.Count == 0)
            return;
        var length = _state!.Length;
        foreach (var ev in controller.Events)
        {
            if (ev.State != _state.Name)
                continue;
            bool crossed;
            if (_state.Loop && length > 0f)
            {
                var cycleFrom = MathF.Floor(from / length);
                var cycleTo = MathF.Floor(to / length);
                crossed = false;
                for (var cycle = cycleFrom; cycle <= cycleTo && !crossed; cycle++)
                {
                    var at = (cycle * length) + ev.Time;
                    crossed = at > from && at <= to || from == 0f && at == 0f;
                }
            }
            else
            {
                crossed = ev.Time > from && ev.Time <= to || from == 0f && ev.Time == 0f && to > 0f;
            }
            if (crossed)
                ev.Operation.TryInvoke(World, $"animation event on \"{GameObject.Path}\"");
        }
    }

    private void RunRootMotion()
    {
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (World.HasHook(GameObject, HookSet.OnAnimatorMove))
            World.CallOnObject(GameObject, HookSet.OnAnimatorMove);
    }

    private void Pose(AnimatorStateDef state, float time)
    {
        if (_parts.Count == 0)
            return;
        var phase = state.Loop ? time / state.Length : Math.Clamp(time / state.Length, 0f, 1f);
        var wave = MathF.Sin(phase * MathF.Tau);
        float legSwing = 0, armSwing = 0, bob = 0, turn = 0, armRRaise = 0, armLRaise = 0, headTilt = 0;
        switch (state.Motion)
        {
            case Motion.Idle:
                bob = 0.015f * wave;
                armSwing = 3f * wave;
                headTilt = 2f * MathF.Sin(phase * MathF.Tau * 0.5f);
                break;
            case Motion.Walk:
                legSwing = 30f * wave * _stride;
                armSwing = -22f * wave * _stride;
                bob = 0.04f * MathF.Abs(wave) * _stride;
                break;
            case Motion.Press:
                armRRaise = -80f * MathF.Sin(MathF.PI * phase);
                break;
            case Motion.Dance:
                turn = 360f * phase;
                bob = 0.12f * MathF.Abs(MathF.Sin(phase * MathF.Tau * 2f));
                armRRaise = -150f + (20f * wave);
                armLRaise = -150f - (20f * wave);
                legSwing = 12f * MathF.Sin(phase * MathF.Tau * 2f);
                break;
            case Motion.Wave:
                armRRaise = -160f;
                armSwing = 0f;
                headTilt = 5f * wave;
                break;
        }
        PosePart("LegL", new Vector3(legSwing, 0, 0), Vector3.Zero);
        PosePart("LegR", new Vector3(-legSwing, 0, 0), Vector3.Zero);
        PosePart("ArmL", new Vector3(armSwing + armLRaise, 0, 0), Vector3.Zero);
        var waveSide = state.Motion == Motion.Wave ? 25f * wave : 0f;
        PosePart("ArmR", new Vector3(-armSwing + armRRaise, 0, waveSide), Vector3.Zero);
        PosePart("Head", new Vector3(headTilt, 0, 0), Vector3.Zero);
        PosePart("Body", new Vector3(0, turn, 0), new Vector3(0, bob, 0));
    }

    private void PosePart(string name, Vector3 euler, Vector3 offset)
    {
        if (!_parts.TryGetValue(name, out var p) || p.Part.GameObject.IsDestroyed)
            return;
        p.Part.LocalRotation = Quaternion.Normalize(p.RestRotation * MathUtil.FromEuler(euler));
        p.Part.LocalPosition = p.RestPosition + offset;
    }
}

/// <summary>Steps every live animator of a world after the navigation agents.</summary>
public sealed class AnimationSystem : IWorldService
{
    private readonly List<Animator> _animators = [];
    private Animator[] _buffer = new Animator[8];
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Animation, Step);
    }

    internal void Register(Animator a) => _animators.Add(a);

    internal void Unregister(Animator a) => _animators.Remove(a);

    private void Step()
    {
        var dt = _world!.Time.DeltaTime;
        if (_buffer.Length < _animators.Count)
            _buffer = new Animator[_animators.Count * 2];
        _animators.CopyTo(_buffer);
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _buffer[i];
            if (!a.IsActiveAndEnabled)
                continue;
            try
            {
                a.Advance(dt);
            }
            catch (Exception ex)
            {
                _world.ReportHookFailure("animation", a, ex);
            }
        }
        Array.Clear(_buffer, 0, count);
    }
}
