/*
 * Checks the operations a story calls on PositionPlayer to hold John, release him or put him at
 * one of two positions chosen by the previous scene's name. Room builds a scene with John and the
 * component, runs one frame and empties the log, so each test sees only what its own calls cause.
 * The operations are called by text through the harness, which returns false when one fails.
 */
using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Tests.Characters.CharacterWorld;

namespace Morrowquill.Game.Tests.Characters;

public class PositionPlayerTests
{
    private static readonly Vector3 Start = new(10, 0, 4);

    private static (CharacterWorld W, GameObject John) Room(string escena1, string escena2)
    {
        var w = new CharacterWorld().Scene("C1_08", world =>
        {
            Character(world, Start, behaviours: new Jjohncontroller2());
            world.CreateObject("Posicion").AddComponent(new PositionPlayer
            {
                x1 = 2, y1 = 0, z1 = 3, Escena1 = escena1,
                x2 = 6, y2 = 0, z2 = 7, Escena2 = escena2,
            });
        });
        w.Load("C1_08");
        // Runs the first frame and then clears the log, since John's controller writes its own
        // "Escena" lines at creation.
        w.Step();
        w.Lines.Clear();
        return (w, w.World.FindWithTag("Player"));
    }

    // position: 0 stays, 1 first, 2 second.
    [Theory]
    [InlineData("C1_04", "C1_04", "C1_09", "EscenaC1_04|holaaaa", 1)]
    [InlineData("C1_09", "C1_04", "C1_09", "EscenaC1_09|adiooosss", 2)]
    [InlineData("C1_04", "C1_04", "C1_04", "EscenaC1_04|holaaaa|adiooosss", 2)]
    [InlineData("C1_10", "C1_04", "C1_09", "EscenaC1_10", 0)]
    [InlineData(null, "", "C1_09", "Escena|holaaaa", 1)]
    public void NuevaPostion_holds_John_logs_the_previous_scene_and_moves_him_by_each_matching_scene(string? back, string escena1, string escena2, string lines, int position)
    {
        var (w, john) = Room(escena1, escena2);
        // Stored only after the load. With "C1_09" already present, John's own table would place
        // him on entering C1_08, and he would not be at Start. It also shows that NuevaPostion
        // reads the key when called.
        if (back is not null)
            w.World.Prefs.SetString("EscenaBack", back);
        var heading = john.Transform.Rotation;

        Assert.True(w.Call("Posicion PositionPlayer.NuevaPostion"));

        // The two scene names are tested independently: when both are C1_04, both lines appear and
        // the second move wins, leaving him at (6, 0, 7). A missing key reads as empty text, so it
        // matches an empty Escena1 and moves him to (2, 0, 3).
        Assert.Equal(lines.Split('|'), w.Lines);
        Assert.False(john.GetComponent<Jjohncontroller2>().Enabled);
        Vector3[] expected = [Start, new(2, 0, 3), new(6, 0, 7)];
        Near(expected[position], john.Transform.LocalPosition);
        Assert.Equal(heading, john.Transform.Rotation);
    }

    [Fact]
    public void DesacActivarPos_holds_John_and_ActivarPos_lets_the_agent_move_him_again()
    {
        var (w, john) = Room("C1_04", "C1_09");
        var agent = john.GetComponent<NavMeshAgent>();
        var animator = john.GetComponent<Animator>();
        // The target is 12 units away, far enough that John is still walking when he is held.
        w.Tap(new Vector3(10, 0, 16));
        w.Step(20);
        Assert.True(animator.GetBool("andar"));

        Assert.True(w.Call("Posicion PositionPlayer.DesacActivarPos"));
        Assert.False(john.GetComponent<Jjohncontroller2>().Enabled);
        Assert.False(animator.GetBool("andar"));
        Assert.True(agent.isStopped);
        w.Step(60);
        Assert.Equal(Vector3.Zero, agent.velocity);
        var held = john.Transform.Position;
        // A tap while he is held must not change the agent's destination, so the first target is
        // still the one he resumes with.
        w.Tap(new Vector3(2, 0, 2));
        Near(new Vector3(10, 0, 16), agent.destination, 0.01f);

        // No new tap follows; John has to finish the walk he began.
        Assert.True(w.Call("Posicion PositionPlayer.ActivarPos"));
        Assert.True(john.GetComponent<Jjohncontroller2>().Enabled);
        Assert.False(agent.isStopped);
        Assert.True(agent.updatePosition);
        Assert.True(animator.GetBool("andar"));
        w.Step(300);
        Near(new Vector3(10, 0, 16), john.Transform.Position, 0.01f);
        // Confirms that he was held short of the target, so the arrival above really came after
        // the release.
        Assert.True(held.Z < 15f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_an_object_tagged_Player_creation_and_every_operation_fail_clearly()
    {
        // Creation fails first, in Awake, and the load still succeeds. The later calls report that
        // no player was found at creation, and each fails with its own error.
        var w = new CharacterWorld().Scene("C1_08", world => world.CreateObject("Posicion").AddComponent<PositionPlayer>());
        w.Load("C1_08");
        Assert.Equal(["error: Awake PositionPlayer on \"Posicion\": no active object tagged \"Player\""], w.Lines);
        w.Lines.Clear();

        Assert.False(w.Call("Posicion PositionPlayer.NuevaPostion"));
        Assert.False(w.Call("Posicion PositionPlayer.DesacActivarPos"));

        Assert.Equal(2, w.Errors.Count());
        Assert.All(w.Lines, l => Assert.EndsWith(": no active object tagged \"Player\" was found when \"Posicion\" was created", l));
    }
}
