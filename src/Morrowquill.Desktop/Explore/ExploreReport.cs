/*
 * Turns the outcome of a search into text a person can read and replay. The caller first gets the
 * list from Findings, which plays the way to each problem state again in a new game, then hands
 * that list to Write. Write prints the measurements, the warnings and the numbered findings, and
 * calls Script once per finding for the text it both prints and saves. WriteGraph stands apart and
 * dumps the whole state graph to one file. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text;
using Morrowquill.Host.Files;

namespace Morrowquill.Desktop.Explore;

/// <summary>A finding with the shortest input script that reaches it.</summary>
internal sealed record Finding(string Kind, ExploredState State, IReadOnlyList<PlayerAction> Path, IReadOnlyList<ScriptLine> Script, bool Reproduced);

/// <summary>
/// Writes what the explorer found: a summary line with what it measured, then every finding
/// (a dead end, a bag with more than ten items to carry) with the actions and the input script
/// that reach it from the start, which <c>morrowquill --headless --input</c> replays.
/// </summary>
internal static class ExploreReport
{
    /// <summary>Replays the shortest way to every finding, so that its script has real frame numbers.</summary>
    public static List<Finding> Findings(ExploreSetup setup, ExploreResult result)
    {
        var findings = new List<Finding>();
        // Dead ends come first, so with two of them and one overfull state the findings are
        // numbered 1, 2 and 3 in that order. A state that is both gives two findings.
        foreach (var (kind, state, save) in result.DeadEnds.Select(d => ("dead end", d.State, d.Save))
            .Concat(result.Overfull.Select(s => ("more than ten items to carry", s, s.Save))))
        {
            // The path runs through moments, not along the state's own first way, because a dead
            // end can depend on which save file is on the disk. Its steps follow save files the
            // play itself leaves there, so the replay below puts none in place by hand.
            var path = result.Moments.ShortestPath(result.Moments.Find(state.Id, save)!.Value);
            using var p = Playthrough.Begin(setup);
            foreach (var action in path)
                p.Perform(action);
            // The script is copied here because the playthrough is disposed when this pass of the
            // loop ends.
            findings.Add(new Finding(kind, state, path, p.Script.ToList(), p.Key() == state.Key));
        }
        return findings;
    }

    /// <summary>
    /// The findings must come from the same setup and result. With a null script folder the scripts
    /// are only printed.
    /// </summary>
    public static void Write(TextWriter output, ExploreSetup setup, ExploreResult result, IReadOnlyList<Finding> findings, string? scriptFolder)
    {
        var seconds = result.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        var scenes = result.States.Select(s => s.Scene).Distinct(StringComparer.Ordinal).Count();
        output.WriteLine($"explore: {result.States.Count} states in {scenes} scene(s), {result.Actions} actions, {result.Restores} restores, " +
            $"{result.Frames} frames in {seconds} s ({result.Timing})");
        // Counts goal states, not the actions into them: two actions that reach the same goal
        // state count once.
        var goals = result.States.Count(s => s.Goal);
        output.WriteLine(goals == 0
            ? "explore: no ending and no end of the built content was reached"
            : $"explore: {goals} way(s) to an ending or the end of the built content");
        if (result.Limited)
            output.WriteLine("explore: the search stopped at the state limit (--max-states): only dead ends explored to the bottom are reported");
        var first = true;
        foreach (var state in result.States.Where(s => s.Unreplayable is not null))
        {
            // The first line holds the reason and the later ones the way and what was reached
            // instead. Split gives at least one piece, so the first is there even for an empty
            // text.
            var why = state.Unreplayable!.Split('\n');
            output.WriteLine($"explore: state {state.Id} in {state.Scene} did not replay the same way; not explored from ({why[0]})");
            // The first one in full (the way and what it reached instead); the rest are most often the same cause.
            if (first)
            {
                foreach (var line in why.Skip(1))
                    output.WriteLine(line);
            }
            first = false;
        }
        foreach (var timedOut in result.States.Where(s => s.TimedOut))
            output.WriteLine($"explore: state {timedOut.Id} in {timedOut.Scene} was still busy after {Playthrough.MaxSettleSeconds:0} s of game time; not explored from");
        // A state's id is its position in the list, as the explorer numbers states in the order it
        // adds them, so it serves as the index here.
        foreach (var (error, state) in result.Errors)
            output.WriteLine($"explore: runtime error first seen from state {state} ({result.States[state].Scene}): {error}");
        // The two counts differ: if a live state leads to a dead one and that to another dead one,
        // this reports 2 states entered at 1 point.
        output.WriteLine(result.DeadStates == 0
            ? "explore: no dead ends"
            : $"explore: {result.DeadStates} state(s) from which nothing leads to an ending, entered at {result.DeadEnds.Count} point(s)");
        output.WriteLine(result.Overfull.Count == 0 ? "explore: the bag never had more than ten items to carry" : $"explore: {result.Overfull.Count} state(s) with more than ten items to carry");

        for (var i = 0; i < findings.Count; i++)
        {
            var f = findings[i];
            output.WriteLine();
            output.WriteLine($"finding {i + 1}: {f.Kind} in {f.State.Scene} (state {f.State.Id}), {f.Path.Count} action(s) from the start:");
            foreach (var action in f.Path)
                output.WriteLine($"  - {action}");
            if (!f.Reproduced)
                output.WriteLine("  (the replay of this script did not come back to the same state: the game does not replay the same way)");
            var text = Script(setup, f);
            output.WriteLine("  input script:");
            // The script ends in a line break, and dropping empty pieces avoids a last line of
            // bare indent.
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                output.WriteLine("    " + line);
            if (scriptFolder is not null)
            {
                // Made inside the loop, so a search without findings creates no folder.
                Directory.CreateDirectory(scriptFolder);
                var path = Path.Combine(scriptFolder, $"finding-{i + 1}.txt");
                AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
                output.WriteLine($"  written to {path}");
            }
        }
    }

    /// <summary>Every state with what tells it apart, and the actions that lead from it elsewhere.</summary>
    public static void WriteGraph(string path, ExploreResult result)
    {
        var text = new StringBuilder();
        foreach (var s in result.States)
        {
            text.Append("state ").Append(s.Id.ToString(CultureInfo.InvariantCulture)).Append(" in ").Append(s.Scene)
                .Append(s.Goal ? " (goal)" : "").Append(s.TimedOut ? " (busy)" : "").Append('\n');
            // Text is null when the search kept no texts, and the key is then printed. A goal
            // state has a text either way, starting with the line "goal".
            foreach (var line in (s.Text ?? s.Key).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                text.Append("    ").Append(line).Append('\n');
            foreach (var edge in s.Edges)
            {
                text.Append("  ").Append(edge.Action.ToString()).Append(" -> ").Append(edge.To.ToString(CultureInfo.InvariantCulture));
                // A needed save file is shown before one that is set. Edges from a state that
                // holds its save file carry Sets even when nothing was written, so they are left
                // unmarked.
                if (edge.Needs is not null)
                    text.Append(" (with save ").Append(ShortSave(edge.Needs)).Append(')');
                else if (edge.Sets is not null && !s.HoldsSave)
                    text.Append(" (saves ").Append(ShortSave(edge.Sets)).Append(')');
                text.Append('\n');
            }
        }
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()));
    }

    /// <summary>
    /// Keeps eight characters after the prefix; Substring throws if fewer follow. Other ids are
    /// returned whole.
    /// </summary>
    private static string ShortSave(string id) =>
        id.StartsWith(Playthrough.SavePrefix, StringComparison.Ordinal) ? id.Substring(Playthrough.SavePrefix.Length, 8) : id;

    /// <summary>The finding's input script, with how to replay it.</summary>
    public static string Script(ExploreSetup setup, Finding finding)
    {
        // "R" writes digits that parse back to the same float, for example 0.016666668 for 1/60. A
        // rounded step could make the commands land at other game times.
        var dt = setup.FrameTime.ToString("R", CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        text.Append("# ").Append(finding.Kind).Append(" in ").Append(finding.State.Scene).Append(", found by morrowquill explore\n");
        text.Append("# replay: morrowquill --headless --scene ").Append(setup.Scene).Append(" --dt ").Append(dt)
            .Append(" --input THIS_FILE --data-dir (an empty folder)\n");
        foreach (var line in finding.Script)
            text.Append(line.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(line.Command).Append('\n');
        return text.ToString();
    }
}
