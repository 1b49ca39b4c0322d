using System.Numerics;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Flow;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>The last frame a window test drew: its file in window-shots/ and its pixels (RGBA, 1280x720).</summary>
internal sealed record WindowPicture(string Path, byte[] Rgba, int Width, int Height)
{
    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }
}

/// <summary>
/// A world over a content folder as the game builds it (its languages, its settings' keys, its
/// behaviours), with its own data folder and preference store, played in a real window for a
/// test (under Xvfb when there is no display) with a fixed frame time. <see cref="Play"/> keeps
/// the last frame in window-shots/ beside the test binaries, to be looked at, and fails the test
/// on any error or warning line.
/// </summary>
internal sealed class WindowRun : WorldHarness
{
    /// <param name="content">The content folder.</param>
    /// <param name="dataDir">The data folder (the preference store is opened there).</param>
    /// <param name="prefs">Sets the store up before the world opens, as a player's earlier runs left it.</param>
    public WindowRun(string content, string dataDir, Action<PreferenceStore>? prefs = null)
        : base(Options(content, dataDir, prefs))
    {
    }

    private static WorldOptions Options(string content, string dataDir, Action<PreferenceStore>? prefs)
    {
        var log = new GameLog();
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName), log);
        prefs?.Invoke(store);
        return new WorldOptions
        {
            Languages = GameLanguages.Set,
            SettingKeys = GameSettings.Keys,
            Log = log,
            Prefs = store,
            Scenes = new SceneFileSource(content, log, typeof(GameLanguages).Assembly),
            ContentPath = content,
            DataPath = dataDir,
        };
    }

    /// <summary>
    /// Draws the world for <paramref name="frames"/> frames (<paramref name="afterFrame"/> after
    /// each) and returns the last one, kept as window-shots/<paramref name="shot"/>.png; with
    /// <paramref name="failOnProblems"/> an error or warning line fails the test.
    /// </summary>
    public WindowPicture Play(string shot, int frames, Action<WindowFrame>? afterFrame = null, bool failOnProblems = true)
    {
        var path = GameWindowTests.ShotPath(shot);
        Assert.Equal(0, GameWindow.Run(World, new WindowRunSettings
        {
            Frames = frames,
            FixedDeltaTime = Dt,
            ScreenshotAtEnd = path,
            AfterFrame = afterFrame,
        }));
        if (failOnProblems)
            Assert.Empty(Problems);
        var rgba = PngCodec.DecodeRgba(File.ReadAllBytes(path), out var width, out var height);
        Assert.Equal((1280, 720), (width, height));
        return new WindowPicture(path, rgba, width, height);
    }

    /// <summary>Where an object shows on the virtual screen: an interface element's centre, else its collider's centre as the live camera draws it.</summary>
    public static Vector2 PixelOf(World world, string path)
    {
        var obj = world.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");
        if (obj.FindComponent<UIElement>() is { } element)
            return UISystem.CenterOf(element);
        var at = world.Physics.ScreenPointOf(obj.GetComponent<Collider>());
        Assert.True(at is { X: >= 0 and < 1280, Y: >= 0 and < 720 }, $"{path} is not on the screen ({at})");
        return at!.Value;
    }
}
