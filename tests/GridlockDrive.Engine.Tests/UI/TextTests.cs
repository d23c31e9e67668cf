using System.Buffers.Binary;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class BundledFontTests : UiTest
{
    // Font units of DejaVu Sans Bold (2048 per em), read with a separate tool from the same file.
    [Theory]
    [InlineData("A", 1585)]
    [InlineData(" ", 713)]
    [InlineData("AV", 3031)] // 1585 + 1585 kerned by -139
    [InlineData("To", 2532)] // 1397 + 1407 kerned by -272
    [InlineData("WAVE", 6597)]
    [InlineData("Gridlock Drive!", 17327)]
    [InlineData("\u20AC", 1425)] // reached through the format 12 map
    public void Widths_come_from_the_fonts_advances_and_kerning(string text, int units)
    {
        Assert.Equal(2048, font.unitsPerEm);
        Assert.Equal(units, font.MeasureWidth(text, 2048f), 2);
        Assert.Equal(units * 48f / 2048f, font.MeasureWidth(text, 48f), 3);
    }

    [Fact]
    public void Vertical_metrics_are_the_horizontal_header_values()
    {
        Assert.Equal(1901, font.ascender);
        Assert.Equal(-483, font.descender);
        Assert.Equal((1901 + 483) * 100f / 2048f, font.LineHeight(100f), 3);
        Assert.True(font.kerningPairCount > 1000, $"the kern table was read ({font.kerningPairCount} pairs)");
        Assert.Equal(5837, font.GetGlyphIndex(0x1F600)); // beyond the basic plane, from the format 12 map
        Assert.Equal(0, font.GetGlyphIndex(0x4E2D));
    }
}

