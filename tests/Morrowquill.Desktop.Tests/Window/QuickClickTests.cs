/*
 * Plays a one-button scene for 40 frames in a game window, injects pointer and key events from the
 * AfterFrame callback, and checks how often the world saw each. The left click is counted by the
 * button's listener, while the right click and the Return key are polled from the world's input
 * after each frame. Each XTest helper goes through Send, which opens its own connection to the X
 * server and closes it again. The pointer has to be moved before the clicks, because button events
 * carry no position and land where the pointer is.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Morrowquill.Desktop.Window;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using Raylib_cs;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>
/// A click whose press and release reach the window between two frames (a quick click, a
/// touchpad tap), sent through the X server as a real device would send it, and a right-click.
/// </summary>
[Collection(WindowTests.Name)]
public sealed partial class QuickClickTests
{
    /// <summary>
    /// A keysym names a symbol, not a physical key; Tap looks up the matching keycode in the
    /// server's keyboard map.
    /// </summary>
    private const uint ReturnKeysym = 0xFF0D;

    [DisplayFact]
    public void A_click_or_a_key_that_comes_and_goes_between_two_frames_still_counts_and_a_right_click_is_seen()
    {
        Display.Get();
        var clicks = 0;
        var rightClicks = 0;
        var enters = 0;
        var world = new World(new WorldOptions
        {
            Scenes = new CodeSceneSource().Add("Click", w =>
            {
                w.CreateObject("Camera").AddComponent(new Morrowquill.Host.Rendering.Camera());
                // The rectangle's middle is 540 + 100 by 260 + 100, the point (640, 360) that the
                // pointer is sent to below.
                var button = (Button)w.CreateObject("Go").AddComponent(new Button { rect = new Vector4(540, 260, 200, 200) });
                button.onClick.AddListener(() => clicks++);
            }),
        });
        world.LoadSceneNow("Click");
        var code = GameWindow.Run(world, new WindowRunSettings
        {
            Frames = 40,
            FixedDeltaTime = 1f / 60f,
            AfterFrame = f =>
            {
                // Polled once a frame, so a press reported in two frames would count twice and
                // fail the test.
                if (world.Input.GetMouseButtonDown(1))
                    rightClicks++;
                if (world.Input.GetKeyDown(Morrowquill.Host.Input.KeyCode.Return))
                    enters++;
                // The letterbox gives a position inside the window, but the X server wants one on
                // the whole screen, hence the window's own position is added.
                var at = f.Letterbox.ToWindow(new Vector2(640, 360)) + Raylib.GetWindowPosition();
                // The pointer comes first, a few frames before the click, as a hand moves it.
                if (f.Index == 5)
                    XTest.Move(at);
                if (f.Index == 10)
                    XTest.Click(button: 1);
                // X numbers the right button 3, while the world's input calls it 1.
                if (f.Index == 20)
                    XTest.Click(button: 3);
                if (f.Index == 30)
                    XTest.Tap(ReturnKeysym);
            },
        });

        Assert.Equal(0, code);
        Assert.Equal(1, clicks);
        Assert.Equal(1, rightClicks);
        Assert.Equal(1, enters);
    }

    /// <summary>Device input through the X server's test extension: motion, then press and release at once.</summary>
    private static partial class XTest
    {
        /// <summary>
        /// Screen -1 means the screen the pointer is already on; fractions of a pixel are cut off.
        /// </summary>
        public static void Move(Vector2 screenPixel) =>
            Send(d => XTestFakeMotionEvent(d, -1, (int)screenPixel.X, (int)screenPixel.Y, 0));

        /// <summary>
        /// Press (1) and release (0) both go out with no delay, so no frame is waited for between
        /// them.
        /// </summary>
        public static void Click(int button) => Send(d =>
        {
            _ = XTestFakeButtonEvent(d, (uint)button, 1, 0);
            return XTestFakeButtonEvent(d, (uint)button, 0, 0);
        });

        public static void Tap(uint keysym) => Send(d =>
        {
            var code = XKeysymToKeycode(d, keysym);
            _ = XTestFakeKeyEvent(d, code, 1, 0);
            return XTestFakeKeyEvent(d, code, 0, 0);
        });

        private static void Send(Func<IntPtr, int> send)
        {
            // A null name makes Xlib use the DISPLAY environment variable, and a zero pointer
            // means that no connection was made.
            var display = XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                _ = send(display);
                // Both reach the server before the window looks again.
                _ = XSync(display, 0);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        /// <summary>
        /// The delay is an unsigned long in C, which is as wide as a pointer on 64-bit Linux, so it
        /// is declared nuint.
        /// </summary>
        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        [LibraryImport("libX11.so.6")]
        private static partial uint XKeysymToKeycode(IntPtr display, nuint keysym);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    }
}
