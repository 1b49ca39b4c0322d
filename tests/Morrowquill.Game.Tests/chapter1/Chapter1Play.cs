using Morrowquill.Game.Tests.Slice;

namespace Morrowquill.Game.Tests.Chapter1;

/// <summary>The moves of a chapter 1 playthrough that several tests make: arriving, using an item, reading a hotspot's lines.</summary>
internal static class Chapter1Play
{
    /// <summary>Steps until <paramref name="scene"/> is loaded, then past its fade-in.</summary>
    public static void Arrive(SliceRun run, string scene)
    {
        for (var i = 0; i < 600 && run.World.ActiveSceneName != scene; i++)
            run.Step();
        Assert.Equal(scene, run.World.ActiveSceneName);
        run.StepSeconds(1.2f);
    }

    /// <summary>Taps the bag's slot that holds <paramref name="item"/>.</summary>
    public static void Use(SliceRun run, string item)
    {
        var slot = run.Inventory.inventory.ToList().IndexOf(item);
        Assert.True(slot >= 0, $"{item} is not in the bag: {string.Join(", ", run.Inventory.inventory)}");
        run.UseSlot(slot);
    }

    /// <summary>Steps until a line or a choice is on screen (John may have to walk there first), at most 10 seconds.</summary>
    public static void WaitForLine(SliceRun run)
    {
        for (var f = 0; f < 600 && run.Dialogue is null; f++)
            run.Step();
        Assert.NotNull(run.Dialogue);
    }

    /// <summary>Taps a hotspot and reads what the story says to it.</summary>
    public static List<string> TapAndRead(SliceRun run, string path)
    {
        run.Tap(path);
        var said = run.ReadAll();
        run.Step(2);
        return said;
    }
}
