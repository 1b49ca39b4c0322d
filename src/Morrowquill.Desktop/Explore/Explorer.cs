namespace Morrowquill.Desktop.Explore;

/// <summary>
/// An action from a state to another. <c>Needs</c>: the save file that must be on the disk for the
/// action to lead there (an action that shows the save file: into the menus); null when any does.
/// <c>Sets</c>: the save file on the disk afterwards, when the action decides it (it saved, or it
/// came from a state that holds its save file); null when the save file stays as it was.
/// </summary>
internal readonly record struct StateEdge(PlayerAction Action, int To, string? Needs = null, string? Sets = null);

/// <summary>A moment of the game the explorer reached, told apart by <see cref="Playthrough.Key"/>.</summary>
internal sealed class ExploredState(int id, string key, string scene, string? entryId, int entryAt, string? text)
{
    public int Id { get; } = id;

    /// <summary>The fingerprint of what tells the state apart.</summary>
    public string Key { get; } = key;

    /// <summary>What tells it apart, in words, when the search keeps it (<c>--graph</c>).</summary>
    public string? Text { get; } = text;

    public string Scene { get; } = scene;

    /// <summary>The last scene load on the first way here, and after how many of its actions (see <see cref="ExpandEdge"/>).</summary>
    public string? EntryId { get; } = entryId;

    public int EntryAt { get; } = entryAt;

    /// <summary>The save file on the disk on the first way here (see <see cref="Playthrough.SaveId"/>).</summary>
    public required string Save { get; init; }

    /// <summary>Whether the state's key holds the save file (see <see cref="Playthrough.HoldsSave"/>): then <see cref="Save"/> is its only one.</summary>
    public required bool HoldsSave { get; init; }

    /// <summary>Every save file that can be on the disk here, in the order the search found them.</summary>
    public List<string> Saves { get; } = [];

    public HashSet<string> SaveSet { get; } = new(StringComparer.Ordinal);

    /// <summary>The actions from here whose outcome shows the save file, with the fingerprint of that outcome without it.</summary>
    public List<(PlayerAction Action, string Shape)> SaveShown { get; } = [];

    /// <summary>The actions of <see cref="SaveShown"/> known, or asked for, with each save file (action text and save id).</summary>
    public HashSet<(string Action, string Save)> KnownWithSave { get; } = [];

    /// <summary>The actions of <see cref="SaveShown"/> with a way from here with each save file (action text and save id).</summary>
    public HashSet<(string Action, string Save)> LedWithSave { get; } = [];

    /// <summary>How many actions the first way here has.</summary>
    public int Depth => Parent is null ? 0 : Parent.Depth + 1;

    /// <summary>An ending, or the end of the built content, was reached on the way here: nothing is explored from it.</summary>
    public bool Goal { get; init; }

    /// <summary>The game was still busy when the explorer stopped waiting.</summary>
    public bool TimedOut { get; init; }

    /// <summary>Why playing the first way here again did not come back here (it is then not explored from).</summary>
    public string? Unreplayable { get; set; }

    /// <summary>A pick-up on the way here found the bag full: there were more than ten items to carry.</summary>
    public bool Overfull { get; set; }

    public List<StateEdge> Edges { get; } = [];

    public bool Expanded { get; set; }

    /// <summary>The state limit kept an action of this state from being followed.</summary>
    public bool Truncated { get; set; }

    /// <summary>The state this one was first reached from, and how (null for the start).</summary>
    public ExploredState? Parent { get; init; }

    public PlayerAction? Via { get; init; }

    /// <summary>The save file put on the disk before <see cref="Via"/> on the first way here, when it was not the parent's own.</summary>
    public string? ViaSave { get; init; }

    /// <summary>The actions of the first way here, from the start: what a restore plays again.</summary>
    public List<PlayerAction> Path()
    {
        var path = new List<PlayerAction>();
        for (var s = this; s.Parent is not null; s = s.Parent)
            path.Add(s.Via!);
        path.Reverse();
        return path;
    }

    /// <summary>For each action of <see cref="Path"/>, the save file to put on the disk first (null: the one that is there).</summary>
    public List<string?> PathSaves()
    {
        var saves = new List<string?>();
        for (var s = this; s.Parent is not null; s = s.Parent)
            saves.Add(s.ViaSave);
        saves.Reverse();
        return saves;
    }
}

