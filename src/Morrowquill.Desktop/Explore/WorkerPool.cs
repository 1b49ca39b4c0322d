using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;

namespace Morrowquill.Desktop.Explore;

/// <summary>
/// The worlds a search expands states in, one thread each. The first lives in this load
/// context; every further one in a load context of its own with its own copy of the game's
/// assemblies, so that the class-wide fields of the behaviours (the one live inventory, music,
/// save controller...) are never shared between worlds that run at the same time.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    private readonly List<Worker> _workers = [];

    public WorkerPool(ExploreSetup setup, int count)
    {
        _workers.Add(new Worker(new ExploreWorker(setup)));
        if (count > 1)
        {
            var json = ExploreWorker.SetupJson(setup);
            for (var i = 1; i < count; i++)
                _workers.Add(Worker.Isolated(json, setup.Entries, i));
        }
    }

    public int Count => _workers.Count;

    /// <summary>The new game's first idle moment.</summary>
    public ExpandEdge Begin() => _workers[0].Local!.BeginEdge();

    /// <summary>Expands every state of <paramref name="states"/> over the workers; the answers in the same order.</summary>
    public Expansion[] ExpandAll(IReadOnlyList<ExpandRequest> states)
    {
        var results = new Expansion[states.Count];
        var next = -1;
        Exception? failure = null;
        void Drain(Worker worker)
        {
            try
            {
                int i;
                while (Volatile.Read(ref failure) is null && (i = Interlocked.Increment(ref next)) < states.Count)
                    results[i] = worker.Expand(states[i]);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }
        }
        if (_workers.Count == 1 || states.Count == 1)
            Drain(_workers[0]);
        else
        {
            var threads = _workers.Skip(1).Select(w => new Thread(() => Drain(w), 16 * 1024 * 1024) { IsBackground = true, Name = "explore worker" }).ToList();
            foreach (var t in threads)
                t.Start();
            Drain(_workers[0]);
            foreach (var t in threads)
                t.Join();
        }
        if (failure is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return results;
    }

    public void Dispose()
    {
        foreach (var w in _workers)
            w.Dispose();
    }

    private sealed class Worker : IDisposable
    {
        private static readonly JsonSerializerOptions Json = new();
        private readonly Func<string, string>? _expand;
        private readonly IDisposable? _remote;
        private readonly WorkerContext? _context;

        public Worker(ExploreWorker local) => Local = local;

        private Worker(Func<string, string> expand, IDisposable remote, WorkerContext context)
        {
            _expand = expand;
            _remote = remote;
            _context = context;
        }

        public ExploreWorker? Local { get; }

        /// <summary>A worker in a new load context, spoken to in JSON (its types are not this context's).</summary>
        public static Worker Isolated(string setupJson, System.Collections.Concurrent.ConcurrentDictionary<string, string> entries, int number)
        {
            var here = typeof(ExploreWorker).Assembly;
            var context = new WorkerContext(Path.GetDirectoryName(here.Location)!, number);
            var type = context.LoadFromAssemblyPath(here.Location).GetType(typeof(ExploreWorker).FullName!, throwOnError: true)!;
            var instance = Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [setupJson, entries], null)!;
            var method = type.GetMethod(nameof(ExploreWorker.Expand), BindingFlags.Instance | BindingFlags.Public, [typeof(string)])!;
            var expand = (Func<string, string>)Delegate.CreateDelegate(typeof(Func<string, string>), instance, method);
            return new Worker(expand, (IDisposable)instance, context);
        }

        public Expansion Expand(ExpandRequest state) =>
            Local?.Expand(state) ?? JsonSerializer.Deserialize<Expansion>(_expand!(JsonSerializer.Serialize(state, Json)), Json)!;

        public void Dispose()
        {
            Local?.Dispose();
            _remote?.Dispose();
            _context?.Unload();
        }
    }

    /// <summary>Loads the program's own assemblies afresh (the rest are shared: they keep no game state).</summary>
    private sealed class WorkerContext(string folder, int number) : AssemblyLoadContext($"explore worker {number}", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is not { } n || !(n.StartsWith("Morrowquill.", StringComparison.Ordinal) || n == "morrowquill"))
                return null;
            var path = Path.Combine(folder, n + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
