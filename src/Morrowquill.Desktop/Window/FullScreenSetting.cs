using Morrowquill.Host.Input;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UIKit;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Keeps the window in the screen mode the player's settings ask for: F11 (from the keyboard
/// or an input script) flips the setting, the settings screen sets it, and the window follows
/// within the frame, so the choice is saved and holds at the next start.
/// </summary>
internal static class FullScreenSetting
{
    /// <summary>Once a frame, after the world's step: one preference read, a mode change only when it differs.</summary>
    public static void Follow(World world)
    {
        var settings = world.Service<PlayerSettings>();
        if (world.Input.GetKeyDown(KeyCode.F11))
            settings.FullScreen = !settings.FullScreen;
        if (settings.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();
    }
}
