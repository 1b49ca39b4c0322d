using Morrowquill.Game.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Characters;

/// <summary>
/// Every frame writes the flowchart's boolean "encendida" to the log and, while it is true,
/// sets the animation-controller boolean "pulsar" of <see cref="anim"/>; nothing sets it back.
/// </summary>
public sealed class AnimatorControllerJohn : Behaviour, IStoryMessages
{
    IEnumerable<(Flowchart? Flowchart, string Variable)> IStoryMessages.ReadBooleans => [(flow, "encendida")];

    /// <summary>The flowchart that owns "encendida".</summary>
    public Flowchart? flow;

    /// <summary>The animation controller whose "pulsar" starts.</summary>
    public Animator? anim;

    // Every frame: one boolean read and one log line.
    protected override void Update()
    {
        var story = ContentFields.Flow(flow, this);
        var encendida = story.GetBooleanVariable("encendida");
        Log(encendida);
        if (encendida)
        {
            var animator = anim is { IsDestroyed: false } a ? a : throw new InvalidOperationException("AnimatorControllerJohn.anim names no animation controller");
            animator.SetBool("pulsar", true);
        }
    }
}
