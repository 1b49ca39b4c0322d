/*
 * Drives the rune, spell, keypad and exit-button puzzles in a bare PuzzleWorld, without room
 * content. Each test builds its own objects, changes preferences or calls component methods
 * directly, then checks the story messages and log lines the world collected. Components attached
 * to new objects get a frame before their methods are called, since start-up work such as clearing
 * the offerings happens there. The rune puzzle watches the preferences frame by frame, while the
 * spell and the keypad react only to a call.
 */
using Morrowquill.Game.Puzzles;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Puzzles;

public class CodePuzzleTests
{
    /// <summary>
    /// The order matters twice: the theory's c, a, s, o values are matched to it by index, and the
    /// next test holds back the last entry.
    /// </summary>
    private static readonly string[] Runes = ["C2_T00_M0_ARunaC", "C2_T00_M0_ARunaA", "C2_T00_M0_ARunaS", "C2_T00_M0_ARunaO"];

    [Theory]
    [InlineData(1, 1, 1, 1, 1)]
    [InlineData(1, 1, 1, 0, 0)]
    [InlineData(0, 1, 1, 1, 0)]
    [InlineData(1, 1, 1, 2, 0)]
    [InlineData(2, 1, 1, 1, 0)]
    public void The_crypt_sends_its_message_once_when_all_four_runes_are_exactly_one(int c, int a, int s, int o, int sent)
    {
        using var p = new PuzzleWorld();
        int[] values = [c, a, s, o];
        for (var i = 0; i < 4; i++)
            p.World.Prefs.SetInt(Runes[i], values[i]);
        p.World.CreateObject("Cripta").AddComponent<PuzzleCripta>();
        // Thirty frames rather than one, so a message repeated on each frame would be counted and
        // fail the case that expects 1.
        p.Step(30);
        Assert.Equal(sent, p.Messages.Count(m => m == "mCripta"));
    }

    [Fact]
    public void The_last_rune_set_later_is_seen_on_the_next_frame_and_a_new_stay_sends_again()
    {
        using var p = new PuzzleWorld();
        // Only the first three runes are set, so the five quiet frames that follow show that three
        // are not enough.
        foreach (var key in Runes[..3])
            p.World.Prefs.SetInt(key, 1);
        p.World.CreateObject("Cripta").AddComponent<PuzzleCripta>();
        p.Step(5);
        Assert.Empty(p.Messages);
        p.World.Prefs.SetInt(Runes[3], 1);
        p.Step();
        Assert.Equal(["mCripta"], p.Messages);
        // The runes all stay at 1 here, so an unchanged message list shows that the instance
        // remembers it has already sent.
        p.Step(30);
        Assert.Equal(["mCripta"], p.Messages);

        // Coming back to the crypt with every rune set: a new instance sends it once more, on its first frame.
        p.World.CreateObject("Cripta2").AddComponent<PuzzleCripta>();
        p.Step();
        Assert.Equal(["mCripta", "mCripta"], p.Messages);
    }

    [Fact]
    public void The_spell_clears_its_offerings_at_the_start_and_needs_all_three_made_during_the_stay()
    {
        using var p = new PuzzleWorld();
        // All three offerings are set before the altar exists. Its first frame must reset them,
        // which the "0" lines below confirm; without that reset the first call would complete the
        // spell.
        p.World.Prefs.SetInt("C3_T25_M0_Esqueleto", 1);
        p.World.Prefs.SetInt("C3_T27_M0_Tubo", 1);
        p.World.Prefs.SetInt("C3_T23_M0_Gema", 1);
        var ojo = p.World.CreateObject("Altar").AddComponent<puzzle_OJO>();
        p.Step();
        p.Lines.Clear();
        ojo.Hechizocomplet();
        Assert.Equal(["Esqueleto 0", "Tubo 0", "Gema 0"], p.Lines);
        Assert.Empty(p.Messages);

        p.World.Prefs.SetInt("C3_T25_M0_Esqueleto", 1);
        p.World.Prefs.SetInt("C3_T27_M0_Tubo", 1);
        ojo.Hechizocomplet();
        Assert.Empty(p.Messages);
        // Two offerings at 1 and one at 2 must still fail: the spell wants exactly 1, not just a
        // value above zero.
        p.World.Prefs.SetInt("C3_T23_M0_Gema", 2);
        ojo.Hechizocomplet();
        Assert.Empty(p.Messages);
        p.World.Prefs.SetInt("C3_T23_M0_Gema", 1);
        p.Lines.Clear();
        ojo.Hechizocomplet();
        Assert.Equal(["Esqueleto 1", "Tubo 1", "Gema 1"], p.Lines);
        Assert.Equal(["mHechizo"], p.Messages);
    }

