/*
 * Fuzzes the content loader by damaging one file at a time in a temporary copy of the game's
 * content. ContentFiles pairs each file with the scenes that read it, Mutate makes the damaged
 * bytes, and Load plays a scene and returns whatever broke the rules. The file is put back after
 * each case, so a case never inherits earlier damage. The work runs on a small-stack thread that
 * gathers failures in a list, which the test thread reads only after joining it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Slice;

/// <summary>
/// Thousands of seeded mutations of the game's own scene, prefab, story and string-table files (deep
/// nesting, alias bombs, wrong types, huge numbers, line breaks in values, NUL and garbage,
/// cut and shuffled lines), each loaded and played for a few frames on a thread with a small
/// stack: nothing but a content error comes out, nothing hangs, every mistake names its file
/// and line, every log entry is one line, and a damaged file never stops another scene.
/// </summary>
[Collection(StaticState.Name)]
public sealed partial class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// One generator with this seed makes every choice in order, so a run repeats exactly. Reaching
    /// case i means replaying all the draws before it, and a new value, mutation or content file
    /// changes the cases that follow.
    /// </summary>
    private const int Seed = 1225;
    private const int Cases = 2500;

    /// <summary>Far below a desktop main thread's 8 MiB: the limits must hold with room to spare.</summary>
    private const int StackBytes = 1024 * 1024;

    /// <summary>A case slower than this counts as a hang (a real load takes milliseconds).</summary>
    private static readonly TimeSpan Slow = TimeSpan.FromSeconds(10);

    private readonly string _top = Directory.CreateTempSubdirectory("mq-fuzz-").FullName;

    public LoaderFuzzTests() => StaticState.Reset();

    public void Dispose()
    {
        StaticState.Reset();
        Directory.Delete(_top, recursive: true);
    }

    [Fact]
    public void Mutated_content_never_crashes_or_hangs_and_every_mistake_names_its_file_and_line()
    {
        var content = Path.Combine(_top, "content");
        // Mutations overwrite files in place, so they must work on a copy and not on the checkout.
        CopyFolder(Checkout.Content, content);
        var files = ContentFiles(content);
        var failures = new List<string>();
        var done = 0;
        // Problems are collected rather than asserted here, because an assertion thrown on this
        // thread would not reach the test runner as a failed test. A stack overflow cannot be
        // caught in .NET and ends the whole process.
        var worker = new Thread(() =>
        {
            // Unchanged, every scene loads: the mistakes below are the mutations' own.
            foreach (var scene in files.Where(f => f.Path.Contains("/scenes/", StringComparison.Ordinal)).Select(f => f.Scenes[0]))
                failures.AddRange(Load(content, scene, "none", mustLoad: true).Select(p => $"{scene} as it is: {p}"));
            var random = new Random(Seed);
            // Ten failures are enough to stop early; the failure assertion then fires before the
            // count of cases is compared.
            for (var i = 0; i < Cases && failures.Count < 10; i++)
            {
                // Picks a file first and then one of its scenes, so a prefab used by many scenes
                // is no likelier to be chosen than one used by a single scene.
                var (path, scenes) = files[random.Next(files.Count)];
                var original = File.ReadAllBytes(path);
                var (mutation, bytes) = Mutate(random, original);
                File.WriteAllBytes(path, bytes);
                var watch = Stopwatch.StartNew();
                try
                {
                    foreach (var problem in Load(content, scenes[random.Next(scenes.Count)], mutation))
                        failures.Add($"case {i} ({Path.GetRelativePath(content, path)}, {mutation}): {problem}");
                    // Limited to scene files because prefabs, stories and string tables are
                    // shared, and damage to those may rightly stop another scene.
                    if (path.Contains("/scenes/", StringComparison.Ordinal) && random.Next(4) == 0)
                    {
                        // A damaged file beside it never stops another scene.
                        var other = files.First(f => f.Path != path && f.Path.Contains("/scenes/", StringComparison.Ordinal)).Scenes[0];
                        foreach (var problem in Load(content, other, mutation, mustLoad: true))
                            failures.Add($"case {i} ({Path.GetRelativePath(content, path)}, {mutation}), loading {other}: {problem}");
                    }
                }
                catch (Exception ex)
                {
                    // Load returns expected content errors as data, so any exception that arrives
                    // here is itself a failure.
                    failures.Add($"case {i} ({Path.GetRelativePath(content, path)}, {mutation}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                }
                // Measures a case that did finish, both loads included. One that never returns is
                // caught by the time limit on Join.
                if (watch.Elapsed > Slow)
                    failures.Add($"case {i} ({Path.GetRelativePath(content, path)}, {mutation}): took {watch.Elapsed.TotalSeconds:0.0} s");
                // Stands after the catch so that the file is restored even when the load threw;
                // the other scenes could not be required to load otherwise.
                File.WriteAllBytes(path, original);
                done++;
            }
        }, StackBytes);
        worker.Start();

        // The message is built after Join returns, so it shows how many cases had finished by
        // then.
        Assert.True(worker.Join(TimeSpan.FromMinutes(5)), $"the fuzz run hung after {done} cases");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(Cases, done);
    }

    /// <summary>Loads a scene and plays three frames; returns what is wrong with how it went.</summary>
    private static List<string> Load(string content, string scene, string mutation, bool mustLoad = false)
    {
        // Every load begins from reset static state, a new log and a new world, so nothing carries
        // over from the case before.
        StaticState.Reset();
        var problems = new List<string>();
        var log = new GameLog();
        var lines = new List<string>();
        // The sink is attached before the world is created, so messages from the load itself are
        // captured.
        log.AddSink(lines.Add);
        var world = new World(new WorldOptions
        {
            Log = log,
            Scenes = new SceneFileSource(content, log, typeof(Inventory).Assembly) { Languages = Morrowquill.Game.Flow.GameLanguages.Set },
            // The game's languages, as the runner gives them: scenes name lines of the string tables.
            Languages = Morrowquill.Game.Flow.GameLanguages.Set,
            ContentPath = content,
        });
        var loaded = world.LoadSceneNow(scene);
        // A mutation may leave the content valid, so both outcomes are accepted unless mustLoad is
        // set. A refused load must give a file name and a line of at least 1 for each mistake.
        if (!loaded)
        {
            if (mustLoad)
                problems.Add("did not load: " + world.LastContentError?.Message);
            foreach (var d in world.LastContentError?.Diagnostics ?? [])
            {
                if (d.File.Length == 0 || d.Line < 1)
                    problems.Add($"a mistake without its file and line: \"{d.File}\" {d.Line}: {d.Message}");
            }
        }
        else
        {
            for (var frame = 0; frame < 3; frame++)
                world.Step(1f / 60f);
        }
        foreach (var line in lines)
        {
            if (line.Contains('\n', StringComparison.Ordinal) || line.Contains('\r', StringComparison.Ordinal))
                problems.Add("a log entry of several lines: " + line);
            // Applies only to refused loads: an error logged while a loaded scene plays has no
            // file and line to name.
            if (line.StartsWith("error: ", StringComparison.Ordinal) && !loaded && !FileAndLine().IsMatch(line))
                problems.Add("a load error without its file and line: " + line);
        }
        _ = mutation;
        return problems;
    }

    [GeneratedRegex(@"^error: [^ :]+\.yaml:[1-9][0-9]*[: ]")]
    private static partial Regex FileAndLine();

    // ---- the mutations --------------------------------------------------------------------

    private static readonly string[] Values =
    [
        "[1, 2]", "{a: b}", "\"\"", "~", "1e400", "-1e400", ".nan", ".inf", "-.inf", "1e12", "99999999999999999999",
        "-2147483649", "2147483648", "\"\\0\"", "\"line\\nbreak\"", "\"tab\\there\"", "!!binary AAAA", "*nowhere", "&a",
        "@", "%", "|", ">", "\"\\x00\\x01\"", "-", "?", "[", "]", "{", "}", ": :", "0x7fffffff", "1_000", "true", "no",
        "\"../../etc/passwd\"", "/dev/zero", "\"C:\\\\x\"", "'unterminated", "\"unterminated", "[[[[]]]]", "!!str", "!!int x",
    ];

    /// <summary>
    /// Returns the damaged bytes with a description for failure messages. Some results equal the
    /// input, for example a line swapped with itself or a cut at the very end.
    /// </summary>
    private static (string Name, byte[] Bytes) Mutate(Random random, byte[] original)
    {
        var text = Encoding.UTF8.GetString(original);
        var lines = text.Split('\n').ToList();
        var at = random.Next(lines.Count);
        // Draws 0 to 11. Plain wrong values own three of the twelve numbers, so they make up a
        // quarter of the cases, and 11 falls to the default.
        switch (random.Next(12))
        {
            case 0:
            {
                // Depth 2 would give "[[x]]" or "{a: {a: x}}". Brackets stay balanced, so only the
                // depth strains the parser.
                var depth = new[] { 60, 300, 3000, 20000 }[random.Next(4)];
                var open = random.Next(2) == 0 ? "[" : "{a: ";
                var close = open == "[" ? "]" : "}";
                ReplaceValue(lines, at, string.Concat(Enumerable.Repeat(open, depth)) + "x" + string.Concat(Enumerable.Repeat(close, depth)));
                return ($"flow nesting {depth} at line {at + 1}", Encode(lines));
            }
            case 1:
            {
                // Block nesting, as an author would write it by accident: a ladder of "- " items.
                var depth = new[] { 50, 500, 2000 }[random.Next(3)];
                var ladder = new StringBuilder();
                // Each item sits two columns deeper than the one before, so the text grows with
                // the square of the depth: 2000 levels need about four million spaces.
                for (var d = 0; d < depth; d++)
                    ladder.Append('\n').Append(' ', 2 * d + 2).Append("- ");
                ladder.Append('x');
                ReplaceValue(lines, at, ladder.ToString());
                return ($"block nesting {depth} at line {at + 1}", Encode(lines));
            }
            case 2:
            {
                // Ten levels of ten aliases each: 10^10 nodes once expanded, in 300 bytes.
                var bomb = new StringBuilder("[&a0 [x, x, x, x, x, x, x, x, x, x]");
                // An alias may only name an anchor defined before it, so each level repeats the
                // previous one ten times: a0 holds 10 values, a1 100 and a9 10^10.
                for (var level = 1; level < 10; level++)
                    bomb.Append($", &a{level} [").Append(string.Join(", ", Enumerable.Repeat($"*a{level - 1}", 10))).Append(']');
                bomb.Append(']');
                ReplaceValue(lines, at, bomb.ToString());
                return ($"alias bomb at line {at + 1}", Encode(lines));
            }
            case 3:
            case 4:
            case 5:
            {
                var value = Values[random.Next(Values.Length)];
                ReplaceValue(lines, at, value);
                return ($"value {value} at line {at + 1}", Encode(lines));
            }
            case 6:
            {
                // Works on bytes instead of text, so an insertion can split a multi-byte
                // character. One to seven bytes go in, about a third of them NUL, and the end of
                // the file is a possible place.
                var bytes = original.ToList();
                var count = random.Next(1, 8);
                for (var k = 0; k < count; k++)
                    bytes.Insert(random.Next(bytes.Count + 1), (byte)(random.Next(3) == 0 ? 0 : random.Next(256)));
                return ($"{count} garbage byte(s)", [.. bytes]);
            }
            case 7:
                // The upper bound is inclusive: 0 leaves an empty file and the full length leaves
                // it unchanged.
                return ($"cut at byte", original[..random.Next(original.Length + 1)]);
            case 8:
                lines.RemoveAt(at);
                return ($"line {at + 1} removed", Encode(lines));
            case 9:
            {
                var other = random.Next(lines.Count);
                (lines[at], lines[other]) = (lines[other], lines[at]);
                return ($"lines {at + 1} and {other + 1} swapped", Encode(lines));
            }
            case 10:
            {
                var insert = new[] { "...", "---", "%YAML 1.2", "? a", "&x", "*x", "\t- x", "- - -", "\0", "key: value" }[random.Next(10)];
                lines.Insert(at, insert);
                return ($"\"{insert}\" inserted at line {at + 1}", Encode(lines));
            }
            default:
            {
                // Either pushes the line two columns deeper or strips all its indentation, which
                // changes its parent in the YAML tree or breaks the structure.
                lines[at] = random.Next(2) == 0 ? "  " + lines[at] : lines[at].TrimStart();
                return ($"line {at + 1} re-indented", Encode(lines));
            }
        }
    }

    /// <summary>Puts <paramref name="value"/> after the key of line <paramref name="at"/>, or after its "- ".</summary>
    private static void ReplaceValue(List<string> lines, int at, string value)
    {
        // The first ": " wins, so "- name: Foo" keeps "- name: ". A line such as "components:" has
        // no space after its colon and is no list item, so a new "fuzz: " line goes in above it at
        // column 0. Comment lines are treated the same way.
        var line = lines[at];
        var colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon >= 0 && !line.TrimStart().StartsWith('#'))
            lines[at] = line[..(colon + 2)] + value;
        else if (line.TrimStart().StartsWith("- ", StringComparison.Ordinal))
            lines[at] = line[..(line.IndexOf("- ", StringComparison.Ordinal) + 2)] + value;
        else
            lines.Insert(at, "fuzz: " + value);
    }

    private static byte[] Encode(List<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    // ---- the content ----------------------------------------------------------------------

    /// <summary>Every scene, prefab and story file, each with the scenes that load it.</summary>
    private static List<(string Path, List<string> Scenes)> ContentFiles(string content)
    {
        // Sorted by ordinal because the file system promises no order, and the seeded choices
        // index into this list. The texts are read once, while the copy is still undamaged.
        var scenes = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Order(StringComparer.Ordinal)
            .ToDictionary(p => Path.GetFileNameWithoutExtension(p), File.ReadAllText);
        // Keys are paths below the prefabs folder, with the five characters of ".yaml" cut off.
        var prefabs = Directory.GetFiles(Path.Combine(content, "prefabs"), "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .ToDictionary(p => Path.GetRelativePath(Path.Combine(content, "prefabs"), p)[..^5], File.ReadAllText);
        // What a scene reads: its own file, the prefabs it names (one level), the stories any of them name.
        string Reach(string scene) => scenes[scene] + string.Concat(prefabs.Where(p => Names(scenes[scene], "prefab", p.Key)).Select(p => p.Value));
        var files = scenes.Keys.Select(s => (Path.Combine(content, "scenes", s + ".yaml"), new List<string> { s })).ToList();
        foreach (var prefab in prefabs.Keys)
        {
            var users = scenes.Keys.Where(s => Names(scenes[s], "prefab", prefab)).ToList();
            // A prefab that no scene names is left out, since damaging it would test nothing.
            if (users.Count > 0)
                files.Add((Path.Combine(content, "prefabs", prefab + ".yaml"), users));
        }
        foreach (var story in Directory.GetFiles(Path.Combine(content, "story"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(story);
            // Searches the scene together with its prefabs, so a story named only inside a prefab
            // still finds its scene.
            var users = scenes.Keys.Where(s => Names(Reach(s), "story", name)).ToList();
            if (users.Count > 0)
                files.Add((story, users));
        }
        // The string tables serve every scene.
        var texts = Path.Combine(content, "texts");
        if (Directory.Exists(texts))
            files.AddRange(Directory.GetFiles(texts, "*.yaml").Order(StringComparer.Ordinal).Select(t => (t, scenes.Keys.ToList())));
        return files;
    }

    /// <summary>
    /// The value must end its line: "prefab: Bare" and its quoted form match, while "prefab:
    /// BareTree" and "{ prefab: Bare }" do not. Escape keeps dots in a name literal.
    /// </summary>
    private static bool Names(string text, string key, string name) =>
        Regex.IsMatch(text, $@"\b{key}: ""?{Regex.Escape(name)}""?\s*$", RegexOptions.Multiline);

    /// <summary>
    /// Copies the files of one level and then recurses. File.Copy throws if the target exists, so
    /// the destination must be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
