using System.Reflection;
using Morrowquill.Desktop.Cli;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Explore;

/// <summary>
/// The scene files of one search, read and checked once and built into every playthrough's
/// world (a search starts thousands of worlds). What the files say while they are built (their
/// warnings) goes to the log of the world being built.
/// </summary>
internal sealed class SharedScenes : ISceneSource
{
    private readonly ISceneSource _files;
    private readonly Dictionary<string, IScenePlan> _plans = new(StringComparer.Ordinal);
    private GameLog? _target;

    public SharedScenes(string contentRoot, Assembly[] components)
    {
        var log = new GameLog();
        log.AddSink(line => _target?.Write(line));
        _files = SceneFiles.Open(contentRoot, log, components);
    }

    /// <summary>The log of the world whose scenes are built now.</summary>
    public void BuildFor(GameLog log) => _target = log;

    public bool Exists(string name) => _files.Exists(name);

    public IScenePlan Prepare(string name)
    {
        if (!_plans.TryGetValue(name, out var plan))
            _plans[name] = plan = _files.Prepare(name);
        return plan;
    }
}
