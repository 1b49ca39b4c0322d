using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Story;

/// <summary>
/// A story flowchart: named boolean variables and blocks of story commands started by a
/// message or at scene start. Behaviours talk to it through its booleans and messages.
/// </summary>
public sealed class Flowchart : Behaviour
{
    /// <summary>The story file content/story/NAME.yaml this flowchart runs ("" for none).</summary>
    public string story = "";

    private readonly Dictionary<string, bool> _booleans = new(StringComparer.Ordinal);

    private StoryService? _service;

    internal StoryService Service => _service ??= World.Service<StoryService>();

    protected internal override void Awake() => Service.Register(this);

    protected internal override void OnDestroy() => Service.Unregister(this);

    /// <summary>The boolean of this name; a name the flowchart does not hold reads as false.</summary>
    public bool GetBooleanVariable(string key) => _booleans.TryGetValue(key, out var v) && v;

    public void SetBooleanVariable(string key, bool value) => _booleans[key] = value;

    public bool HasVariable(string key) => _booleans.ContainsKey(key);

    /// <summary>The booleans this flowchart holds, for tools and the debugging overlay.</summary>
    public IReadOnlyDictionary<string, bool> Booleans => _booleans;

    /// <summary>Starts the blocks of this flowchart that wait for <paramref name="message"/>.</summary>
    public void SendFungusMessage(string message) => Service.Deliver(this, message);
}

/// <summary>The flowcharts of one world and the messages between them.</summary>
public sealed class StoryService : IWorldService
{
    private readonly List<Flowchart> _flowcharts = [];

    private World? _world;

    public void Attach(World world) => _world = world;

    public World World => _world ?? throw new InvalidOperationException("story service is not attached");

    public IReadOnlyList<Flowchart> Flowcharts => _flowcharts;

    internal void Register(Flowchart f) => _flowcharts.Add(f);

    internal void Unregister(Flowchart f) => _flowcharts.Remove(f);

    /// <summary>Sends a message to every flowchart on an active object.</summary>
    public void Broadcast(string message)
    {
        foreach (var f in _flowcharts.ToArray())
        {
            if (f.IsActiveAndEnabled)
                Deliver(f, message);
        }
    }

    /// <summary>Raised for every message a flowchart receives (the story interpreter starts blocks).</summary>
    public event Action<Flowchart, string>? MessageReceived;

    internal void Deliver(Flowchart f, string message) => MessageReceived?.Invoke(f, message);
}
