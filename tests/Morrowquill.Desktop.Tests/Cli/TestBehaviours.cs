using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Desktop.Tests.Cli;

/// <summary>Writes every hook it receives to the log as "NAME Hook".</summary>
public class HookLogger : Behaviour
{
    protected override void Awake() => Log($"{Name} Awake");

    protected override void Start() => Log($"{Name} Start");

    protected override void FixedUpdate() => Log($"{Name} FixedUpdate");

    protected override void Update() => Log($"{Name} Update");

    protected override void LateUpdate() => Log($"{Name} LateUpdate");

    protected override void OnMouseDown() => Log($"{Name} OnMouseDown");

    protected override void OnApplicationQuit() => Log($"{Name} OnApplicationQuit");
}

/// <summary>Logs, then fails, every frame.</summary>
public class ThrowingUpdate : Behaviour
{
    protected override void Update()
    {
        Log($"{Name} Update");
        throw new InvalidOperationException("boom");
    }
}

/// <summary>Counts the runs in the preference store and logs the count.</summary>
public class RunCounter : Behaviour
{
    public string key = "Runs";

    protected override void Start()
    {
        var runs = Prefs.GetInt(key) + 1;
        Prefs.SetInt(key, runs);
        Log($"run {runs}");
    }
}

/// <summary>Public operations for the input script's call command, and a key watcher.</summary>
public class Operations : Behaviour
{
    public void Hello() => Log("hello");

    public void Greet(string who) => Log($"hello {who}");

    public void Fails() => throw new InvalidOperationException("no can do");

    public void Clicked() => Log("clicked");

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            Log($"Escape down at frame {Time.FrameCount}");
        if (Input.GetMouseButtonDown(0))
            Log($"button down at frame {Time.FrameCount} at {MathF.Round(Input.MousePosition.X)} {MathF.Round(Input.MousePosition.Y)}");
        if (Input.GetMouseButtonUp(0))
            Log($"button up at frame {Time.FrameCount}");
    }
}

/// <summary>Asks to quit at a given frame.</summary>
public class QuitAt : Behaviour
{
    public int frame;

    protected override void Update()
    {
        if (Time.FrameCount == frame)
            Quit();
    }
}

/// <summary>Logs every story message a flowchart of the world receives.</summary>
public class StoryListener : Behaviour
{
    protected override void Awake() =>
        World.Service<StoryService>().MessageReceived += (flowchart, message) => Log($"message {message} to {flowchart.Name}");
}

/// <summary>Destroys its own object in its first frame.</summary>
public class Doomed : Behaviour
{
    protected override void Start() => Destroy(GameObject);
}

/// <summary>Asks for a scene load at a given frame.</summary>
public class LoadAt : Behaviour
{
    public int frame;

    public string scene = "";

    protected override void Update()
    {
        if (Time.FrameCount == frame)
            LoadScene(scene);
    }
}
