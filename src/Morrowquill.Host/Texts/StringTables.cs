using Morrowquill.Host.Diagnostics;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Texts;

/// <summary>One line of a string table: its text and where the table file gives it.</summary>
public readonly record struct TableLine(string Text, int Line, int Column);

/// <summary>
/// The string table of one language: content/texts/CODE.yaml, a flat mapping of keys to texts
/// (comments allowed), so a translator edits one file beside the English one.
/// </summary>
public sealed class StringTable
{
    internal StringTable(string language, string file, Dictionary<string, TableLine> lines, List<(string Key, int Line, int Column)> order)
    {
        Language = language;
        File = file;
        Lines = lines;
        Order = order;
    }

    /// <summary>The language code the table is for.</summary>
    public string Language { get; }

    /// <summary>The file as diagnostics name it ("content/texts/EN.yaml").</summary>
    public string File { get; }

    /// <summary>Every line by key.</summary>
    public IReadOnlyDictionary<string, TableLine> Lines { get; }

    /// <summary>The keys in file order, with the place of each key.</summary>
    public IReadOnlyList<(string Key, int Line, int Column)> Order { get; }
}

/// <summary>
/// The string tables of a content folder, one per language, read from content/texts/. A line
/// is looked up in the language asked for; a language without it gives the English line, and
/// without an English one the first language (in the order ES, EN, CN, PT, RS) that has it.
/// </summary>
/// <remarks>
/// Mistakes in the files (not a flat mapping, a key given twice, a bad key, a file for no known
/// language) are collected as diagnostics with their file and line; the good lines still load.
/// </remarks>
public sealed class StringTables
{
    /// <summary>The folder of the content that holds the tables.</summary>
    public const string FolderName = "texts";

    /// <summary>The extension of a table file.</summary>
    public const string Extension = ".yaml";

    private readonly Dictionary<string, StringTable> _byLanguage;

    private StringTables(LanguageSet languages, Dictionary<string, StringTable> byLanguage, List<ContentDiagnostic> diagnostics)
    {
        Languages = languages;
        _byLanguage = byLanguage;
        Diagnostics = diagnostics;
    }

    /// <summary>No tables at all (a content folder without texts/).</summary>
    public static StringTables Empty(LanguageSet languages) => new(languages, [], []);

    /// <summary>The languages the tables are for.</summary>
    public LanguageSet Languages { get; }

    /// <summary>The mistakes found in the table files.</summary>
    public IReadOnlyList<ContentDiagnostic> Diagnostics { get; }

    /// <summary>The tables there are, in the order the languages are offered.</summary>
    public IEnumerable<StringTable> Tables =>
        Languages.Codes.Where(_byLanguage.ContainsKey).Select(c => _byLanguage[c]);

    /// <summary>The table of a language, or null when there is none.</summary>
    public StringTable? Table(string language) => _byLanguage.GetValueOrDefault(language);

    /// <summary>Whether some table has the key.</summary>
    public bool Has(string key)
    {
        foreach (var table in _byLanguage.Values)
        {
            if (table.Lines.ContainsKey(key))
                return true;
        }
        return false;
    }

