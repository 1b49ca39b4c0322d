using System.Reflection;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Desktop.Window;

namespace Morrowquill.Desktop.Cli;

/// <summary>Opens the scenes of a content folder, with the component types of the given assemblies.</summary>
internal delegate ISceneSource SceneSourceFactory(string contentRoot, GameLog log, Assembly[] componentAssemblies);

/// <summary>What the runner hands the window: the frame limit, the frame time and the title.</summary>
/// <param name="Frames">Frames to run before closing; null runs until the window closes or the game quits.</param>
/// <param name="FixedFrameTime">The frame time every frame steps by; null steps by real time.</param>
/// <param name="Title">The window title.</param>
/// <param name="Screenshot">A PNG file for a picture of the last frame, or null.</param>
/// <param name="Record">Writes the player's input as an input script, or null.</param>
internal sealed record WindowRequest(int? Frames, float? FixedFrameTime, string Title, string? Screenshot = null, InputRecorder? Record = null);

/// <summary>
/// Plays a world in a desktop window until it closes, the game quits or the frame limit; then
/// runs the world's quit hooks (<see cref="World.Shutdown"/>) and closes. Returns 0, or 1 when no
/// window could be opened.
/// </summary>
internal interface IGameWindowHost
{
    int Run(World world, WindowRequest request);
}

/// <summary>The Raylib window.</summary>
internal sealed class RaylibWindowHost : IGameWindowHost
{
    public int Run(World world, WindowRequest request)
    {
        // The window checks for a display itself and reports one it cannot open.
        return GameWindow.Run(world, new WindowRunSettings
        {
            Frames = request.Frames,
            FixedDeltaTime = request.FixedFrameTime,
            Title = request.Title,
            ScreenshotAtEnd = request.Screenshot is null ? null : Path.GetFullPath(request.Screenshot),
            Record = request.Record,
        });
    }
}

/// <summary>The input script's <c>continue</c> command.</summary>
internal static class DialogueControl
{
    /// <summary>Advances the say on screen, as a tap on it would; an error line when there is none to advance.</summary>
    public static void Continue(World world)
    {
        var story = world.Service<StoryService>();
        if (story.Continue())
            return;
        world.Log.Error(story.CurrentDialogue is { IsMenu: true }
            ? "continue: a menu is on screen; it waits for a choice"
            : "continue: no dialogue on screen");
    }
}
