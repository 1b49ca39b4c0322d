namespace Morrowquill.Desktop.Explore;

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

    /// <summary>An ending, or the end of the built content, was reached on the way here: nothing is explored from it.</summary>
    public bool Goal { get; init; }

    /// <summary>The game was still busy when the explorer stopped waiting.</summary>
    public bool TimedOut { get; init; }

    /// <summary>A pick-up on the way here found the bag full: there were more than ten items to carry.</summary>
    public bool Overfull { get; set; }

    public List<(PlayerAction Action, int To)> Edges { get; } = [];

    public bool Expanded { get; set; }

    /// <summary>The state limit kept an action of this state from being followed.</summary>
    public bool Truncated { get; set; }

    /// <summary>The state this one was first reached from, and how (null for the start).</summary>
    public ExploredState? Parent { get; init; }

    public PlayerAction? Via { get; init; }

    /// <summary>The actions of the first way here, from the start: what a restore plays again.</summary>
    public List<PlayerAction> Path()
    {
        var path = new List<PlayerAction>();
        for (var s = this; s.Parent is not null; s = s.Parent)
            path.Add(s.Via!);
        path.Reverse();
        return path;
    }
}

/// <summary>What a search found and how much it did.</summary>
internal sealed class ExploreResult
{
    public required IReadOnlyList<ExploredState> States { get; init; }

    /// <summary>States from which no goal can be reached, entered from one that was not lost (the moment the game was lost).</summary>
    public required IReadOnlyList<ExploredState> DeadEnds { get; init; }

    /// <summary>Every state from which no goal can be reached.</summary>
    public required int DeadStates { get; init; }

    public required IReadOnlyList<ExploredState> Overfull { get; init; }

    /// <summary>Runtime error lines, each with the first state it showed in.</summary>
    public required IReadOnlyList<(string Error, int State)> Errors { get; init; }

    public required bool Complete { get; init; }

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
/// </summary>
internal sealed class Explorer(ExploreSetup setup, int maxStates, int workers = 1)
{
    private readonly List<ExploredState> _states = [];
    private readonly Dictionary<string, ExploredState> _byKey = new(StringComparer.Ordinal);
    private readonly List<(string Error, int State)> _errors = [];
    private readonly HashSet<string> _errorTexts = new(StringComparer.Ordinal);
    private WorkerCounts _counts = WorkerCounts.Zero;

    /// <summary>Called after each depth with the states found so far and the states still to expand.</summary>
    public Action<int, int>? Progress { get; init; }

    public ExploreResult Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var pool = new WorkerPool(setup, workers);
        var begin = pool.Begin();
        var start = Register(begin, null, null);
        var frontier = new List<ExploredState> { start };
        var complete = true;
        while (frontier.Count > 0)
        {
            var requests = frontier.Select(s => new ExpandRequest(s.Id, s.Key, s.Scene, s.Path(), s.EntryId, s.EntryAt)).ToList();
            var expansions = pool.ExpandAll(requests);
            var next = new List<ExploredState>();
            for (var i = 0; i < frontier.Count; i++)
            {
                var state = frontier[i];
                var found = expansions[i];
                _counts = _counts.Add(found.Counts);
                foreach (var error in found.Errors)
                {
                    if (_errorTexts.Add(error))
                        _errors.Add((error, state.Id));
                }
                foreach (var found1 in found.Edges)
                {
                    // A goal is a state of its own even when the moment looks as it did before.
                    var edge = found1.Goal ? found1 with { Key = "goal " + found1.Key, Text = "goal\n" + found1.Text } : found1;
                    if (!_byKey.TryGetValue(edge.Key, out var to))
                    {
                        if (_states.Count >= maxStates)
                        {
                            complete = false;
                            state.Truncated = true; // An action of it led somewhere the search did not go.
                            continue;
                        }
                        to = Register(edge, state, edge.Action);
                        if (!to.Goal && !to.TimedOut)
                            next.Add(to);
                    }
                    to.Overfull |= edge.Overfull;
                    state.Edges.Add((edge.Action, to.Id));
                }
                state.Expanded = true;
            }
            frontier = next;
            // The scene loads kept for restores are needed only while states that start from them are left to expand.
            var needed = frontier.Select(s => s.EntryId).OfType<string>().ToHashSet(StringComparer.Ordinal);
            foreach (var id in setup.Entries.Keys)
            {
                if (!needed.Contains(id) && !id.StartsWith(Playthrough.FileEntryPrefix, StringComparison.Ordinal))
                    setup.Entries.TryRemove(id, out _);
            }
            Progress?.Invoke(_states.Count, frontier.Count);
        }
        return Result(complete, clock.Elapsed);
    }

