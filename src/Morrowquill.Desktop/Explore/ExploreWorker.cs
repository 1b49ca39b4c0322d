using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Morrowquill.Desktop.Explore;

/// <summary>What a worker is set up from: <see cref="ExploreSetup"/> without the loaded files and assemblies.</summary>
internal sealed record WorkerSetup(string ContentRoot, string Scene, float FrameTime, string GoalScene, string[] ComponentPaths, string Language, bool KeepTexts);

/// <summary>A state to expand: how to play back to it, and what it must look like then.</summary>
internal sealed record ExpandRequest(int Id, string Key, string Scene, List<PlayerAction> Path, string? EntryId, int EntryAt);

/// <summary>Where one action led from the expanded state (only actions that changed something).</summary>
/// <remarks>
/// <c>EntryId</c> names the last scene load on the way (kept in <see cref="ExploreSetup.Entries"/>);
/// <c>EntryAt</c> is how many actions of the path it came after: a restore builds the world again
/// there and plays only the rest.
/// </remarks>
internal sealed record ExpandEdge(PlayerAction Action, string Key, string Scene, bool Goal, bool TimedOut, bool Overfull,
    string? EntryId = null, int EntryAt = 0, string? Text = null);

/// <summary>What expanding one state found, and what it cost.</summary>
internal sealed record Expansion(List<ExpandEdge> Edges, List<string> Errors, WorkerCounts Counts);

/// <summary>Work done by a worker, added up over the search.</summary>
internal sealed record WorkerCounts(long Actions, long Restores, long EntryRestores, long PathReplays, long Frames,
    double RestoreSeconds, double ActionSeconds, double KeySeconds)
{
    public static WorkerCounts Zero { get; } = new(0, 0, 0, 0, 0, 0, 0, 0);

    public WorkerCounts Add(WorkerCounts o) => new(Actions + o.Actions, Restores + o.Restores, EntryRestores + o.EntryRestores,
        PathReplays + o.PathReplays, Frames + o.Frames,
        RestoreSeconds + o.RestoreSeconds, ActionSeconds + o.ActionSeconds, KeySeconds + o.KeySeconds);
}

