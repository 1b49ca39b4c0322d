using Morrowquill.Host.Logging;

namespace Morrowquill.Host.Diagnostics;

/// <summary>
/// How content diagnostics read in the game's log and in exception messages: one line each,
/// "FILE:LINE: message" after the log's own "error: " or "warning: ", so an editor can jump
/// to it (<c>error: content/scenes/C1_05.yaml:12: BoxCollider has no field "sise"</c>). The
/// runner and <c>check</c> print the full form with column and code (<see cref="ContentDiagnostic.Render"/>).
/// </summary>
public static class ContentDiagnosticLog
{
    /// <summary>The log line of one diagnostic, without the log's severity prefix.</summary>
    public static string Text(ContentDiagnostic diagnostic)
    {
        ArgumentNullException.ThrowIfNull(diagnostic);
        var message = diagnostic.Message.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        if (diagnostic.File.Length == 0)
            return message;
        return diagnostic.Line > 0 ? $"{diagnostic.File}:{diagnostic.Line}: {message}" : $"{diagnostic.File}: {message}";
    }

    /// <summary>Writes one diagnostic as an error or a warning line.</summary>
    public static void Write(GameLog log, ContentDiagnostic diagnostic)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (diagnostic.Severity == DiagnosticSeverity.Error)
            log.Error(Text(diagnostic));
        else
            log.Warning(Text(diagnostic));
    }
}
