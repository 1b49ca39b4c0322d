/*
 * Checks that components work when the YAML text of a scene, and not C# code, sets their fields.
 * FirstScene builds that text; the first test plays a new game in it up to a tap on a door, and
 * the second breaks one field to see the load refused. UseSceneFiles and WriteScene must run
 * before the scene is loaded, since the load reads what they set up. Static state shared with
 * other tests is reset before and after each test.
 */
using System.Text;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.State;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.Tests.State;

/// <summary>The behaviours of the world state and the inventory as scene files set them up.</summary>
[Collection(StaticState.Name)]
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose bracket single tests, not the
    /// class as a whole.
    /// </summary>
    public SceneFileTests() => StaticState.Reset();

    public void Dispose() => StaticState.Reset();

    private static string FirstScene(string iconFolder = GameWorld.IconFolder)
    {
        // With two dollar signs, doubled braces mark the interpolated values. The blank line
        // before the closing quotes gives the text a final line break; without it the first button
        // would end up on the "children:" line.
        var yaml = new StringBuilder($$"""
            scene: C1_00
            objects:
              - name: Camera
                components:
                  - type: Camera
              - name: SaveController
                components:
                  - type: SaveLoadController
              - name: Story
                components:
                  - type: Flowchart
              - name: InventarioNew
                components:
                  - type: InvetoryController
                children:
                  - name: Mochila
                    components:
                      - type: Inventory
                        rutaFicheros: {{iconFolder}}
                        InventoryButtons: [{{string.Join(", ", Enumerable.Range(0, 10).Select(i => $"InventarioNew/Panel/{i}"))}}]
                  - name: Panel
                    children:

            """);
        for (var i = 0; i < 10; i++)
        {
            // The names 0 to 9 complete the ten paths listed in InventoryButtons, so both loops
            // must keep the same count. The quotes make YAML read the digit as text.
            yaml.Append($$"""
                          - name: "{{i}}"
                            components:
                              - type: Button
                            children:
                              - name: Label
                                components:
                                  - type: Text

                """);
        }
        // Binder points at Luz, which is declared only after it, so the load must also resolve
        // references to later objects.
        yaml.Append("""
              - name: C1_T00_M0_Te
                components:
                  - type: MostrarObjeto
              - name: C1_T09_M0_Puerta
                position: [0, 0, 5]
                components:
                  - type: BoxCollider
                  - type: DesbloqueoPorPrefs
                    bloqueo: [C1_T00_M0_Te, C1_T00_M0_PuertaH, "", "", ""]
                    mensaje: mPasar
                    noMensaje: mNoPasar
                    nombreObjeto: C1_T09_M0_Puerta
                    flow: Story
              - name: Pick
                components:
                  - type: AddItemInventory
                    flow: Story
                    varname: cogerNavaja
                    nameObject: C1_T01_M1_Navaja
              - name: Binder
                components:
                  - type: ActivarObject
                    flow: Story
                    varName: verLuz
                    go: Luz
              - name: Luz
              - name: Sin
                components:
                  - type: setPecado
                    pecado: Ira
            """);
        return yaml.ToString();
    }

    [Fact]
    public void A_new_game_runs_in_a_scene_file_with_every_field_set_by_content()
    {
        using var g = new GameWorld();
        g.UseSceneFiles();
        g.WriteScene("C1_00", FirstScene());
        g.Prefs.SetInt("FromNew", 1);
        var heard = new List<string>();

        g.Enter("C1_00");
        g.World.Service<StoryService>().MessageReceived += (_, m) => heard.Add(m);
        g.World.Find("Story").GetComponent<Flowchart>().SetBooleanVariable("cogerNavaja", true);
        // AddItemInventory acts on the variable during a frame, so one has to run before the item
        // can be in the inventory.
        g.Step();
        Pointer.TapCentre(g);
        Assert.True(g.Call("Sin setPecado.GrabarPecado"));

        Assert.Empty(g.Errors);
        // The count includes the keys that stand twice in the table, so a save that merged
        // duplicates would fall short.
        Assert.Equal(NewGameTable.Count, g.ReadSave().Entries.Count);
        Assert.False(g.World.FindByPath("C1_T00_M0_Te")!.ActiveSelf);
        // Nothing in this test sets verLuz, so Luz stays hidden.
        Assert.False(g.World.FindByPath("Luz")!.ActiveSelf);
        var inventory = g.World.Find("Mochila").GetComponent<Inventory>();
        Assert.Equal(Build.Slots("C1_T01_M1_Navaja"), inventory.inventory);
        Assert.Equal("C1_T01_M1_Navaja", inventory.InventoryButtons[0]!.overrideSprite!.name);
        Assert.Equal(["mPasar"], heard); // C1_T00_M0_Te and C1_T00_M0_PuertaH are 0 in a new game
        Assert.Equal("C1_T09_M0_Puerta", g.Prefs.GetString("ObjectActual"));
        Assert.Equal(1, g.Prefs.GetInt("Key_Ira"));
    }

    [Fact]
    public void An_icon_folder_that_is_not_there_stops_the_load_with_the_file_and_line()
    {
        using var g = new GameWorld();
        g.UseSceneFiles();
        g.WriteScene("C1_00", FirstScene("Iconoz"));

        // A refused load returns false and leaves its reason in LastContentError.
        Assert.False(g.World.LoadSceneNow("C1_00"));

        var error = g.World.LastContentError!.Message;
        // The pattern accepts any line number, so adding lines to the scene text does not break
        // this check.
        Assert.Matches("C1_00\\.yaml:\\d+: Inventory\\.rutaFicheros: no picture folder \"Iconoz\" in content/pictures", error);
    }
}
