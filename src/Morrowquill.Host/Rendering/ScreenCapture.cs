using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>
/// Screenshots asked for by the game: each request is taken by the window after it has drawn
/// the frame, written as a PNG file atomically (a crash leaves the old file or the new one).
/// A world without a window keeps no requests: each one writes a log line saying it was not
/// taken, so a headless run never waits for a file that will not come.
/// </summary>
public sealed class ScreenCapture : IWorldService
{
    private readonly List<string> _pending = [];
    private World? _world;

    public void Attach(World world) => _world = world;

    /// <summary>Set by the window while it draws this world.</summary>
    public bool HasDisplay { get; set; }

    /// <summary>
    /// Asks for a PNG file of the whole window at <paramref name="path"/> after this frame is
    /// drawn; a relative path is taken inside the data folder.
    /// </summary>
    public void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            _world?.Log.Error("CaptureScreenshot: the file name is empty");
            return;
        }
        // A relative name is a file of the data folder, where the game keeps its other files.
        if (!System.IO.Path.IsPathRooted(path) && !string.IsNullOrEmpty(_world?.DataPath))
            path = System.IO.Path.Combine(_world.DataPath, path);
        if (!HasDisplay)
        {
            _world?.Log.Write($"screen capture skipped (no window): {path}");
            return;
        }
        _pending.Add(path);
    }

    /// <summary>The files asked for since the window last took them.</summary>
    public IReadOnlyList<string> Pending => _pending;

    /// <summary>Hands the pending requests to the window and forgets them.</summary>
    public string[] TakePending()
    {
        if (_pending.Count == 0)
            return [];
        var list = _pending.ToArray();
        _pending.Clear();
        return list;
    }
}
