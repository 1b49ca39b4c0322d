/*
 * Guards the table of world state values for a new game, and the three rules by which a stored key
 * is read. The first test pins the table's size, order, repeated keys and key format, so an edit
 * to the table must be matched here. The second runs one stored value through all three readers to
 * show where they differ.
 */
using System.Text.RegularExpressions;
using Morrowquill.Game.State;
using Morrowquill.Host.Prefs;

namespace Morrowquill.Game.Tests.State;

public partial class WorldStateKeyTests
{
    /// <summary>
    /// The anchors make the whole key match: chapter, two digits after T, 0 or 1 after M, then at
    /// least one more character.
    /// </summary>
    [GeneratedRegex("^(CF|C1|C2|C3)_T[0-9]{2}_M[01]_.+$")]
    private static partial Regex WorldStateKeyForm();

    [Fact]
    public void The_new_game_table_has_its_206_entries_in_order_with_three_keys_twice()
    {
        var table = NewGameTable.Entries;

        Assert.Equal(NewGameTable.Count, table.Length);
        // 111 + 95 = 206, so no entry holds a value other than 0 or 1.
        Assert.Equal(111, table.Count(e => e.Value == 1));
        Assert.Equal(95, table.Count(e => e.Value == 0));
        // Three keys stand twice, which leaves 206 - 3 = 203 different ones.
        Assert.Equal(203, table.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count());
        // Entry numbers count from 1: each duplicate pair, with the same value both times.
        foreach (var (a, b, key) in new[] { (41, 199, "C1_T00_M0_CocheGO"), (113, 129, "C2_T00_M0_Telefono"), (188, 189, "C3_T00_M0_Escalera") })
        {
            Assert.Equal(key, table[a - 1].Key);
            Assert.Equal(table[a - 1], table[b - 1]);
        }
        // Indexes count from 0 here. Without entry 199, chapter 1 has 94 entries, so 1 + 94 = 95
        // come before chapter 2 and 95 + 68 = 163 before chapter 3.
        Assert.Equal(new WorldStateEntry("CF_T00_M0_Luces", 0), table[0]);
        Assert.Equal(new WorldStateEntry("C2_T19_M0_Musica1", 1), table[95]);
        Assert.Equal(new WorldStateEntry("C3_T24_M1_Placa", 1), table[163]);
        // Chapters: introduction 1, chapter 1 95 (entry 199 included), chapter 2 68, chapter 3 35, then the sins.
        Assert.Equal([1, 95, 68, 35], new[] { "CF", "C1", "C2", "C3" }.Select(c => table.Count(e => e.Key.StartsWith(c + "_", StringComparison.Ordinal))));
        // Both sides are sorted, so the sins must fill the last seven places but may stand in any
        // order there.
        Assert.Equal(PrefKeys.Sins.Order(StringComparer.Ordinal), table.Skip(199).Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.All(table.Take(199), e => Assert.Matches(WorldStateKeyForm(), e.Key));
        // Index 8 is the digit after M, as in "C1_T01_M1_Navaja". The length test keeps shorter
        // keys from being indexed past their end.
        Assert.Equal(
            ["C1_T01_M1_Navaja", "C1_T03_M1_Tarjeta", "C1_T06_M1_Monedas", "C1_T16_M1_Luz", "C2_T03_M1_Cuchillo", "C2_T16_M1_Palanca", "C3_T07_M1_Pistola", "C3_T24_M1_Placa"],
            table.Select(e => e.Key).Where(k => k.Length > 8 && k[8] == '1').Order(StringComparer.Ordinal));
    }

    // A stored value (null: the key is missing; "text": the key holds a string) and what each way reads.
    [Theory]
    [InlineData(null, true, 1, false)]
    [InlineData(0, false, 0, false)]
    [InlineData(1, true, 1, true)]
    [InlineData(2, true, 2, false)]
    [InlineData(-1, true, -1, false)]
    [InlineData("text", true, 1, false)]
    public void The_three_ways_of_reading_a_key(object? stored, bool shownUnlessZero, int copied, bool oneOnly)
    {
        var prefs = new PreferenceStore();
        // Null matches neither branch, so the key stays missing.
        if (stored is int n)
            prefs.SetInt("C1_T05_M0_Perro", n);
        else if (stored is string s)
            prefs.SetString("C1_T05_M0_Perro", s);

        // A missing key and a string read alike: shown, copied as 1, yet not "one only". A stored
        // 2 is shown and copied as 2, but OneOnly accepts nothing except 1.
        Assert.Equal(shownUnlessZero, prefs.ShownUnlessZero("C1_T05_M0_Perro"));
        Assert.Equal(copied, prefs.Copied("C1_T05_M0_Perro"));
        Assert.Equal(oneOnly, prefs.OneOnly("C1_T05_M0_Perro"));
    }
}
