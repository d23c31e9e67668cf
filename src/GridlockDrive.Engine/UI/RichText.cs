using System.Globalization;

namespace GridlockDrive.Engine.UI;

/// <summary>A stretch of text with one style. <see cref="size"/> is NaN where the label's own size applies.</summary>
public readonly record struct RichSpan(int start, int length, float size, Color color, bool hasColor, bool bold)
{
    public string Slice(string text) => text.Substring(start, length);
}

/// <summary>
/// The label markup: &lt;b&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a plain colour
/// name), each closed by its own end tag, nested properly. A tag that is unknown, malformed, closes
/// the wrong tag or is never closed stays in the text as typed.
/// </summary>
public static class RichText
{
    private enum TagType : byte
    {
        Bold,
        Size,
        Color,
    }

    private struct Token
    {
        public int start;
        public int length;
        public bool isTag;
        public bool closing;
        public TagType type;
        public float size;
        public Color color;
        public bool matched;
    }

    private static readonly (string name, Color color)[] Names =
    {
        ("white", Color.white), ("black", Color.black), ("red", Color.red), ("green", Color.green),
        ("blue", Color.blue), ("yellow", Color.yellow), ("grey", Color.gray), ("gray", Color.gray),
        ("orange", new Color(1f, 0.65f, 0f)), ("purple", new Color(0.5f, 0f, 0.5f)),
        ("cyan", new Color(0f, 1f, 1f)), ("magenta", new Color(1f, 0f, 1f)),
    };

    [ThreadStatic]
    private static List<Token>? _tokens;

    [ThreadStatic]
    private static List<int>? _stack;

    /// <summary>Splits <paramref name="text"/> into styled spans (tags removed, bad tags kept as text).</summary>
    public static void Parse(string text, List<RichSpan> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (text.Length == 0)
        {
            return;
        }
        var tokens = _tokens ??= new List<Token>();
        var stack = _stack ??= new List<int>();
        tokens.Clear();
        stack.Clear();
        Tokenize(text, tokens);

        // Pair each end tag with the innermost open tag; a mismatch leaves both sides literal.
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.isTag)
            {
                continue;
            }
            if (!t.closing)
            {
                stack.Add(i);
                continue;
            }
            if (stack.Count > 0 && tokens[stack[^1]].type == t.type)
            {
                var open = tokens[stack[^1]];
                open.matched = true;
                tokens[stack[^1]] = open;
                t.matched = true;
                tokens[i] = t;
                stack.RemoveAt(stack.Count - 1);
            }
        }

        // Walk again with a style stack over the matched tags.
        stack.Clear();
        var size = float.NaN;
        var color = Color.white;
        var hasColor = false;
        var bold = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.isTag && t.matched)
            {
                if (!t.closing)
                {
                    stack.Add(i);
                }
                else
                {
                    stack.RemoveAt(stack.Count - 1);
                }
                // Recompute the style from the open tags left on the stack.
                size = float.NaN;
                hasColor = false;
                bold = 0;
                foreach (var s in stack)
                {
                    var o = tokens[s];
                    switch (o.type)
                    {
                        case TagType.Bold:
                            bold++;
                            break;
                        case TagType.Size:
                            size = o.size;
                            break;
                        case TagType.Color:
                            color = o.color;
                            hasColor = true;
                            break;
                    }
                }
                continue;
            }
            Append(into, new RichSpan(t.start, t.length, size, hasColor ? color : Color.white, hasColor, bold > 0));
        }
    }

    /// <summary>The text with every working tag taken out (what a player reads).</summary>
    public static string StripTags(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var s in spans)
        {
            sb.Append(text, s.start, s.length);
        }
        return sb.ToString();
    }

    private static void Append(List<RichSpan> into, RichSpan span)
    {
        if (span.length == 0)
        {
            return;
        }
        if (into.Count > 0)
        {
            var last = into[^1];
            if (last.start + last.length == span.start && SameStyle(last, span))
            {
                into[^1] = last with { length = last.length + span.length };
                return;
            }
        }
        into.Add(span);
    }

    private static bool SameStyle(RichSpan a, RichSpan b) =>
        a.bold == b.bold && a.hasColor == b.hasColor && (!a.hasColor || a.color == b.color) &&
        (float.IsNaN(a.size) ? float.IsNaN(b.size) : a.size == b.size);

    private static void Tokenize(string text, List<Token> tokens)
    {
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            var nextOpen = close < 0 ? -1 : text.IndexOf('<', i + 1, close - i - 1);
            if (close < 0 || nextOpen >= 0 || !TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                i++;
                continue; // literal '<'
            }
            if (i > textStart)
            {
                tokens.Add(new Token { start = textStart, length = i - textStart });
            }
            tag.start = i;
            tag.length = close - i + 1;
            tokens.Add(tag);
            i = close + 1;
            textStart = i;
        }
        if (textStart < text.Length)
        {
            tokens.Add(new Token { start = textStart, length = text.Length - textStart });
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = new Token { isTag = true };
        if (body.Length == 0)
        {
            return false;
        }
        if (body[0] == '/')
        {
            tag.closing = true;
            var name = body[1..];
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                tag.type = TagType.Bold;
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                tag.type = TagType.Size;
                return true;
            }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                tag.type = TagType.Color;
                return true;
            }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.type = TagType.Bold;
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0)
        {
            return false;
        }
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f) || !float.IsFinite(size))
            {
                return false;
            }
            tag.type = TagType.Size;
            tag.size = size;
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryReadColor(value, out var c))
            {
                return false;
            }
            tag.type = TagType.Color;
            tag.color = c;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryReadColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8)
            {
                return false;
            }
            foreach (var ch in hex)
            {
                if (!char.IsAsciiHexDigit(ch))
                {
                    return false;
                }
            }
            return Color.TryParseHex(hex.ToString(), out color);
        }
        foreach (var (n, c) in Names)
        {
            if (v.Equals(n, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }
        return false;
    }
}
