using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.State;

/// <summary>
/// Binds an object to a story boolean: hidden before the first frame, then shown exactly while
/// the boolean <see cref="varName"/> of <see cref="flow"/> is true.
/// </summary>
public sealed class ActivarObject : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, varName)];

    /// <summary>The boolean to follow.</summary>
    public string varName = "";

    /// <summary>The flowchart that holds it.</summary>
    public Flowchart? flow;

    /// <summary>The object to show and hide.</summary>
    public GameObject? go;

    protected override void Start() => ContentFields.Required(go, nameof(go)).SetActive(false);

    // Every frame: one flowchart read.
    protected override void Update() =>
        ContentFields.Required(go, nameof(go)).SetActive(ContentFields.Required(flow, nameof(flow)).GetBooleanVariable(varName));
}
