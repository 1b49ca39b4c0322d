using System.Numerics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.TestSupport;

namespace Morrowquill.Host.Tests.Story;

/// <summary>
/// A world with its own content folder (story files and sounds written by the test) and its
/// log collected; removed again when the test ends.
/// </summary>
public sealed class StoryWorld : WorldHarness, IDisposable
{
    public StoryWorld(ISceneSource? scenes = null)
        : this(NewContentFolder(), scenes)
    {
    }

    private StoryWorld(string content, ISceneSource? scenes)
        : base(new WorldOptions { ContentPath = content, Scenes = scenes }) => ContentPath = content;

    public string ContentPath { get; }

    public StoryService Story => World.Service<StoryService>();

    private static string NewContentFolder()
    {
        var content = Path.Combine(Path.GetTempPath(), "mq-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "story"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        return content;
    }

    /// <summary>Writes content/story/NAME.yaml; returns its path as errors name it.</summary>
    public string WriteStory(string name, string yaml)
    {
        var path = Path.Combine(ContentPath, "story", name + ".yaml");
        File.WriteAllText(path, yaml);
        return path;
    }

    /// <summary>Writes content/texts/LANGUAGE.yaml (a string table).</summary>
    public void WriteTable(string language, string yaml)
    {
        Directory.CreateDirectory(Path.Combine(ContentPath, "texts"));
        File.WriteAllText(Path.Combine(ContentPath, "texts", language + ".yaml"), yaml);
        World.Service<Morrowquill.Host.Texts.TextService>().Reload();
    }

    /// <summary>Writes a silent WAV of the given length to content/sounds.</summary>
    public void WriteSound(string name, float seconds) =>
        File.WriteAllBytes(Path.Combine(ContentPath, "sounds", name + ".wav"), TestSounds.SilentWav(seconds));

    /// <summary>A flowchart on a new top-level object, its story given inline.</summary>
    public Flowchart AddFlowchart(string objectName, string script, bool active = true)
    {
        var obj = World.CreateObject(objectName);
        if (!active)
            obj.SetActive(false);
        return (Flowchart)obj.AddComponent(new Flowchart { script = script });
    }

    /// <summary>Story tests step an eighth of a second a frame unless they say otherwise.</summary>
    public new void Step(int frames = 1, float dt = 0.125f) => base.Step(frames, dt);

    /// <summary>A full tap at a screen point: press on this frame, release on the next.</summary>
    public void Tap(Vector2 at)
    {
        World.Input.QueueMove(at.X, at.Y);
        World.Input.QueueButton(true);
        Step();
        World.Input.QueueButton(false);
        Step();
    }

    /// <summary>Runs a component's content check as the scene loader does; returns the errors.</summary>
    public List<string> Check(IContentChecked component, List<string>? warnings = null)
    {
        var errors = new List<Morrowquill.Host.Diagnostics.ContentDiagnostic>();
        component.CheckContent(new ContentCheck(World, "scenes/Test.yaml", 7, errors, w => warnings?.Add(w)));
        return errors.Select(Morrowquill.Host.Diagnostics.ContentDiagnosticLog.Text).ToList();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(ContentPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}

/// <summary>Public operations for stories to call, each writing a line.</summary>
public sealed class Recorder : Behaviour
{
    public int calls;

    public void Count()
    {
        calls++;
        Log($"count {calls} at frame {Time.FrameCount}");
    }

    public void Say(string what) => Log(what);
}

/// <summary>Stand-ins, by name, for the game's scene loader and scene bookkeeping that stories call.</summary>
public sealed class CargarEscena : Behaviour
{
    public void CargaEscenaMedia() => Log("CargaEscenaMedia");
}

/// <summary>Stands in for the game's scene bookkeeping.</summary>
public sealed class SetEscena : Behaviour
{
    public void SetEscenaBack() => Log("SetEscenaBack");
}

/// <summary>A hotspot that declares what it tells the story, as the game's behaviours do.</summary>
public sealed class Talker : Behaviour, IStoryMessages
{
    public string mensaje = "";
    public Flowchart? flow;
    public string varName = "";

    public IEnumerable<string> SentMessages => [mensaje];

    public IEnumerable<(Flowchart? Flowchart, string Variable)> ReadBooleans => [(flow, varName)];
}
