/*
 * Defines the explore subcommand and turns its parsed arguments into one search, its report and an
 * exit code. The constructor gathers the option properties into the command; the parse result must
 * then go to Run on the same instance, because values are looked up by these very option objects.
 * Run builds a setup from the options, lets the explorer search it, derives the findings and only
 * then writes the report and the optional graph. The dt, state limit, language and worker options
 * are checked during parsing, so Run repeats none of those checks.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Explore;

/// <summary>
/// <c>morrowquill explore</c>: searches what a player can do from a new game and reports dead
/// ends and overfull bags with the input script to each. Exit codes: 0 nothing found over the
/// whole search, 4 a finding, 5 nothing found but the search stopped at the state limit (so it
/// proves nothing about what it did not reach), 3 a content error, 2 bad arguments, 1 anything
/// else (a game that does not replay the same way).
/// </summary>
internal sealed class ExploreCommand
{
    /// <summary>
    /// Wins over ExitIncomplete when a search both found something and stopped at the limit.
    /// </summary>
    public const int ExitFindings = 4;

    public const int ExitIncomplete = 5;

    /// <summary>
    /// Equals the largest frame time --dt accepts. That limit is a separate literal in the option's
    /// parser, so raising one does not raise the other.
    /// </summary>
    public const float DefaultFrameTime = 0.1f;

    public ExploreCommand()
    {
        // Property initializers run before this body, so the options already exist here. An option
        // left out of this list would not be recognised on the command line.
        Command = new Command("explore",
            "Plays every way through the game headless from a new game and reports any state from which no ending can be reached, " +
            "and any with more than ten items to carry, each with the shortest input script to it; exit code 4 on a finding, " +
            "5 when the search stopped at the state limit.")
        {
            Content, Scene, Dt, MaxStates, Goal, Language, Scripts, Graph, Workers, Progress,
        };
    }

    public Command Command { get; }

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "The content folder (default: found next to the program or in the source checkout).",
        HelpName = "DIR",
    };

    public Option<string> Scene { get; } = new("--scene")
    {
        Description = "The scene a run starts in, with an empty data folder (the main menu: the search picks a language and a new game).",
        HelpName = "NAME",
        DefaultValueFactory = _ => "Menu",
    };

    public Option<float> Dt { get; } = new("--dt")
    {
        Description = "The frame time of the search and of its scripts, in seconds.",
        HelpName = "S",
        DefaultValueFactory = _ => DefaultFrameTime,
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The invariant culture makes the point the decimal sign everywhere: "0.05" and "5e-2"
            // pass, while "0,05" and "0" fail. The finite check is there because "NaN" and
            // "Infinity" parse as floats. The upper bound is inclusive, so "0.1" is accepted.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f && v <= 0.1f)
                return v;
            r.AddError($"--dt \"{text}\" must be a number of seconds above 0 and at most 0.1");
            // Only fills the return value: the error added above already marks the parse as
            // failed.
            return DefaultFrameTime;
        },
    };

    public Option<int> MaxStates { get; } = new("--max-states")
    {
        Description = "Stop after this many states; only dead ends explored to the bottom are then reported.",
        HelpName = "N",
        DefaultValueFactory = _ => 500000,
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // NumberStyles.None takes bare digits, so "+5", "1,000" and "-1" fail, as does a
            // number above int.MaxValue; all get the same message.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1)
                return v;
            r.AddError($"--max-states \"{text}\" must be a whole number from 1");
            return 1;
        },
    };

    public Option<string> Goal { get; } = new("--goal-scene")
    {
        Description = "While the game is incomplete, a story gate that loads this scene ends the built content (besides the endings).",
        HelpName = "NAME",
        DefaultValueFactory = _ => "Menu",
    };

    public Option<string> Language { get; } = new("--language")
    {
        Description = "The one language the search plays in (ES, EN, CN, PT or RS): choosing another is not explored.",
        HelpName = "CODE",
        DefaultValueFactory = _ => "EN",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The match is case-sensitive: "en" is refused, not turned into "EN".
            if (text is "ES" or "EN" or "CN" or "PT" or "RS")
                return text;
            r.AddError($"--language \"{text}\" is not one of ES, EN, CN, PT, RS");
            return "EN";
        },
    };

    public Option<int> Workers { get; } = new("--workers")
    {
        Description = "How many worlds expand states at the same time (default: one per processor).",
        HelpName = "N",
        DefaultValueFactory = _ => Environment.ProcessorCount,
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 256)
                return v;
            r.AddError($"--workers \"{text}\" must be a whole number from 1 to 256");
            return 1;
        },
    };

    public Option<bool> Progress { get; } = new("--progress")
    {
        Description = "Prints to standard error, after each depth of the search, how many states were found and how many are left to expand.",
    };

    public Option<string?> Scripts { get; } = new("--scripts")
    {
        Description = "Also writes each finding's input script to DIR/finding-N.txt.",
        HelpName = "DIR",
    };

    public Option<string?> Graph { get; } = new("--graph")
    {
        Description = "Writes every state (what tells it apart) and every action between states to FILE.",
        HelpName = "FILE",
    };

    /// <summary>Runs the search over <paramref name="contentRoot"/> and prints the report.</summary>
    public int Run(ParseResult result, string contentRoot, Assembly[] components, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(result);
        // The fallbacks after ?? repeat the options' own defaults, so a changed default has to be
        // changed in both places. KeepTexts is set only when a graph file was asked for, the same
        // condition that leads to WriteGraph below.
        var setup = new ExploreSetup(contentRoot, result.GetValue(Scene) ?? "Menu", result.GetValue(Dt), result.GetValue(Goal) ?? "Menu", components,
            result.GetValue(Language) ?? "EN")
        {
            KeepTexts = result.GetValue(Graph) is not null,
        };
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var progress = result.GetValue(Progress);
            // The callback stays null without --progress. Its lines go to stderr, which keeps them
            // out of the report on stdout.
            var explored = new Explorer(setup, result.GetValue(MaxStates), result.GetValue(Workers))
            {
                Progress = progress ? (found, left) => stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"explore: {found} states found, {left} to expand next ({clock.Elapsed.TotalSeconds:0} s)")) : null,
            }.Run();
            var findings = ExploreReport.Findings(setup, explored);
            ExploreReport.Write(stdout, setup, explored, findings, result.GetValue(Scripts));
            if (result.GetValue(Graph) is { } graph)
                ExploreReport.WriteGraph(graph, explored);
            // Findings are tested first: two findings in an unfinished search give 4, none in an
            // unfinished search give 5, and none in a complete one give 0.
            return findings.Count > 0 ? ExitFindings : explored.Complete ? 0 : ExitIncomplete;
        }
        catch (ContentException ex)
        {
            // One message can hold several lines; writing them singly ends each with the writer's
            // own line break.
            foreach (var line in ex.Message.Split('\n'))
                stderr.WriteLine(line);
            return 3;
        }
        catch (InvalidOperationException ex)
        {
            // Exceptions of types other than the two caught here pass on to the caller without
            // becoming an exit code.
            stderr.WriteLine($"morrowquill explore: {ex.Message}");
            return 1;
        }
    }
}
