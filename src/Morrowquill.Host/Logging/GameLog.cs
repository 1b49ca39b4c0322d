namespace Morrowquill.Host.Logging;

/// <summary>
/// The game log: lines written verbatim, in order, to every sink. Runtime failures are lines
/// that begin with <c>error: </c>; content warnings begin with <c>warning: </c>. There are no
/// other levels. The last lines are kept for the debugging overlay.
/// </summary>
/// <remarks>
/// Every entry is one line: line breaks inside what is written (an exception's message, a value
/// echoed from a file) are written <c>\n</c> and <c>\r</c>, so a reader of the log that goes by
/// lines, and by the <c>error: </c> prefix, sees each entry whole.
/// </remarks>
public sealed class GameLog
{
    /// <summary>How many recent lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 64;

    private readonly List<Action<string>> _sinks = [];
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentStart;
    private int _recentCount;

    /// <summary>Adds a receiver of every line written from now on.</summary>
    public void AddSink(Action<string> sink) => _sinks.Add(sink ?? throw new ArgumentNullException(nameof(sink)));

    public void RemoveSink(Action<string> sink) => _sinks.Remove(sink);

    /// <summary>Total lines written, and how many of them were errors.</summary>
    public int LineCount { get; private set; }

    public int ErrorCount { get; private set; }

    public void Write(string line)
    {
        line = OneLine(line ?? "Null");
        LineCount++;
        if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
            ErrorCount++;
        var slot = (_recentStart + _recentCount) % RecentCapacity;
        _recent[slot] = line;
        if (_recentCount < RecentCapacity)
            _recentCount++;
        else
            _recentStart = (_recentStart + 1) % RecentCapacity;
        foreach (var sink in _sinks)
            sink(line);
    }

    /// <summary>The text with each carriage return and line feed written as the two characters
    /// <c>\r</c> and <c>\n</c>, as the preference dump writes them: one line, nothing lost.</summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny('\n', '\r') < 0)
            return text;
        return text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }

    public const string ErrorPrefix = "error: ";

    public const string WarningPrefix = "warning: ";

    /// <summary>Writes <c>error: </c> followed by the message.</summary>
    public void Error(string message) => Write(ErrorPrefix + message);

    public void Warning(string message) => Write(WarningPrefix + message);

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            var lines = new string[_recentCount];
            for (var i = 0; i < _recentCount; i++)
                lines[i] = _recent[(_recentStart + i) % RecentCapacity];
            return lines;
        }
    }
}
