using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Morrowquill.Desktop.Explore;

/// <summary>What a worker is set up from: <see cref="ExploreSetup"/> without the loaded files and assemblies.</summary>
internal sealed record WorkerSetup(string ContentRoot, string Scene, float FrameTime, string GoalScene, string[] ComponentPaths, string Language);

/// <summary>A state to expand: how to play back to it, and what it must look like then.</summary>
internal sealed record ExpandRequest(int Id, string Key, string Scene, List<PlayerAction> Path, string Script, int EndFrame);

/// <summary>Where one action led from the expanded state (only actions that changed something).</summary>
internal sealed record ExpandEdge(PlayerAction Action, string Key, string Scene, string Script, int EndFrame, bool Goal, bool TimedOut, bool Overfull);

/// <summary>What expanding one state found, and what it cost.</summary>
internal sealed record Expansion(List<ExpandEdge> Edges, List<string> Errors, WorkerCounts Counts);

/// <summary>Work done by a worker, added up over the search.</summary>
internal sealed record WorkerCounts(long Actions, long Restores, long FullReplays, long Frames, double RestoreSeconds, double ActionSeconds, double KeySeconds)
{
    public static WorkerCounts Zero { get; } = new(0, 0, 0, 0, 0, 0, 0);

    public WorkerCounts Add(WorkerCounts o) => new(Actions + o.Actions, Restores + o.Restores, FullReplays + o.FullReplays, Frames + o.Frames,
        RestoreSeconds + o.RestoreSeconds, ActionSeconds + o.ActionSeconds, KeySeconds + o.KeySeconds);
}

/// <summary>
/// One world of the search: restores a state (by playing the actions of the first way to it into
/// a new world, or the exact script when that does not come back to it) and tries every action
/// from it. An action that leaves the state as it was keeps the same world for the next one.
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
    private long _fullReplays;
    private long _frames;
    private readonly Stopwatch _restoreTime = new();
    private readonly Stopwatch _keyTime = new();
    private readonly Stopwatch _actionTime = new();

    public ExploreWorker(ExploreSetup setup) => _setup = setup;

    /// <summary>A worker from <see cref="WorkerSetup"/> in JSON, loading its component assemblies in its own load context.</summary>
    public ExploreWorker(string setupJson)
    {
        var s = JsonSerializer.Deserialize<WorkerSetup>(setupJson, Json)!;
        var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(ExploreWorker).Assembly)!;
        var components = s.ComponentPaths.Select(p => context.LoadFromAssemblyName(AssemblyName.GetAssemblyName(p))).ToArray();
        _setup = new ExploreSetup(s.ContentRoot, s.Scene, s.FrameTime, s.GoalScene, components, s.Language);
    }

    public static string SetupJson(ExploreSetup setup) => JsonSerializer.Serialize(
        new WorkerSetup(setup.ContentRoot, setup.Scene, setup.FrameTime, setup.GoalScene, setup.Components.Select(a => a.Location).ToArray(), setup.Language), Json);

    /// <summary>The new game's first idle moment, as the edge that leads to it from nowhere.</summary>
    public ExpandEdge BeginEdge()
    {
        Drop();
        _live = Playthrough.Begin(_setup);
        _liveKey = _live.Key();
        return new ExpandEdge(new PlayerAction(ActionKind.Tap, ""), _liveKey, _live.World.ActiveSceneName, Join(_live.Script), _live.Frame, false, false, false);
    }

    /// <summary>Expands the state of an <see cref="ExpandRequest"/> in JSON; answers an <see cref="Expansion"/> in JSON.</summary>
    public string Expand(string requestJson) =>
        JsonSerializer.Serialize(Expand(JsonSerializer.Deserialize<ExpandRequest>(requestJson, Json)!), Json);

    public Expansion Expand(ExpandRequest state)
    {
        var edges = new List<ExpandEdge>();
        var errors = new List<string>();
        var (actions0, restores0, full0, frames0) = (_actions, _restores, _fullReplays, _frames + (_live?.Frames ?? 0));
        var (r0, a0, k0) = (_restoreTime.Elapsed, _actionTime.Elapsed, _keyTime.Elapsed);
        var live = At(state);
        var inGame = live.InGame;
        foreach (var action in live.Actions())
        {
            live = At(state);
            _actions++;
            var goalBefore = live.GoalReached;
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
            var key = live.Key();
            _keyTime.Stop();
            var goal = live.GoalReached && !goalBefore;
            if (key == state.Key && !goal)
                continue; // Nothing changed: the same world serves the next action.
            edges.Add(new ExpandEdge(action, key, live.World.ActiveSceneName, Join(live.Script), live.Frame, goal,
                outcome.Settled == Settled.TimedOut, outcome.BagOverfull));
            // The world is at the state the action led to; a goal's world has nothing more to give.
            _liveKey = goal ? null : key;
        }
        var counts = new WorkerCounts(_actions - actions0, _restores - restores0, _fullReplays - full0, _frames + (_live?.Frames ?? 0) - frames0,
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
            // The first way here, without the actions tried on the way that changed nothing: short to play again.
            _live = Playthrough.Begin(_setup);
            foreach (var action in state.Path)
                _live.Perform(action);
            if (_live.Key() != state.Key)
            {
                // Something those actions left behind mattered after all: play exactly what was played.
                Drop();
                _fullReplays++;
                _live = Playthrough.Replay(_setup, Split(state.Script), state.EndFrame);
                var key = _live.Key();
                if (key != state.Key)
                    throw new InvalidOperationException($"replaying the script of state {state.Id} in {state.Scene} did not reach it again: the game does not replay the same way\n{Difference(state.Key, key)}");
            }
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

    private static string Join(IReadOnlyList<ScriptLine> script) => string.Join('\n', script);

    private static List<ScriptLine> Split(string script) =>
        [.. script.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l =>
        {
            var space = l.IndexOf(' ', StringComparison.Ordinal);
            return new ScriptLine(int.Parse(l.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture), l[(space + 1)..]);
        })];

    private static string Difference(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n').ToHashSet(StringComparer.Ordinal);
        var c = a.ToHashSet(StringComparer.Ordinal);
        return string.Join('\n', a.Where(l => !b.Contains(l)).Select(l => "  expected " + l)
            .Concat(actual.Split('\n').Where(l => !c.Contains(l)).Select(l => "  found    " + l)));
    }

    public void Dispose() => Drop();
}