/// <summary>What a search found and how much it did.</summary>
internal sealed class ExploreResult
{
    public required IReadOnlyList<ExploredState> States { get; init; }

    /// <summary>
    /// States from which no goal can be reached, entered from one that was not lost (the moment the
    /// game was lost), each with the save file on the disk then.
    /// </summary>
    public required IReadOnlyList<(ExploredState State, string Save)> DeadEnds { get; init; }

    /// <summary>The moments of the search (a state with a save file that can be on the disk there) and the ways between them.</summary>
    public required MomentGraph Moments { get; init; }

    /// <summary>Every state from which no goal can be reached.</summary>
    public required int DeadStates { get; init; }

    public required IReadOnlyList<ExploredState> Overfull { get; init; }

    /// <summary>Runtime error lines, each with the first state it showed in.</summary>
    public required IReadOnlyList<(string Error, int State)> Errors { get; init; }

    /// <summary>Every state found was explored from (none left at the state limit, none that did not replay).</summary>
    public required bool Complete { get; init; }

    /// <summary>The state limit kept the search from going on.</summary>
    public bool Limited { get; init; }

    public required long Actions { get; init; }

    public required long Restores { get; init; }

    public required long Frames { get; init; }

    public required TimeSpan Elapsed { get; init; }

    /// <summary>Where the time went.</summary>
    public string Timing { get; init; } = "";
}

/// <summary>
/// A breadth-first search over what a player can do, from a new game: every hotspot, every
/// item on every hotspot, every button (the in-game menu, save and continue), every choice.
/// The states of one depth are expanded in parallel by the pool's workers (each with its own
/// world); what they found is then merged in the order of the states and of their actions, so
/// the numbering of states, and so the report, is the same whatever the number of workers.
/// Starting a new game or erasing the store from inside a game, and quitting, are not ways on.
/// <para>
/// In a game the save file is not part of a state (see <see cref="Playthrough.HoldsSave"/>): the
/// search keeps, for each state, every save file that can be on the disk there (what the ways to
/// it saved last), and follows the actions that show the save file (into the in-game menu) with
/// each of them. So a state and a save file make a moment, and dead ends are found among the
/// moments (<see cref="MomentGraph"/>). An action into the menus leads, with another save file, to
/// what it led to with the state's own one but for the save file: that outcome is tried once per
/// save file and what it looked like, and the rest follow from it.
/// </para>
/// </summary>
internal sealed class Explorer(ExploreSetup setup, int maxStates, int workers = 1)
{
    private readonly List<ExploredState> _states = [];
    private readonly Dictionary<string, ExploredState> _byKey = new(StringComparer.Ordinal);
    private readonly List<(string Error, int State)> _errors = [];
    private readonly HashSet<string> _errorTexts = new(StringComparer.Ordinal);
    private readonly Queue<(ExploredState State, string Save)> _flow = new();
    private readonly Dictionary<(string Shape, string Action, string Save), (int To, string? Sets)> _shown = [];
    private readonly Dictionary<int, List<SaveTrial>> _trials = [];
    private readonly Dictionary<(string Shape, string Action), int> _home = [];
    private readonly Dictionary<(string Shape, string Action, string Save), List<(int State, PlayerAction Action)>> _waiting = [];
    private readonly Dictionary<int, List<(string Shape, string Action, string Save)>> _variants = [];
    private readonly HashSet<(int State, string Action, string Save)> _trialSet = [];
    private WorkerCounts _counts = WorkerCounts.Zero;
    private bool _complete = true;
    private bool _limited;
    private long _saveTrials;

    /// <summary>Called after each depth with the states found so far and the states still to expand.</summary>
    public Action<int, int>? Progress { get; init; }

