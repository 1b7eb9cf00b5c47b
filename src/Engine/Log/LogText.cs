// Outside text in log lines: names, paths and values that come from files, bundles or the command line.
//
// A log line is one message; text that a file supplies must not be able to end it early, start a
// forged line, or hide what it says. Escape shows every control character, the Unicode line and
// paragraph separators and the bidirectional overrides as backslash escapes, so the line reads the same
// in a terminal, an editor or a log viewer. A backslash stays as it is: paths and names keep their look.
// Relies on: nothing. Leaves out: quoting (callers put the quotes they want around the result).
using System.Text;

namespace Engine.Log;

/// <summary>Escapes outside text for a log line.</summary>
public static class LogText
{
    /// <summary>
    /// The text with control characters as escapes ("\n", "\r", "\t", "\x1B", "\u2028"); "(null)" for null. Text with nothing to escape comes back as the same string.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text is null)
            return "(null)";
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
            i++;
        if (i == text.Length)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\0': sb.Append(@"\0"); break;
                default:
                    if (c <= '\u00FF')
                        sb.Append(@"\x").Append(((int)c).ToString("X2"));
                    else
                        sb.Append(@"\u").Append(((int)c).ToString("X4"));
                    break;
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
