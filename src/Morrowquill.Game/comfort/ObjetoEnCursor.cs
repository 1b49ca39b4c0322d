using System.Numerics;
using Morrowquill.Game.Interaction;
using Morrowquill.Host.Input;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Comfort;

/// <summary>
/// Items the way the genre does it, beside the way of the bag: on a slot button, next to its
/// <see cref="ActuarObjeto"/>. A tap on the slot right after a tap on a hotspot uses the item
/// there at once (<see cref="ActuarObjeto.ClickObject"/>, as before); otherwise the item sticks
/// to the pointer, its icon as the cursor, and the next tap on a hotspot uses it there: the
/// hotspot answers its tap as always and then the item is tried on it, so the story answers
/// exactly as it does for the hotspot-then-item order (see <see cref="UltimoToque"/> for when a
/// hotspot counts as just tapped). A right-click, Escape or a second tap on
/// the slot puts the item back; a tap on another slot takes that item instead.
/// </summary>
public sealed class ObjetoEnCursor : Behaviour
{
    private const float IconSize = 64f;

    private ActuarObjeto? _use;

    /// <summary>Whether an item is held on the pointer, or was put back with Escape in this
    /// frame (so that the Escape does not also pause the game).</summary>
    public static bool Holding(World world)
    {
        var state = world.Service<HeldItem>();
        return state.Slot is not null || state.EscapeFrame == world.Time.FrameCount;
    }

    protected override void Start() => _use = GetComponent<ActuarObjeto>();

    /// <summary>The slot button's tap.</summary>
    public void Tocar()
    {
        var state = World.Service<HeldItem>();
        if (ReferenceEquals(state.Slot, this))
        {
            PutBack(state);
            return;
        }
        if (state.Slot is null && state.HotspotCurrent)
        {
            // The order that works on a touch screen: hotspot first, then the item (or several
            // items in turn, until the player taps somewhere else).
            (_use ?? GetComponent<ActuarObjeto>()).ClickObject();
            return;
        }
        var item = Item();
        if (item is null || item == Inventory.Empty)
        {
            (_use ?? GetComponent<ActuarObjeto>()).ClickObject();
            return;
        }
        state.Slot = this;
        state.Item = item;
        Log("objeto en el cursor: " + item);
    }

    // Every frame: a pointer test and, for the slot that is held, a ray on the tap.
    protected override void Update()
    {
        var state = World.Service<HeldItem>();
        if (!ReferenceEquals(state.Slot, this))
            return;
        if (Item() != state.Item)
        {
            // Used up or taken by the story meanwhile.
            PutBack(state);
            return;
        }
        if (!state.UseWhenStoryIdle && (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(1)))
        {
            state.EscapeFrame = Time.FrameCount;
            PutBack(state);
            return;
        }
        if (state.UseWhenStoryIdle)
        {
            // The hotspot has answered its tap (its lines are read): now the item is tried there,
            // as a slot tap after the hotspot would try it.
            if (World.Service<StoryService>().RunningBlocks.Any())
                return;
            PutBack(state);
            (_use ?? GetComponent<ActuarObjeto>()).ClickObject();
            return;
        }
        if (Input.PressedThisFrame && state.HotspotTapFrame == Time.FrameCount)
        {
            // The hotspot's own press ran at the pointer step: it is the current hotspot now.
            state.UseWhenStoryIdle = true;
        }
    }

    // After every frame: the held item's icon is the cursor, over any verb cursor of a hover.
    protected override void LateUpdate()
    {
        var state = World.Service<HeldItem>();
        if (!ReferenceEquals(state.Slot, this))
            return;
        var icon = Icon(state.Item);
        if (icon is not null && !ReferenceEquals(World.Service<Cursor>().Sprite, icon))
            World.Service<Cursor>().SetCursor(icon, new Vector2(IconSize / 2f, IconSize / 2f));
    }

    protected override void OnDisable()
    {
        var state = World.Service<HeldItem>();
        if (ReferenceEquals(state.Slot, this))
            PutBack(state);
    }

    private void PutBack(HeldItem state)
    {
        state.UseWhenStoryIdle = false;
        state.Slot = null;
        state.Item = "";
        // The default cursor again, as a hotspot's leave gives it.
        var camera = World.TryFindWithTag("MainCamera");
        if (camera?.FindComponent<HandlrCursor>() is { } cursors)
            cursors.setCursor();
        else
            World.Service<Cursor>().SetCursor((Sprite?)null, Vector2.Zero);
    }

    private string? Item()
    {
        var inventory = (_use ?? GetComponent<ActuarObjeto>()).inventory;
        var name = GameObject.Name;
        if (inventory is null || name.Length == 0 || !char.IsAsciiDigit(name[0]))
            return null;
        return inventory.FindItemByIndex(name[0] - '0');
    }

    private Sprite? Icon(string item)
    {
        var inventory = (_use ?? GetComponent<ActuarObjeto>()).inventory;
        return inventory?.dibujos.LastOrDefault(s => s.name == item);
    }
}

/// <summary>
/// Follows the taps that reach the world, for the bag's slots: after a tap on a hotspot, that
/// hotspot stays the one items are used on until a tap lands elsewhere (the floor, a wall). Taps
/// on "fungus" catchers (those behind the interface and the dialogue) change nothing. On the
/// bag's holder, which lives as long as the bag.
/// </summary>
public sealed class UltimoToque : Behaviour
{
    // Every frame: one ray, and only on a press.
    protected override void Update()
    {
        if (!Input.PressedThisFrame)
            return;
        var state = World.Service<HeldItem>();
        if (state.HotspotTapFrame == Time.FrameCount)
        {
            state.HotspotCurrent = true;
            return;
        }
        var camera = World.Physics.LiveCamera;
        if (camera is null || !Input.PointerPresent)
            return;
        if (!World.Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers))
        {
            state.HotspotCurrent = false;
            return;
        }
        if (!hit.GameObject.CompareTag("fungus"))
            state.HotspotCurrent = false;
    }
}

/// <summary>The item held on the pointer, shared by the slot buttons of a world.</summary>
public sealed class HeldItem
{
    /// <summary>Whether the last tap that reached the world (catchers aside) was on a hotspot.</summary>
    public bool HotspotCurrent { get; set; }

    /// <summary>The slot whose item is held, or null.</summary>
    public ObjetoEnCursor? Slot { get; set; }

    /// <summary>The item held ("" when none).</summary>
    public string Item { get; set; } = "";

    /// <summary>The frame of the last tap on a hotspot (-1: none yet).</summary>
    public int HotspotTapFrame { get; set; } = -1;

    /// <summary>A hotspot was tapped with the item held: it is tried there once the story is idle.</summary>
    public bool UseWhenStoryIdle { get; set; }

    /// <summary>The frame on which Escape put an item back.</summary>
    public int EscapeFrame { get; set; } = -1;
}