    /// <summary>The line in <paramref name="language"/>, else in English, else in the first language that has it; null when none has it.</summary>
    public string? Resolve(string key, string language)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_byLanguage.TryGetValue(language, out var own) && own.Lines.TryGetValue(key, out var line))
            return line.Text;
        if (_byLanguage.TryGetValue(Languages.Default, out var english) && english.Lines.TryGetValue(key, out line))
            return line.Text;
        foreach (var code in Languages.Codes)
        {
            if (_byLanguage.TryGetValue(code, out var table) && table.Lines.TryGetValue(key, out line))
                return line.Text;
        }
        return null;
    }

    /// <summary>Reads CONTENT/texts/*.yaml; <paramref name="displayRoot"/> is how file names begin in diagnostics.</summary>
    public static StringTables Load(string contentRoot, LanguageSet languages, string? displayRoot = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(languages);
        var folder = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(folder))
            return Empty(languages);
        displayRoot ??= DisplayRootOf(contentRoot);
        var diagnostics = new List<ContentDiagnostic>();
        var tables = new Dictionary<string, StringTable>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            var file = $"{displayRoot}/{FolderName}/{name}";
            var code = name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : "";
            if (!languages.IsKnown(code) || code.Length == 0)
            {
                diagnostics.Add(ContentDiagnostic.Error(file, 0, 0, TextCodes.UnknownTableFile,
                    $"not a string table: tables are CODE{Extension}, one per language ({string.Join(", ", languages.Codes)})"));
                continue;
            }
            string text;
            try
            {
                text = Morrowquill.Host.Files.ContentLimits.ReadText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                diagnostics.Add(ContentDiagnostic.Error(file, 1, 0, TextCodes.UnreadableTable, $"cannot be read: {ex.Message}"));
                continue;
            }
            tables[code] = Parse(code, file, text, diagnostics);
        }
        return new StringTables(languages, tables, diagnostics);
    }

    /// <summary>The content folder's own name, as files are named in messages ("content").</summary>
    public static string DisplayRootOf(string contentRoot)
    {
        var trimmed = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return Path.GetFileName(trimmed) is { Length: > 0 } folder ? folder : "content";
    }

    /// <summary>Reads one table's text: a flat mapping of keys to texts.</summary>
    internal static StringTable Parse(string language, string file, string text, List<ContentDiagnostic> diagnostics)
    {
        var lines = new Dictionary<string, TableLine>(StringComparer.Ordinal);
        var order = new List<(string, int, int)>();
        void Error(Mark at, string code, string message) =>
            diagnostics.Add(ContentDiagnostic.Error(file, (int)at.Line, (int)at.Column, code, message));
        try
        {
            var parser = new Morrowquill.Host.Files.ContentParser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.TryConsume<StreamEnd>(out _))
                return new StringTable(language, file, lines, order);
            parser.Consume<DocumentStart>();
            if (parser.Accept<Scalar>(out var empty) && empty.Value.Length == 0)
                return new StringTable(language, file, lines, order); // A file of comments only.
            if (!parser.TryConsume<MappingStart>(out _))
            {
                parser.Accept<ParsingEvent>(out var what);
                Error(what?.Start ?? Mark.Empty, TextCodes.TableShape, "a string table is a mapping of keys to texts: \"key: text\"");
                return new StringTable(language, file, lines, order);
            }
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                if (!parser.TryConsume<Scalar>(out var key))
                {
                    parser.Accept<ParsingEvent>(out var what);
                    Error(what!.Start, TextCodes.TableShape, "a key is a plain name: \"key: text\"");
                    parser.SkipThisAndNestedEvents();
                    parser.SkipThisAndNestedEvents();
                    continue;
                }
                if (!parser.TryConsume<Scalar>(out var value))
                {
                    parser.Accept<ParsingEvent>(out var what);
                    Error(what!.Start, TextCodes.TableShape, $"\"{key.Value}\": a text is one value (quote it when it holds \": \" or starts with a sign)");
                    parser.SkipThisAndNestedEvents();
                    continue;
                }
                if (!TextKey.IsValid(key.Value))
                {
                    Error(key.Start, TextCodes.BadKey,
                        $"\"{key.Value}\" is not a key (letters, digits, \"_\", \"-\" and \".\", starting with a letter)");
                    continue;
                }
                if (lines.TryGetValue(key.Value, out var first))
                {
                    Error(key.Start, TextCodes.DuplicateKey, $"\"{key.Value}\" is given twice (first on line {first.Line})");
                    continue;
                }
                lines[key.Value] = new TableLine(value.Value, (int)value.Start.Line, (int)value.Start.Column);
                order.Add((key.Value, (int)key.Start.Line, (int)key.Start.Column));
            }
        }
        catch (YamlException ex)
        {
            Error(ex.Start, TextCodes.TableYaml, $"not valid YAML: {ex.Message}");
        }
        return new StringTable(language, file, lines, order);
    }
}