/// <summary>
/// One world of the search: restores a state (by building the world again at the last scene load
/// on the first way to it and playing the actions since, or, when that does not come back to it,
/// by playing the actions of that way from the start) and tries every action from it. An action that leaves the state as it was keeps the same world for the next one.
/// It speaks in JSON text so that a worker can live in an assembly load context of its own:
/// the game's behaviours keep their one live instance in class-wide fields, so worlds that
/// run at the same time must not share those classes.
/// </summary>
internal sealed class ExploreWorker : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    private readonly ExploreSetup _setup;
    private Playthrough? _live;
    private string? _liveKey;
    private long _actions;
    private long _restores;
    private long _entryRestores;
    private long _pathReplays;
    private long _frames;
    private readonly Stopwatch _restoreTime = new();
    private readonly Stopwatch _keyTime = new();
    private readonly Stopwatch _actionTime = new();

    public ExploreWorker(ExploreSetup setup) => _setup = setup;

    /// <summary>
    /// A worker from <see cref="WorkerSetup"/> in JSON, loading its component assemblies in its own
    /// load context, sharing the search's kept scene loads (<paramref name="entries"/>, a
    /// dictionary of texts, the same type in every context).
    /// </summary>
    public ExploreWorker(string setupJson, System.Collections.Concurrent.ConcurrentDictionary<string, string> entries)
    {
        var s = JsonSerializer.Deserialize<WorkerSetup>(setupJson, Json)!;
        var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(ExploreWorker).Assembly)!;
        var components = s.ComponentPaths.Select(p => context.LoadFromAssemblyName(AssemblyName.GetAssemblyName(p))).ToArray();
        _setup = new ExploreSetup(s.ContentRoot, s.Scene, s.FrameTime, s.GoalScene, components, s.Language) { Entries = entries, KeepTexts = s.KeepTexts };
    }

    public static string SetupJson(ExploreSetup setup) => JsonSerializer.Serialize(
        new WorkerSetup(setup.ContentRoot, setup.Scene, setup.FrameTime, setup.GoalScene, setup.Components.Select(a => a.Location).ToArray(), setup.Language,
            setup.KeepTexts), Json);

    /// <summary>The new game's first idle moment, as the edge that leads to it from nowhere.</summary>
    public ExpandEdge BeginEdge()
    {
        Drop();
        _live = Playthrough.Begin(_setup);
        var text = _live.KeyText();
        _liveKey = Playthrough.Hash(text);
        return new ExpandEdge(new PlayerAction(ActionKind.Tap, ""), _liveKey, _live.World.ActiveSceneName, false, false, false,
            _live.EntryId, 0, _setup.KeepTexts ? text : null);
    }

    /// <summary>Expands the state of an <see cref="ExpandRequest"/> in JSON; answers an <see cref="Expansion"/> in JSON.</summary>
    public string Expand(string requestJson) =>
        JsonSerializer.Serialize(Expand(JsonSerializer.Deserialize<ExpandRequest>(requestJson, Json)!), Json);

    public Expansion Expand(ExpandRequest state)
    {
        var edges = new List<ExpandEdge>();
        var errors = new List<string>();
        var (actions0, restores0, frames0) = (_actions, _restores, _frames + (_live?.Frames ?? 0));
        var (entry0, path0) = (_entryRestores, _pathReplays);
        var (r0, a0, k0) = (_restoreTime.Elapsed, _actionTime.Elapsed, _keyTime.Elapsed);
        var live = At(state);
        var inGame = live.InGame;
        foreach (var action in live.Actions())
        {
            live = At(state);
            _actions++;
            var goalBefore = live.GoalReached;
            var entries = live.EntryCount;
            _actionTime.Start();
            var outcome = live.Perform(action);
            _actionTime.Stop();
            errors.AddRange(outcome.Errors);
            // Quitting or starting over is not a way on, and the search plays in one language:
            // every language runs the same story. The world is no longer at the state.
            if (outcome.Settled == Settled.Quit || (outcome.ErasedStore && inGame) || outcome.ChangedLanguage)
            {
                _liveKey = null;
                continue;
            }
            _keyTime.Start();
            var text = live.KeyText();
            var key = Playthrough.Hash(text);
            _keyTime.Stop();
            var goal = live.GoalReached && !goalBefore;
            if (key == state.Key && !goal)
                continue; // Nothing changed: the same world serves the next action.
            // A scene load on the way is where a restore of the state it led to starts.
            var (entryId, entryAt) = live.EntryCount != entries ? (live.EntryId, state.Path.Count + 1) : (state.EntryId, state.EntryAt);
            edges.Add(new ExpandEdge(action, key, live.World.ActiveSceneName, goal,
                outcome.Settled == Settled.TimedOut, outcome.BagOverfull, entryId, entryAt, _setup.KeepTexts ? text : null));
            // The world is at the state the action led to; a goal's world has nothing more to give.
            _liveKey = goal ? null : key;
        }
        var counts = new WorkerCounts(_actions - actions0, _restores - restores0, _entryRestores - entry0, _pathReplays - path0,
            _frames + (_live?.Frames ?? 0) - frames0,
            (_restoreTime.Elapsed - r0).TotalSeconds, (_actionTime.Elapsed - a0).TotalSeconds, (_keyTime.Elapsed - k0).TotalSeconds);
        return new Expansion(edges, errors, counts);
    }

    /// <summary>The live world, played back to <paramref name="state"/> first when it is elsewhere.</summary>
    private Playthrough At(ExpandRequest state)
    {
        if (_live is not null && _liveKey == state.Key)
            return _live;
        Drop();
        _restores++;
        _restoreTime.Start();
        try
        {
            // From the last scene load on the way, built again: only the actions since then are played.
            if (state.EntryId is { } entry && _setup.Entries.ContainsKey(entry))
            {
                _live = Playthrough.FromEntry(_setup, entry);
                foreach (var action in state.Path.Skip(state.EntryAt))
                    _live.Perform(action);
                if (_live.Key() == state.Key)
                {
                    _entryRestores++;
                    _liveKey = state.Key;
                    return _live;
                }
                Drop();
            }
            // The first way here from the start, without the actions tried on the way that changed nothing.
            _pathReplays++;
            _live = Playthrough.Begin(_setup);
            foreach (var action in state.Path)
                _live.Perform(action);
            if (_live.Key() != state.Key)
                throw new InvalidOperationException($"playing the first way to state {state.Id} in {state.Scene} again did not reach it: the game does not replay the same way (or an action that changed nothing the state shows changed something)\n" +
                    $"  the way: {string.Join(", ", state.Path)}\n  reached instead:\n{_live.KeyText()}");
            _liveKey = state.Key;
            return _live;
        }
        finally
        {
            _restoreTime.Stop();
        }
    }

    private void Drop()
    {
        if (_live is null)
            return;
        _frames += _live.Frames;
        _live.Dispose();
        _live = null;
        _liveKey = null;
    }

    public void Dispose() => Drop();
}
