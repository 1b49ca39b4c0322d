using System.Text.RegularExpressions;
using Morrowquill.Desktop.Window;
using Morrowquill.Game.Flow;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Story;
using Morrowquill.Host.Texts;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Morrowquill.Desktop.Cli;

/// <summary>
/// The texts part of <c>morrowquill check</c>: the string tables' own mistakes; every key that a
/// language lacks (an error, at the line of that language's file where it belongs); every key
/// that no story or scene names (a warning); and every character of a text that the game's font
/// cannot draw (an error, at its line and column). Keys are found in the stories (their own and
/// those written in scene files), in any <c>key:</c> or <c>…Key:</c> of a scene or prefab file (a
/// Text's own, or a prefab parameter handed to one) and in any value that names one as <c>$KEY</c>.
/// </summary>
internal static partial class TextCheck
{
    /// <summary>A key named as "$KEY" inside any value of a scene or prefab file.</summary>
    [GeneratedRegex(@"(?<![$A-Za-z0-9_.-])\$([A-Za-z][A-Za-z0-9_.-]*[A-Za-z0-9_-])")]
    private static partial Regex KeyReference();

    /// <summary>The fonts the game draws with: those shipped in content/fonts, else the one the window finds.</summary>
    public static (HashSet<int>? Coverage, string Name) FontCoverage(string contentRoot, GameLog log)
    {
        var shipped = Path.Combine(contentRoot, "fonts");
        var files = Directory.Exists(shipped)
            ? Directory.EnumerateFiles(shipped).Where(IsFontFile).Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0 && FontLibrary.Locate(null, log) is { } found)
            files.Add(found);
        HashSet<int>? coverage = null;
        foreach (var file in files)
        {
            try
            {
                coverage ??= [];
                coverage.UnionWith(FontFile.Coverage(FontFile.SingleFace(File.ReadAllBytes(file))));
            }
            catch (Exception ex) when (ex is FontFormatException or IOException or UnauthorizedAccessException)
            {
                log.Error($"font {file}: {ex.Message}");
            }
        }
        return (coverage, string.Join(", ", files.Select(Path.GetFileName)));
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>Every texts diagnostic of the content folder.</summary>
    public static List<ContentDiagnostic> Run(string contentRoot, (HashSet<int>? Coverage, string Name) font)
    {
        var display = StringTables.DisplayRootOf(contentRoot);
        var tables = StringTables.Load(contentRoot, GameLanguages.Set, display);
        var found = new List<ContentDiagnostic>(tables.Diagnostics);
        // The lines the game's own code shows count as used.
        var used = new HashSet<string>(Morrowquill.Game.Comfort.ComfortTexts.Keys, StringComparer.Ordinal);
        // Texts written in content rather than in a table, whose characters must be drawable too.
        var inline = new List<(string File, int Line, string Text)>();
        ReadStories(contentRoot, display, tables, used, inline, found);
        foreach (var folder in new[] { "scenes", "prefabs" })
            ReadSceneFiles(contentRoot, display, folder, tables, used, inline, found);
        Missing(tables, found);
        Unused(tables, used, found);
        Undrawable(tables, inline, font, contentRoot, display, found);
        return found;
    }

    // ---- where keys are named -------------------------------------------------------------

    private static void ReadStories(string root, string display, StringTables tables, HashSet<string> used,
        List<(string, int, string)> inline, List<ContentDiagnostic> found)
    {
        var folder = Path.Combine(root, "story");
        if (!Directory.Exists(folder))
            return;
        foreach (var path in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = $"{display}/story/{Path.GetRelativePath(folder, path).Replace('\\', '/')}";
            string text;
            try
            {
                text = Morrowquill.Host.Files.ContentLimits.ReadText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                found.Add(ContentDiagnostic.Error(file, 1, 0, StoryCodes.Source, $"cannot be read: {ex.Message}"));
                continue;
            }
            // The scene check reports the same mistakes for the stories its scenes run; the runner keeps one of each.
            ReadStory(text, file, 0, tables, used, inline, found);
        }
    }