    private ExploredState Register(ExpandEdge found, ExploredState? parent, PlayerAction? via)
    {
        var state = new ExploredState(_states.Count, found.Key, found.Scene, found.EntryId, found.EntryAt, found.Text)
        {
            Goal = found.Goal,
            TimedOut = found.TimedOut,
            Parent = parent,
            Via = via,
        };
        _states.Add(state);
        _byKey[state.Key] = state;
        return state;
    }

    private ExploreResult Result(bool complete, TimeSpan elapsed)
    {
        // Backwards from the goals: every state that can reach one.
        var canReach = new bool[_states.Count];
        var incoming = new List<int>[_states.Count];
        for (var i = 0; i < incoming.Length; i++)
            incoming[i] = [];
        foreach (var s in _states)
        {
            foreach (var (_, to) in s.Edges)
                incoming[to].Add(s.Id);
        }
        var work = new Queue<int>();
        foreach (var s in _states.Where(s => s.Goal))
        {
            canReach[s.Id] = true;
            work.Enqueue(s.Id);
        }
        while (work.Count > 0)
        {
            foreach (var from in incoming[work.Dequeue()])
            {
                if (!canReach[from])
                {
                    canReach[from] = true;
                    work.Enqueue(from);
                }
            }
        }
        // A state is a dead end only when everything that follows from it was explored and none of
        // it is a goal; a search cut short still proves the dead ends it explored to the bottom.
        var settled = new bool[_states.Count];
        var changed = true;
        for (var i = 0; i < settled.Length; i++)
            settled[i] = (_states[i].Expanded && !_states[i].Truncated) || _states[i].Goal;
        while (changed)
        {
            changed = false;
            foreach (var s in _states)
            {
                if (settled[s.Id] && s.Edges.Any(e => !settled[e.To]))
                {
                    settled[s.Id] = false;
                    changed = true;
                }
            }
        }
        var dead = _states.Where(s => !canReach[s.Id] && !s.TimedOut && settled[s.Id]).ToList();
        var isDead = new bool[_states.Count];
        foreach (var s in dead)
            isDead[s.Id] = true;
        // The moments the game was lost: dead states entered from one that was not (yet) lost.
        var lost = dead.Where(s => s.Id == 0 || incoming[s.Id].Any(from => !isDead[from])).ToList();
        return new ExploreResult
        {
            States = _states,
            DeadEnds = lost,
            DeadStates = dead.Count,
            Overfull = _states.Where(s => s.Overfull).ToList(),
            Errors = _errors,
            Complete = complete,
            Actions = _counts.Actions,
            Restores = _counts.Restores,
            Frames = _counts.Frames,
            Elapsed = elapsed,
            Timing = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{workers} worker(s); restores: {_counts.EntryRestores} from a scene load, {_counts.PathReplays} from the start; summed over the workers: restores {_counts.RestoreSeconds:0.0} s, actions {_counts.ActionSeconds:0.0} s, keys {_counts.KeySeconds:0.0} s"),
        };
    }

    /// <summary>The fewest actions from the start to a state (breadth-first over what was found).</summary>
    public static List<PlayerAction> ShortestPath(IReadOnlyList<ExploredState> states, int target)
    {
        var previous = new (int From, PlayerAction? Action)[states.Count];
        Array.Fill(previous, (-1, null));
        var seen = new bool[states.Count];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == target)
                break;
            foreach (var (action, to) in states[at].Edges)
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
