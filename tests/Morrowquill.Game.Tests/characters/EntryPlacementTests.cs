/*
 * Checks where John, Peter and Mark stand and face once a scene has been created, given the scene
 * name stored under the "EscenaBack" preference and the name of the scene being loaded. Enter
 * builds a world with one scene, stores the preference, loads the scene and returns the character
 * before a frame has run. The two theories then compare its local position, its world heading and
 * the log, first for pairs that have a row in a character's table and then for pairs that have
 * none. The last test carries one John through two loads to show that placement belongs to his
 * creation and not to the load.
 */
using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Host.Scene;
using static Morrowquill.Game.Tests.Characters.CharacterWorld;

namespace Morrowquill.Game.Tests.Characters;

public class EntryPlacementTests
{
    /// <summary>The character's parent sits here, turned; the table positions are local to it.</summary>
    private static readonly Vector3 ParentAt = new(100, 0, 50);

    /// <summary>
    /// Not zero, so a controller that set the heading outright instead of adding its turn would
    /// give a different yaw. With the parent's 90 degrees the character starts at a world yaw of
    /// 120.
    /// </summary>
    private const float StartYaw = 30f;

    /// <summary>
    /// Differs from the position in each placement row, so a character found here was not moved.
    /// </summary>
    private static readonly Vector3 StartLocal = new(7, 0, 7);

    /// <summary>
    /// Makes a new controller on each call, since the result is attached to one character. An
    /// unknown name throws, so a mistyped row fails instead of testing the wrong controller.
    /// </summary>
    private static Component Controller(string who) => who switch
    {
        "John" => new Jjohncontroller2(),
        "Peter" => new PeterController2(),
        "Mark" => new MarkController2(),
        "Clean" => new johnControllerClean(),
        _ => throw new ArgumentOutOfRangeException(nameof(who), who, "no such character"),
    };

    /// <summary>Enters <paramref name="current"/> with "EscenaBack" at <paramref name="back"/> (null: missing); returns the character right after creation.</summary>
    private static (CharacterWorld World, GameObject Character) Enter(string who, string? back, string current)
    {
        // The callback runs after the room's floor, walkable surface and camera are in place.
        var w = new CharacterWorld().Scene(current, world =>
        {
            // The parent is both moved and turned, so a controller that wrote a table position as
            // a world position would miss the expected local one.
            var parent = world.CreateObject("Permanentes");
            parent.Transform.Position = ParentAt;
            parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
            var character = Character(world, StartLocal, parent: parent.Transform, behaviours: Controller(who));
            // Set after the controller was attached. The expected yaw contains both this heading
            // and the turn, so placement has to come later, in the creation hooks; a turn made
            // while attaching would be overwritten here.
            character.Transform.LocalRotation = MathUtil.FromEuler(0, StartYaw, 0);
        });
        // Has to be stored before the load, because placement reads it while the scene is created.
        // Null leaves the key missing, whereas an empty string is stored as such.
        if (back is not null)
            w.World.Prefs.SetString("EscenaBack", back);
        w.Load(current);
        // The path lookup also requires that the character still hangs under its parent after
        // placement.
        return (w, w.World.FindByPath("Permanentes/Player")!);
    }

