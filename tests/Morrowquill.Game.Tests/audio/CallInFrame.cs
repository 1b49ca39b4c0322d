using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Audio;

/// <summary>
/// Runs a content operation from inside the next frame's every-frame hooks, as a button or a
/// story command does, so a timed sequence it starts resumes on the frame after, as in play.
/// </summary>
public sealed class CallInFrame : Behaviour
{
    public string operation = "";

    protected override void Update()
    {
        Operation.Parse(operation).TryInvoke(World, "call");
        Enabled = false;
    }

    /// <summary>Runs <paramref name="operation"/> during one frame of <paramref name="dt"/> seconds.</summary>
    public static void Run(GameWorld w, string operation, float dt)
    {
        var caller = w.World.CreateObject("Caller").AddComponent(new CallInFrame { operation = operation });
        w.Step(1, dt);
        w.World.DestroyImmediate(caller.GameObject);
    }
}