public sealed class TextLayoutTests : UiTest
{
    private static Text Label(string text, Vector2 size, float fontSize = 100f)
    {
        var rt = Box("label", NewCanvas(), Vector2.Zero, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

    private static string[] Lines(TextLayout layout) =>
        Enumerable.Range(0, layout.lineCount).Select(i => layout.GetLineText(i).TrimEnd()).ToArray();

    [Fact]
    public void A_laid_out_line_is_as_wide_as_the_font_measures_it()
    {
        var t = Label("Gridlock Drive!", new Vector2(2000f, 200f));
        var layout = t.layout;
        Assert.Equal(1, layout.lineCount);
        Assert.Equal(17327f * 100f / 2048f, layout.width, 2);
        Assert.Equal(layout.width, t.preferredWidth, 3);
        // The glyphs sit where the advances put them: 'G' then 'r' one advance of 'G' later.
        Assert.Equal(1681f * 100f / 2048f, layout.glyphs[1].x - layout.glyphs[0].x, 3);
    }

    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        // "one two" is 9245 units and "one two three" 16183: a width between the two breaks before "three".
        { "one two three", 9300f, new[] { "one two", "three" } },
        { "one two three", 16200f, new[] { "one two three" } },
        { "one two three", 6300f, new[] { "one", "two", "three" } }, // each word fits alone (6225 at most)
        { "a\n\nb", 16200f, new[] { "a", "", "b" } },
        { "<b>one</b> two three", 20000f, new[] { "one two three" } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Lines_break_at_spaces_to_fit_the_width(string text, float widthUnits, string[] expected)
    {
        // At size 2048 one text unit is one font unit.
        var t = Label(text, new Vector2(widthUnits, 100000f), 2048f);
        Assert.Equal(expected, Lines(t.layout));
        if (expected.Length > 1 && !text.Contains('\n', StringComparison.Ordinal))
        {
            Assert.All(t.layout.lines, l => Assert.True(l.width <= widthUnits, $"line of {l.width} fits {widthUnits}"));
        }
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_between_letters()
    {
        var t = Label("WWWWWWWWWW", new Vector2(2259f * 4f + 10f, 100000f), 2048f);
        Assert.Equal(new[] { "WWWW", "WWWW", "WW" }, Lines(t.layout));
    }

    public static TheoryData<TextAnchor, float, float> AlignCases => new()
    {
        { TextAnchor.UpperLeft, 0f, 0f },
        { TextAnchor.MiddleCenter, 0.5f, 0.5f },
        { TextAnchor.LowerRight, 1f, 1f },
        { TextAnchor.UpperRight, 1f, 0f },
        { TextAnchor.MiddleLeft, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(AlignCases))]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float fx, float fy)
    {
        var t = Label("AV", new Vector2(1000f, 600f));
        t.alignment = anchor;
        var layout = t.layout;
        var width = 3031f * 100f / 2048f;
        var height = font.LineHeight(100f);
        Assert.Equal((1000f - width) * fx, layout.lines[0].x, 2);
        Assert.Equal((600f - height) * fy, layout.lines[0].top, 2);
        Assert.Equal(layout.lines[0].top + font.Ascent(100f), layout.glyphs[0].baseline, 2);
    }

    [Fact]
    public void Truncate_drops_the_lines_that_do_not_fit()
    {
        var lineHeight = font.LineHeight(100f);
        var t = Label("one\ntwo\nthree", new Vector2(1000f, lineHeight * 2.5f));
        t.alignment = TextAnchor.UpperLeft;
        Assert.Equal(3, t.layout.lineCount);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(new[] { "one", "two" }, Lines(t.layout));
        Assert.Equal(lineHeight * 3f, t.preferredHeight, 2);
    }

    [Fact]
    public void Overflow_keeps_one_line_past_the_edge()
    {
        var t = Label("one two three", new Vector2(300f, 200f));
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.layout.lineCount);
        Assert.True(t.layout.width > 300f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var t = Label("LEVEL COMPLETE!", new Vector2(800f, 200f));
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.bestFit = true;
        t.minSize = 10f;
        t.maxSize = 150f;
        // 20923 units at size s is 20923 s / 2048 wide; 800 fits up to s = 78.
        Assert.Equal(78f, t.layout.fontSize);
        Assert.True(t.layout.width <= 800f);
        // A wide rect: now the height limits it, a line of 2384 s / 2048 fitting 200 up to s = 171.
        t.maxSize = 300f;
        t.rectTransform.sizeDelta = new Vector2(4000f, 200f);
        Assert.Equal(171f, t.layout.fontSize);
    }

    [Fact]
    public void Size_and_colour_tags_reach_the_glyphs()
    {
        var t = Label("a<size=200><color=#FF0000>b</color></size>c", new Vector2(2000f, 400f));
        t.color = Color.white;
        var g = t.layout.glyphs;
        Assert.Equal(new[] { 100f, 200f, 100f }, g.Select(x => x.size));
        Assert.Equal(new[] { false, true, false }, g.Select(x => x.hasColor));
        Assert.Equal(Color.red, g[1].color);
        // The tall glyph sets the line: every glyph shares the baseline of the larger size.
        Assert.All(g, x => Assert.Equal(font.Ascent(200f) + t.layout.lines[0].top, x.baseline, 2));
        Assert.Equal(font.LineHeight(200f), t.layout.lines[0].height, 2);
    }

    [Fact]
    public void A_character_the_font_lacks_shows_as_a_question_mark()
    {
        var t = Label("a\u4E2Db", new Vector2(2000f, 200f)); // no CJK in this font
        Assert.Equal(new[] { 'a', '?', 'b' }, t.layout.glyphs.Select(x => (char)x.codepoint));
        Assert.Equal(font.MeasureWidth("a?b", 100f), t.layout.width, 2);
    }

    [Fact]
    public void Bold_glyphs_advance_by_the_extra_weight_they_are_drawn_with()
    {
        var plain = Label("AV", new Vector2(2000f, 200f)).layout.width;
        var bold = Label("<b>AV</b>", new Vector2(2000f, 200f)).layout.width;
        Assert.Equal(2f * TextLayout.BoldEmbolden * 100f, bold - plain, 3);
    }

    [Fact]
    public void Bad_sizes_are_refused_with_the_property_named()
    {
        var t = Label("x", new Vector2(100f, 100f));
        Assert.Equal("fontSize", Assert.Throws<ArgumentOutOfRangeException>(() => t.fontSize = 0f).ParamName);
        Assert.Equal("lineSpacing", Assert.Throws<ArgumentOutOfRangeException>(() => t.lineSpacing = float.NaN).ParamName);
        t.bestFit = true;
        t.minSize = 80f;
        t.maxSize = 40f;
        Assert.Contains("label", Assert.Throws<InvalidOperationException>(() => t.layout).Message, StringComparison.Ordinal);
    }
}

/// <summary>The reader against small fonts built here, one table at a time.</summary>
public sealed class TrueTypeReaderTests
{
    [Fact]
    public void Format_4_maps_by_delta_and_by_glyph_array()
    {
        var f = UiFont.FromBytes(BuildFont(Format4(), Kern(0x0001, (1, 2, -50))), "tiny4");
        Assert.Equal(new[] { 1, 2, 3, 3, 0 }, new[] { 'A', 'B', 'C', '\u20AC', 'Z' }.Select(c => f.GetGlyphIndex(c)));
        Assert.Equal(600, f.GetAdvanceUnits(1));
        Assert.Equal(800, f.GetAdvanceUnits(9)); // past the metrics: the last advance repeats
        Assert.Equal(-50, f.GetKerningUnits(1, 2));
        Assert.Equal(600 + 700 - 50, f.MeasureWidth("AB", 1000f), 3);
    }

    [Fact]
    public void Format_12_maps_beyond_the_basic_plane_and_is_preferred()
    {
        var f = UiFont.FromBytes(BuildFont(Format12(), null), "tiny12");
        Assert.Equal(new[] { 1, 2, 3, 5, 0 }, new[] { 0x41, 0x42, 0x43, 0x1F600, 0x1F601 }.Select(f.GetGlyphIndex));
        Assert.Equal(0, f.kerningPairCount);
    }

    [Fact]
    public void Cross_stream_kerning_is_not_taken_as_pair_kerning()
    {
        var f = UiFont.FromBytes(BuildFont(Format4(), Kern(0x0005, (1, 2, -50))), "crossstream");
        Assert.Equal(0, f.GetKerningUnits(1, 2));
    }

    [Theory]
    [InlineData("truncated", "runs past the end")]
    [InlineData("no cmap", "'cmap' table is missing")]
    [InlineData("not a font", "not a TrueType")]
    public void A_broken_file_is_refused_with_its_name_and_the_fault(string damage, string message)
    {
        var bytes = BuildFont(Format4(), null, damage == "no cmap" ? "cmax" : "cmap");
        if (damage == "truncated")
        {
            bytes = bytes[..(bytes.Length - 40)];
        }
        if (damage == "not a font")
        {
            bytes[0] = 0x7F;
        }
        var e = Assert.Throws<InvalidDataException>(() => UiFont.FromBytes(bytes, "broken.ttf"));
        Assert.Contains("broken.ttf", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Glyph_boxes_come_from_the_outlines_and_an_empty_glyph_has_none()
    {
        var plain = UiFont.FromBytes(BuildFont(Format4(), null), "nooutlines");
        Assert.False(plain.hasGlyphBounds);
        Assert.False(plain.TryGetGlyphBounds(1, out _, out _, out _, out _));

        var f = UiFont.FromBytes(BuildFont(Format4(), null, outlines: Outlines()), "outlines");
        Assert.True(f.hasGlyphBounds);
        Assert.True(f.TryGetGlyphBounds(1, out var x0, out var y0, out var x1, out var y1));
        Assert.Equal((40, -210, 560, 710), (x0, y0, x1, y1));
        Assert.False(f.TryGetGlyphBounds(2, out _, out _, out _, out _)); // no bytes in 'glyf': a space
        Assert.True(f.TryGetGlyphBounds(3, out _, out _, out _, out _));
        Assert.False(f.TryGetGlyphBounds(9, out _, out _, out _, out _)); // past the glyph count
    }

    [Theory]
    [InlineData(99, "lies outside the 'glyf' table")]
    [InlineData(15, "too short for its header")]
    public void A_location_table_that_points_wrong_is_refused(ushort end3, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => UiFont.FromBytes(BuildFont(Format4(), null, outlines: Outlines(end3)), "badloca.ttf"));
        Assert.Contains("badloca.ttf", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    // ---- a font of four glyphs: units per em 1000, advances 500, 600, 700, 800 ----

    /// <summary>'glyf' and short 'loca' for four glyphs: 0 and 1 with a box, 2 empty, 3 from word 12 to <paramref name="end3"/> (18 is right).</summary>
    private static (byte[] glyf, byte[] loca) Outlines(ushort end3 = 18)
    {
        var glyf = new byte[48];
        short[][] boxes = { new short[] { 0, 0, 500, 700 }, new short[] { 40, -210, 560, 710 } };
        for (var g = 0; g < 2; g++)
        {
            BinaryPrimitives.WriteInt16BigEndian(glyf.AsSpan(g * 12), 1);
            for (var k = 0; k < 4; k++)
            {
                BinaryPrimitives.WriteInt16BigEndian(glyf.AsSpan(g * 12 + 2 + k * 2), boxes[g][k]);
            }
        }
        BinaryPrimitives.WriteInt16BigEndian(glyf.AsSpan(24), 1);
        BinaryPrimitives.WriteInt16BigEndian(glyf.AsSpan(30), 300);
        BinaryPrimitives.WriteInt16BigEndian(glyf.AsSpan(32), 300);
        // Offsets in words (the short form): glyph 2 has none of its own.
        ushort[] words = { 0, 6, 12, 12, end3 };
        var loca = new byte[words.Length * 2];
        for (var i = 0; i < words.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(i * 2), words[i]);
        }
        return (glyf, loca);
    }

    private static byte[] Format4()
    {
        // Segments: A..C by delta to glyphs 1..3; the euro sign through the glyph array to 3; the end marker.
        ushort[] ends = { 0x43, 0x20AC, 0xFFFF };
        ushort[] starts = { 0x41, 0x20AC, 0xFFFF };
        short[] deltas = { -0x40, 0, 1 };
        var b = new List<byte>();
        void U16(int v) => b.AddRange(new[] { (byte)(v >> 8), (byte)v });
        U16(4);
        U16(0); // length, patched below
        U16(0);
        U16(ends.Length * 2);
        U16(0);
        U16(0);
        U16(0);
        foreach (var e in ends)
        {
            U16(e);
        }
        U16(0);
        foreach (var s in starts)
        {
            U16(s);
        }
        foreach (var d in deltas)
        {
            U16((ushort)d);
        }
        // idRangeOffset: segment 1 points at the glyph array just past the offsets (2 entries on).
        U16(0);
        U16(4);
        U16(0);
        U16(3); // glyph array: euro -> 3
        var bytes = b.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    private static byte[] Format12()
    {
        (uint start, uint end, uint glyph)[] groups = { (0x41, 0x43, 1), (0x1F600, 0x1F600, 5) };
        var bytes = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16 + i * 12), groups[i].start);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20 + i * 12), groups[i].end);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(24 + i * 12), groups[i].glyph);
        }
        return bytes;
    }

