namespace Morrowquill.Host.Diagnostics;

/// <summary>How much a content mistake matters: an error stops the file from loading, a warning does not.</summary>
public enum DiagnosticSeverity
{
    Error,
    Warning,
}

/// <summary>
/// One content mistake, built where it is found and turned into text only where it is printed.
/// <para>
/// <see cref="File"/> is the file the author wrote, as the content folder names it
/// ("scenes/C1_05.yaml"); <see cref="Line"/> and <see cref="Column"/> are 1-based, 0 when not known.
/// <see cref="Code"/> is short and stable (two letters for the kind of file, four digits), so that
/// docs, tests and tools can name a mistake without matching its wording.
/// </para>
/// </summary>
public sealed record ContentDiagnostic(
    string File,
    int Line,
    int Column,
    DiagnosticSeverity Severity,
    string Code,
    string Message)
{
    /// <summary>Builds an error.</summary>
    public static ContentDiagnostic Error(string file, int line, int column, string code, string message) =>
        new(file, line, column, DiagnosticSeverity.Error, code, message);

    /// <summary>Builds a warning.</summary>
    public static ContentDiagnostic Warning(string file, int line, int column, string code, string message) =>
        new(file, line, column, DiagnosticSeverity.Warning, code, message);

    /// <summary>"FILE:LINE[:COLUMN]" (the line left out when unknown).</summary>
    public string Place =>
        Line <= 0 ? File : Column <= 0 ? $"{File}:{Line}" : $"{File}:{Line}:{Column}";

    /// <summary>The form printed by the runner and `check`: "FILE:LINE:COL: error CODE: message".</summary>
    public string Render() =>
        $"{Place}: {(Severity == DiagnosticSeverity.Error ? "error" : "warning")} {Code}: {OneLine(Message)}";

    /// <inheritdoc/>
    public override string ToString() => Render();

    /// <summary>Every diagnostic is one line: line breaks in echoed values are shown escaped.</summary>
    private static string OneLine(string text) =>
        text.Contains('\n', StringComparison.Ordinal) || text.Contains('\r', StringComparison.Ordinal)
            ? text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            : text;
}
