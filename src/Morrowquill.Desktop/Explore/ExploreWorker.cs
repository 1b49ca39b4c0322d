using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Morrowquill.Desktop.Explore;

/// <summary>What a worker is set up from: <see cref="ExploreSetup"/> without the loaded files and assemblies.</summary>
internal sealed record WorkerSetup(string ContentRoot, string Scene, float FrameTime, string GoalScene, string[] ComponentPaths, string Language, bool KeepTexts);

/// <summary>
/// A state to expand: how to play back to it (with the save file to put on the disk before an
/// action of the way, where the way needs one: <c>PathSaves</c>), what it must look like then and
/// which save file it has then (<c>Save</c>). <c>Full</c>: try every action from it; <c>Trials</c>:
/// actions to try with another save file on the disk.
/// </summary>
/// <c>Variants</c>: for a state that starts at its scene load and holds its save file, the same
/// scene load with each of these save files on the disk in place of its own.
internal sealed record ExpandRequest(int Id, string Key, string Scene, string Save, List<PlayerAction> Path, List<string?> PathSaves,
    string? EntryId, int EntryAt, bool Full = true, List<SaveTrial>? Trials = null, List<string>? Variants = null);

/// <summary>An action tried from a state with <c>Save</c> on the disk in place of the state's own save file.</summary>
internal sealed record SaveTrial(PlayerAction Action, string Save);

/// <summary>Where one action led from the expanded state (only actions that changed something).</summary>
/// <remarks>
/// <c>EntryId</c> names the last scene load on the way (kept in <see cref="ExploreSetup.Entries"/>);
/// <c>EntryAt</c> is how many actions of the path it came after: a restore builds the world again
/// there and plays only the rest. <c>SaveBefore</c> and <c>Save</c> are the save file before and
/// after the action; <c>Wrote</c>: the action wrote it. <c>HoldsSave</c>: the state it led to
/// holds the save file in its key (see <see cref="Playthrough.HoldsSave"/>); <c>Shape</c> is then
/// that key's fingerprint without the save file.
/// </remarks>
internal sealed record ExpandEdge(PlayerAction Action, string Key, string Scene, bool Goal, bool TimedOut, bool Overfull,
    string? EntryId = null, int EntryAt = 0, string? Text = null,
    string SaveBefore = Playthrough.NoSave, string Save = Playthrough.NoSave, bool Wrote = false, bool HoldsSave = false, string? Shape = null);

/// <summary>
/// What expanding one state found (<c>Edges</c>; <c>Tried</c> for its save trials and <c>Varied</c>
/// for its variants, in their order; no variants when its scene load does not build it again), and what it cost.
/// </summary>
/// <c>Unreplayable</c>: why the state could not be played back to (it is then not expanded).
internal sealed record Expansion(List<ExpandEdge> Edges, List<ExpandEdge?> Tried, List<ExpandEdge>? Varied, List<string> Errors, WorkerCounts Counts,
    string? Unreplayable = null);

