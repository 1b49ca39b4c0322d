using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.State;

/// <summary>Keeps "Bloqueo" unlocked (:= 0) on every frame on which the story boolean "quitarBloqueo" of <see cref="flow"/> is true.</summary>
public sealed class QuitarBloqueo : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, Variable)];

    /// <summary>The boolean watched.</summary>
    public const string Variable = "quitarBloqueo";

    /// <summary>The flowchart that holds it.</summary>
    public Flowchart? flow;

    // Every frame: one flowchart read; the store ignores a write of the value it holds.
    protected override void Update()
    {
        if (ContentFields.Required(flow, nameof(flow)).GetBooleanVariable(Variable))
            Prefs.SetInt(PrefKeys.Bloqueo, 0);
    }
}
