using System.Globalization;
using System.Text;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// The transcript of a run (<c>--transcript FILE</c>): every say and menu as it appeared, each
/// choice it offered and the one picked, one line each, tab-separated and written at the end:
/// <c>FRAME\tLANGUAGE\tsay|menu\tSPEAKER\tTEXT\tPLACE</c> for a line, <c>FRAME\tLANGUAGE\tchoice N\t\tLABEL</c>
/// for each choice offered and <c>FRAME\tLANGUAGE\tchose N\t\tLABEL</c> for the one picked
/// (N from 1, counting the choices shown). PLACE is the story file and line the text is written on.
/// Tabs, line breaks and backslashes inside texts are written \t, \n, \r and \\.
/// </summary>
internal sealed class Transcript
{
    private readonly World _world;
    private readonly StringBuilder _text = new();

    private Transcript(World world) => _world = world;

    /// <summary>Starts recording the world's dialogue.</summary>
    public static Transcript Attach(World world)
    {
        var transcript = new Transcript(world);
        var story = world.Service<StoryService>();
        story.LineShown += transcript.OnShown;
        story.ChoiceMade += transcript.OnChosen;
        return transcript;
    }

    /// <summary>The transcript so far.</summary>
    public string Text => _text.ToString();

    private void OnShown(DialogueEntry entry)
    {
        Start(entry).Append(entry.IsMenu ? "menu" : "say").Append('\t')
            .Append(Dumps.Escape(entry.Speaker)).Append('\t').Append(Dumps.Escape(entry.Text)).Append('\t')
            .Append(Dumps.Escape(entry.Place)).Append('\n');
        for (var i = 0; i < entry.Choices.Count; i++)
            Choice(entry, "choice", i);
    }

    private void OnChosen(DialogueEntry entry, int index) => Choice(entry, "chose", index);

    private void Choice(DialogueEntry entry, string kind, int index) =>
        Start(entry).Append(kind).Append(' ').Append((index + 1).ToString(CultureInfo.InvariantCulture)).Append("\t\t")
            .Append(Dumps.Escape(index >= 0 && index < entry.Choices.Count ? entry.Choices[index] : "")).Append('\n');

    private StringBuilder Start(DialogueEntry entry) =>
        _text.Append(_world.Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(entry.Language).Append('\t');
}
