using System.Text.RegularExpressions;

namespace Morrowquill.Host.Tests;

/// <summary>
/// The runtime's namespaces form layers: each may use those below it, none uses one that uses
/// it back. A use is any mention of <c>Morrowquill.Host.X</c> in a namespace's files (using
/// lines, fully qualified names and doc references alike), or of a type of X as <c>X.Type</c>,
/// which a namespace inside Morrowquill.Host can write without a using line.
/// </summary>
public partial class NamespaceLayerTests
{
    [Fact]
    public void The_host_namespaces_use_each_other_one_way_only()
    {
        var folder = Checkout.PathOf("src", "Morrowquill.Host");
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !Path.GetRelativePath(folder, path).Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Select(path => (Path.GetRelativePath(folder, path).Replace('\\', '/'), File.ReadAllText(path)))
            .ToList();
        var graph = UsesBetweenNamespaces(files);

        // The scan itself must see the layers, or an empty graph would pass.
        Assert.Contains("Scene", graph["Physics"].Keys);

        Assert.Equal("", Describe(Loops(graph), graph));
    }

    [Fact]
    public void A_loop_is_named_with_the_place_of_each_use()
    {
        // A uses B by a using line, B uses C in a doc reference, C uses A through "A.One"; D.Count
        // names no type of D, so A does not use D, and D (which uses A) stays outside the loop.
        var graph = UsesBetweenNamespaces(
        [
            ("A/One.cs", "using Morrowquill.Host.B;\nnamespace Morrowquill.Host.A;\nclass One { int Count => D.Count; }\n"),
            ("B/Two.cs", "namespace Morrowquill.Host.B;\n/// <see cref=\"Morrowquill.Host.C.Three\"/>\nclass Two { }\n"),
            ("C/Three.cs", "namespace Morrowquill.Host.C.Inner\n{\n    class Three { A.One? one; }\n}\n"),
            ("D/Four.cs", "using Morrowquill.Host.A;\nnamespace Morrowquill.Host.D;\nclass Four { }\n"),
        ]);

        Assert.Equal(
            "A -> B -> C -> A (A -> B at A/One.cs:1; B -> C at B/Two.cs:2; C -> A at C/Three.cs:3)",
            Describe(Loops(graph), graph));
    }

    /// <summary>For each namespace (its first name below Morrowquill.Host), the namespaces it uses
    /// and the first place it uses each.</summary>
    private static Dictionary<string, SortedDictionary<string, string>> UsesBetweenNamespaces(IReadOnlyList<(string Path, string Text)> files)
    {
        var typesOf = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (_, text) in files)
        {
            if (DeclaredNamespace().Match(text) is not { Success: true } declared)
                continue;
            var ns = declared.Groups[1].Value;
            if (!typesOf.TryGetValue(ns, out var types))
                typesOf[ns] = types = new HashSet<string>(StringComparer.Ordinal);
            types.UnionWith(DeclaredType().Matches(text).Select(m => m.Groups[1].Value));
        }
        var graph = new Dictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            var declared = DeclaredNamespace().Match(text);
            if (!declared.Success)
                continue;
            var from = declared.Groups[1].Value;
            if (!graph.TryGetValue(from, out var uses))
                graph[from] = uses = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var lines = text.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (DeclaredNamespace().IsMatch(lines[i]))
                    continue;
                foreach (Match use in UsedNamespace().Matches(lines[i]))
                {
                    var to = use.Groups[1].Value;
                    if (to != from)
                        uses.TryAdd(to, $"{path}:{i + 1}");
                }
                // "Timing.Wait": a type named through its namespace alone.
                foreach (Match use in PartlyQualified().Matches(lines[i]))
                {
                    var to = use.Groups[1].Value;
                    if (to != from && typesOf.TryGetValue(to, out var types) && types.Contains(use.Groups[2].Value))
                        uses.TryAdd(to, $"{path}:{i + 1}");
                }
            }
        }
        foreach (var to in graph.Values.SelectMany(uses => uses.Keys).ToList())
            graph.TryAdd(to, new SortedDictionary<string, string>(StringComparer.Ordinal));
        return graph;
    }

    /// <summary>Every set of more than one namespace that reach each other (Tarjan's strongly
    /// connected components), each as one loop through the whole set.</summary>
    private static List<List<string>> Loops(Dictionary<string, SortedDictionary<string, string>> graph)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var sets = new List<List<string>>();

        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in graph[v].Keys)
            {
                if (!index.TryGetValue(w, out var seen))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], seen);
                }
            }
            if (low[v] != index[v])
                return;
            var set = new List<string>();
            string popped;
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                set.Add(popped);
            }
            while (popped != v);
            if (set.Count > 1)
                sets.Add(set);
        }

        foreach (var v in graph.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
                Visit(v);
        }
        return [.. sets.Select(set => LoopThrough(set, graph))];
    }

    /// <summary>A closed walk from the set's first namespace that visits every namespace of the set.</summary>
    private static List<string> LoopThrough(List<string> set, Dictionary<string, SortedDictionary<string, string>> graph)
    {
        var members = set.ToHashSet(StringComparer.Ordinal);
        var start = set.Min(StringComparer.Ordinal)!;
        var walk = new List<string> { start };
        var unseen = new HashSet<string>(members, StringComparer.Ordinal);
        unseen.Remove(start);
        var at = start;
        while (true)
        {
            var goal = unseen.Count > 0 ? unseen : [start];
            var path = ShortestPath(at, goal, members, graph);
            foreach (var step in path)
            {
                walk.Add(step);
                unseen.Remove(step);
            }
            at = walk[^1];
            if (at == start && unseen.Count == 0)
                return walk;
        }
    }

    /// <summary>The steps from one namespace to the nearest of the goals, within the set.</summary>
    private static List<string> ShortestPath(string from, HashSet<string> goals, HashSet<string> members,
        Dictionary<string, SortedDictionary<string, string>> graph)
    {
        var came = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>([from]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var w in graph[v].Keys.Where(members.Contains))
            {
                if (came.ContainsKey(w))
                    continue;
                came[w] = v;
                if (goals.Contains(w))
                {
                    var path = new List<string> { w };
                    for (var back = v; back != from; back = came[back])
                        path.Insert(0, back);
                    return path;
                }
                queue.Enqueue(w);
            }
        }
        throw new InvalidOperationException($"no way from {from} within its own loop");
    }

    private static string Describe(List<List<string>> loops, Dictionary<string, SortedDictionary<string, string>> graph) =>
        string.Join("\n", loops.Select(loop =>
            string.Join(" -> ", loop) + " (" +
            string.Join("; ", loop.Zip(loop.Skip(1), (a, b) => $"{a} -> {b} at {graph[a][b]}")) + ")"));

    [GeneratedRegex(@"^\s*namespace\s+Morrowquill\.Host\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex DeclaredNamespace();

    [GeneratedRegex(@"\bMorrowquill\.Host\.(\w+)")]
    private static partial Regex UsedNamespace();

    [GeneratedRegex(@"(?<![\w.])(\w+)\.(\w+)")]
    private static partial Regex PartlyQualified();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(\w+)")]
    private static partial Regex DeclaredType();
}