    // Every row of the three tables (turn NaN: none); rows that take any current scene are
    // tried in more than one.
    [Theory]
    [InlineData("John", "C1_00", "C1_05", 1.5f, 0f, -2f, float.NaN)]
    [InlineData("John", "C1_00", "C3_06", 1.5f, 0f, -2f, float.NaN)]
    [InlineData("John", "C1_01", "C1_02", 4f, 0f, -18f, float.NaN)]
    [InlineData("John", "C1_11", "C1_14", 4f, 0f, -18f, float.NaN)]
    [InlineData("John", "C1_11", "Menu", 4f, 0f, -18f, float.NaN)]
    [InlineData("John", "C1_02", "C1_011", 5f, 0f, -24f, 180f)]
    [InlineData("John", "C1_03", "C1_02", -28f, 0f, -19f, float.NaN)]
    [InlineData("John", "C1_02", "C1_03", -28f, 0f, -16f, float.NaN)]
    [InlineData("John", "C1_04", "C1_03", -34f, 0f, -6f, 90f)]
    [InlineData("John", "C1_14", "C1_05", -15f, 0f, -25f, 180f)]
    [InlineData("John", "C1_07", "C1_06", -2f, 0f, -25f, 180f)]
    [InlineData("John", "C1_08", "C1_07", 3f, 0f, -35f, 180f)]
    [InlineData("John", "C1_20", "C1_07", -3f, 0f, 7f, float.NaN)]
    [InlineData("John", "C1_09", "C1_08", 48.5f, 0f, -35f, 180f)]
    [InlineData("John", "C1_10", "C1_09", 72f, 0f, -24f, 180f)]
    [InlineData("John", "C1_17", "C1_14", -4f, 0f, -26f, 180f)]
    [InlineData("John", "C1_02", "C1_05", -31f, 0f, -31f, -90f)]
    [InlineData("John", "C1_05", "C1_02", -34f, 0f, -27f, 180f)]
    [InlineData("John", "C1_19", "C1_02", 10f, 0f, -21f, 90f)]
    [InlineData("John", "C1_15", "C1_05", -31f, 0f, -19f, 90f)]
    [InlineData("John", "C1_21", "C1_16", -15f, 0f, -45f, -90f)]
    [InlineData("John", "C1_16", "C1_05", 2f, 0f, -19f, 90f)]
    [InlineData("John", "C1_17", "C1_05", 14f, 0f, -27f, 180f)]
    [InlineData("Peter", "C2_06", "C2_03", 5f, 0f, -19f, 180f)]
    [InlineData("Peter", "C2_07", "C2_06", -24f, 0f, -22f, -90f)]
    [InlineData("Peter", "C2_26", "C2_25", 4f, 0f, -23f, 180f)]
    [InlineData("Peter", "C2_27", "C2_26", -34f, 0f, -23f, 180f)]
    [InlineData("Peter", "C2_29", "C2_27", -30f, 0f, -18f, 90f)]
    [InlineData("Peter", "C2_28", "C2_27", 2.5f, 0f, -20f, 90f)]
    [InlineData("Peter", "C2_142", "C2_141", 70f, 0f, 15.5f, float.NaN)]
    [InlineData("Peter", "C2_31", "C2_27", 13f, 0f, -28f, 180f)]
    [InlineData("Peter", "C2_22", "C2_21", 36f, 0f, -28f, float.NaN)]
    [InlineData("Peter", "C2_30", "C2_27", 3f, 0f, -24f, 90f)]
    [InlineData("Mark", "C3_07", "C3_06", 155f, -1f, 5f, float.NaN)]
    [InlineData("Mark", "C3_08", "C3_06", 169f, 0f, 20f, 90f)]
    [InlineData("Mark", "C3_09", "C3_06", 218f, 0f, 18f, 90f)]
    [InlineData("Mark", "C3_05", "C3_06", 222f, 0f, 14f, 180f)]
    [InlineData("Mark", "C3_12", "C3_11", 7f, 0f, -14f, 90f)]
    [InlineData("Mark", "C3_16", "C3_15", 194f, 0f, 18f, -90f)]
    [InlineData("Mark", "C3_38", "C3_37", 194f, 0f, 18f, -90f)]
    public void A_row_places_the_character_at_its_local_position_and_turns_it_once(string who, string back, string current, float x, float y, float z, float turn)
    {
        // No frame is stepped, so what is compared comes from creation alone and not from the
        // agent or a per-frame update.
        var (w, character) = Enter(who, back, current);

        Near(new Vector3(x, y, z), character.Transform.LocalPosition);
        // Parent 90 plus start 30 plus the turn, wrapped to [0, 360): a turn of 180 gives 300, -90
        // gives 30, and NaN counts as 0 and gives 120. A turn applied twice would show, as 180
        // would then end at 120.
        var expectedYaw = MathUtil.Normalize360(90 + StartYaw + (float.IsNaN(turn) ? 0 : turn));
        Assert.Equal(expectedYaw, Yaw(character.Transform), 2);
        // Compares the whole log, so the two lines must come in this order and with nothing else
        // beside them.
        Assert.Equal(["Escena back " + back, "Escena actual " + current], w.Lines);
        // Placement only reads the key; the stored name must still be there afterwards.
        Assert.Equal(back, w.World.Prefs.GetString("EscenaBack", "?"));
    }