/// <summary>Work done by a worker, added up over the search.</summary>
internal sealed record WorkerCounts(long Actions, long Restores, long EntryRestores, long PathReplays, long Frames,
    double RestoreSeconds, double ActionSeconds, double KeySeconds, double BuildSeconds = 0)
{
    public static WorkerCounts Zero { get; } = new(0, 0, 0, 0, 0, 0, 0, 0);

    public WorkerCounts Add(WorkerCounts o) => new(Actions + o.Actions, Restores + o.Restores, EntryRestores + o.EntryRestores,
        PathReplays + o.PathReplays, Frames + o.Frames,
        RestoreSeconds + o.RestoreSeconds, ActionSeconds + o.ActionSeconds, KeySeconds + o.KeySeconds, BuildSeconds + o.BuildSeconds);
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
    private string? _liveSave;
    private long _actions;
    private long _restores;
    private long _entryRestores;
    private long _pathReplays;
    private long _frames;
    private readonly Stopwatch _restoreTime = new();
    private readonly Stopwatch _buildTime = new();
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
        var save = _live.SaveId();
        _liveSave = save;
        return new ExpandEdge(new PlayerAction(ActionKind.Tap, ""), _liveKey, _live.World.ActiveSceneName, false, false, false,
            _live.EntryId, 0, _setup.KeepTexts ? text : null, save, save, false, _live.HoldsSave);
    }

    /// <summary>Expands the state of an <see cref="ExpandRequest"/> in JSON; answers an <see cref="Expansion"/> in JSON.</summary>
    public string Expand(string requestJson) =>
        JsonSerializer.Serialize(Expand(JsonSerializer.Deserialize<ExpandRequest>(requestJson, Json)!), Json);

    public Expansion Expand(ExpandRequest state)
    {
        var edges = new List<ExpandEdge>();
        var tried = new List<ExpandEdge?>();
        var errors = new List<string>();
        var (actions0, restores0, frames0) = (_actions, _restores, _frames + (_live?.Frames ?? 0));
        var (entry0, path0) = (_entryRestores, _pathReplays);
        var (r0, a0, k0, b0) = (_restoreTime.Elapsed, _actionTime.Elapsed, _keyTime.Elapsed, _buildTime.Elapsed);
        string? unreplayable = null;
        List<ExpandEdge>? varied = null;
        try
        {
            var live = At(state);
            var inGame = live.InGame;
            if (state.Full)
            {
                foreach (var action in live.Actions())
                {
                    if (Try(state, action, null, inGame, errors) is { } edge)
                        edges.Add(edge);
                }
            }
            foreach (var trial in state.Trials ?? [])
                tried.Add(Try(state, trial.Action, trial.Save, inGame, errors));
            varied = state.Variants is { } variants ? Vary(state, variants) : null;
        }
        catch (UnreplayableException ex)
        {
            // Reported by the search; the next request starts from a world built again.
            Drop();
            (unreplayable, edges, tried, varied) = (ex.Message, [], [], null);
        }
        var counts = new WorkerCounts(_actions - actions0, _restores - restores0, _entryRestores - entry0, _pathReplays - path0,
            _frames + (_live?.Frames ?? 0) - frames0,
            (_restoreTime.Elapsed - r0).TotalSeconds, (_actionTime.Elapsed - a0).TotalSeconds, (_keyTime.Elapsed - k0).TotalSeconds,
            (_buildTime.Elapsed - b0).TotalSeconds);
        return new Expansion(edges, tried, varied, errors, counts, unreplayable);
    }

    /// <summary>
    /// The state's scene load built again with each save file in place of its own; null when the
    /// scene load does not build the state itself again (the variants would not be what the way
    /// there gives).
    /// </summary>
    private List<ExpandEdge>? Vary(ExpandRequest state, List<string> saves)
    {
        Drop();
        _restores++;
        _restoreTime.Start();
        try
        {
            _live = Playthrough.FromEntry(_setup, state.EntryId!);
            if (_live.Key() != state.Key || _live.SaveId() != state.Save)
                return null;
            var varied = new List<ExpandEdge>();
            foreach (var save in saves)
            {
                Drop();
                _restores++;
                var id = Playthrough.EntryWithSave(_setup, state.EntryId!, save);
                _live = Playthrough.FromEntry(_setup, id);
                var text = _live.KeyText();
                var key = Playthrough.Hash(text);
                var now = _live.SaveId();
                varied.Add(new ExpandEdge(new PlayerAction(ActionKind.Tap, ""), key, _live.World.ActiveSceneName, false, false, false,
                    id, 0, _setup.KeepTexts ? text : null, save, now, false, _live.HoldsSave, _live.HoldsSave ? Shape(_live, text) : null));
                (_liveKey, _liveSave) = (key, now);
            }
            return varied;
        }
        finally
        {
            _restoreTime.Stop();
        }
    }

    /// <summary>
    /// One action from the state, with its own save file on the disk or with <paramref name="save"/>;
    /// null when the action is no way on or (with the state's own save file) changed nothing.
    /// </summary>
    private ExpandEdge? Try(ExpandRequest state, PlayerAction action, string? save, bool inGame, List<string> errors)
    {
        var live = At(state);
        if (save is not null)
        {
            live.PutSave(save);
            _liveSave = save;
        }
        _actions++;
        var goalBefore = live.GoalReached;
        var entries = live.EntryCount;
        var before = save ?? state.Save;
        var stand = live.Stand();
        _actionTime.Start();
        var outcome = live.Perform(action);
        _actionTime.Stop();
        errors.AddRange(outcome.Errors);
        // Quitting or starting over is not a way on, and the search plays in one language:
        // every language runs the same story. The world is no longer at the state.
        if (outcome.Settled == Settled.Quit || (outcome.ErasedStore && inGame) || outcome.ChangedLanguage)
        {
            _liveKey = null;
            return null;
        }
        _keyTime.Start();
        var text = live.KeyText();
        var key = Playthrough.Hash(text);
        var after = live.SaveId();
        _keyTime.Stop();
        var wrote = outcome.Saved || after != before;
        var goal = live.GoalReached && !goalBefore;
        var unchanged = key == state.Key && !goal && save is null;
        if (unchanged && !wrote)
        {
            // Nothing changed: the same world serves the next action, the character where it stood.
            PutBack(live, state, stand);
            return null;
        }
        // A scene load on the way is where a restore of the state it led to starts.
        var (entryId, entryAt) = live.EntryCount != entries ? (live.EntryId, state.Path.Count + 1) : (state.EntryId, state.EntryAt);
        var holdsSave = live.HoldsSave;
        var edge = new ExpandEdge(action, key, live.World.ActiveSceneName, goal,
            outcome.Settled == Settled.TimedOut, outcome.BagOverfull, entryId, entryAt, _setup.KeepTexts ? text : null,
            before, after, wrote, holdsSave, holdsSave ? Shape(live, text) : null);
        if (unchanged)
        {
            // Saved where nothing else changed: a way to a save file of its own. The state's own
            // is put back, and the same world serves the next action.
            live.PutSave(state.Save);
            PutBack(live, state, stand);
            return edge;
        }
        // The world is at the state the action led to, but it is not kept for that state: it came
        // there by this way, and the state may be another's (reached first by another way, where
        // the character stood elsewhere). What a state shows does not hold where the character
        // stands, and from elsewhere a walk can pass a trigger volume the first way's does not;
        // so a state is always played back along its own first way.
        _liveKey = null;
        return edge;
    }

    /// <summary>
    /// Puts the character back where it stood at <paramref name="state"/>; the world serves the
    /// next action only when it then shows the state again (coming back into a trigger volume can
    /// start something, and a camera zone's view must be the one it was).
    /// </summary>
    private void PutBack(Playthrough live, ExpandRequest state, (System.Numerics.Vector3, System.Numerics.Quaternion)? stand)
    {
        if (live.PutBack(stand) && live.Key() != state.Key)
            _liveKey = null;
    }

    /// <summary>The live world, played back to <paramref name="state"/> first when it is elsewhere.</summary>
    private Playthrough At(ExpandRequest state)
    {
        if (_live is not null && _liveKey == state.Key && _liveSave == state.Save)
            return _live;
        Drop();
        _restores++;
        _restoreTime.Start();
        try
        {
            // From the last scene load on the way, built again: only the actions since then are played.
            if (state.EntryId is { } entry && _setup.Entries.ContainsKey(entry))
            {
                _buildTime.Start();
                _live = Playthrough.FromEntry(_setup, entry);
                _buildTime.Stop();
                for (var i = state.EntryAt; i < state.Path.Count; i++)
                    Replay(_live, state, i);
                if (_live.Key() == state.Key && _live.SaveId() == state.Save)
                {
                    _entryRestores++;
                    (_liveKey, _liveSave) = (state.Key, state.Save);
                    return _live;
                }
                Drop();
            }
            // The first way here from the start, without the actions tried on the way that changed nothing.
            _pathReplays++;
            _live = Playthrough.Begin(_setup);
            for (var i = 0; i < state.Path.Count; i++)
                Replay(_live, state, i);
            if (_live.Key() != state.Key || _live.SaveId() != state.Save)
                throw new UnreplayableException($"playing the first way to state {state.Id} in {state.Scene} again did not reach it: the game does not replay the same way (or an action that changed nothing the state shows changed something)\n" +
                    $"  the way: {string.Join(", ", state.Path)}\n  reached instead{(_live.SaveId() != state.Save ? " (with another save file)" : "")}:\n{_live.KeyText()}");
            (_liveKey, _liveSave) = (state.Key, state.Save);
            return _live;
        }
        finally
        {
            _restoreTime.Stop();
        }
    }

    /// <summary>
    /// What a menu state looks like but for its save file: its key without the save file, and the
    /// data folder's other files (not part of a key, but what a continue from there finds on the disk).
    /// </summary>
    private static string Shape(Playthrough live, string text) => Playthrough.ShapeOf(text) + " " + live.OtherFilesId();

    /// <summary>Plays action <paramref name="i"/> of the way to a state, with the save file that step of the way had on the disk.</summary>
    private static void Replay(Playthrough live, ExpandRequest state, int i)
    {
        if (state.PathSaves[i] is { } save)
            live.PutSave(save);
        live.Perform(state.Path[i]);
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

/// <summary>Playing the first way to a state again did not come back to it.</summary>
internal sealed class UnreplayableException(string message) : Exception(message);
