using System.Reflection;
using Morrowquill.Game.Comfort;
using Morrowquill.Game.Flow;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;

namespace Morrowquill.Desktop.Cli;

/// <summary>The scene files of a content folder, as the runner opens and checks them.</summary>
internal static class SceneFiles
{
    public static ISceneSource Open(string contentRoot, GameLog log, Assembly[] componentAssemblies) =>
        new SceneFileSource(contentRoot, log, componentAssemblies) { Languages = GameLanguages.Set };

    /// <summary>Every mistake of every scene and prefab file (a location's hotspots without a name
    /// among them), and how many scenes were checked.</summary>
    public static (IReadOnlyList<ContentDiagnostic> Problems, int Scenes) CheckAll(ISceneSource scenes) =>
        scenes is SceneFileSource files
            ? (files.CheckAll(HotspotNames.Check), files.SceneNames.Count)
            : throw new InvalidOperationException($"check reads scene files; {scenes.GetType().Name} has none");
}
