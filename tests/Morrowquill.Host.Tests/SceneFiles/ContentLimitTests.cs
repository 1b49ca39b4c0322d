using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using Morrowquill.Host.Story;

namespace Morrowquill.Host.Tests.SceneFiles;

/// <summary>
/// Damaged and hostile content files (nesting deep enough to overflow the stack, alias bombs,
/// huge files, the shapes YamlDotNet trips over) are one clear mistake with file and line, in
/// scene files, prefabs and stories alike, and a damaged file never stops another scene.
/// </summary>
public sealed class ContentLimitTests : IDisposable
{
    private readonly ContentFolder _content = new("good");

    public void Dispose() => _content.Dispose();

    private static string Repeat(string text, int times) => string.Concat(Enumerable.Repeat(text, times));

    /// <summary>Ten levels of ten aliases: 10^10 nodes once expanded, in about 300 bytes.</summary>
    private static string AliasBomb()
    {
        var bomb = "[&a0 [x, x, x, x, x, x, x, x, x, x]";
        for (var level = 1; level < 10; level++)
            bomb += $", &a{level} [" + string.Join(", ", Enumerable.Repeat($"*a{level - 1}", 10)) + "]";
        return bomb + "]";
    }

    public static TheoryData<string, string, string> Scenes => new()
    {
        // what, the file's text, the mistake ("FILE:LINE: problem", FILE relative to content/scenes)
        { "flow nesting", "scene: X\nobjects: " + Repeat("[", 20000) + Repeat("]", 20000) + "\n", "X.yaml:2: nested more than 128 levels deep" },
        { "nesting through an alias", "scene: X\nobjects:\n  - &deep " + Repeat("[", 100) + Repeat("]", 100) + "\n  - " + Repeat("[", 100) + "*deep" + Repeat("]", 100) + "\n", "X.yaml:4: nested more than 128 levels deep" },
        { "alias bomb", "scene: X\nobjects:\n  - name: A\n    children: " + AliasBomb() + "\n", "X.yaml:4: aliases repeat so much that the file stands for more than 1,000,000 nodes" },
        { "a first line of ...", "...\nscene: X\n", "X.yaml:1: bad YAML: " },
        { "an unclosed flow mapping", "scene: X\nobjects:\n  - name: A\n    position: {\n", "X.yaml:5: bad YAML: " },
        // YamlDotNet's scanner throws InvalidOperationException on this one.
        { "a flow mapping left open above a key", "scene: X\nobjects:\n  - name: A\n    position: {\n    rotation: [0, 0, 0]\n", "X.yaml:4: bad YAML: the text cannot be read past this point" },
        { "two lines, no mapping", "a\n- b\n", "X.yaml:1: " },
        { "larger than the limit", "scene: X\nobjects: []\n#" + new string('x', ContentLimits.MaxFileBytes) + "\n", "X.yaml:1: cannot be read: the file is larger than 8 MiB" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_hostile_scene_file_is_one_mistake_with_its_line_and_other_scenes_still_load(string what, string text, string mistake)
    {
        _content.Write("scenes/X.yaml", text);
        var source = new SceneFileSource(_content.Root, new GameLog(), typeof(ContentLimitTests).Assembly);

        var ex = Assert.Throws<ContentException>(() => source.Prepare("X"));

        var d = Assert.Single(ex.Diagnostics);
        Assert.True(d.Line >= 1, what);
        Assert.StartsWith("content/scenes/" + mistake, $"{d.File}:{d.Line}: {d.Message}", StringComparison.Ordinal);
        var other = source.SceneNames.First(n => n != "X");
        Assert.NotNull(source.Prepare(other));
    }

    [Fact]
    public void A_prefab_is_read_within_the_same_limits()
    {
        _content.Write("prefabs/Bomb.yaml", "name: Bomb\nchildren: " + AliasBomb() + "\n");
        _content.Write("scenes/X.yaml", "scene: X\nobjects:\n  - prefab: Bomb\n");
        var source = new SceneFileSource(_content.Root, new GameLog(), typeof(ContentLimitTests).Assembly);

        var ex = Assert.Throws<ContentException>(() => source.Prepare("X"));

        Assert.Contains(ex.Diagnostics, d => d.File == "content/prefabs/Bomb.yaml" && d.Line == 2 && d.Message.Contains("more than 1,000,000 nodes", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, int> Stories => new()
    {
        { "nesting", "booleans: {}\nblocks:\n  Start:\n    commands: " + Repeat("[", 20000) + Repeat("]", 20000) + "\n", 4 },
        { "alias bomb", "booleans: {}\nblocks: " + AliasBomb() + "\n", 2 },
        { "an unclosed flow mapping", "booleans: {\nblocks: {\n", 1 },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_hostile_story_is_one_mistake_with_its_line(string what, string text, int line)
    {
        var program = StoryParser.Parse(text, "story/X.yaml", TestLanguages.Five, out var errors);

        Assert.Null(program);
        var e = Assert.Single(errors);
        Assert.True(line == e.Line, $"{what}: line {e.Line}: {e.Problem}");
        Assert.Equal(StoryCodes.Yaml, e.Code);
    }

    [Fact]
    public void Real_content_is_far_inside_the_limits()
    {
        // The deepest real file nests 16 levels and the largest holds under 4,000 nodes; these
        // are the same shapes at eight times that depth and two hundred times that size.
        var deep = "scene: X\nobjects: " + Repeat("[", 120) + Repeat("]", 120) + "\n";
        var wide = "scene: X\nobjects: [" + string.Join(", ", Enumerable.Repeat("{name: a}", 250_000)) + "]\n";
        foreach (var text in new[] { deep, wide })
        {
            var problems = new List<string>();
            Assert.NotNull(YamlTree.Parse(new StringReader(text), (_, _, _, p) => problems.Add(p)));
            Assert.Empty(problems);
        }
    }
}