    public ExploreResult Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var pool = new WorkerPool(setup, workers);
        var begin = pool.Begin();
        var start = Register(begin, null, null, null);
        AddSave(start, start.Save);
        var frontier = new List<ExploredState> { start };
        while (frontier.Count > 0 || _trials.Count > 0 || _variants.Count > 0)
        {
            var expanding = frontier.ToHashSet();
            var order = frontier.Concat(_trials.Keys.Concat(_variants.Keys).Distinct().Order().Select(id => _states[id]).Where(t => !expanding.Contains(t))).ToList();
            var variants = _variants.ToDictionary(v => v.Key, v => v.Value);
            var requests = order.Select(s => new ExpandRequest(s.Id, s.Key, s.Scene, s.Save, s.Path(), s.PathSaves(), s.EntryId, s.EntryAt,
                expanding.Contains(s), _trials.GetValueOrDefault(s.Id), variants.GetValueOrDefault(s.Id)?.Select(v => v.Save).ToList())).ToList();
            _trials.Clear();
            _variants.Clear();
            var expansions = pool.ExpandAll(requests);
            var next = new List<ExploredState>();
            for (var i = 0; i < order.Count; i++)
            {
                var state = order[i];
                var found = expansions[i];
                _counts = _counts.Add(found.Counts);
                foreach (var error in found.Errors)
                {
                    if (_errorTexts.Add(error))
                        _errors.Add((error, state.Id));
                }
                if (found.Unreplayable is { } why)
                {
                    state.Unreplayable = why;
                    _complete = false;
                    continue;
                }
                if (requests[i].Full)
                {
                    foreach (var edge in found.Edges)
                        Connect(state, edge, null, next);
                    state.Expanded = true;
                    foreach (var save in state.Saves.ToList())
                        _flow.Enqueue((state, save));
                }
                var trials = requests[i].Trials ?? [];
                for (var t = 0; t < trials.Count; t++)
                {
                    _saveTrials++;
                    state.KnownWithSave.Add((trials[t].Action.ToString(), trials[t].Save));
                    if (found.Tried[t] is { } tried && Connect(state, tried, trials[t].Save, next) is { } edge)
                    {
                        AddSave(_states[edge.To], edge.Sets ?? trials[t].Save);
                        // Every state that waits for this menu with this save file goes where this one went.
                        var text = trials[t].Action.ToString();
                        var k = (state.SaveShown.First(a => a.Action == trials[t].Action).Shape, text, trials[t].Save);
                        _shown.TryAdd(k, (edge.To, edge.Sets));
                        Resolve(k);
                    }
                }
                if (variants.TryGetValue(state.Id, out var asked))
                    Varied(state, asked, found.Varied, next);
                Flow();
            }
            frontier = next;
            ForgetEntries(frontier);
            Progress?.Invoke(_states.Count, frontier.Count);
        }
        return Result(clock.Elapsed);
    }

    /// <summary>Adds the way <paramref name="found"/> from <paramref name="state"/>, tried with <paramref name="trialSave"/> on the disk or with the state's own save file.</summary>
    private StateEdge? Connect(ExploredState state, ExpandEdge found, string? trialSave, List<ExploredState> next)
    {
        // A goal is a state of its own even when the moment looks as it did before.
        var edge = found.Goal ? found with { Key = "goal " + found.Key, Text = "goal\n" + found.Text } : found;
        if (!_byKey.TryGetValue(edge.Key, out var to))
        {
            if (_states.Count >= maxStates)
            {
                _complete = false;
                _limited = true;
                state.Truncated = true; // An action of it led somewhere the search did not go.
                return null;
            }
            to = Register(edge, state, edge.Action, trialSave);
            if (!to.Goal && !to.TimedOut)
                next.Add(to);
        }
        to.Overfull |= edge.Overfull;
        // What the action does to the save file: a state that holds its save file leaves the one it
        // shows; a save writes its own; a way into the menus shows the one on the disk; any other
        // way keeps it.
        var (needs, sets) = state.HoldsSave || edge.Wrote ? (null, edge.Save)
            : edge.HoldsSave ? (edge.SaveBefore, edge.Save)
            : ((string?)null, (string?)null);
        var added = new StateEdge(edge.Action, to.Id, needs, sets);
        state.Edges.Add(added);
        if (needs is not null)
        {
            var action = edge.Action.ToString();
            state.KnownWithSave.Add((action, needs));
            if (!state.SaveShown.Any(a => a.Action == edge.Action))
                state.SaveShown.Add((edge.Action, edge.Shape!));
            _shown.TryAdd((edge.Shape!, action, needs), (to.Id, sets));
            state.LedWithSave.Add((action, needs));
            // Where this menu can be built again with another save file straight from its scene load.
            if (to.HoldsSave && to.EntryId is not null && to.EntryAt == to.Depth)
                _home.TryAdd((edge.Shape!, action), to.Id);
        }
        return added;
    }

    /// <summary>What the variants of a menu state gave: the ways into them from every state that waited for one.</summary>
    private void Varied(ExploredState home, List<(string Shape, string Action, string Save)> asked, List<ExpandEdge>? varied, List<ExploredState> next)
    {
        for (var i = 0; i < asked.Count; i++)
        {
            var k = asked[i];
            if (varied is null)
            {
                // The menu's scene load does not build it again: each state that waits tries the action itself.
                _home.Remove((k.Shape, k.Action));
                foreach (var (waiter, action) in _waiting.GetValueOrDefault(k) ?? [])
                    Trial(_states[waiter], action, k.Save);
                _waiting.Remove(k);
                continue;
            }
            var (first, via) = _waiting[k][0];
            var parent = _states[first];
            var edge = varied[i] with { Action = via, EntryAt = parent.Depth + 1 };
            if (!_byKey.TryGetValue(edge.Key, out var to))
            {
                if (_states.Count >= maxStates)
                {
                    _complete = false;
                    _limited = true;
                    foreach (var (waiter, _) in _waiting[k])
                        _states[waiter].Truncated = true;
                    _waiting.Remove(k);
                    continue;
                }
                to = Register(edge, parent, via, k.Save);
                if (!to.TimedOut)
                    next.Add(to);
            }
            _shown.TryAdd(k, (to.Id, edge.Save));
            Resolve(k);
        }
    }

    /// <summary>Gives every state that waited for the outcome <paramref name="k"/> its way there.</summary>
    private void Resolve((string Shape, string Action, string Save) k)
    {
        if (!_shown.TryGetValue(k, out var known) || !_waiting.Remove(k, out var waiters))
            return;
        foreach (var (id, action) in waiters)
        {
            var state = _states[id];
            if (!state.LedWithSave.Add((k.Action, k.Save)))
                continue;
            state.Edges.Add(new StateEdge(action, known.To, k.Save, known.Sets));
            AddSave(_states[known.To], known.Sets ?? k.Save);
        }
    }

    private void Trial(ExploredState state, PlayerAction action, string save)
    {
        if (!_trialSet.Add((state.Id, action.ToString(), save)))
            return;
        if (!_trials.TryGetValue(state.Id, out var list))
            _trials[state.Id] = list = [];
        list.Add(new SaveTrial(action, save));
    }

    /// <summary>
    /// Lets go of the kept scene loads no state needs any more: the states left to expand or to
    /// try an action from need theirs, and the menus theirs (their variants are built from them).
    /// </summary>
    private void ForgetEntries(List<ExploredState> frontier)
    {
        var needed = frontier.Select(s => s.EntryId)
            .Concat(_trials.Keys.Select(id => _states[id].EntryId))
            .Concat(_states.Where(s => s.HoldsSave).Select(s => s.EntryId))
            .OfType<string>().ToHashSet(StringComparer.Ordinal);
        foreach (var id in setup.Entries.Keys)
        {
            if (!needed.Contains(id) && !id.StartsWith(Playthrough.FileEntryPrefix, StringComparison.Ordinal) &&
                !id.StartsWith(Playthrough.SavePrefix, StringComparison.Ordinal))
                setup.Entries.TryRemove(id, out _);
        }
    }

    /// <summary>Another save file that can be on the disk at <paramref name="state"/>.</summary>
    private void AddSave(ExploredState state, string save)
    {
        // A state that holds its save file has that one only.
        if (state.HoldsSave)
            save = state.Save;
        if (!state.SaveSet.Add(save))
            return;
        state.Saves.Add(save);
        if (state.Expanded)
            _flow.Enqueue((state, save));
    }

    /// <summary>Carries every new save file of an expanded state along its ways, and asks for the trials the menus need.</summary>
    private void Flow()
    {
        while (_flow.TryDequeue(out var item))
        {
            var (state, save) = item;
            foreach (var edge in state.Edges.ToList())
            {
                if (edge.Needs is null || edge.Needs == save)
                    AddSave(_states[edge.To], edge.Sets ?? save);
            }
            if (state.HoldsSave)
                continue;
            foreach (var (action, shape) in state.SaveShown)
            {
                var text = action.ToString();
                if (state.KnownWithSave.Contains((text, save)))
                    continue;
                state.KnownWithSave.Add((text, save));
                var k = (shape, text, save);
                if (_shown.TryGetValue(k, out var known))
                {
                    // The same menu with this save file was seen from elsewhere.
                    state.LedWithSave.Add((text, save));
                    state.Edges.Add(new StateEdge(action, known.To, save, known.Sets));
                    AddSave(_states[known.To], known.Sets ?? save);
                }
                else if (_waiting.TryGetValue(k, out var waiting))
                    waiting.Add((state.Id, action));
                else
                {
                    _waiting[k] = [(state.Id, action)];
                    if (_home.TryGetValue((shape, text), out var home))
                    {
                        if (!_variants.TryGetValue(home, out var list))
                            _variants[home] = list = [];
                        list.Add(k);
                    }
                    else
                        Trial(state, action, save);
                }
            }
        }
    }

    private ExploredState Register(ExpandEdge found, ExploredState? parent, PlayerAction? via, string? viaSave)
    {
        var state = new ExploredState(_states.Count, found.Key, found.Scene, found.EntryId, found.EntryAt, found.Text)
        {
            Goal = found.Goal,
            TimedOut = found.TimedOut,
            Parent = parent,
            Via = via,
            ViaSave = viaSave,
            Save = found.Save,
            HoldsSave = found.HoldsSave,
        };
        _states.Add(state);
        _byKey[state.Key] = state;
        return state;
    }

    private ExploreResult Result(TimeSpan elapsed)
    {
        var moments = new MomentGraph(_states);
        var count = moments.Count;
        var incoming = new List<int>[count];
        for (var i = 0; i < count; i++)
            incoming[i] = [];
        for (var m = 0; m < count; m++)
        {
            foreach (var (_, to) in moments.Next(m))
                incoming[to].Add(m);
        }
        // Backwards from the goals: every moment that can reach one.
        var canReach = Backwards(incoming, m => moments.StateOf(m).Goal);
        // A moment is a dead end only when everything that follows from it was explored and none of
        // it is a goal; a search cut short still proves the dead ends it explored to the bottom.
        var unsettled = Backwards(incoming, m => moments.StateOf(m) is var s && !((s.Expanded && !s.Truncated) || s.Goal));
        var isDead = new bool[count];
        for (var m = 0; m < count; m++)
            isDead[m] = !canReach[m] && !moments.StateOf(m).TimedOut && !unsettled[m];
        // The moments the game was lost: dead moments entered from one that was not (yet) lost.
        var lost = new List<(ExploredState, string)>();
        var lostStates = new HashSet<int>();
        for (var m = 0; m < count; m++)
        {
            if (isDead[m] && (m == 0 || incoming[m].Any(from => !isDead[from])) && lostStates.Add(moments.StateOf(m).Id))
                lost.Add((moments.StateOf(m), moments.SaveOf(m)));
        }
        var deadStates = Enumerable.Range(0, count).Where(m => isDead[m]).Select(m => moments.StateOf(m).Id).Distinct().Count();
        return new ExploreResult
        {
            States = _states,
            DeadEnds = lost,
            DeadStates = deadStates,
            Moments = moments,
            Overfull = _states.Where(s => s.Overfull).ToList(),
            Errors = _errors,
            Complete = _complete,
            Limited = _limited,
            Actions = _counts.Actions,
            Restores = _counts.Restores,
            Frames = _counts.Frames,
            Elapsed = elapsed,
            Timing = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{workers} worker(s); {count} moments (a state with a save file that can be on the disk there), {_saveTrials} action(s) tried with another save file; restores: {_counts.EntryRestores} from a scene load, {_counts.PathReplays} from the start; summed over the workers: restores {_counts.RestoreSeconds:0.0} s (building the world at a scene load {_counts.BuildSeconds:0.0} s), actions {_counts.ActionSeconds:0.0} s, keys {_counts.KeySeconds:0.0} s"),
        };
    }

    /// <summary>The moments <paramref name="marked"/> picks, and every moment with a way to one of them.</summary>
    private static bool[] Backwards(List<int>[] incoming, Func<int, bool> marked)
    {
        var found = new bool[incoming.Length];
        var work = new Queue<int>();
        for (var m = 0; m < incoming.Length; m++)
        {
            if (marked(m))
            {
                found[m] = true;
                work.Enqueue(m);
            }
        }
        while (work.Count > 0)
        {
            foreach (var from in incoming[work.Dequeue()])
            {
                if (!found[from])
                {
                    found[from] = true;
                    work.Enqueue(from);
                }
            }
        }
        return found;
    }
}

