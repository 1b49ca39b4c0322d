using Morrowquill.Desktop.Explore;

namespace Morrowquill.Desktop.Tests.Explore;

/// <summary>
/// Which stored keys can still tell two moments apart, over a content folder where a chapter-2
/// scene names a key of chapter 1 and nothing later does.
/// </summary>
public sealed class RelevanceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mq-relevance-").FullName;

    public RelevanceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "C2_25.yaml"),
            "scene: C2_25\nobjects:\n  - { prefab: Mirar, name: C1_T05_M0_Perro, message: mPerro, key: C1_T05_M0_Perro }\n");
        // Chapter 3 names chapter 1's cart only in comments, and its gull after a colour with a "#".
        File.WriteAllText(Path.Combine(_root, "scenes", "C3_05.yaml"),
            "# The cart C1_T02_M0_Carro is not here.\nscene: C3_05 # nor C1_T02_M0_Carro\nobjects:\n" +
            "  - { prefab: Mirar, color: \"#FFFFFF\", name: C1_T04_M0_Gaviota, text: 'a # C1_T06_M0_Faro' } # C1_T02_M0_Carro\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Key_Ira", "C1_05", "CF_00", true, false)] // only the choice of ending reads a sin
    [InlineData("C1_T09_M0_Llave", "C1_06", "C1_19", true, true)] // the chapter it belongs to
    [InlineData("C1_T09_M0_Llave", "C2_25", "C2_25", true, false)] // a finished chapter, saved after it
    [InlineData("C1_T09_M0_Llave", "C2_25", "C1_19", true, false)] // a continue puts the saved value back
    [InlineData("C1_T00_M0_KeyEnd01", "C2_25", "C1_19", false, true)] // not saved: a continue back into chapter 1 keeps it
    [InlineData("C1_T00_M0_KeyEnd01", "C2_25", "C2_25", false, false)]
    [InlineData("C1_T05_M0_Perro", "C2_25", "C2_25", true, true)] // named by a chapter-2 scene
    [InlineData("C1_T05_M0_Perro", "C3_05", "C3_05", true, false)] // nothing of chapter 3 names it
    [InlineData("C1_T00_M0_PlayerV", "C3_05", "C3_05", true, true)] // the code reads it in every chapter
    [InlineData("C3_T24_M1_Placa", "MenuBkEN", "C3_05", true, false)] // from a menu only a continue leads back, and it puts the saved value back
    [InlineData("C1_T00_M0_KeyEnd01", "Menu", "C1_19", false, true)] // not saved: it is still there after the continue
    [InlineData("C1_T00_M0_KeyEnd01", "Ajustes", "C3_05", false, false)]
    [InlineData("C2_T00_M0_KeyA", "FinBueno", "C3_05", true, false)] // an ending scene comes after every chapter
    [InlineData("C1_T02_M0_Carro", "C3_05", "C3_05", true, false)] // a comment reads nothing
    [InlineData("C1_T04_M0_Gaviota", "C3_05", "C3_05", true, true)] // named after a colour's "#"
    [InlineData("C1_T06_M0_Faro", "C3_05", "C3_05", true, true)] // named inside quotes, after a "#"
    public void A_live_key_matters_while_something_that_can_still_happen_reads_it(string key, string scene, string saved, bool inSave, bool matters) =>
        Assert.Equal(matters, new Relevance(_root).LiveMatters(key, scene, saved, inSave));

    [Theory]
    [InlineData("C1_T09_M0_Llave", "C1_19", true)]
    [InlineData("C1_T09_M0_Llave", "C2_25", false)]
    [InlineData("C1_T05_M0_Perro", "C2_25", true)]
    [InlineData("C3_T24_M1_Placa", "CF_00", true)]
    [InlineData("Key_Gula", "CF_00", false)]
    public void A_saved_key_matters_when_what_follows_a_continue_reads_it(string key, string saved, bool matters) =>
        Assert.Equal(matters, new Relevance(_root).SavedMatters(key, saved));
}
