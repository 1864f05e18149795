using System.Globalization;
using System.Text;

namespace Pool.Engine;

/// <summary>
/// Makes a message safe to write as one line of game.log. Messages carry text from the stores and the command
/// line (a play date, a file name), so a line break or an escape sequence in them must not start a line of its
/// own or drive the terminal: every control character is written as an escape (\n, \r, \t, \u001b…). Other
/// text, backslashes included, is left as it is. A stack trace then reads as one line with \n between its frames.
/// </summary>
internal static class LogText
{
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>C0 and C1 controls, DEL, and the Unicode line and paragraph separators.</summary>
    static bool NeedsEscape(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f' || c is '\u2028' or '\u2029';
}