/// <summary>
/// The moments of a search: a state with a save file that can be on the disk there (a state that
/// holds its save file is one moment), and the ways between them: an action leads from a moment
/// when it needs no save file or the moment's own, to the state it leads to with the save file
/// the action leaves. The start is moment 0.
/// </summary>
internal sealed class MomentGraph
{
    private readonly IReadOnlyList<ExploredState> _states;
    private readonly List<(int State, string Save)> _moments = [];
    private readonly Dictionary<(int State, string Save), int> _index = [];
    private readonly (List<StateEdge> Any, Dictionary<string, List<StateEdge>> BySave)?[] _edges;

    public MomentGraph(IReadOnlyList<ExploredState> states)
    {
        _states = states;
        _edges = new (List<StateEdge>, Dictionary<string, List<StateEdge>>)?[states.Count];
        foreach (var s in states)
        {
            foreach (var save in s.HoldsSave ? [s.Save] : s.Saves)
            {
                _index[(s.Id, save)] = _moments.Count;
                _moments.Add((s.Id, save));
            }
        }
    }

    public int Count => _moments.Count;

    public ExploredState StateOf(int moment) => _states[_moments[moment].State];

    public string SaveOf(int moment) => _moments[moment].Save;

    /// <summary>The moment of a state with a save file on the disk, if the search found that one there.</summary>
    public int? Find(int state, string save) =>
        _index.TryGetValue((state, _states[state].HoldsSave ? _states[state].Save : save), out var m) ? m : null;