    private static byte[] Kern(ushort coverage, params (ushort left, ushort right, short value)[] pairs)
    {
        var sub = new byte[14 + pairs.Length * 6];
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(4), coverage);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)pairs.Length);
        for (var i = 0; i < pairs.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + i * 6), pairs[i].left);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + i * 6), pairs[i].right);
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(18 + i * 6), pairs[i].value);
        }
        var table = new byte[4 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), 1);
        sub.CopyTo(table, 4);
        return table;
    }

    private static byte[] BuildFont(byte[] cmapSubtable, byte[]? kern, string cmapTag = "cmap", (byte[] glyf, byte[] loca)? outlines = null)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4);
        var hmtx = new byte[16];
        for (var g = 0; g < 4; g++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(500 + g * 100));
        }
        var format = BinaryPrimitives.ReadUInt16BigEndian(cmapSubtable);
        var cmap = new byte[12 + cmapSubtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)(format == 12 ? 10 : 1));
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        cmapSubtable.CopyTo(cmap, 12);

        var tables = new List<(string tag, byte[] data)> { (cmapTag, cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
        if (kern != null)
        {
            tables.Add(("kern", kern));
        }
        if (outlines is { } o)
        {
            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 4);
            tables.AddRange(new[] { ("glyf", o.glyf), ("loca", o.loca), ("maxp", maxp) });
        }
        var offset = 12 + tables.Count * 16;
        var file = new byte[offset + tables.Sum(t => (t.data.Length + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tables.Count);
        for (var i = 0; i < tables.Count; i++)
        {
            var rec = 12 + i * 16;
            System.Text.Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(file, rec);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)tables[i].data.Length);
            tables[i].data.CopyTo(file, offset);
            offset += (tables[i].data.Length + 3) & ~3;
        }
        return file;
    }
}

public sealed class TextChangeTests : UiTest
{
    [Fact]
    public void EveryLabelsRealChangeIsAnnouncedOnceAndAnEngineResetForgetsTheListeners()
    {
        var canvas = NewCanvas();
        var a = Box("a", canvas, Vector2.Zero, new Vector2(200f, 80f)).gameObject.AddComponent<Text>();
        var b = Box("b", canvas, Vector2.Zero, new Vector2(200f, 80f)).gameObject.AddComponent<Text>();
        var heard = new List<string>();
        Text.textChanged += t => heard.Add($"{t.name}={t.text}");

        a.text = "one";
        a.text = "one"; // the same text: nothing changed
        b.text = "two";
        a.text = null!;

        Assert.Equal(new[] { "a=one", "b=two", "a=" }, heard);
        GridlockDrive.Engine.Core.RunState.Reset();
        new GameObject("c").AddComponent<Text>().text = "three";
        Assert.Equal(3, heard.Count);
    }
}
