using System.Reflection;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Cli;

/// <summary>Opens the scenes of a content folder, with the component types of the given assemblies.</summary>
internal delegate ISceneSource SceneSourceFactory(string contentRoot, GameLog log, Assembly[] componentAssemblies);

/// <summary>What the runner hands the window: the frame limit, the frame time and the title.</summary>
/// <param name="Frames">Frames to run before closing; null runs until the window closes or the game quits.</param>
/// <param name="FixedFrameTime">The frame time every frame steps by; null steps by real time.</param>
/// <param name="Title">The window title.</param>
internal sealed record WindowRequest(int? Frames, float? FixedFrameTime, string Title);

/// <summary>Plays a world in a desktop window until it closes, the game quits or the frame limit.</summary>
internal interface IGameWindowHost
{
    void Run(World world, WindowRequest request);
}

/// <summary>The window of a build that has none: says so, so the run ends with a clear message.</summary>
internal sealed class NoWindowHost : IGameWindowHost
{
    public void Run(World world, WindowRequest request) =>
        throw new PlatformNotSupportedException("this build of morrowquill has no window; run it with --headless");
}

/// <summary>The story's hook for the input script's <c>continue</c> command.</summary>
internal static class DialogueControl
{
    /// <summary>Advances the dialogue on screen; with no dialogue system in the world, an error line.</summary>
    public static void Continue(World world) => world.Log.Error("continue: no dialogue on screen");
}
