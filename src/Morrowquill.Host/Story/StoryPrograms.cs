using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Story;

/// <summary>
/// Story programs already read, by their source text and the name messages give them. A
/// program never changes once read, so flowcharts of the same story share it; a tool that
/// builds many worlds from the same content (the explorer) hands each world one cache.
/// </summary>
public sealed class StoryProgramCache
{
    private readonly Dictionary<(string Label, string Text, LanguageSet Languages), (StoryProgram? Program, IReadOnlyList<StoryDiagnostic> Errors)> _read = [];

    internal StoryProgram? Parse(string text, string label, LanguageSet languages, out IReadOnlyList<StoryDiagnostic> errors)
    {
        if (!_read.TryGetValue((label, text, languages), out var known))
        {
            var program = StoryParser.Parse(text, label, languages, out var found);
            _read[(label, text, languages)] = known = (program, found);
        }
        errors = known.Errors;
        return known.Program;
    }
}

/// <summary>The story programs of one world: its own cache, unless a tool shares one across worlds.</summary>
public sealed class StoryPrograms
{
    public StoryProgramCache Cache { get; set; } = new();
}
