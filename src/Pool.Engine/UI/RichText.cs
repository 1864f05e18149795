/*
 * Turns marked-up text into a plain string plus style runs whose offsets count in that plain
 * string, not in the markup. Parse walks the input once: TryTag recognises a tag, TryColor
 * resolves its colour, and the local Close ends the current run each time the style is about to
 * change. Plain skips the scan, so angle brackets in its input stay literal. Runs leave no gaps
 * and are never empty.
 */
using System.Globalization;
using System.Text;

namespace Pool.Engine;

/// <summary>A stretch of text with one style. Null fields take the text component's own settings.</summary>
public readonly record struct TextRun(int start, int length, Color? color, bool bold, float? size);

/// <summary>
/// Markup for UI text: <c>&lt;b&gt;</c>, <c>&lt;color=red&gt;</c> / <c>&lt;color=#RRGGBB&gt;</c> /
/// <c>&lt;color=#RRGGBBAA&gt;</c> and <c>&lt;size=N&gt;</c> (reference pixels), each closed by its
/// <c>&lt;/tag&gt;</c>; tags nest. Anything else in angle brackets, and closing tags with nothing to
/// close, stay in the text as written.
/// </summary>
public sealed class RichText
{
    /// <summary>The text without its markup.</summary>
    public string text { get; }
    /// <summary>Styled runs covering the text in order (empty text has none).</summary>
    public IReadOnlyList<TextRun> runs { get; }

    RichText(string text, List<TextRun> runs) { this.text = text; this.runs = runs; }

    /// <summary>Plain text as one unstyled run.</summary>
    public static RichText Plain(string text)
        => new(text, text.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(0, text.Length, null, false, null) });

    /// <summary>
    /// For example, "a&lt;b&gt;b&lt;/b&gt;" gives the text "ab" with runs (0, 1) plain and (1, 1)
    /// bold. A tag left open applies up to the end of the text.
    /// </summary>
    public static RichText Parse(string markup)
    {
        var sb = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        // Each kind of style has its own nesting state, so tags of different kinds may close out
        // of order: in "<b><color=red>x</b>y</color>", y is red and not bold.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int boldDepth = 0;
        int runStart = 0;

        // Reads the style in force now, so it must run before a stack or the bold depth changes;
        // otherwise the finished stretch would get the new style. Adjacent tags add no characters
        // between them and so produce no run.
        void Close()
        {
            if (sb.Length > runStart)
                runs.Add(new TextRun(runStart, sb.Length - runStart, colors.Count > 0 ? colors.Peek() : null, boldDepth > 0, sizes.Count > 0 ? sizes.Peek() : null));
            runStart = sb.Length;
        }

        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            int end = ch == '<' ? markup.IndexOf('>', i + 1) : -1;
            // A missing '>' leaves end at -1, which fails this test and keeps the '<' as text.
            if (end > i && TryTag(markup.AsSpan(i + 1, end - i - 1), out var kind, out var color, out var size))
            {
                bool applied = true;
                switch (kind)
                {
                    case Tag.Bold: Close(); boldDepth++; break;
                    case Tag.EndBold: if (boldDepth > 0) { Close(); boldDepth--; } else applied = false; break;
                    case Tag.Color: Close(); colors.Push(color); break;
                    case Tag.EndColor: if (colors.Count > 0) { Close(); colors.Pop(); } else applied = false; break;
                    case Tag.Size: Close(); sizes.Push(size); break;
                    case Tag.EndSize: if (sizes.Count > 0) { Close(); sizes.Pop(); } else applied = false; break;
                }
                if (applied) { i = end + 1; continue; }
            }
            // Only one character is consumed, so a real tag inside a rejected one is still found:
            // "<b<b>x" keeps "<b" as text and then turns x bold.
            sb.Append(ch);
            i++;
        }
        Close();
        return new RichText(sb.ToString(), runs);
    }

    enum Tag { Bold, EndBold, Color, EndColor, Size, EndSize }

    /// <summary>
    /// Tag names match exactly, in lower case and without spaces. The out values count only when
    /// the result is true, since kind is already set when a colour or size value fails to parse.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> body, out Tag kind, out Color color, out float size)
    {
        kind = default; color = default; size = 0;
        if (body.SequenceEqual("b")) { kind = Tag.Bold; return true; }
        if (body.SequenceEqual("/b")) { kind = Tag.EndBold; return true; }
        if (body.SequenceEqual("/color")) { kind = Tag.EndColor; return true; }
        if (body.SequenceEqual("/size")) { kind = Tag.EndSize; return true; }
        if (body.StartsWith("color="))
        {
            kind = Tag.Color;
            return TryColor(Unquote(body[6..]), out color);
        }
        if (body.StartsWith("size="))
        {
            kind = Tag.Size;
            // The invariant culture makes "1.5" read alike on every machine; zero, negative, NaN
            // and infinite sizes are refused, leaving the tag visible.
            return float.TryParse(Unquote(body[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
        }
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes; the length check keeps a lone quote from being sliced as
    /// a pair.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
        => s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>A colour name (red, green, accent, good, warn, danger...) or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var c in hex) if (!char.IsAsciiHexDigit(c)) return false;
            color = Color.Hex(hex.ToString());
            return true;
        }
        // Names ignore case, unlike tags. Theme colours are read at this moment, and the run
        // stores the resulting value.
        Color? named = s.ToString().ToLowerInvariant() switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "grey" or "gray" => Color.grey,
            "orange" => new Color(1f, 0.55f, 0f),
            "cyan" => new Color(0f, 1f, 1f),
            "magenta" => new Color(1f, 0f, 1f),
            "accent" => UiTheme.accent,
            "good" => UiTheme.good,
            "warn" => UiTheme.warn,
            "danger" => UiTheme.danger,
            "dim" => UiTheme.textDim,
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }
}