    /// <summary>The ways on from a moment.</summary>
    public List<(PlayerAction Action, int To)> Next(int moment)
    {
        var (state, save) = _moments[moment];
        var (any, bySave) = EdgesOf(state);
        var next = new List<(PlayerAction, int)>();
        foreach (var edge in any)
        {
            if (Find(edge.To, edge.Sets ?? save) is { } to)
                next.Add((edge.Action, to));
        }
        if (bySave.TryGetValue(save, out var needing))
        {
            foreach (var edge in needing)
            {
                if (Find(edge.To, edge.Sets ?? save) is { } to)
                    next.Add((edge.Action, to));
            }
        }
        return next;
    }

    /// <summary>
    /// A state's edges split into those any save file takes and, by save file, those that need
    /// one (a state with many save files has an edge into the menus for each): so that the ways on
    /// from each of its moments are found without going through every other moment's.
    /// </summary>
    private (List<StateEdge> Any, Dictionary<string, List<StateEdge>> BySave) EdgesOf(int state)
    {
        if (_edges[state] is { } known)
            return known;
        var any = new List<StateEdge>();
        var bySave = new Dictionary<string, List<StateEdge>>(StringComparer.Ordinal);
        foreach (var edge in _states[state].Edges)
        {
            if (edge.Needs is null)
                any.Add(edge);
            else if (bySave.TryGetValue(edge.Needs, out var list))
                list.Add(edge);
            else
                bySave[edge.Needs] = [edge];
        }
        return (_edges[state] = (any, bySave)).Value;
    }

    /// <summary>The fewest actions from the start to a moment (breadth-first).</summary>
    public List<PlayerAction> ShortestPath(int target)
    {
        var previous = new (int From, PlayerAction? Action)[Count];
        Array.Fill(previous, (-1, null));
        var seen = new bool[Count];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == target)
                break;
            foreach (var (action, to) in Next(at))
            {
                if (seen[to])
                    continue;
                seen[to] = true;
                previous[to] = (at, action);
                queue.Enqueue(to);
            }
        }
        var path = new List<PlayerAction>();
        for (var at = target; at != 0 && previous[at].Action is { } step; at = previous[at].From)
            path.Add(step);
        path.Reverse();
        return path;
    }
}
