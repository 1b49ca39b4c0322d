using System.Diagnostics;

namespace Morrowquill.Desktop.Explore;

/// <summary>A moment of the game the explorer reached, told apart by <see cref="Playthrough.Key"/>.</summary>
internal sealed class ExploredState(int id, string key, string scene, IReadOnlyList<ScriptLine> script, int endFrame)
{
    public int Id { get; } = id;

    public string Key { get; } = key;

    public string Scene { get; } = scene;

    /// <summary>A script that reaches this state from the start (not the shortest), for restoring it.</summary>
    public IReadOnlyList<ScriptLine> Script { get; } = script;

    public int EndFrame { get; } = endFrame;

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
/// A state is restored by replaying the script that first reached it into a new world; an action
/// that leaves the state as it was keeps the same world for the next one, which is what makes
/// the search fast (looking at things and wrong items are most of what a player can do).
/// Starting a new game or erasing the store from inside a game, and quitting, are not ways on.
/// </summary>
internal sealed class Explorer(ExploreSetup setup, int maxStates)
{
    private readonly List<ExploredState> _states = [];
    private readonly Dictionary<string, ExploredState> _byKey = new(StringComparer.Ordinal);
    private readonly List<(string Error, int State)> _errors = [];
    private readonly HashSet<string> _errorTexts = new(StringComparer.Ordinal);
    private long _actions;
    private long _restores;
    private long _frames;
    private long _fullReplays;
    private readonly Stopwatch _restoreTime = new();
    private readonly Stopwatch _keyTime = new();
    private readonly Stopwatch _actionTime = new();

    public ExploreResult Run()
    {
        var clock = Stopwatch.StartNew();
        var live = Playthrough.Begin(setup);
        var start = Register(live, goal: false, timedOut: false, null, null);
        var queue = new Queue<ExploredState>();
        queue.Enqueue(start);
        var liveAt = start.Id;
        var complete = true;
        try
        {
            while (queue.Count > 0)
            {
                var state = queue.Dequeue();
                if (liveAt != state.Id)
                {
                    live = Restore(live, state);
                    liveAt = state.Id;
                }
                var inGame = live.InGame;
                foreach (var action in live.Actions())
                {
                    if (liveAt != state.Id)
                    {
                        live = Restore(live, state);
                        liveAt = state.Id;
                    }
                    _actions++;
                    var goalBefore = live.GoalReached;
                    _actionTime.Start();
                    var outcome = live.Perform(action);
                    _actionTime.Stop();
                    foreach (var error in outcome.Errors)
                    {
                        if (_errorTexts.Add(error))
                            _errors.Add((error, state.Id));
                    }
                    // Quitting or starting over is not a way on, and the search plays in one language:
                    // every language runs the same story. The world is no longer at the state.
                    if (outcome.Settled == Settled.Quit || (outcome.ErasedStore && inGame) || outcome.ChangedLanguage)
                    {
                        liveAt = -1;
                        continue;
                    }
                    _keyTime.Start();
                    var key = live.Key();
                    _keyTime.Stop();
                    if (key == state.Key && live.GoalReached == goalBefore)
                        continue; // Nothing changed: the same world serves the next action.
                    if (!_byKey.TryGetValue(key, out var next))
                    {
                        if (_states.Count >= maxStates)
                        {
                            complete = false;
                            state.Truncated = true; // An action of it led somewhere the search did not go.
                            liveAt = -1;
                            continue;
                        }
                        next = Register(live, live.GoalReached && !goalBefore, outcome.Settled == Settled.TimedOut, state, action);
                        if (!next.Goal && !next.TimedOut)
                            queue.Enqueue(next);
                    }
                    next.Overfull |= outcome.BagOverfull;
                    state.Edges.Add((action, next.Id));
                    liveAt = next.Goal ? -1 : next.Id;
                }
                state.Expanded = true;
            }
        }
        finally
        {
            _frames += live.Frames;
            live.Dispose();
        }
        return Result(complete, clock.Elapsed);
    }

    private ExploredState Register(Playthrough live, bool goal, bool timedOut, ExploredState? parent, PlayerAction? via)
    {
        var state = new ExploredState(_states.Count, live.Key(), live.World.ActiveSceneName, live.Script.ToList(), live.Frame)
        {
            Goal = goal,
            TimedOut = timedOut,
            Parent = parent,
            Via = via,
        };
        _states.Add(state);
        _byKey[state.Key] = state;
        return state;
    }

    private Playthrough Restore(Playthrough old, ExploredState state)
    {
        _frames += old.Frames;
        old.Dispose();
        _restores++;
        _restoreTime.Start();
        try
        {
            // The first way here, without the actions tried on the way that changed nothing: short to play again.
            var p = Playthrough.Begin(setup);
            foreach (var action in state.Path())
                p.Perform(action);
            if (p.Key() == state.Key)
                return p;
            // Something those actions left behind mattered after all: play exactly what was played.
            if (_fullReplays < 5 && Environment.GetEnvironmentVariable("MQ_EXPLORE_DEBUG") is not null)
                Console.Error.WriteLine($"state {state.Id}: {string.Join(", ", state.Path())}\n{Difference(state.Key, p.Key())}");
            _frames += p.Frames;
            p.Dispose();
            _fullReplays++;
            return Exact(state);
        }
        finally
        {
            _restoreTime.Stop();
        }
    }

    private Playthrough Exact(ExploredState state)
    {
        var p = Playthrough.Replay(setup, state.Script, state.EndFrame);
        var key = p.Key();
        if (key != state.Key)
            throw new InvalidOperationException($"replaying the script of state {state.Id} in {state.Scene} did not reach it again: the game does not replay the same way\n{Difference(state.Key, key)}");
        return p;
    }

    private static string Difference(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n').ToHashSet(StringComparer.Ordinal);
        var c = a.ToHashSet(StringComparer.Ordinal);
        return string.Join('\n', a.Where(l => !b.Contains(l)).Select(l => "  expected " + l)
            .Concat(actual.Split('\n').Where(l => !c.Contains(l)).Select(l => "  found    " + l)));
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
            Actions = _actions,
            Restores = _restores,
            Frames = _frames,
            Elapsed = elapsed,
            Timing = $"{_fullReplays} exact replays; restores {_restoreTime.Elapsed.TotalSeconds:0.0} s, actions {_actionTime.Elapsed.TotalSeconds:0.0} s, keys {_keyTime.Elapsed.TotalSeconds:0.0} s",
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
