/*
 * Checks that GameLog escapes line breaks, so a message stays on one line, and that sinks and the
 * Recent list receive the same text.
 */
using Morrowquill.Host.Logging;

namespace Morrowquill.Host.Tests.Logging;

public sealed class GameLogTests
{
    [Theory]
    [InlineData("slot 12 does not exist (Parameter 'index')\nActual value was 12.", "slot 12 does not exist (Parameter 'index')\\nActual value was 12.")]
    [InlineData("one\r\ntwo\rthree\n", "one\\r\\ntwo\\rthree\\n")]
    [InlineData("no break at all", "no break at all")]
    public void Every_entry_is_one_line_and_errors_keep_their_prefix(string message, string expected)
    {
        var lines = new List<string>();
        var log = new GameLog();
        log.AddSink(lines.Add);

        log.Error(message);
        log.Write(message);

        // Error adds its prefix and raises the count; Write does neither, so the count stays at 1.
        Assert.Equal(["error: " + expected, expected], lines);
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(lines, log.Recent);
    }
}
