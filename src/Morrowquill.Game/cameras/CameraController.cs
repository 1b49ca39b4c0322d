using Morrowquill.Game.State;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Cameras;

/// <summary>
/// The opening shot: the scene starts through <see cref="camAtaud"/>, and hands over to
/// <see cref="maincamera"/> once the boolean "prologo1" of <see cref="flow"/> is true (for good:
/// nothing goes back). While "fin" of <see cref="flow2"/> is true, scene "003" is asked for on
/// every frame, whatever "prologo1" says.
/// </summary>
public sealed class CameraController : Behaviour, IStoryMessages
{
    /// <summary>The boolean that ends the opening shot.</summary>
    public const string Prologo = "prologo1";

    /// <summary>The boolean that leads on to the next scene.</summary>
    public const string Fin = "fin";

    /// <summary>The scene the end of the sequence loads.</summary>
    public const string NextScene = "003";

    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, Prologo), (flow2, Fin)];

    void IContentChecked.CheckContent(ContentCheck check)
    {
        CameraContent.Require(check, this, (flow, nameof(flow)), (flow2, nameof(flow2)), (camAtaud, nameof(camAtaud)), (maincamera, nameof(maincamera)));
        StoryContentCheck.Enlist(check, this);
    }

    /// <summary>The flowchart that owns "prologo1".</summary>
    public Flowchart? flow;

    /// <summary>The flowchart that owns "fin".</summary>
    public Flowchart? flow2;

    /// <summary>The camera of the opening shot.</summary>
    public Camera? camAtaud;

    /// <summary>The scene's main camera.</summary>
    public Camera? maincamera;

    protected override void Start()
    {
        ContentFields.Required(camAtaud, nameof(camAtaud)).Enabled = true;
        ContentFields.Required(maincamera, nameof(maincamera)).Enabled = false;
    }

    // Every frame: two boolean reads; the camera writes repeat while "prologo1" stays true.
    protected override void Update()
    {
        if (Story(flow, nameof(flow)).GetBooleanVariable(Prologo))
        {
            ContentFields.Required(camAtaud, nameof(camAtaud)).Enabled = false;
            ContentFields.Required(maincamera, nameof(maincamera)).Enabled = true;
        }
        if (Story(flow2, nameof(flow2)).GetBooleanVariable(Fin))
            LoadScene(NextScene);
    }

    private static Flowchart Story(Flowchart? chart, string field) =>
        chart is { IsDestroyed: false } ? chart : throw new InvalidOperationException($"the field {field} names no flowchart");
}
