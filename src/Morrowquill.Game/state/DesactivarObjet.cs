using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.State;

/// <summary>
/// Hides an object for good once a story boolean comes true: shown before the first frame, then
/// hidden on the first frame the boolean <see cref="varName"/> of <see cref="flow"/> is true. It
/// never shows it again.
/// </summary>
public sealed class DesactivarObjet : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, varName)];

    /// <summary>The boolean to watch.</summary>
    public string varName = "";

    /// <summary>The flowchart that holds it.</summary>
    public Flowchart? flow;

    /// <summary>The object to hide.</summary>
    public GameObject? go;

    protected override void Start() => ContentFields.Required(go, nameof(go)).SetActive(true);

    // Every frame: one flowchart read.
    protected override void Update()
    {
        if (ContentFields.Required(flow, nameof(flow)).GetBooleanVariable(varName))
            ContentFields.Required(go, nameof(go)).SetActive(false);
    }
}
