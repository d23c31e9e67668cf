namespace GridlockDrive.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word too long for the width) to stay inside the rect.</summary>
    Wrap,

    /// <summary>Lines run past the rect's edge; only line breaks in the text start new lines.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rect are drawn anyway.</summary>
    Overflow,

    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
}

/// <summary>What to lay out and where.</summary>
public struct TextLayoutSettings
{
    public UiFont font;
    public float fontSize;
    public bool richText;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public float lineSpacing;
    public float width;
    public float height;
}

/// <summary>One laid-out line: its glyphs, its box (top measured down from the rect's top) and its width.</summary>
public readonly record struct TextLine(int firstGlyph, int glyphCount, int firstChar, int charCount, float x, float width, float top, float height, float baseline);

/// <summary>The result of laying out a label: glyphs placed in text units from the rect's top-left (y down).</summary>
public sealed class TextLayout
{
    /// <summary>Faux-bold: the glyph is painted again this far to the right (a fraction of its size), and advances as far.</summary>
    public const float BoldEmbolden = 0.045f;

    private readonly List<RichSpan> _spans = new();
    private readonly List<Item> _items = new();
    private readonly List<(int start, int end, float width)> _lineRanges = new();

    public List<UiGlyph> glyphs { get; } = new();

    public List<TextLine> lines { get; } = new();

    /// <summary>Code points of every laid-out character, spaces included (lines index into it).</summary>
    public List<int> chars { get; } = new();

    /// <summary>The widest line.</summary>
    public float width { get; private set; }

    /// <summary>Sum of all line heights, dropped lines included.</summary>
    public float height { get; private set; }

    /// <summary>The size actually used (differs from the label's when best fit shrank it).</summary>
    public float fontSize { get; private set; }

    public int lineCount => lines.Count;

    public string GetLineText(int line)
    {
        var l = lines[line];
        var sb = new System.Text.StringBuilder(l.charCount);
        for (var i = l.firstChar; i < l.firstChar + l.charCount; i++)
        {
            sb.Append(char.ConvertFromUtf32(chars[i]));
        }
        return sb.ToString();
    }

    private struct Item
    {
        public int cp;
        public int glyph;
        public float size;
        public float advance;
        public Color color;
        public bool hasColor;
        public bool bold;
        public bool space;
        public bool newline;
    }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="sizeScale"/> scales every size (best fit).</summary>
    public void Build(string text, in TextLayoutSettings s, float sizeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s.font == null)
        {
            throw new ArgumentException("a font is needed to lay out text", nameof(s));
        }
        if (!(s.fontSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(s), s.fontSize, "font size must be positive");
        }
        glyphs.Clear();
        lines.Clear();
        chars.Clear();
        _items.Clear();
        _lineRanges.Clear();
        fontSize = s.fontSize * sizeScale;
        var font = s.font;

        if (s.richText)
        {
            RichText.Parse(text, _spans);
        }
        else
        {
            _spans.Clear();
            if (text.Length > 0)
            {
                _spans.Add(new RichSpan(0, text.Length, float.NaN, Color.white, false, false));
            }
        }
        var questionGlyph = font.GetGlyphIndex('?');
        foreach (var span in _spans)
        {
            var size = (float.IsNaN(span.size) ? s.fontSize : span.size) * sizeScale;
            var end = span.start + span.length;
            for (var i = span.start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r')
                {
                    continue;
                }
                var item = new Item { cp = cp, size = size, color = span.color, hasColor = span.hasColor, bold = span.bold };
                if (cp == '\n')
                {
                    item.newline = true;
                }
                else if (cp == '\t')
                {
                    item.cp = ' ';
                    item.space = true;
                    item.glyph = font.GetGlyphIndex(' ');
                    item.advance = font.GetAdvance(' ', size) * 4f;
                }
                else if (cp < 0x20)
                {
                    continue;
                }
                else
                {
                    item.space = cp == ' ' || cp == 0x3000;
                    item.glyph = font.GetGlyphIndex(cp);
                    if (item.glyph == 0 && !item.space)
                    {
                        // The backend has no picture for it either; both show a question mark.
                        item.cp = '?';
                        item.glyph = questionGlyph;
                    }
                    item.advance = font.GetAdvanceUnits(item.glyph) * size / font.unitsPerEm + (item.bold ? size * BoldEmbolden : 0f);
                }
                _items.Add(item);
            }
        }

