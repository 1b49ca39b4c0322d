using System.Globalization;
using System.Text;
using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;

namespace Morrowquill.Host.Prefs;

/// <summary>
/// The persistent key–value store: integers and strings under string keys. Reads always give
/// a default for a missing key (or one of the other kind). Changes are written to the store
/// file at the end of the frame in which they were made, and at quit, atomically.
/// </summary>
/// <remarks>
/// The file holds one entry per line, sorted by key: <c>KEY\tint|string\tVALUE</c>, with
/// backslash, tab, carriage return and line feed in keys and values escaped as \\, \t, \r, \n.
/// A file that cannot be read (bad lines, bad UTF-8, larger than <see cref="MaxFileBytes"/>,
/// not readable) is logged, moved aside (kept, never overwritten) and the store starts empty;
/// if it cannot even be moved aside, the store is never written, so the file is not lost.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The store file's name inside the data folder.</summary>
    public const string FileName = "prefs.tsv";

    /// <summary>The largest store file read: far above any real store (a few kilobytes), and
    /// small enough that a huge file, or a link to an endless device, cannot exhaust memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;

    /// <summary>Set when an unreadable file could not be moved aside: writing would destroy it.</summary>
    private bool _keepOff;

    /// <summary>An in-memory store (tests).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by <paramref name="path"/>; loads it now when it exists.</summary>
    public PreferenceStore(string path, GameLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(value));

    public void SetString(string key, string value) =>
        Set(key, new PrefValue(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            IsDirty = true;
    }

    /// <summary>How many times the whole store was erased (a new game, an erase from the menu).</summary>
    public int Erasures { get; private set; }

    /// <summary>Erases every key.</summary>
    public void DeleteAll()
    {
        Erasures++;
        if (_values.Count == 0)
            return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Every entry, sorted by key (ordinal).</summary>
    public IEnumerable<KeyValuePair<string, PrefValue>> Entries =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal);

    /// <summary>Writes the store file now when there are unwritten changes.</summary>
    public void Save()
    {
        if (!IsDirty || _path is null || _keepOff)
        {
            IsDirty = false;
            return;
        }
        AtomicFile.WriteAllText(_path, Format());
        IsDirty = false;
    }

    /// <summary>The store in the dump format: one line per key, sorted.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in Entries)
        {
            sb.Append(Escape(key)).Append('\t').Append(value.IsInt ? "int" : "string").Append('\t')
              .Append(value.IsInt ? value.Int.ToString(CultureInfo.InvariantCulture) : Escape(value.Text!)).Append('\n');
        }
        return sb.ToString();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
            return;
        try
        {
            var lines = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(BoundedFile.ReadAllBytes(_path, MaxFileBytes)).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length == 0 && i == lines.Length - 1)
                    continue;
                ParseLine(lines[i], i + 1);
            }
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            string aside;
            try
            {
                aside = AtomicFile.MoveAside(_path);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                _keepOff = true;
                _log?.Error($"preference store \"{_path}\" cannot be read ({ex.Message}) nor moved aside ({moveFailure.Message}); " +
                    "starting empty, and nothing is written to it this run");
                return;
            }
            _log?.Error($"preference store \"{_path}\" cannot be read ({ex.Message}); kept as \"{aside}\", starting empty");
        }
    }

    private void ParseLine(string line, int number)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3)
            throw new FormatException($"line {number}: expected KEY<TAB>int|string<TAB>VALUE");
        var key = Unescape(parts[0], number);
        _values[key] = parts[1] switch
        {
            "int" => int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? new PrefValue(n)
                : throw new FormatException($"line {number}: \"{parts[2]}\" is not an integer"),
            "string" => new PrefValue(Unescape(parts[2], number)),
            _ => throw new FormatException($"line {number}: unknown kind \"{parts[1]}\""),
        };
    }

    internal static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\t\r\n") < 0)
            return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\t' => "\\t",
                '\r' => "\\r",
                '\n' => "\\n",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    private static string Unescape(string text, int number)
    {
        if (!text.Contains('\\', StringComparison.Ordinal))
            return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                sb.Append(text[i]);
                continue;
            }
            if (++i >= text.Length)
                throw new FormatException($"line {number}: dangling backslash");
            sb.Append(text[i] switch
            {
                '\\' => '\\',
                't' => '\t',
                'r' => '\r',
                'n' => '\n',
                _ => throw new FormatException($"line {number}: unknown escape \\{text[i]}"),
            });
        }
        return sb.ToString();
    }
}

/// <summary>One stored value: an integer or a string.</summary>
public readonly record struct PrefValue
{
    public PrefValue(int value)
    {
        IsInt = true;
        Int = value;
        Text = null;
    }

    public PrefValue(string value)
    {
        IsInt = false;
        Int = 0;
        Text = value;
    }

    public bool IsInt { get; }

    public int Int { get; }

    public string? Text { get; }

    public override string ToString() => IsInt ? Int.ToString(CultureInfo.InvariantCulture) : Text!;
}
