/*
 * Drives the pointer over a world to check which cursor image is shown and what is drawn for a
 * custom one. The nested Scene puts a HandlrCursor with named sprites on the main camera and an
 * UpdateCursor on a collider in front of it; PointAt moves the pointer and runs a frame so that
 * enter and leave are noticed. The other tests build their own worlds, one without the holder and
 * one with customCursor and CursorController.
 */
using System.Numerics;
using Morrowquill.Game.Interaction;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Tests.Interaction;

public class CursorTests
{
    private static Sprite S(string name) => new(name, name + ".png");

    private sealed class Scene
    {
        public Scene(string tipo)
        {
            World.Log.AddSink(Log.Add);
            var cam = World.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            Holder = cam.AddComponent<HandlrCursor>();
            Holder.cursor = S("cursor");
            Holder.mirar = S("mirar");
            Holder.usar = S("usar");
            Holder.grabar = S("grabar");
            Holder.exit = S("exit");
            Holder.hablar = S("hablar");
            Holder.hotSpot = new Vector2(3, 4);
            var spot = World.CreateObject("Hotspot");
            // Five units along z puts the collider in front of the camera, where the pointer
            // position 640, 360 hits it and 5, 5 misses it.
            spot.Transform.Position = new Vector3(0, 0, 5);
            spot.AddComponent<BoxCollider>();
            spot.AddComponent(new UpdateCursor { tipo = tipo });
        }

        public World World { get; } = new();

        public HandlrCursor Holder { get; }

        public List<string> Log { get; } = [];

        public Cursor Pointer => World.Service<Cursor>();

        /// <summary>
        /// The move is only queued, so the step is needed before the hotspot reacts.
        /// </summary>
        public void PointAt(float x, float y)
        {
            World.Input.QueueMove(x, y);
            World.Step(1f / 60);
        }
    }

    /// <summary>
    /// The match is case sensitive: "Mirar" and an empty tipo both fall back to the default sprite.
    /// </summary>
    [Theory]
    [InlineData("mirar", "mirar")]
    [InlineData("usar", "usar")]
    [InlineData("exit", "exit")]
    [InlineData("hablar", "hablar")]
    [InlineData("grabar", "grabar")]
    [InlineData("Mirar", "cursor")]
    [InlineData("", "cursor")]
    public void Entering_a_hotspot_shows_its_verb_and_leaving_shows_the_default(string tipo, string shown)
    {
        var s = new Scene(tipo);
        // This frame runs with the pointer not yet moved, showing that the default cursor is set
        // without any hotspot being entered.
        s.World.Step(1f / 60);
        Assert.Equal("cursor", s.Pointer.Sprite?.name);
        s.PointAt(640, 360);
        Assert.Equal(shown, s.Pointer.Sprite?.name);
        Assert.Equal(new Vector2(3, 4), s.Pointer.Hotspot);
        Assert.Equal(CursorMode.ForceSoftware, s.Pointer.Mode);
        Assert.Contains("tipo " + tipo, s.Log);
        s.PointAt(5, 5);
        Assert.Equal("cursor", s.Pointer.Sprite?.name);
    }

    [Fact]
    public void Without_a_main_camera_holder_the_hotspot_logs_its_verb_and_changes_nothing()
    {
        var w = new World();
        var log = new List<string>();
        w.Log.AddSink(log.Add);
        // This camera has no MainCamera tag, so the hotspot's Start cannot find a holder.
        w.CreateObject("Cam").AddComponent<Camera>();
        var spot = w.CreateObject("Hotspot");
        spot.Transform.Position = new Vector3(0, 0, 5);
        spot.AddComponent<BoxCollider>();
        spot.AddComponent(new UpdateCursor { tipo = "hablar" });
        w.Input.QueueMove(640, 360);
        w.Step(1f / 60);
        Assert.Equal("error: Start UpdateCursor on \"Hotspot\": no active object tagged \"MainCamera\"", log[0]);
        Assert.Equal("tipo hablar", log[1]);
        // The verb is logged before the cursor change is tried, so "tipo hablar" appears even
        // though the enter handler then fails.
        Assert.StartsWith("error: OnMouseEnter UpdateCursor", log[2], StringComparison.Ordinal);
        Assert.False(w.Service<Cursor>().HasImage);
    }

    [Fact]
    public void The_custom_cursor_draws_a_square_centred_on_the_pointer_until_switched_off()
    {
        var w = new World();
        var obj = w.CreateObject("Cursor");
        var custom = obj.AddComponent(new customCursor { cursorText = S("mano") });
        var controller = obj.AddComponent<CursorController>();
        w.Input.QueueMove(100, 200);
        w.Step(1f / 60);
        Assert.False(w.Service<Cursor>().visible);
        var command = Assert.Single(w.Service<Gui>().RunPass());
        // The square is 63 wide and its corner lies 31 left of and above the pointer, half the
        // size rounded down: 100 - 31 = 69 and 200 - 31 = 169.
        Assert.Equal(new Vector4(69, 169, 63, 63), command.Rect);
        controller.DesactivarCursorCustom();
        Assert.False(custom.Enabled);
        Assert.Empty(w.Service<Gui>().RunPass());
        // Switching the custom cursor off stops the drawing but leaves the system cursor hidden;
        // ActivarCursor is what brings that one back.
        Assert.False(w.Service<Cursor>().visible);
        controller.ActivarCursor();
        Assert.True(w.Service<Cursor>().visible);
    }
}
