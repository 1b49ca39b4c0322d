/*
 * Checks that a single PlayerController at a time is held in the static controlPlayer field and
 * that its object outlives scene loads. Both scenes create their own "Keeper", so each load after
 * the first brings a rival. The field is shared by the whole process, so the tests run in a
 * collection without parallelism and clear it before and after each test.
 */
using Morrowquill.Game.Characters;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Characters;

/// <summary>Tests that touch the class-wide instance of <see cref="PlayerController"/>.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CharacterStatics
{
    public const string Name = "character statics";
}

[Collection(CharacterStatics.Name)]
public sealed class PlayerControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test starts with a keeper from an earlier
    /// world.
    /// </summary>
    public PlayerControllerTests() => PlayerController.controlPlayer = null;

    public void Dispose() => PlayerController.controlPlayer = null;

    private static CharacterWorld Scenes() => new CharacterWorld()
        .Scene("C1_05", world => world.CreateObject("Keeper").AddComponent<PlayerController>())
        .Scene("C1_06", world => world.CreateObject("Keeper").AddComponent<PlayerController>());

    [Fact]
    public void The_first_keeper_survives_scene_loads_and_later_copies_remove_themselves_at_creation()
    {
        var w = Scenes().Load("C1_05");
        var first = w.World.Find("Keeper");
        Assert.Same(first.GetComponent<PlayerController>(), PlayerController.controlPlayer);

        w.Load("C1_06");
        w.Step();

        Assert.Equal([first], w.World.AllObjects().Where(o => o.Name == "Keeper"));
        Assert.Same(first.GetComponent<PlayerController>(), PlayerController.controlPlayer);
        w.Load("C1_05");
        Assert.Single(w.World.AllObjects(), o => o.Name == "Keeper");
    }

    [Fact]
    public void A_keeper_whose_object_was_destroyed_counts_as_none()
    {
        var w = Scenes().Load("C1_05");
        // The test leaves the static field alone here, so the next keeper has to recognise by
        // itself that the earlier one is destroyed.
        w.World.DestroyImmediate(w.World.Find("Keeper"));

        w.Load("C1_06");

        var second = w.World.Find("Keeper");
        Assert.Same(second.GetComponent<PlayerController>(), PlayerController.controlPlayer);
        Assert.True(second.KeepAcrossLoads);
    }
}