    /// <summary>
    /// A keypad of buttons named after their keys ("1Boton" ... "9Boton", "ABoton") over one
    /// field. Steps: "T7" presses 7 through the lock's operation, "B7" through the plain one,
    /// "C" clears; the expected sends list the steps after which "mCandado" went out.
    /// </summary>
    [Theory]
    [InlineData("T1 T2 T3", "123", "2")]
    [InlineData("T1 T2 T3 T4", "1234", "2")]
    [InlineData("T1 T2 T3 C T4 T5 T6", "456", "2 6")]
    [InlineData("T1 T2 T3 T4 C TA T9 T9", "A99", "2 7")]
    [InlineData("B1 B2 B3 B4 B5", "12345", "")]
    [InlineData("B1 B2 T3", "123", "2")]
    [InlineData("B1 B2 B3 T4", "1234", "")]
    public void The_code_lock_sends_when_a_lock_press_makes_three_characters(string steps, string text, string sends)
    {
        using var p = new PuzzleWorld();
        var field = p.World.CreateObject("Pantalla").AddComponent<InputField>();
        var buttons = new Dictionary<char, RellenandoInput>();
        // The field is assigned before the component is attached, and all ten buttons write to the
        // same one, so the text builds up across different keys.
        foreach (var key in "123456789A")
            buttons[key] = p.World.CreateObject(key + "Boton").AddComponent(new RellenandoInput { input = field });
        p.Step();
        var sent = new List<int>();
        var list = steps.Split(' ');
        for (var i = 0; i < list.Length; i++)
        {
            // A step counts as sending when the message list grew during it, and its zero-based
            // index is noted. In "T1 T2 T3 C T4 T5 T6" the text reaches three characters at steps
            // 2 and 6, giving "2 6". In "B1 B2 B3 T4" the plain press makes the third character
            // and the lock press the fourth, so nothing is sent.
            var before = p.Messages.Count;
            switch (list[i][0])
            {
                case 'T': buttons[list[i][1]].ClickBotonTaquilla(); break;
                case 'B': buttons[list[i][1]].ClickBoton(); break;
                // Clearing through any button would do, because the field is shared.
                default: buttons['1'].ClearBoton(); break;
            }
            if (p.Messages.Count > before)
                sent.Add(i);
        }
        Assert.Equal(text, field.text);
        Assert.Equal(sends, string.Join(' ', sent));
        Assert.All(p.Messages, m => Assert.Equal("mCandado", m));
    }

    [Fact]
    public void A_keypad_button_with_an_empty_name_leaves_the_text_and_says_why()
    {
        using var p = new PuzzleWorld();
        var field = p.World.CreateObject("Pantalla").AddComponent<InputField>();
        field.text = "12";
        // The key's character comes from the object's name, so an empty name gives the press
        // nothing to type. It must throw before touching the text or sending a message.
        p.World.CreateObject("").AddComponent(new RellenandoInput { input = field });
        p.Step();
        var button = p.World.FindObjectOfType<RellenandoInput>()!;
        Assert.ThrowsAny<InvalidOperationException>(button.ClickBotonTaquilla);
        Assert.Equal("12", field.text);
        Assert.Empty(p.Messages);
    }

    [Fact]
    public void The_exit_button_gives_control_back_and_stops_where_a_lookup_fails()
    {
        using var p = new PuzzleWorld();
        var player = p.World.CreateObject("Player");
        var board = p.World.CreateObject("SlidingTile_3by3");
        var button = p.World.CreateObject("Salir").AddComponent<PuzzleButton>();
        p.Step();
        // The operation text names the object, then the component and its method. TryInvoke
        // reports failure by returning false and logging, so the test needs no exception handling.
        Assert.True(Operation.Parse("Salir PuzzleButton.Salir").TryInvoke(p.World, "button"));
        Assert.True(player.ActiveSelf);
        Assert.False(board.ActiveSelf);
        Assert.False(button.GameObject.ActiveSelf);

        // The board is gone now: the second press ends at its lookup, after activating the player.
        button.GameObject.SetActive(true);
        Assert.False(Operation.Parse("Salir PuzzleButton.Salir").TryInvoke(p.World, "button"));
        Assert.Contains(p.Errors, l => l.Contains("no active object named \"SlidingTile_3by3\"", StringComparison.Ordinal));
        // The first press switched the button off; its staying on now shows that the steps after
        // the failed lookup did not run.
        Assert.True(button.GameObject.ActiveSelf);
    }
}
