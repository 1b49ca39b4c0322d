using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Story;

/// <summary>
/// The story of one world: its flowcharts, the blocks they are running, the messages between
/// them and the dialogue box.
/// </summary>
/// <remarks>
/// Timing. A message starts its blocks at once, inside the call that sent it, and each runs
/// until its first wait (a say, a menu, a wait, a fade) before the sender goes on; so a
/// behaviour that broadcasts and then reads a boolean the block sets sees the new value, and
/// behaviours whose hooks run later in the same frame see it too. A run that waits is resumed
/// by the story step, after the every-frame hooks and the timed sequences of the frame, so what
/// it does after its wait is seen by every-frame hooks on the next frame (and by after-every-
/// frame hooks of the same frame). Start blocks run in the flowchart's first-frame hook. A block
/// that is already running is not started again by its message; it goes on where it is.
/// </remarks>
public sealed class StoryService : IWorldService, IStoryChannel
{
    private readonly List<Flowchart> _flowcharts = [];
    private readonly List<BlockRun> _runs = [];
    private readonly List<BlockRun> _stepBuffer = [];
    private World? _world;
    private Dialogue? _dialogue;
    private readonly Dictionary<Component, Action<string>> _sceneCheckWarnings = new(ReferenceEqualityComparer.Instance);
    private Action<string>? _sceneCheckWarn;

    public void Attach(World world)
    {
        _world = world;
        _dialogue = new Dialogue(this);
        world.AddFrameStep(FrameStep.Story, Step);
        world.SceneLoaded += OnSceneLoaded;
        world.StoryChannel = this;
    }

    public World World => _world ?? throw new InvalidOperationException("story service is not attached");

    internal Dialogue Dialogue => _dialogue ?? throw new InvalidOperationException("story service is not attached");

    /// <summary>Every flowchart of the world (on active objects or not).</summary>
    public IReadOnlyList<Flowchart> Flowcharts => _flowcharts;

    /// <summary>The say or menu on screen, if any.</summary>
    public DialogueEntry? CurrentDialogue => Dialogue.Current;

    /// <summary>The blocks running now, by flowchart.</summary>
    public IEnumerable<(Flowchart Flowchart, string Block)> RunningBlocks =>
        _runs.Where(r => !r.Done).Select(r => (r.Flowchart, r.Block.Name));

    /// <summary>Advances the say on screen (the runner's <c>continue</c>); false when no say is shown.</summary>
    public bool Continue() => Dialogue.Continue();

    /// <summary>Picks choice <paramref name="index"/> (from 0) of the menu on screen; false when there is none.</summary>
    public bool Choose(int index) => Dialogue.Choose(index);

    /// <summary>Raised for every message a flowchart receives, before its blocks start.</summary>
    public event Action<Flowchart, string>? MessageReceived;

    /// <summary>Raised when a say or a menu appears, its texts chosen (a transcript's lines).</summary>
    public event Action<DialogueEntry>? LineShown;

    /// <summary>Raised when a choice of a menu is picked, with its index among the choices shown (from 0).</summary>
    public event Action<DialogueEntry, int>? ChoiceMade;

    internal void OnLineShown(DialogueEntry entry) => LineShown?.Invoke(entry);

    internal void OnChoiceMade(DialogueEntry entry, int choice) => ChoiceMade?.Invoke(entry, choice);

    internal void Register(Flowchart f) => _flowcharts.Add(f);

    internal void Unregister(Flowchart f)
    {
        _flowcharts.Remove(f);
        StopRuns(f);
    }

    /// <summary>Sends a message to every flowchart on an active object.</summary>
    public void Broadcast(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (var f in _flowcharts.ToArray())
        {
            if (f.IsActiveAndEnabled)
                Deliver(f, message);
        }
    }

    /// <summary>Starts the blocks of <paramref name="f"/> that wait for the message; a flowchart
    /// that is switched off or on an inactive object hears nothing.</summary>
    internal void Deliver(Flowchart f, string message)
    {
        if (!f.IsActiveAndEnabled)
            return;
        MessageReceived?.Invoke(f, message);
        foreach (var block in f.Program.Blocks)
        {
            if (block.Message == message)
                StartBlock(f, block);
        }
    }

    internal void RunStartBlocks(Flowchart f)
    {
        foreach (var block in f.Program.Blocks)
        {
            if (block.OnStart)
                StartBlock(f, block);
        }
    }

    /// <summary>Starts a block by name; false when it is already running.</summary>
    internal bool StartBlock(Flowchart f, string name)
    {
        var block = f.Program.FindBlock(name)
            ?? throw new ArgumentException($"flowchart \"{f.GameObject.Path}\" has no block named \"{name}\"", nameof(name));
        return StartBlock(f, block);
    }

    private bool StartBlock(Flowchart f, StoryBlock block)
    {
        if (!f.IsActiveAndEnabled || IsRunning(f, block.Name))
            return false;
        var run = new BlockRun(f, block);
        _runs.Add(run);
        run.Advance(this);
        return true;
    }

    internal bool IsRunning(Flowchart f, string block)
    {
        foreach (var run in _runs)
        {
            if (!run.Done && ReferenceEquals(run.Flowchart, f) && run.Block.Name == block)
                return true;
        }
        return false;
    }

    /// <summary>Stops every block of a flowchart (its object was deactivated or destroyed).</summary>
    internal void StopRuns(Flowchart f)
    {
        foreach (var run in _runs)
        {
            if (ReferenceEquals(run.Flowchart, f) && !run.Done)
                Stop(run);
        }
    }

    private void Stop(BlockRun run)
    {
        run.Stop();
        Dialogue.Remove(run);
    }

    /// <summary>The story step: taps on the dialogue, then runs whose wait is over, in the order they
    /// started. Runs every frame: allocates nothing and searches nothing while no block waits.</summary>
    private void Step()
    {
        Dialogue.Step();
        if (_runs.Count == 0)
            return;
        // Runs started while this loop goes on have already run to their first wait.
        _stepBuffer.AddRange(_runs);
        var world = World;
        foreach (var run in _stepBuffer)
        {
            if (run.Done)
                continue;
            if (!run.Flowchart.IsActiveAndEnabled)
                Stop(run);
            else if (run.IsReady(world))
                run.Advance(this);
        }
        _stepBuffer.Clear();
        _runs.RemoveAll(static r => r.Done);
    }

    // ---- the scene-wide content check ----------------------------------------------------

    /// <summary>Asks for the scene-wide message and boolean check once the scene being loaded is
    /// built; warnings about <paramref name="component"/> go to <paramref name="warn"/>.</summary>
    internal void EnlistSceneCheck(Component? component, Action<string> warn)
    {
        _sceneCheckWarn = warn;
        if (component is not null)
            _sceneCheckWarnings[component] = warn;
    }

    private void OnSceneLoaded(string scene)
    {
        var fallback = _sceneCheckWarn;
        if (fallback is null)
            return;
        _sceneCheckWarn = null;
        foreach (var (about, text) in StoryContentCheck.Collect(World))
            (_sceneCheckWarnings.GetValueOrDefault(about) ?? fallback)(text);
        _sceneCheckWarnings.Clear();
    }
}
