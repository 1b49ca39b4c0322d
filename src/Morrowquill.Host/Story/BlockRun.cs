using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Story;

/// <summary>What a running block waits for before its next command.</summary>
internal enum RunWait
{
    None,
    Seconds,
    Dialogue,
    Fade,
}

/// <summary>
/// One block of one flowchart being run: the story interpreter's explicit state. Commands run
/// one after another until one has to wait (a say, a menu, a wait, a fade); the story step
/// resumes the run when its wait is over. Nested lists (the branches of an <c>if</c>) are a
/// stack of positions, so the whole state is plain data.
/// </summary>
internal sealed class BlockRun
{
    private readonly Stack<(IReadOnlyList<StoryCommand> Commands, int Next)> _frames = new();

    public BlockRun(Flowchart flowchart, StoryBlock block)
    {
        Flowchart = flowchart;
        Block = block;
        _frames.Push((block.Commands, 0));
    }

    public Flowchart Flowchart { get; }

    public StoryBlock Block { get; }

    public RunWait Wait { get; private set; }

    public bool Done { get; private set; }

    /// <summary>Game time at which a <c>wait</c> is over, and the frame it began on.</summary>
    private float _resumeAt;
    private int _waitFrame;

    /// <summary>The say or menu shown (or queued) for this run.</summary>
    public DialogueEntry? Entry { get; private set; }

    public void Stop()
    {
        Done = true;
        Wait = RunWait.None;
        Entry = null;
    }

    /// <summary>Whether the run's wait is over as of now.</summary>
    public bool IsReady(World world) => Wait switch
    {
        RunWait.None => true,
        RunWait.Seconds => world.Time.Time >= _resumeAt && world.Time.FrameCount > _waitFrame,
        RunWait.Dialogue => Entry is { Completed: true },
        RunWait.Fade => !world.Service<ScreenFade>().IsFading,
        _ => false,
    };

    /// <summary>Runs commands until one waits or the block ends.</summary>
    public void Advance(StoryService service)
    {
        var world = service.World;
        if (Wait == RunWait.Dialogue && Entry is { IsMenu: true, Completed: true } menu)
        {
            // A choice ends this block and starts the chosen one (a menu with nothing to choose just ends it).
            var choice = menu.ChosenChoice;
            Stop();
            if (choice is not null)
                service.StartBlock(Flowchart, choice.Block);
            return;
        }
        Wait = RunWait.None;
        Entry = null;
        while (!Done)
        {
            if (_frames.Count == 0)
            {
                Done = true;
                return;
            }
            var (commands, next) = _frames.Pop();
            if (next >= commands.Count)
                continue;
            _frames.Push((commands, next + 1));
            var command = commands[next];
            try
            {
                if (Execute(service, world, command))
                    return;
            }
            catch (Exception ex)
            {
                // A failing command is reported and skipped; the story goes on so it cannot hang.
                world.Log.Error($"{Where(command)}: {ex.Message}");
            }
        }
    }

    /// <summary>Runs one command; true when the run now waits.</summary>
    private bool Execute(StoryService service, World world, StoryCommand command)
    {
        switch (command)
        {
            case SayCommand or MenuCommand:
                Entry = service.Dialogue.Enqueue(this, command);
                Wait = RunWait.Dialogue;
                if (Entry.Completed)
                    Stop(); // A menu shown at once with nothing to choose ends its block at once.
                return true;
            case SetCommand set:
                foreach (var (name, value) in set.Values)
                    Flowchart.SetBooleanVariable(name, value);
                return false;
            case IfCommand branch:
                _frames.Push((branch.Select(Flowchart.GetBooleanVariable), 0));
                return false;
            case WaitCommand wait:
                _resumeAt = world.Time.Time + wait.Seconds;
                _waitFrame = world.Time.FrameCount;
                Wait = RunWait.Seconds;
                return true;
            case BroadcastCommand broadcast:
                service.Broadcast(broadcast.Message);
                return false;
            case SendCommand send:
                if (send.To is null)
                {
                    Flowchart.SendFungusMessage(send.Message);
                    return false;
                }
                var target = FindObject(world, send.To).GetComponent<Flowchart>();
                target.SendFungusMessage(send.Message);
                return false;
            case CallCommand call:
                call.Operation.TryInvoke(world, Where(command));
                return false;
            case SetActiveCommand setActive:
                FindObject(world, setActive.Path).SetActive(setActive.Active);
                return false;
            case LoadCommand load:
                world.RequestSceneLoad(load.Scene);
                return false;
            case FadeCommand fade:
                var screen = world.Service<ScreenFade>();
                if (fade.Out)
                    screen.FadeOut(fade.Seconds);
                else
                    screen.FadeIn(fade.Seconds);
                if (!screen.IsFading)
                    return false;
                Wait = RunWait.Fade;
                return true;
            case PlayCommand play:
                service.Dialogue.Play(play.Clip, play.Music);
                return false;
            case LogCommand log:
                world.Log.Write(log.Text.Resolve(world, world.Service<TextService>().Tables));
                return false;
            default:
                throw new InvalidOperationException($"the story interpreter has no case for {command.GetType().Name}");
        }
    }

    private static GameObject FindObject(World world, string path) =>
        world.FindByPath(path) ?? world.TryFind(path) ?? throw new ObjectNotFoundException($"no object at \"{path}\"");

    /// <summary>Names the command for error lines: the flowchart, the block and the place in the story.</summary>
    public string Where(StoryCommand command) =>
        $"Flowchart \"{Flowchart.GameObject.Path}\" block {Block.Name} ({Flowchart.SourceLabel}:{command.Line})";
}
