using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Turns the end of a story sequence into a scene load: every frame, when the flowchart's
/// boolean "fin" is true it loads <see cref="nombreEscena"/>; in "C1_06" and "C1_02" the
/// boolean "fin2" loads "C1_11" and "C1_19". The request repeats every frame while the
/// boolean stays true; the last request of a frame wins.
/// </summary>
public sealed class ObtenerfungusVariable : Behaviour, IStoryMessages
{
    // "fin2" matters only in the two scenes that test it, so elsewhere its absence is no warning.
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans =>
        World.ActiveSceneName is "C1_06" or "C1_02" ? [(flow, "fin"), (flow, "fin2")] : [(flow, "fin")];

    /// <summary>The flowchart whose booleans "fin" and "fin2" are watched.</summary>
    public Flowchart? flow;

    /// <summary>The scene to load when "fin" is true.</summary>
    public string nombreEscena = "";

    // Runs every frame: reads two booleans and the scene name, nothing more.
    protected override void Update()
    {
        var flow = ContentFields.Flow(this.flow, this);
        // The three tests are independent: with "fin" and "fin2" both true in "C1_06", the
        // second request is the one that comes up.
        if (flow.GetBooleanVariable("fin"))
            LoadScene(nombreEscena);
        if (ActiveSceneName == "C1_06" && flow.GetBooleanVariable("fin2"))
            LoadScene("C1_11");
        if (ActiveSceneName == "C1_02" && flow.GetBooleanVariable("fin2"))
            LoadScene("C1_19");
    }
}
