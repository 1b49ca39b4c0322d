/*
 * Checks how an inventory label parses its item-name lines and which name it then picks. WriteBag
 * generates a whole scene around the given lines, and each test either expects the load to fail
 * with an exact message or enters the scene and asks the label for names. The fallback runs from
 * the asked language to English, then to the first language given, and last to the item's plain
 * name. Static state is shared between tests, so it is reset before and after each one.
 */
using System.Text;
using Morrowquill.Game.Interaction;
using Morrowquill.Game.Tests.State;

namespace Morrowquill.Game.Tests.Slice;

/// <summary>The inventory's item label: its name lines as a scene file writes them, and the name it picks.</summary>
[Collection(StaticState.Name)]
public sealed class EtiquetaInventarioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this world already exists when the
    /// constructor resets the static state.
    /// </summary>
    private readonly GameWorld _game = new();

    public EtiquetaInventarioTests() => StaticState.Reset();

    public void Dispose()
    {
        _game.Dispose();
        StaticState.Reset();
    }

    /// <summary>A bag with its label, whose component is at line 12 of the file.</summary>
    private void WriteBag(params string[] names)
    {
        var yaml = new StringBuilder($$"""
            scene: Etiqueta
            objects:
              - name: Mochila
                components:
                  - type: Inventory
                    rutaFicheros: {{GameWorld.IconFolder}}
                    InventoryButtons: [{{string.Join(", ", Enumerable.Range(0, 10).Select(i => $"Panel/{i}"))}}]
              - name: Panel
                components:
                  - type: Image
                    rect: [100, 500, 1000, 120]
                  - type: EtiquetaInventario
                    inventory: Mochila
                    etiqueta: Panel/Cartel/Nombre
                    cartel: Panel/Cartel
                    nombres:

            """);
        // The double quotes make YAML read the whole line as one string; bare, its ": " would turn
        // it into a mapping. A name containing a quote or backslash would need escaping here.
        foreach (var line in names)
            yaml.Append($"              - \"{line}\"\n");
        yaml.Append("""
                children:
                  - name: Cartel
                    components:
                      - type: Image
                        rect: [0, -50, 200, 40]
                    children:
                      - name: Nombre
                        components:
                          - type: Text

            """);
        for (var i = 0; i < 10; i++)
        {
            // These are children of Panel beside Cartel, which gives the paths Panel/0 to Panel/9
            // listed in InventoryButtons. The quotes keep the digit a string. Buttons are 80 wide
            // and start every 90, so button 9 spans 820 to 900.
            yaml.Append($$"""
                      - name: "{{i}}"
                        components:
                          - type: Button
                            rect: [{{10 + (i * 90)}}, 10, 80, 80]

                """);
        }
        _game.WriteScene("Etiqueta", yaml.ToString());
        _game.UseSceneFiles();
    }

    /// <summary>
    /// Each row pairs a line with the text that must directly follow "nombres: " in the error. The
    /// [0] is the position of the line in the list; the unknown-key message in the last row comes
    /// without it.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "C1_T02_M0_Llaves ES=Llaves", "[0] \"C1_T02_M0_Llaves ES=Llaves\": expected \"ITEM: ES=text | EN=text | ...\"" },
        { "C1_T02_M0_Llaves: EN Keys", "[0] C1_T02_M0_Llaves: \"EN Keys\" is not CODE=text" },
        { "C1_T02_M0_Llaves: EN=", "[0] C1_T02_M0_Llaves: \"EN=\" is not CODE=text" },
        { "C1_T02_M0_Llaves: FR=Clés", "[0] C1_T02_M0_Llaves: \"FR\" is not a language code (ES, EN, CN, PT, RS)" },
        { "C1_T02_M0_Llaves: EN=Keys | EN=Key", "[0] C1_T02_M0_Llaves: EN is given twice" },
        { "C1_T02_M0_Llaves: $1keys", "[0] C1_T02_M0_Llaves: \"$1keys\" is not $KEY of the string tables" },
        { "C1_T02_M0_Llaves: $item.nowhere", "C1_T02_M0_Llaves: no string table has the key \"item.nowhere\" (add it to texts/EN.yaml)" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_name_line_stops_the_scene_with_its_file_line_and_problem(string line, string problem)
    {
        WriteBag(line);

        Assert.False(_game.World.LoadSceneNow("Etiqueta"));
        var error = _game.World.LastContentError?.Message ?? "";
        Assert.Contains($"Etiqueta.yaml:12: EtiquetaInventario.nombres: {problem}", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_item_named_twice_is_a_mistake_too()
    {
        // The two lines give different languages and are still not merged. The error counts from
        // zero, so [1] is the second line.
        WriteBag("C1_T02_M0_Llaves: EN=Keys", "C1_T02_M0_Llaves: ES=Llaves");

        Assert.False(_game.World.LoadSceneNow("Etiqueta"));
        Assert.Contains("EtiquetaInventario.nombres: [1] the item \"C1_T02_M0_Llaves\" is named twice", _game.World.LastContentError?.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ES", "Llaves")]
    [InlineData("EN", "Keys")]
    [InlineData("PT", "Keys")]   // no Portuguese name: the English one
    [InlineData("", "Keys")]
    public void The_name_is_the_players_language_else_English(string lang, string name)
    {
        // The second item has only a CN name, so every row of the theory must end at that one.
        WriteBag("C1_T02_M0_Llaves: ES=Llaves | EN=Keys", "C1_T01_M1_Navaja: CN=剃刀");
        _game.Enter("Etiqueta");
        var label = _game.World.Find("Panel").GetComponent<EtiquetaInventario>();

        Assert.Equal(name, label.NameOf("C1_T02_M0_Llaves", lang));
        // Without English either, the first language the line gives.
        Assert.Equal("剃刀", label.NameOf("C1_T01_M1_Navaja", lang));
    }

    [Theory]
    [InlineData("RS", "Ключи")]
    [InlineData("PT", "Keys")]   // no Portuguese line: the English one
    [InlineData("", "Keys")]
    public void A_name_line_may_name_a_line_of_the_string_tables(string lang, string name)
    {
        var texts = Path.Combine(_game.ContentDir, "texts");
        Directory.CreateDirectory(texts);
        // Only EN and RS tables exist, so PT and the empty language fall back to English. The
        // tables are written before the scene is entered, since an unknown key stops the load.
        File.WriteAllText(Path.Combine(texts, "EN.yaml"), "item.C1_T02_M0_Llaves: Keys\n");
        File.WriteAllText(Path.Combine(texts, "RS.yaml"), "item.C1_T02_M0_Llaves: Ключи\n");
        WriteBag("C1_T02_M0_Llaves: $item.C1_T02_M0_Llaves");
        _game.Enter("Etiqueta");
        var label = _game.World.Find("Panel").GetComponent<EtiquetaInventario>();

        Assert.Equal(name, label.NameOf("C1_T02_M0_Llaves", lang));
    }

    [Fact]
    public void An_item_without_a_line_shows_its_plain_name_and_the_log_says_so_once()
    {
        WriteBag("C1_T02_M0_Llaves: EN=Keys");
        _game.Enter("Etiqueta");
        var label = _game.World.Find("Panel").GetComponent<EtiquetaInventario>();

        // The plain name is what follows "C1_T00_M0_"; later underscores stay.
        Assert.Equal("Guitarra_Barba", label.NameOf("C1_T00_M0_Guitarra_Barba", "EN"));
        Assert.Equal("Guitarra_Barba", label.NameOf("C1_T00_M0_Guitarra_Barba", "ES"));
        // Two lookups in different languages leave one warning, so it is given once per item and
        // not per language. Comparing the whole filtered list also fails on any unrelated warning.
        Assert.Equal(["warning: EtiquetaInventario on \"Panel\": no name for the item \"C1_T00_M0_Guitarra_Barba\"; its plain name is shown"],
            _game.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)));
    }
}