        BreakLines(font, s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.width : float.PositiveInfinity);
        Place(font, s);
    }

    /// <summary>Fills <see cref="_lineRanges"/> with item ranges per line and their widths (trailing spaces not counted).</summary>
    private void BreakLines(UiFont font, float maxWidth)
    {
        var limit = maxWidth + 0.01f;
        var lineStart = 0;
        var x = 0f;
        var i = 0;
        var n = _items.Count;
        while (i < n)
        {
            var it = _items[i];
            if (it.newline)
            {
                EndLine(lineStart, i, font);
                i++;
                lineStart = i;
                x = 0f;
                continue;
            }
            if (it.space)
            {
                x += Kern(font, i, lineStart) + it.advance;
                i++;
                continue;
            }
            var j = i;
            var wordWidth = 0f;
            while (j < n && !_items[j].space && !_items[j].newline)
            {
                wordWidth += (j > i ? Kern(font, j, i) : 0f) + _items[j].advance;
                j++;
            }
            var lead = Kern(font, i, lineStart);
            if (x > 0f && x + lead + wordWidth > limit)
            {
                EndLine(lineStart, i, font);
                lineStart = i;
                x = 0f;
                lead = 0f;
            }
            if (wordWidth <= limit || x > 0f)
            {
                x += lead + wordWidth;
                i = j;
                continue;
            }
            // A word wider than the line: break it between characters.
            for (var k = i; k < j; k++)
            {
                var adv = (k > lineStart ? Kern(font, k, lineStart) : 0f) + _items[k].advance;
                if (x > 0f && x + adv > limit)
                {
                    EndLine(lineStart, k, font);
                    lineStart = k;
                    x = 0f;
                    adv = _items[k].advance;
                }
                x += adv;
            }
            i = j;
        }
        EndLine(lineStart, n, font);
    }

    private void EndLine(int start, int end, UiFont font)
    {
        // Width up to the last visible character: trailing spaces do not push alignment.
        var last = end - 1;
        while (last >= start && (_items[last].space || _items[last].newline))
        {
            last--;
        }
        var w = 0f;
        for (var k = start; k <= last; k++)
        {
            w += (k > start ? Kern(font, k, start) : 0f) + _items[k].advance;
        }
        _lineRanges.Add((start, end, w));
    }

    /// <summary>Kerning before item <paramref name="k"/>, when it follows a character of the same size on the same line.</summary>
    private float Kern(UiFont font, int k, int lineStart)
    {
        if (k <= lineStart || font.kerningPairCount == 0)
        {
            return 0f;
        }
        var a = _items[k - 1];
        var b = _items[k];
        if (a.newline || a.size != b.size)
        {
            return 0f;
        }
        return font.GetKerningUnits(a.glyph, b.glyph) * b.size / font.unitsPerEm;
    }

    private void Place(UiFont font, in TextLayoutSettings s)
    {
        var hAlign = (int)s.alignment % 3 * 0.5f;
        var vAlign = (int)s.alignment / 3 * 0.5f;
        var spacing = s.lineSpacing > 0f ? s.lineSpacing : 1f;

        // Line boxes first: the tallest character of a line sets its height.
        var total = 0f;
        var maxWidth = 0f;
        Span<(float top, float height, float ascent)> boxes = _lineRanges.Count <= 64
            ? stackalloc (float, float, float)[_lineRanges.Count]
            : new (float, float, float)[_lineRanges.Count];
        for (var li = 0; li < _lineRanges.Count; li++)
        {
            var (start, end, w) = _lineRanges[li];
            var size = 0f;
            for (var k = start; k < end; k++)
            {
                if (!_items[k].newline)
                {
                    size = MathF.Max(size, _items[k].size);
                }
            }
            if (size <= 0f)
            {
                size = fontSize;
            }
            var h = font.LineHeight(size) * spacing;
            boxes[li] = (total, h, font.Ascent(size));
            total += h;
            maxWidth = MathF.Max(maxWidth, w);
        }
        width = maxWidth;
        height = total;

        var yOffset = float.IsFinite(s.height) ? (s.height - total) * vAlign : 0f;
        for (var li = 0; li < _lineRanges.Count; li++)
        {
            var (start, end, w) = _lineRanges[li];
            var (top, h, ascent) = boxes[li];
            var lineTop = top + yOffset;
            if (s.verticalOverflow == VerticalWrapMode.Truncate && lineTop + h / spacing > s.height + 0.01f)
            {
                break;
            }
            var lineX = float.IsFinite(s.width) ? (s.width - w) * hAlign : 0f;
            var baseline = lineTop + ascent;
            var firstGlyph = glyphs.Count;
            var firstChar = chars.Count;
            var x = lineX;
            for (var k = start; k < end; k++)
            {
                var it = _items[k];
                if (it.newline)
                {
                    continue;
                }
                x += k > start ? Kern(font, k, start) : 0f;
                chars.Add(it.cp);
                if (!it.space)
                {
                    glyphs.Add(new UiGlyph
                    {
                        codepoint = it.cp,
                        x = x,
                        baseline = baseline,
                        size = it.size,
                        color = it.color,
                        hasColor = it.hasColor,
                        bold = it.bold,
                    });
                }
                x += it.advance;
            }
            lines.Add(new TextLine(firstGlyph, glyphs.Count - firstGlyph, firstChar, chars.Count - firstChar, lineX, w, lineTop, h, baseline));
        }
    }

    /// <summary>Whether the last build fits a box of the given size.</summary>
    public bool Fits(float w, float h, bool wrapped) => height <= h + 0.01f && (wrapped || width <= w + 0.01f);
}
