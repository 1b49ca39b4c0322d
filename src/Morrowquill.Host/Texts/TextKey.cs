namespace Morrowquill.Host.Texts;

/// <summary>
/// How content names a line of the string tables. In a story, a text written <c>$KEY</c> is the
/// line KEY of the tables in the language shown; <c>$$</c> at the start writes one literal
/// <c>$</c>. A key is made of letters, digits, <c>_</c>, <c>-</c> and <c>.</c>, and starts with a
/// letter (<c>c1_05.wake_1</c>, <c>speaker.john</c>, <c>menu.new_game</c>).
/// </summary>
public static class TextKey
{
    /// <summary>The character that starts a key reference.</summary>
    public const char Marker = '$';

    /// <summary>Whether <paramref name="key"/> is written as a key may be.</summary>
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || !char.IsAsciiLetter(key[0]))
            return false;
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
                return false;
        }
        return key[^1] != '.';
    }

    /// <summary>
    /// Reads a written text: a key reference gives its key (which may be invalid: check it with
    /// <see cref="IsValid"/>); anything else gives null and, in <paramref name="literal"/>, the text
    /// itself ("$$" at the start standing for one "$").
    /// </summary>
    public static string? Reference(string written, out string literal)
    {
        ArgumentNullException.ThrowIfNull(written);
        if (written.Length > 0 && written[0] == Marker)
        {
            if (written.Length > 1 && written[1] == Marker)
            {
                literal = written[1..];
                return null;
            }
            literal = "";
            return written[1..].Trim();
        }
        literal = written;
        return null;
    }
}
