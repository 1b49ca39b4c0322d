/*
 * Drives buttons and text fields through queued pointer, key and text input, with no drawing
 * involved. Input is queued first and takes effect when the world steps, so each test queues,
 * steps and then looks at the component or the log. Counter is the target that the button's bound
 * operations call by object name, component and method.
 */
using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.UI;

public class UITests
{
    public sealed class Counter : Behaviour
    {
        public int clicks;

        public void Count() => clicks++;

        public void Say(string what) => Log(what);
    }

    [Fact]
    public void A_tap_on_a_button_runs_its_bound_operations_and_the_topmost_element_wins()
    {
        var t = new TestWorld();
        var w = t.World;
        var menu = w.CreateObject("Menu");
        var counter = menu.AddComponent<Counter>();
        var button = w.CreateObject("New", menu.Transform).AddComponent(new Button { rect = new Vector4(100, 100, 200, 50) }) as Button;
        button!.onClick.Operations.Add(Operation.Parse("Menu Counter.Count"));
        button.onClick.Operations.Add(Operation.Parse("Menu Counter.Say(hello)"));
        // Bound last, so the test shows that a missing operation is logged as an error after the
        // two before it have run.
        button.onClick.Operations.Add(Operation.Parse("Menu Counter.Missing"));
        w.Input.QueueMove(150, 120);
        w.Input.QueueButton(true);
        // The press alone marks the button as pressed; its operations wait for the release.
        t.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0, counter.clicks);
        w.Input.QueueButton(false);
        t.Step();
        Assert.Equal(1, counter.clicks);
        Assert.Equal(["hello", "error: Button \"Menu/New\" Menu Counter.Missing: Counter has no public operation Missing"], t.Take());

        // A panel drawn later covers the button.
        w.CreateObject("Cover").AddComponent(new Image { rect = new Vector4(0, 0, 1280, 720) });
        // The pointer has not moved from (150, 120), so this tap would hit the button again if the
        // panel did not take it. The count stays at 1.
        w.Input.QueueButton(true);
        t.Step();
        w.Input.QueueButton(false);
        t.Step();
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void Text_fields_take_typed_characters_backspace_and_return()
    {
        var t = new TestWorld();
        var w = t.World;
        var field = (InputField)w.CreateObject("Name").AddComponent(new InputField { rect = new Vector4(0, 0, 300, 40), characterLimit = 5 });
        w.Input.QueueMove(10, 10);
        // Press, release and six characters all go into one step: the click must focus the field
        // before the text arrives. The limit of 5 then drops the "y".
        w.Input.QueueButton(true);
        w.Input.QueueButton(false);
        foreach (var c in "Johnny")
            w.Input.QueueText(c);
        t.Step();
        Assert.True(field.isFocused);
        Assert.Equal("Johnn", field.text);
        w.Input.QueueKeyPress(KeyCode.Backspace);
        t.Step();
        Assert.Equal("John", field.text);
        // Return ends the editing and takes the focus away.
        w.Input.QueueKeyPress(KeyCode.Return);
        t.Step();
        Assert.False(field.isFocused);
    }
}