    /// <summary>Reads one story; <paramref name="lineOffset"/> places a story written inside a scene file.</summary>
    private static void ReadStory(string text, string file, int lineOffset, StringTables tables, HashSet<string> used,
        List<(string, int, string)> inline, List<ContentDiagnostic> found)
    {
        var program = StoryParser.Parse(text, file, GameLanguages.Set, out var errors);
        if (lineOffset == 0)
            found.AddRange(errors.Select(e => e.In(file)));
        if (program is null)
            return;
        foreach (var (t, line) in program.AllTexts())
        {
            if (t.Key is { } key)
                used.Add(key);
            else
                inline.AddRange(t.Texts.Select(x => (file, line + lineOffset, x.Text)));
        }
        if (lineOffset == 0)
            found.AddRange(program.UnknownKeys(tables).Select(e => e.In(file)));
    }

    private static void ReadSceneFiles(string root, string display, string folderName, StringTables tables, HashSet<string> used,
        List<(string, int, string)> inline, List<ContentDiagnostic> found)
    {
        var folder = Path.Combine(root, folderName);
        if (!Directory.Exists(folder))
            return;
        foreach (var path in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = $"{display}/{folderName}/{Path.GetRelativePath(folder, path).Replace('\\', '/')}";
            var stream = new YamlStream();
            try
            {
                stream.Load(new Morrowquill.Host.Files.ContentParser(new StringReader(Morrowquill.Host.Files.ContentLimits.ReadText(path))));
            }
            catch (Exception ex) when (ex is YamlException or IOException or UnauthorizedAccessException)
            {
                continue; // The scene check reports a file that is not YAML.
            }
            foreach (var document in stream.Documents)
                Walk(document.RootNode, file, tables, used, inline, found);
        }
    }

    private static void Walk(YamlNode node, string file, StringTables tables, HashSet<string> used,
        List<(string, int, string)> inline, List<ContentDiagnostic> found)
    {
        switch (node)
        {
            case YamlScalarNode scalar:
                foreach (Match m in KeyReference().Matches(scalar.Value ?? ""))
                    used.Add(m.Groups[1].Value);
                // A field that holds a key as it stands (a hotspot's name) names it too.
                if (scalar.Value is { Length: > 0 } plain && tables.Has(plain))
                    used.Add(plain);
                break;
            case YamlSequenceNode list:
                foreach (var item in list.Children)
                    Walk(item, file, tables, used, inline, found);
                break;
            case YamlMappingNode map:
                var type = Scalar(map, "type");
                if (type == "Text")
                {
                    if (Scalar(map, "key") is { Length: > 0 } key)
                        used.Add(key);
                    else if (map.Children.TryGetValue(new YamlScalarNode("text"), out var t) && t is YamlScalarNode { Value: { Length: > 0 } shown })
                        inline.Add((file, (int)t.Start.Line, shown));
                }
                if (type == "Flowchart" && map.Children.TryGetValue(new YamlScalarNode("script"), out var s) && s is YamlScalarNode { Value: { Length: > 0 } script })
                {
                    // A block scalar's text begins on the line after "script: |".
                    var offset = (int)s.Start.Line - (s is YamlScalarNode { Style: ScalarStyle.Literal or ScalarStyle.Folded } ? 0 : 1);
                    ReadStory(script, file, offset, tables, used, inline, found);
                }
                foreach (var (k, v) in map.Children)
                {
                    if (k is YamlScalarNode { Value: "script" } && type == "Flowchart")
                        continue;
                    // A "key:" (or "…Key:") anywhere names a line: a Text's own, or a prefab parameter handed to one.
                    if (k is YamlScalarNode { Value: { } field } && (field == "key" || field.EndsWith("Key", StringComparison.Ordinal)) &&
                        v is YamlScalarNode { Value: { } named } && TextKey.IsValid(named))
                        used.Add(named);
                    Walk(v, file, tables, used, inline, found);
                }
                break;
        }
    }

