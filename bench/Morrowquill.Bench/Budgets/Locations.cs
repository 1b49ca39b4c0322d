using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Bench.Budgets;

/// <summary>The game's own locations, read from the checkout's content folder as the runner reads them.</summary>
internal static class Locations
{
    /// <summary>The frame time of a headless run.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The locations measured: every scene file of the game (menus, settings, the introduction,
    /// the three chapters, the endings), not the puzzle test rooms (PZ_*).</summary>
    public static IEnumerable<string> Names() =>
        Directory.GetFiles(Path.Combine(Content, "scenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => !n.StartsWith("PZ_", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    public static string Content { get; } = FindContent();

    /// <summary>A world over the real content with a throwaway data folder, as a headless run has it.</summary>
    public static World NewWorld(SceneFileSource scenes, GameLog log, string dataDir) => new(new WorldOptions
    {
        Scenes = scenes,
        Log = log,
        DataPath = dataDir,
        ContentPath = Content,
        Languages = Morrowquill.Game.Flow.GameLanguages.Set,
        SettingKeys = Morrowquill.Game.Flow.GameSettings.Keys,
    });

    public static SceneFileSource Scenes(GameLog log) =>
        new(Content, log, typeof(Morrowquill.Game.State.SaveLoadController).Assembly) { Languages = Morrowquill.Game.Flow.GameLanguages.Set };

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Morrowquill.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no source checkout above " + AppContext.BaseDirectory);
    }
}
