using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowquill.Host.UI;

namespace Morrowquill.Desktop.Window;

/// <summary>One laid-out line: its text and where it starts, in virtual pixels.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);

/// <summary>
/// Breaks a text into lines that fit a rectangle and places them by the text's alignment.
/// Lines break at spaces; Chinese and Japanese characters, which are written without spaces,
/// may break anywhere; a word longer than the whole width is broken between characters.
/// Explicit line breaks are kept. Widths come from the caller's measure, so the layout is the
/// same for any font.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static List<TextLine> Layout(string text, Vector4 rect, float fontSize, TextAnchor alignment, bool wrap,
        Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || rect.Z <= 0)
                lines.Add(paragraph);
            else
                Wrap(paragraph, rect.Z, measure, lines);
        }
        var lineHeight = fontSize * LineSpacing;
        var total = (lines.Count * lineHeight) - (lineHeight - fontSize);
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.W - total) / 2f),
            _ => rect.Y + rect.W - total,
        };
        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = line.Length == 0 ? 0f : measure(line);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Z - width) / 2f),
                _ => rect.X + rect.Z - width,
            };
            result.Add(new TextLine(line, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), width));
        }
        return result;
    }

    private static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var current = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            var candidate = current + token;
            if (current.Length == 0 || measure(candidate.TrimEnd()) <= width)
            {
                current.Append(token);
                if (current.Length == token.Length && measure(token.TrimEnd()) > width)
                    BreakLongWord(current, width, measure, lines);
                continue;
            }
            lines.Add(current.ToString().TrimEnd());
            current.Clear();
            if (string.IsNullOrWhiteSpace(token))
                continue;
            current.Append(token);
            if (measure(token.TrimEnd()) > width)
                BreakLongWord(current, width, measure, lines);
        }
        lines.Add(current.ToString().TrimEnd());
    }

    /// <summary>Moves whole lines of characters out of a word too wide for the rectangle.</summary>
    private static void BreakLongWord(StringBuilder word, float width, Func<string, float> measure, List<string> lines)
    {
        var elements = TextElements(word.ToString());
        word.Clear();
        var line = new StringBuilder();
        foreach (var e in elements)
        {
            if (line.Length > 0 && measure(line + e) > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(e);
        }
        word.Append(line);
    }

    /// <summary>Words with their trailing spaces; each CJK character is a word of its own.</summary>
    internal static IEnumerable<string> Tokens(string text)
    {
        var token = new StringBuilder();
        var inSpaces = false;
        foreach (var e in TextElements(text))
        {
            var isSpace = e.Length == 1 && char.IsWhiteSpace(e[0]);
            if (IsBreakAnywhere(e))
            {
                if (token.Length > 0)
                    yield return token.ToString();
                token.Clear();
                inSpaces = false;
                token.Append(e);
                continue;
            }
            if (!isSpace && inSpaces)
            {
                yield return token.ToString();
                token.Clear();
                inSpaces = false;
            }
            else if (!isSpace && token.Length > 0 && IsBreakAnywhere(token.ToString()))
            {
                yield return token.ToString();
                token.Clear();
            }
            if (isSpace)
                inSpaces = true;
            token.Append(e);
        }
        if (token.Length > 0)
            yield return token.ToString();
    }

    private static List<string> TextElements(string text)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            list.Add(e.GetTextElement());
        return list;
    }

    /// <summary>Chinese, Japanese and Korean characters and full-width punctuation.</summary>
    private static bool IsBreakAnywhere(string element)
    {
        if (element.Length == 0)
            return false;
        var cp = char.ConvertToUtf32(element, 0);
        return cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
    }
}
