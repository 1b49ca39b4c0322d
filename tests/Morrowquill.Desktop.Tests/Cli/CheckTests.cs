/*
 * Copies the content folder for each test, breaks the copy with Make, runs the check command on it
 * through RunnerHarness, and compares the printed lines with those Make returned. Make both edits
 * the files and works out the expected messages, so line numbers are computed from the content
 * rather than fixed, and it matters whether a number is taken before or after the edit. The last
 * printed line is a summary and is compared separately or left out.
 */
using Morrowquill.Desktop.Tests.Slice;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>
/// <c>morrowquill check</c> on a copy of the game's content with one mistake put in: each row
/// names the mistake and what check prints for it (with file, line and code). A new kind of
/// content mistake is a new row.
/// </summary>
public sealed class CheckTests : IDisposable
{
    private readonly RunnerHarness _h = new() { GameComponents = true };
    private readonly string _content;

    public CheckTests()
    {
        _content = Path.Combine(_h.Root, "copy", "content");
        RunnerHarness.CopyFolder(SliceContent.Root, _content);
    }

    public void Dispose() => _h.Dispose();

    private string TextsFile(string language) => Path.Combine(_content, "texts", language + ".yaml");

    /// <summary>
    /// FindIndex counts from 0 and the messages from 1, hence the + 1. The first match wins, and a
    /// prefix that is not found gives 0 rather than an exception.
    /// </summary>
    private static int LineOf(string path, string startsWith) =>
        Array.FindIndex(File.ReadAllLines(path), l => l.StartsWith(startsWith, StringComparison.Ordinal)) + 1;

    /// <summary>Puts one mistake into the copy; returns the lines check must print for it.</summary>
    private string[] Make(string mistake)
    {
        switch (mistake)
        {
            case "missing translation":
            {
                var pt = TextsFile("PT");
                // Looked up before the line is removed, because afterwards the search would find
                // nothing and give 0. The message points to where the entry used to stand.
                var line = LineOf(pt, "c1_05.bed:");
                File.WriteAllLines(pt, File.ReadAllLines(pt).Where(l => !l.StartsWith("c1_05.bed:", StringComparison.Ordinal)));
                var en = LineOf(TextsFile("EN"), "c1_05.bed:");
                return [$"content/texts/PT.yaml:{line}: error TX0010: \"c1_05.bed\" has no PT text (content/texts/EN.yaml:{en} gives \"My bed. Still warm.\")"];
            }
            case "unused key":
            {
                // The key goes into all five tables so that none lacks a translation; only the
                // warning for an unused key is left to report.
                foreach (var code in new[] { "ES", "EN", "CN", "PT", "RS" })
                    File.AppendAllText(TextsFile(code), "c1_05.spare: \"Spare\"\n");
                var line = LineOf(TextsFile("EN"), "c1_05.spare:");
                return [$"content/texts/EN.yaml:{line}:1: warning TX0011: \"c1_05.spare\" is named by no story or scene"];
            }
            case "undrawable character":
            {
                var rs = TextsFile("RS");
                // The character is placed right after the opening quote: "c1_05.bed: " takes 11
                // columns and the quote is the 12th, which gives column 13 in the message.
                File.WriteAllText(rs, File.ReadAllText(rs).Replace("c1_05.bed: \"", "c1_05.bed: \"\U0001F99C ", StringComparison.Ordinal));
                var line = LineOf(rs, "c1_05.bed:");
                // The font's name comes from the program's own lookup, so the expected text
                // follows whichever font the content resolves to.
                var font = Morrowquill.Desktop.Cli.TextCheck.FontCoverage(_content, new Morrowquill.Host.Logging.GameLog()).Name;
                return [$"content/texts/RS.yaml:{line}:13: error TX0012: U+1F99C \"\U0001F99C\" cannot be drawn: the game's font ({font}) has no glyph for it"];
            }
            case "unknown key in a story":
            {
                var story = Path.Combine(_content, "story", "C1_05.yaml");
                // Found before the replacement, which changes the very text searched for. Six
                // spaces and "- say: " fill 13 columns, so the key starts at column 14. Renaming
                // the reference also leaves the old key unused, hence the second expected line.
                var line = LineOf(story, "      - say: $c1_05.wake_1");
                File.WriteAllText(story, File.ReadAllText(story).Replace("say: $c1_05.wake_1", "say: $c1_05.wake_one", StringComparison.Ordinal));
                return [$"content/story/C1_05.yaml:{line}:14: error ST0013: no string table has the key \"c1_05.wake_one\" (add it to texts/EN.yaml)",
                        $"content/texts/EN.yaml:{LineOf(TextsFile("EN"), "c1_05.wake_1:")}:1: warning TX0011: \"c1_05.wake_1\" is named by no story or scene"];
            }
            case "bad prefab parameter":
            {
                // The flat's door to the lane waits "soon" instead of a number of seconds.
                var scene = Path.Combine(_content, "scenes", "C1_05.yaml");
                var lines = File.ReadAllLines(scene);
                var at = Array.FindIndex(lines, l => l == "  - prefab: Exit") + 1;
                lines[at] = lines[at] + "\n    wait: soon";
                File.WriteAllLines(scene, lines);
                return [$"content/scenes/C1_05.yaml:{at + 2}:11: error SC0033: IrAEscenaOnPointdown.waitSeconds (parameter \"wait\" of prefab \"Exit\"): expected a number, got \"soon\""];
            }
            case "unnamed hotspot":
            {
                // The flat's window loses its name: a warning at the instance, and its key is named by nothing now.
                var scene = Path.Combine(_content, "scenes", "C1_05.yaml");
                // The warning is placed at the start of the instance, two lines above its label,
                // so this relies on the label being the instance's third line. Removing the label
                // does not shift the lines above it.
                var line = LineOf(scene, "    label: hotspot.c1_05.ventana") - 2;
                File.WriteAllLines(scene, File.ReadAllLines(scene).Where(l => l != "    label: hotspot.c1_05.ventana"));
                return [$"content/scenes/C1_05.yaml:{line}: warning SC0083: hotspot \"Ventana\" has no name: players see bare markers while Tab is held; " +
                        "give it \"label: KEY\" (the hotspot prefabs, Exit) or a NombreHotspot component, and the key's line in every string table",
                        $"content/texts/EN.yaml:{LineOf(TextsFile("EN"), "hotspot.c1_05.ventana:")}:1: warning TX0011: \"hotspot.c1_05.ventana\" is named by no story or scene"];
            }
            default:
                // A misspelt row fails here instead of running check on an unchanged copy.
                throw new ArgumentOutOfRangeException(nameof(mistake), mistake, "no such mistake to make");
        }
    }