    private static string? Scalar(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s ? s.Value : null;

    // ---- what the tables lack or hold in vain ------------------------------------------

    /// <summary>The keys in the order translators meet them: English's, then those only other tables give.</summary>
    private static List<string> AllKeys(StringTables tables)
    {
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ordered = tables.Table(GameLanguages.Set.Default) is { } english ? new[] { english }.Concat(tables.Tables) : tables.Tables;
        foreach (var table in ordered)
        {
            foreach (var (key, _, _) in table.Order)
            {
                if (seen.Add(key))
                    keys.Add(key);
            }
        }
        return keys;
    }

    /// <summary>Where a key is given: English's line, else the first table's that has it.</summary>
    private static (StringTable Table, TableLine Line) Home(StringTables tables, string key)
    {
        if (tables.Table(GameLanguages.Set.Default) is { } english && english.Lines.TryGetValue(key, out var line))
            return (english, line);
        var table = tables.Tables.First(t => t.Lines.ContainsKey(key));
        return (table, table.Lines[key]);
    }

    private static void Missing(StringTables tables, List<ContentDiagnostic> found)
    {
        var keys = AllKeys(tables);
        foreach (var table in tables.Tables)
        {
            var previousLine = 0;
            foreach (var key in keys)
            {
                if (table.Lines.TryGetValue(key, out var own))
                {
                    previousLine = own.Line;
                    continue;
                }
                // Reported where the line belongs: after the one before it in the tables' order.
                var (home, line) = Home(tables, key);
                found.Add(ContentDiagnostic.Error(table.File, previousLine + 1, 0, TextCodes.MissingTranslation,
                    $"\"{key}\" has no {table.Language} text ({home.File}:{line.Line} gives \"{line.Text}\")"));
            }
        }
        foreach (var code in GameLanguages.Set.Codes)
        {
            if (tables.Table(code) is null && tables.Tables.Any())
                found.Add(ContentDiagnostic.Error($"{tables.Tables.First().File[..^(code.Length + StringTables.Extension.Length)]}{code}{StringTables.Extension}",
                    0, 0, TextCodes.MissingTranslation, $"there is no {code} table: every language the game offers needs one"));
        }
    }

    private static void Unused(StringTables tables, HashSet<string> used, List<ContentDiagnostic> found)
    {
        foreach (var key in AllKeys(tables))
        {
            if (used.Contains(key) || Morrowquill.Game.Comfort.ComfortTexts.Prefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal)))
                continue;
            var (home, line) = Home(tables, key);
            var column = home.Order.First(o => o.Key == key).Column;
            found.Add(ContentDiagnostic.Warning(home.File, line.Line, column, TextCodes.UnusedKey,
                $"\"{key}\" is named by no story or scene"));
        }
    }

    // ---- what the font cannot draw ------------------------------------------------------

    private static void Undrawable(StringTables tables, List<(string File, int Line, string Text)> inline,
        (HashSet<int>? Coverage, string Name) font, string root, string display, List<ContentDiagnostic> found)
    {
        if (font.Coverage is not { } coverage)
        {
            found.Add(ContentDiagnostic.Warning($"{display}/fonts", 0, 0, TextCodes.NoFont,
                "no font with Chinese and Cyrillic glyphs was found here (ship one in fonts/ or install fonts-wqy-microhei), so characters were not checked"));
            return;
        }
        var seen = new HashSet<(string, int, int)>();
        var lines = new Dictionary<string, string[]>(StringComparer.Ordinal);
        void Check(string file, int line, string text)
        {
            // Files are named from the content folder's own name; the column is found in the file itself.
            var sourcePath = file.StartsWith(display + "/", StringComparison.Ordinal) ? Path.Combine(root, file[(display.Length + 1)..]) : null;
            for (var i = 0; i < text.Length; i++)
            {
                var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                    ? char.ConvertToUtf32(text[i], text[++i])
                    : text[i];
                if (cp < 32 || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) || coverage.Contains(cp) || !seen.Add((file, line, cp)))
                    continue;
                var shown = char.ConvertFromUtf32(cp);
                var column = 0;
                if (sourcePath is not null && File.Exists(sourcePath))
                {
                    if (!lines.TryGetValue(sourcePath, out var source))
                        lines[sourcePath] = source = File.ReadAllLines(sourcePath);
                    if (line >= 1 && line <= source.Length)
                        column = source[line - 1].IndexOf(shown, StringComparison.Ordinal) + 1;
                }
                found.Add(ContentDiagnostic.Error(file, line, column, TextCodes.Undrawable,
                    $"U+{cp:X4} \"{shown}\" cannot be drawn: the game's font ({font.Name}) has no glyph for it"));
            }
        }
        foreach (var table in tables.Tables)
        {
            foreach (var (key, _, _) in table.Order)
            {
                var l = table.Lines[key];
                Check(table.File, l.Line, l.Text);
            }
        }
        foreach (var (file, line, text) in inline)
            Check(file, line, text);
    }
}