    // Pairs of another character's table, the continue values, a missing key, other cases.
    [Theory]
    [InlineData("John", "C2_06", "C2_03")]
    [InlineData("John", "C3_38", "C3_37")]
    [InlineData("Peter", "C1_02", "C1_05")]
    [InlineData("Peter", "C1_00", "C2_03")]
    [InlineData("Mark", "C2_07", "C2_06")]
    [InlineData("Mark", "C1_11", "C3_06")]
    [InlineData("John", "CF_00", "C1_05")]
    [InlineData("John", "Menu", "C1_02")]
    [InlineData("Peter", "Menu", "C2_27")]
    [InlineData("Mark", "CF_00", "C3_06")]
    [InlineData("John", null, "C1_05")]
    [InlineData("Peter", null, "C2_03")]
    [InlineData("Mark", "", "C3_06")]
    [InlineData("John", "c1_00", "C1_05")]
    [InlineData("John", "C1_02", "C1_01")]
    [InlineData("Clean", "C1_00", "C1_05")]
    public void A_pair_that_matches_no_row_of_the_character_leaves_it_where_the_scene_put_it(string who, string? back, string current)
    {
        // Among the rows, "c1_00" shows that the comparison is case-sensitive, and C1_02 to C1_01
        // shows that John's row C1_01 to C1_02 does not work in reverse. The "Clean" row uses a
        // pair that would move John.
        var (w, character) = Enter(who, back, current);

        Near(StartLocal, character.Transform.LocalPosition);
        Assert.Equal(MathUtil.Normalize360(90 + StartYaw), Yaw(character.Transform), 2);
        // The clean controller logs nothing at creation. The other three log both names even
        // without a match, and a missing key reads as empty text.
        if (who == "Clean")
            Assert.Empty(w.Lines);
        else
            Assert.Equal(["Escena back " + (back ?? ""), "Escena actual " + current], w.Lines);
    }

    /// <summary>
    /// Both loads use pairs that have a row for John, so a second placement could not go unnoticed:
    /// C1_02 to C1_05 would put him at (-31, 0, -31) instead of leaving him at (-28, 0, -19).
    /// </summary>
    [Fact]
    public void A_character_kept_across_a_load_is_not_placed_again()
    {
        // John has no parent here, so his local table position can be compared with his world
        // position. The second scene holds no character of its own.
        var w = new CharacterWorld()
            .Scene("C1_02", world => world.DontDestroyOnLoad(Character(world, StartLocal, behaviours: new Jjohncontroller2())))
            .Scene("C1_05");
        w.World.Prefs.SetString("EscenaBack", "C1_03");
        w.Load("C1_02");
        var john = w.World.FindWithTag("Player");
        Near(new Vector3(-28, 0, -19), john.Transform.Position);

        w.World.Prefs.SetString("EscenaBack", "C1_02");
        // Drops the lines of the first placement, so that any "Escena" line found below would come
        // from the second load.
        w.Lines.Clear();
        w.Load("C1_05");

        // Rules out that the old position belongs to a new object.
        Assert.Same(john, w.World.FindWithTag("Player"));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Escena", StringComparison.Ordinal));
        Near(new Vector3(-28, 0, -19), john.Transform.Position);
    }
}
