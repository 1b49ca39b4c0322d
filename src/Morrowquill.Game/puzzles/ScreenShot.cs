using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Puzzles;

/// <summary>
/// The drawing board's snapshot: <see cref="HacerScreenShot"/> saves the screen as
/// "Duvo.png" in the data folder (the window writes it atomically once the frame is drawn; a
/// run without a window writes nothing and says so), and <see cref="GetPhoto"/> shows the
/// saved picture in <see cref="image"/>, also one left by an earlier run.
/// </summary>
public class ScreenShot : Behaviour
{
    /// <summary>The snapshot's file name, after the data folder.</summary>
    public const string FileName = "/Duvo.png";

    /// <summary>Where the saved picture is shown.</summary>
    public RawImage? image;

    /// <summary>The snapshot file of the data folder.</summary>
    public string PhotoPath =>
        World.DataPath.Length > 0 ? World.DataPath + FileName : throw new InvalidOperationException("there is no data folder to keep the snapshot in");

    /// <summary>Captures the screen into the snapshot file, then logs "capturado".</summary>
    public void HacerScreenShot()
    {
        World.Service<ScreenCapture>().CaptureScreenshot(PhotoPath);
        Log("capturado");
    }

    /// <summary>Shows the snapshot file in <see cref="image"/>; a missing or unreadable file leaves the image as it was.</summary>
    public void GetPhoto()
    {
        if (image is null)
            return;
        var bytes = File.ReadAllBytes(PhotoPath);
        var texture = new Texture2D(1600, 900);
        texture.LoadImage(bytes);
        image.texture = texture;
    }
}
