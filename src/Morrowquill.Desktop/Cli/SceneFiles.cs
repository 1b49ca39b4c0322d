using System.Reflection;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Cli;

/// <summary>The scene files of a content folder, as the runner opens them.</summary>
internal static class SceneFiles
{
    public static ISceneSource Open(string contentRoot, GameLog log, Assembly[] componentAssemblies) =>
        throw new ContentException($"\"{contentRoot}\": this build has no scene-file reader");
}
