/*
 * Checks that a player holding Tab can read a name for the hotspots of the game's locations. The
 * first theory builds the real content scene by scene and looks up the name keys in the language
 * tables; the fact writes a small content folder of its own to see what the content check reports
 * and at which line; the last theory plays two locations headless and reads the labels on screen.
 * Temporary folders are deleted in finally blocks, so a failed assertion leaves none behind.
 */
using System.Text.RegularExpressions;
using Morrowquill.Game.Comfort;
using Morrowquill.Game.Flow;
using Morrowquill.Game.Tests.Slice;
using Morrowquill.Game.Tests.State;
using Morrowquill.Host.Input;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Comfort;

/// <summary>
/// Every hotspot of every location has a name in the five languages, as a player holding Tab
/// reads it; and the content check warns, at the hotspot's line, about one without.
/// </summary>
[Collection(StaticState.Name)]
public sealed partial class HotspotNameTests
{
    /// <summary>
    /// Anchored at both ends, so "C1_06" counts as a location while "Menu" and "MenuBkEN" do not.
    /// </summary>
    [GeneratedRegex(@"^C\d_\d\d$")]
    private static partial Regex Location();

    /// <summary>
    /// Each call builds a new source, so listing the scenes and building one of them share no
    /// state.
    /// </summary>
    private static SceneFileSource Content() =>
        new(Checkout.Content, new GameLog(), typeof(HotspotNames).Assembly) { Languages = GameLanguages.Set };

    public static TheoryData<string> Locations() =>
        [.. Content().SceneNames.Where(n => Location().IsMatch(n))];

    [Theory]
    [MemberData(nameof(Locations))]
    public void Every_hotspot_of_the_location_has_a_name_in_every_language(string scene)
    {
        var world = Content().BuildUnstarted(scene);
        var hotspots = HotspotNames.Hotspots(world).ToList();
        // A location without hotspots passes here, before the label object is asked for.
        if (hotspots.Count == 0)
            return;
        Assert.Contains(world.AllObjects(), o => o.FindComponent<EtiquetasHotspots>() is not null);
        var tables = world.Service<TextService>().Tables;
        // Gaps are gathered instead of asserted one by one, so a single failure lists them all for
        // the location.
        var missing = new List<string>();
        foreach (var hotspot in hotspots)
        {
            var key = HotspotNames.KeyOf(hotspot);
            // Without a key there is nothing to look up, so the hotspot is reported once rather
            // than once per language.
            if (key.Length == 0)
            {
                missing.Add($"{hotspot.Path}: no name");
                continue;
            }
            foreach (var language in GameLanguages.Set.Codes)
            {
                // A missing table, a missing key and an empty text all fail the pattern, because
                // null does not match a length above 0.
                if (tables.Table(language)?.Lines.GetValueOrDefault(key).Text is not { Length: > 0 })
                    missing.Add($"{hotspot.Path}: \"{key}\" has no {language} line");
            }
        }
        Assert.Empty(missing);
        Assert.Empty(HotspotNames.Check(world));
    }

    [Fact]
    public void The_check_warns_at_each_hotspot_of_a_location_that_shows_no_name_and_leaves_other_scenes_alone()
    {
        var root = Directory.CreateTempSubdirectory("mq-names-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "texts"));
            foreach (var language in GameLanguages.Set.Codes)
                File.WriteAllText(Path.Combine(root, "texts", language + ".yaml"), "room.name.door: \"Door\"\n");
            // The closing quotes set the margin, so two spaces of indent remain and the entries
            // fit under "objects:". Wall has a collider but nothing that acts on a press, and must
            // give no warning.
            const string Hotspots = """
                  - name: Named
                    components:
                      - { type: BoxCollider }
                      - { type: ActivarVariableFungus, mensaje: mPuerta, nombreObjeto: Named }
                      - { type: NombreHotspot, clave: room.name.door }
                  - name: Bare
                    components:
                      - { type: BoxCollider }
                      - { type: ActivarVariableFungus, mensaje: mBare, nombreObjeto: Bare }
                  - name: Exit
                    components:
                      - { type: BoxCollider }
                      - { type: IrAEscenaOnPointdown, escena: Room }
                      - { type: NombreHotspot, clave: room.name.nowhere }
                  - name: Wall
                    components:
                      - { type: BoxCollider }
                """;
            File.WriteAllText(Path.Combine(root, "scenes", "Room.yaml"),
                "scene: Room\nobjects:\n  - name: Etiquetas\n    components:\n      - { type: EtiquetasHotspots }\n" + Hotspots);
            // The same hotspots in a scene without the label object; both findings must come from
            // Room.
            File.WriteAllText(Path.Combine(root, "scenes", "Test.yaml"), "scene: Test\nobjects:\n" + Hotspots);

            var found = new SceneFileSource(root, new GameLog(), typeof(HotspotNames).Assembly) { Languages = GameLanguages.Set }
                .CheckAll(HotspotNames.Check);

            // Collection demands exactly two findings in this order, so one for Named, Wall or the
            // Test scene would fail it.
            Assert.Collection(found,
                d => Assert.Equal((11, true), (d.Line, d.Message.StartsWith("hotspot \"Bare\" has no name", StringComparison.Ordinal))),
                d => Assert.Equal((15, true), (d.Line, d.Message.EndsWith("\"room.name.nowhere\", which no string table has", StringComparison.Ordinal))));
            // "scenes/Room.yaml" is 16 characters long, so the slice drops whatever stands before
            // it in the path.
            Assert.All(found, d => Assert.Equal(("scenes/Room.yaml", HotspotNames.UnnamedCode, DiagnosticSeverity.Warning), (d.File[^16..], d.Code, d.Severity)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Where a hotspot lies under another one, only the one a tap reaches is named: the locked
    // chest stands over the empty one at the start, the fourth rune lies in the shut coffin (and of
    // the wall's runes only S is a rune at first: C is turned to the wall, A's place is a hollow).
    [Theory]
    [InlineData("C1_06", "C1_19", "BaulVacio", "• Sea chest", 1)]
    [InlineData("C2_30", "C2_31", "RunaO", "• Rune", 1)]
    public void A_hotspot_that_another_one_covers_is_not_named_while_tab_is_held(string scene, string back, string covered, string name, int shown)
    {
        var data = Directory.CreateTempSubdirectory("mq-names-").FullName;
        try
        {
            var run = SliceRun.In(data, scene, back: back);
            run.StepSeconds(1.5f);
            // The covered object is active, so a missing label comes from the cover and not from a
            // switched-off object.
            Assert.True(run.World.FindByPath(covered)!.ActiveInHierarchy);
            // No release is queued, so Tab stays down while the labels are read.
            run.World.Input.QueueKey(KeyCode.Tab, true);
            run.Step(2);
            // Labels are recognised by their place, two levels below the root object, which keeps
            // other texts on screen out of the count.
            var names = run.World.FindObjectsOfType<Text>()
                .Where(t => t.IsShown && t.GameObject.Transform.Parent?.Parent?.GameObject.Name == EtiquetasHotspots.RootName)
                .Select(t => t.text).ToList();
            // The name must appear exactly once although the covered object is there too.
            Assert.Equal(shown, names.Count(n => n == name));
            Assert.True(names.Count >= 6, string.Join(", ", names));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