    [Theory]
    [InlineData("missing translation", 3)]
    [InlineData("unused key", 0)]
    [InlineData("undrawable character", 3)]
    [InlineData("unknown key in a story", 3)]
    [InlineData("bad prefab parameter", 3)]
    [InlineData("unnamed hotspot", 0)]
    public void Check_reports_each_mistake_of_a_copy_of_the_content_with_its_place(string mistake, int exit)
    {
        var expected = Make(mistake);
        // The rows that expect 0 produce warnings only; one error is enough for exit code 3.
        Assert.Equal(exit, _h.RunRaw("check", "--content", _content));
        var printed = _h.Stdout.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares order as well as text, so Make must return its lines in the order check prints
        // them; the final summary line is cut off.
        Assert.Equal(expected, printed[..^1]);
    }

    [Fact]
    public void Check_reports_a_missing_translation_an_unused_key_an_undrawable_character_and_a_bad_prefab_parameter_together_and_exits_3()
    {
        // The Make calls run left to right while this expression is evaluated, so all four
        // mistakes are on disk before check starts. They edit different places, and none shifts a
        // line number another one has computed.
        var expected = Make("missing translation").Concat(Make("unused key")).Concat(Make("undrawable character")).Concat(Make("bad prefab parameter"));
        Assert.Equal(3, _h.RunRaw("check", "--content", _content));
        var printed = _h.Stdout.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both sides are sorted because check need not print in the order the mistakes were made.
        Assert.Equal(expected.Order(StringComparer.Ordinal), printed[..^1].Order(StringComparer.Ordinal));
        // Three, not four: the unused key is a warning and is not counted as a mistake.
        Assert.EndsWith(": 3 mistake(s)", printed[^1], StringComparison.Ordinal);
    }
}
