namespace Morrowquill.Game.Ambience;

/// <summary>Uniform random numbers from the world's seeded generator, so a seed repeats a run.</summary>
internal static class RandomRange
{
    // 2^24 steps: every float the range can tell apart, with both ends reachable.
    private const int Steps = 1 << 24;

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Between(Random random, float min, float max) =>
        min + ((max - min) * (random.Next(Steps + 1) / (float)Steps));
}
