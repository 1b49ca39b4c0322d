namespace Morrowquill.Host.Scene;

/// <summary>The steps of one frame where runtime subsystems plug in their work.</summary>
public enum FramePhase
{
    /// <summary>Step 4, before the pointer ray: the runner's input script, device feeds.</summary>
    Input,
    /// <summary>Step 4: the pointer's own events, then the interface's buttons and fields.</summary>
    Pointer,
    /// <summary>Step 5, after the timed sequences: story interpreters.</summary>
    Story,
    /// <summary>End of step 4, before the every-frame hooks: navigation agents move.</summary>
    Navigation,
    /// <summary>Step 6: animation controllers, then root-motion hooks.</summary>
    Motion,
    /// <summary>Step 7, after LateUpdate: camera rigs that follow what moved.</summary>
    Late,
    /// <summary>Step 3, after each fixed step's FixedUpdate: trigger volumes.</summary>
    FixedStep,
}

/// <summary>
/// The runtime's own subsystem steps, in the order they run within a frame. This is the one
/// place that states that order: a subsystem registers its step by name and runs where the
/// list puts it, whichever subsystem a scene happened to use first.
/// </summary>
public enum FrameStep
{
    /// <summary>Trigger volumes report who entered and left them (after each fixed step's FixedUpdate).</summary>
    Triggers,
    /// <summary>The pointer's ray and its press, enter, leave and release events (before the interface).</summary>
    Pointer,
    /// <summary>The interface's buttons and text fields read the pointer (after the world's pointer events).</summary>
    Interface,
    /// <summary>Navigation agents move (before the every-frame hooks).</summary>
    Navigation,
    /// <summary>Story flowcharts run (after the timed sequences).</summary>
    Story,
    /// <summary>Animation controllers advance, then root-motion hooks.</summary>
    Animation,
    /// <summary>Audio sources advance their playback.</summary>
    Audio,
    /// <summary>Camera rigs follow what moved (after LateUpdate).</summary>
    CameraRigs,
    /// <summary>The screen fade advances.</summary>
    ScreenFade,
    /// <summary>Particle systems advance.</summary>
    Particles,
    /// <summary>Trail renderers add the point where their object now stands.</summary>
    Trails,
}

/// <summary>Which phase of the frame each step belongs to.</summary>
public static class FrameSteps
{
    public static FramePhase PhaseOf(FrameStep step) => step switch
    {
        FrameStep.Triggers => FramePhase.FixedStep,
        FrameStep.Pointer or FrameStep.Interface => FramePhase.Pointer,
        FrameStep.Navigation => FramePhase.Navigation,
        FrameStep.Story => FramePhase.Story,
        FrameStep.Animation or FrameStep.Audio => FramePhase.Motion,
        FrameStep.CameraRigs or FrameStep.ScreenFade or FrameStep.Particles or FrameStep.Trails => FramePhase.Late,
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "not a frame step"),
    };
}

/// <summary>
/// The handlers of each phase: the runtime's named steps in <see cref="FrameStep"/> order, then
/// handlers added by phase alone (the runner's input script, tools) in the order they were added.
/// </summary>
internal sealed class PhaseHandlers(World world)
{
    private const int Unnamed = int.MaxValue;
    private readonly Dictionary<FramePhase, List<(int Rank, Action Run)>> _phases = [];

    public void Add(FramePhase phase, Action handler) => Insert(phase, Unnamed, handler);

    public void Add(FrameStep step, Action handler) => Insert(FrameSteps.PhaseOf(step), (int)step, handler);

    private void Insert(FramePhase phase, int rank, Action handler)
    {
        if (!_phases.TryGetValue(phase, out var list))
            _phases[phase] = list = [];
        var at = list.Count;
        while (at > 0 && list[at - 1].Rank > rank)
            at--;
        list.Insert(at, (rank, handler));
    }

    public void Run(FramePhase phase)
    {
        if (!_phases.TryGetValue(phase, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run();
            }
            catch (Exception ex)
            {
                world.Log.Error($"{phase} step: {ex.Message}");
            }
        }
    }
}
