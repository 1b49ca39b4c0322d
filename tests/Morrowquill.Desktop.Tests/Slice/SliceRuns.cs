namespace Morrowquill.Desktop.Tests.Slice;

/// <summary>
/// The slice's runs share the save controller's and the inventory holder's class-wide
/// registrations, so they run one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SliceRuns
{
    public const string Name = "Slice runs";
}

/// <summary>The checkout's content folder, found upwards from the test binaries.</summary>
internal static class SliceContent
{
    public static string Checkout { get; } = Find();

    public static string Root => Path.Combine(Checkout, "content");

    private static string Find() => Morrowquill.TestSupport.Checkout.Root;
}
