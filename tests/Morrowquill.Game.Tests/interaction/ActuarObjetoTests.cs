/*
 * Checks what happens when an inventory slot is clicked while a hotspot is stored as the current
 * object, and when the panel is closed. The nested Scene builds a world with a flowchart, an
 * inventory and one slot button, and collects story messages and log lines. Each click test puts
 * one item in slot 3, clicks through the operation text and compares the message, the slot and the
 * log.
 */
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.Interaction;

public class ActuarObjetoTests
{
    private sealed class Scene
    {
        /// <summary>
        /// A null current leaves the ObjectActual key unset, as if no hotspot had been tapped. The
        /// button's name carries the slot number, so the default "3" has to match the slot that
        /// receives slotItem.
        /// </summary>
        public Scene(string? current, string slotItem, string buttonName = "3")
        {
            World = new World();
            // Property initialisers run before the constructor body, so Log and Messages already
            // exist when they are hooked up here.
            World.Log.AddSink(Log.Add);
            var story = World.CreateObject("Story").AddComponent<Flowchart>();
            World.Service<StoryService>().MessageReceived += (_, m) => Messages.Add(m);
            _ = story;
            Inventory = World.CreateObject(Inventory.HolderName).AddComponent<Inventory>();
            Inventory.inventory[3] = slotItem;
            for (var i = 0; i < Inventory.SlotCount; i++)
                Inventory.InventoryButtons[i] = (Host.UI.Button)World.CreateObject($"Icon{i}", Inventory.Transform).AddComponent(new Host.UI.Button());
            Slot = World.CreateObject(buttonName).AddComponent<ActuarObjeto>();
            Slot.inventory = Inventory;
            if (current is not null)
                World.Prefs.SetString(PrefKeys.ObjectActual, current);
            Log.Clear(); // the inventory has no icon folder here; only the click's own lines matter
        }

        public World World { get; }

        public Inventory Inventory { get; }

        public ActuarObjeto Slot { get; }

        public List<string> Messages { get; } = [];

        public List<string> Log { get; } = [];

        /// <summary>Clicks the slot as its button's binding does, so failures are logged, not thrown.</summary>
        public void Click() => Operation.Parse($"{Slot.Name} ActuarObjeto.ClickObject").TryInvoke(World, "Button");
    }

    /// <summary>
    /// Characters 4 and 5 of both names must agree: in C1_T05_M0_Perro they are 0 and 5. A match
    /// sends "mOK" plus the hotspot name from character 10, or the item's own name in the Veneno
    /// and Pastillas cases; otherwise mKO goes out. The chapter is not compared, so a C1 key opens
    /// a C3 door. After a match an M0 item leaves the slot and an M1 item stays.
    /// </summary>
    [Theory]
    // hotspot, item, message, slot afterwards
    [InlineData("C1_T05_M0_Perro", "C1_T05_M0_Bocata", "mOKPerro", "null")]
    [InlineData("C1_T03_M0_Cajero", "C1_T03_M1_Tarjeta", "mOKCajero", "C1_T03_M1_Tarjeta")]
    [InlineData("C1_T07_M0_Bruja", "C1_T07_M0_Veneno", "mOKVeneno", "null")]
    [InlineData("C1_T08_M0_Abuelo", "C1_T08_M1_Pastillas", "mOKPastillas", "C1_T08_M1_Pastillas")]
    [InlineData("C1_T05_M0_Perro", "C2_T18_M0_Carne", "mKO", "C2_T18_M0_Carne")]
    [InlineData("C3_T05_M1_Puerta", "C1_T05_M1_Llave", "mOKPuerta", "C1_T05_M1_Llave")]
    [InlineData("C1_T00_M0_Nada", "C2_T00_M0_Algo", "mOKNada", "null")]
    [InlineData("C1_T05_M0_Perro", "null", "mKO", "null")]
    public void An_item_tried_on_the_current_hotspot(string hotspot, string item, string message, string slotAfter)
    {
        var s = new Scene(hotspot, item);
        s.Click();
        Assert.Equal([message], s.Messages);
        Assert.Equal(slotAfter, s.Inventory.inventory[3]);
        Assert.Equal("el objeto actual es :" + hotspot, s.Log[0]);
        Assert.Equal("el indice es 3", s.Log[1]);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        if (item == "null")
            Assert.Equal("es null", s.Log[2]);
        else
            Assert.Equal(["El objeto padre es: " + item, "tipoObj11 " + hotspot[4], "tipoObj12 " + hotspot[5],
                "tipoObj21 " + item[4], "tipoObj22 " + item[5], "nombre padre " + hotspot[10..]], s.Log.Skip(2).Take(6));
    }

    [Theory]
    [InlineData(null, "C1_T05_M0_Bocata", "3")]      // no hotspot tapped since the store was erased
    [InlineData("C1_T05", "C1_T05_M0_Bocata", "3")]  // a short hotspot name
    [InlineData("C1_T05_M0_Perro", "C1_T05", "3")]   // a short item name
    [InlineData("C1_T05_M0_Perro", "C1_T05_M0_Bocata", "Slot")] // a button name without its digit
    public void Short_names_and_bad_buttons_end_the_click_without_a_message_or_a_change(string? hotspot, string item, string button)
    {
        var s = new Scene(hotspot, item, button);
        s.Click();
        Assert.Empty(s.Messages);
        Assert.Equal(item, s.Inventory.inventory[3]);
        // "Button" is the label Click passes to TryInvoke, so the failure is logged under it
        // exactly once.
        Assert.Single(s.Log, l => l.StartsWith("error: Button", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_panel_tells_the_story_and_switches_off_the_fungus_collider_when_there_is_one()
    {
        var s = new Scene("C1_T05_M0_Perro", "null");
        // No ColliderFungus exists yet, and the message must go out all the same. The second call
        // finds the object created in between, so the lookup happens on closing, and the result is
        // kept in the collider field.
        s.Slot.CerrarPanel();
        Assert.Equal(["QuitarPanel"], s.Messages);
        var collider = s.World.CreateObject("ColliderFungus");
        s.Slot.CerrarPanel();
        Assert.False(collider.ActiveSelf);
        Assert.Same(collider, s.Slot.collider);
    }
}
