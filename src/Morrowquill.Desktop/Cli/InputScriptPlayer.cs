using System.Numerics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// Plays an input script into a world: at the input step of every frame it runs the commands
/// of that frame, in file order. A command whose target is missing, inactive or off-screen
/// writes an <c>error: </c> line naming the script line, and the run goes on.
/// </summary>
internal sealed class InputScriptPlayer
{
    private readonly World _world;
    private readonly InputScript _script;
    private readonly Action<World> _continueDialogue;
    private int _next;
    private int _releaseFrame = -1;

    private InputScriptPlayer(World world, InputScript script, Action<World> continueDialogue)
    {
        _world = world;
        _script = script;
        _continueDialogue = continueDialogue;
    }

    /// <summary>Hooks the script into the world's input step.</summary>
    public static InputScriptPlayer Attach(World world, InputScript script, Action<World> continueDialogue)
    {
        var player = new InputScriptPlayer(world, script, continueDialogue);
        world.AddPhaseHandler(FramePhase.Input, player.RunFrame);
        return player;
    }

    /// <summary>What "dump-scene" does (the runner writes the live world to the --dump-scene file).</summary>
    public Action<World>? DumpScene { get; set; }

    /// <summary>Commands whose frame was never reached.</summary>
    public IEnumerable<InputCommand> Remaining => _script.Commands.Skip(_next);

    private void RunFrame()
    {
        var frame = _world.Time.FrameCount;
        // The release of a tap comes before anything else written for the next frame.
        if (_releaseFrame >= 0 && frame >= _releaseFrame)
        {
            _releaseFrame = -1;
            _world.Input.QueueButton(false);
        }
        var commands = _script.Commands;
        while (_next < commands.Count && commands[_next].Frame <= frame)
        {
            var command = commands[_next++];
            try
            {
                Execute(command, frame);
            }
            catch (Exception ex)
            {
                Fail(command, ex.Message);
            }
        }
    }

    private void Execute(InputCommand command, int frame)
    {
        var input = _world.Input;
        switch (command.Kind)
        {
            case InputCommandKind.Move:
                input.QueueMove(command.X, command.Y);
                break;
            case InputCommandKind.Down:
                input.QueueButton(true);
                break;
            case InputCommandKind.Up:
                input.QueueButton(false);
                break;
            case InputCommandKind.Tap:
                Tap(new Vector2(command.X, command.Y), frame);
                break;
            case InputCommandKind.TapObject:
                if (ScreenPointOf(command) is { } point)
                    Tap(point, frame);
                break;
            case InputCommandKind.Call:
                command.Operation!.TryInvoke(_world, "call");
                break;
            case InputCommandKind.SetBool:
                SetBool(command);
                break;
            case InputCommandKind.Broadcast:
                _world.Service<StoryService>().Broadcast(command.Target);
                break;
            case InputCommandKind.Continue:
                _continueDialogue(_world);
                break;
            case InputCommandKind.Choose:
                Choose(command);
                break;
            case InputCommandKind.Key:
                input.QueueKeyPress(command.Key);
                break;
            case InputCommandKind.Type:
                // Typed characters go to the focused text field, as the window's keyboard sends them.
                foreach (var c in command.Typed)
                    input.QueueText(c);
                break;
            case InputCommandKind.Quit:
                _world.RequestQuit();
                break;
            case InputCommandKind.DumpScene:
                DumpScene?.Invoke(_world);
                break;
            default:
                throw new InvalidOperationException($"no handler for {command.Kind}");
        }
    }

    private void Tap(Vector2 point, int frame)
    {
        var input = _world.Input;
        if (_releaseFrame >= 0)
            input.QueueButton(false); // A tap on the frame after a tap: the first one ends first.
        input.QueueMove(point.X, point.Y);
        input.QueueButton(true);
        _releaseFrame = frame + 1;
    }

    /// <summary>Where the object shows on screen: a UI element's centre, or the live camera's view of its collider centre.</summary>
    private Vector2? ScreenPointOf(InputCommand command)
    {
        var path = command.Target;
        var obj = _world.FindByPath(path) ?? _world.TryFind(path) ?? ObjectPaths.Find(_world, path);
        if (obj is null)
            return Fail(command, $"no object at \"{path}\"");
        if (!obj.ActiveInHierarchy)
            return Fail(command, $"\"{obj.Path}\" is inactive");
        Vector2 point;
        if (obj.FindComponent<UIElement>() is { } element)
        {
            point = UISystem.CenterOf(element);
        }
        else if (obj.FindComponent<Collider>() is { } collider)
        {
            if (!collider.IsLive)
                return Fail(command, $"the collider of \"{obj.Path}\" is switched off");
            if (_world.Physics.LiveCamera is null)
                return Fail(command, $"no live camera shows \"{obj.Path}\"");
            if (_world.Physics.ScreenPointOf(collider) is not { } p)
                return Fail(command, $"\"{obj.Path}\" is behind the camera");
            point = p;
        }
        else
        {
            return Fail(command, $"\"{obj.Path}\" has neither a collider nor an interface element to tap");
        }
        var screen = _world.ScreenSize;
        if (point.X < 0f || point.Y < 0f || point.X >= screen.X || point.Y >= screen.Y || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return Fail(command, $"\"{obj.Path}\" is off-screen (at {point.X:0.#} {point.Y:0.#})");
        return point;
    }

    private void Choose(InputCommand command)
    {
        var story = _world.Service<StoryService>();
        if (story.Choose(command.Choice - 1))
            return;
        Fail(command, story.CurrentDialogue switch
        {
            { IsMenu: true } menu => $"the menu on screen shows {menu.Choices.Count} choice(s)",
            null => "no menu on screen",
            _ => "a line of dialogue is on screen, not a menu (continue it first)",
        });
    }

    private void SetBool(InputCommand command)
    {
        var obj = _world.FindByPath(command.Target) ?? _world.TryFind(command.Target);
        if (obj is null)
        {
            Fail(command, $"no object at \"{command.Target}\"");
            return;
        }
        if (obj.FindComponent<Flowchart>() is not { } flowchart)
        {
            Fail(command, $"\"{obj.Path}\" has no Flowchart component");
            return;
        }
        flowchart.SetBooleanVariable(command.Name, command.Value);
    }

    private Vector2? Fail(InputCommand command, string problem)
    {
        _world.Log.Error($"{_script.FileName}:{command.Line}: {command.Text}: {problem}");
        return null;
    }
}
