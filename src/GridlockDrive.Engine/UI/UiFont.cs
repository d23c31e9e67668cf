using System.Buffers.Binary;

namespace GridlockDrive.Engine.UI;

/// <summary>
/// The metrics of a TrueType font, read from the file itself so text is laid out the same headless
/// and in a window: character map (formats 4 and 12), advance widths, vertical metrics, pair
/// kerning from the 'kern' table and each glyph's bounding box from 'glyf'. The outlines themselves
/// are not read; the drawing backend rasterises the same file.
/// </summary>
public sealed class UiFont
{
    public const string DefaultFontFile = "DejaVuSans-Bold.ttf";

    private static readonly Dictionary<string, UiFont> Cache = new(StringComparer.Ordinal);
    private static readonly object CacheGate = new();

    private readonly ushort[] _bmp = new ushort[0x10000];
    private readonly (uint start, uint end, uint glyph)[] _groups;
    private readonly ushort[] _advances;
    private readonly Dictionary<uint, short> _kerning;

    // xMin, yMin, xMax, yMax per glyph; null when the font has no 'glyf' outlines to measure.
    private readonly short[]? _bounds;
    private readonly bool[]? _empty;

    private UiFont(string path, string name, byte[] data)
    {
        this.path = path;
        this.name = name;
        var reader = new Reader(data, name);
        var tables = reader.ReadTableDirectory();

        var head = reader.Table(tables, "head", 54);
        unitsPerEm = reader.U16(head + 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw reader.Bad($"units per em {unitsPerEm} is out of range");
        }

        var hhea = reader.Table(tables, "hhea", 36);
        ascender = reader.I16(hhea + 4);
        descender = reader.I16(hhea + 6);
        lineGap = reader.I16(hhea + 8);
        int metricsCount = reader.U16(hhea + 34);
        if (metricsCount == 0)
        {
            throw reader.Bad("the hhea table declares no horizontal metrics");
        }

        var hmtx = reader.Table(tables, "hmtx", metricsCount * 4);
        _advances = new ushort[metricsCount];
        for (var i = 0; i < metricsCount; i++)
        {
            _advances[i] = reader.U16(hmtx + i * 4);
        }

        _groups = ReadCmap(reader, tables, _bmp);
        _kerning = tables.ContainsKey("kern") ? ReadKern(reader, tables) : new Dictionary<uint, short>();
        if (tables.ContainsKey("glyf") && tables.ContainsKey("loca"))
        {
            (_bounds, _empty) = ReadBounds(reader, tables, reader.I16(head + 50));
        }
    }

    /// <summary>The file the metrics came from; a drawing backend loads the same file.</summary>
    public string path { get; }

    public string name { get; }

    public int unitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int descender { get; }

    public int lineGap { get; }

    public int kerningPairCount => _kerning.Count;

    /// <summary>Whether <see cref="TryGetGlyphBounds"/> can answer: the font carries TrueType outlines.</summary>
    public bool hasGlyphBounds => _bounds != null;

    /// <summary>The game's font: the bold face bundled under assets/Fonts.</summary>
    public static UiFont defaultFont => Load(Path.Combine(Hosting.Application.assetsPath, "Fonts", DefaultFontFile));

    /// <summary>Reads (once per process) the font at <paramref name="fontPath"/>.</summary>
    public static UiFont Load(string fontPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontPath);
        var full = Path.GetFullPath(fontPath);
        lock (CacheGate)
        {
            if (Cache.TryGetValue(full, out var cached))
            {
                return cached;
            }
            if (!File.Exists(full))
            {
                throw new FileNotFoundException($"font file '{full}' does not exist", full);
            }
            var font = new UiFont(full, Path.GetFileName(full), File.ReadAllBytes(full));
            Cache[full] = font;
            return font;
        }
    }

    /// <summary>Parses font bytes that do not come from a file (tests build small fonts in memory).</summary>
    public static UiFont FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new UiFont(name, name, data);
    }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (codepoint is >= 0 and < 0x10000)
        {
            return _bmp[codepoint];
        }
        if (codepoint < 0)
        {
            return 0;
        }
        var cp = (uint)codepoint;
        int lo = 0, hi = _groups.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = _groups[mid];
            if (cp < g.start)
            {
                hi = mid - 1;
            }
            else if (cp > g.end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(g.glyph + (cp - g.start));
            }
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvanceUnits(int glyph) =>
        glyph < 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];

    /// <summary>Pair kerning between two glyphs in font units (negative pulls them together).</summary>
    public int GetKerningUnits(int leftGlyph, int rightGlyph) =>
        _kerning.Count != 0 && _kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)(rightGlyph & 0xFFFF), out var k) ? k : 0;

    /// <summary>
    /// A glyph's outline box in font units (y up from the baseline); false for a glyph that draws
    /// nothing (a space) or when the font has no outlines to measure.
    /// </summary>
    public bool TryGetGlyphBounds(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        if (_bounds == null || _empty == null || glyph < 0 || glyph >= _empty.Length || _empty[glyph])
        {
            (xMin, yMin, xMax, yMax) = (0, 0, 0, 0);
            return false;
        }
        var at = glyph * 4;
        (xMin, yMin, xMax, yMax) = (_bounds[at], _bounds[at + 1], _bounds[at + 2], _bounds[at + 3]);
        return true;
    }

    /// <summary>Advance of a code point at an em size of <paramref name="size"/>.</summary>
    public float GetAdvance(int codepoint, float size) => GetAdvanceUnits(GetGlyphIndex(codepoint)) * size / unitsPerEm;

    public float GetKerning(int leftCodepoint, int rightCodepoint, float size) =>
        GetKerningUnits(GetGlyphIndex(leftCodepoint), GetGlyphIndex(rightCodepoint)) * size / unitsPerEm;

    public float Ascent(float size) => ascender * size / unitsPerEm;

    /// <summary>Depth below the baseline at <paramref name="size"/>, as a positive number.</summary>
    public float Descent(float size) => -descender * size / unitsPerEm;

    /// <summary>Distance between baselines of single-spaced lines at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => (ascender - descender + lineGap) * size / unitsPerEm;

    /// <summary>Width of a plain single-line string: advances plus kerning.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var units = 0L;
        var prev = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            var g = GetGlyphIndex(cp);
            if (prev >= 0)
            {
                units += GetKerningUnits(prev, g);
            }
            units += GetAdvanceUnits(g);
            prev = g;
        }
        return units * size / unitsPerEm;
    }

    public override string ToString() => name;

    // ---- parsing ----

    private static (uint, uint, uint)[] ReadCmap(Reader r, Dictionary<string, (int offset, int length)> tables, ushort[] bmp)
    {
        var cmap = r.Table(tables, "cmap", 4);
        int count = r.U16(cmap + 2);
        r.Need(cmap + 4, count * 8, "cmap encoding records");
        int best4 = -1, best12 = -1, score4 = -1, score12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = r.U16(rec);
            int encoding = r.U16(rec + 2);
            var offset = cmap + (int)r.U32(rec + 4);
            // Unicode subtables only: platform 0, or Windows with Unicode BMP (1) / full (10) encoding.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            r.Need(offset, 2, "cmap subtable");
            int format = r.U16(offset);
            var score = platform == 3 ? 2 : 1;
            if (format == 4 && score > score4)
            {
                best4 = offset;
                score4 = score;
            }
            else if (format == 12 && score > score12)
            {
                best12 = offset;
                score12 = score;
            }
        }
        if (best12 >= 0)
        {
            return ReadFormat12(r, best12, bmp);
        }
        if (best4 >= 0)
        {
            ReadFormat4(r, best4, bmp);
            return Array.Empty<(uint, uint, uint)>();
        }
        throw r.Bad("no Unicode character map of format 4 or 12");
    }

    private static void ReadFormat4(Reader r, int t, ushort[] bmp)
    {
        r.Need(t, 14, "cmap format 4 header");
        var segCount = r.U16(t + 6) / 2;
        var ends = t + 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        r.Need(t, 16 + segCount * 8, "cmap format 4 segments");
        for (var s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + s * 2);
            int start = r.U16(starts + s * 2);
            int delta = r.I16(deltas + s * 2);
            int rangeOffset = r.U16(rangeOffsets + s * 2);
            if (start > end)
            {
                throw r.Bad($"cmap format 4 segment {s} starts after it ends");
            }
            for (var c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    r.Need(at, 2, "cmap format 4 glyph array");
                    glyph = r.U16(at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                bmp[c] = (ushort)glyph;
            }
        }
    }

    private static (uint, uint, uint)[] ReadFormat12(Reader r, int t, ushort[] bmp)
    {
        r.Need(t, 16, "cmap format 12 header");
        var groups = (int)r.U32(t + 12);
        r.Need(t + 16, groups * 12, "cmap format 12 groups");
        var wide = new List<(uint, uint, uint)>();
        for (var i = 0; i < groups; i++)
        {
            var g = t + 16 + i * 12;
            var start = r.U32(g);
            var end = r.U32(g + 4);
            var glyph = r.U32(g + 8);
            if (start > end || end > 0x10FFFF)
            {
                throw r.Bad($"cmap format 12 group {i} is malformed");
            }
            for (var c = start; c <= end && c < 0x10000; c++)
            {
                bmp[c] = (ushort)(glyph + (c - start));
            }
            if (end >= 0x10000)
            {
                var from = Math.Max(start, 0x10000u);
                wide.Add((from, end, glyph + (from - start)));
            }
        }
        wide.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return wide.ToArray();
    }

    private static (short[], bool[]) ReadBounds(Reader r, Dictionary<string, (int offset, int length)> tables, int locFormat)
    {
        if (locFormat is not (0 or 1))
        {
            throw r.Bad($"index-to-location format {locFormat} is unknown");
        }
        var maxp = r.Table(tables, "maxp", 6);
        int count = r.U16(maxp + 4);
        var loca = r.Table(tables, "loca", 0);
        var glyf = r.Table(tables, "glyf", 0);
        var glyfLength = tables["glyf"].length;
        var entry = locFormat == 0 ? 2 : 4;
        r.Need(loca, (count + 1) * entry, "the 'loca' table");
        var bounds = new short[count * 4];
        var empty = new bool[count];
        long Offset(int i) => locFormat == 0 ? r.U16(loca + i * 2) * 2L : r.U32(loca + i * 4);
        var start = Offset(0);
        for (var g = 0; g < count; g++)
        {
            var end = Offset(g + 1);
            if (end < start || end > glyfLength)
            {
                throw r.Bad($"glyph {g} lies outside the 'glyf' table");
            }
            if (end == start)
            {
                empty[g] = true; // no outline: a space or similar
            }
            else
            {
                if (end - start < 10)
                {
                    throw r.Bad($"glyph {g} is too short for its header");
                }
                var h = glyf + (int)start;
                r.Need(h, 10, $"glyph {g}");
                empty[g] = r.I16(h) == 0; // a header with no contours draws nothing either
                for (var k = 0; k < 4; k++)
                {
                    bounds[g * 4 + k] = r.I16(h + 2 + k * 2);
                }
                if (bounds[g * 4] > bounds[g * 4 + 2] || bounds[g * 4 + 1] > bounds[g * 4 + 3])
                {
                    throw r.Bad($"glyph {g} has a box with its corners swapped");
                }
            }
            start = end;
        }
        return (bounds, empty);
    }

    private static Dictionary<uint, short> ReadKern(Reader r, Dictionary<string, (int offset, int length)> tables)
    {
        var pairs = new Dictionary<uint, short>();
        var kern = r.Table(tables, "kern", 4);
        int version = r.U16(kern);
        if (version != 0)
        {
            return pairs; // the Apple layout of the table; we take kerning from Windows-style tables only
        }
        int count = r.U16(kern + 2);
        var p = kern + 4;
        for (var i = 0; i < count; i++)
        {
            r.Need(p, 6, "kern subtable header");
            int length = r.U16(p + 2);
            int coverage = r.U16(p + 4);
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            var minimum = (coverage & 2) != 0;
            var crossStream = (coverage & 4) != 0;
            var overrides = (coverage & 8) != 0;
            if (format == 0 && horizontal && !minimum && !crossStream)
            {
                r.Need(p + 6, 8, "kern format 0 header");
                int n = r.U16(p + 6);
                r.Need(p + 14, n * 6, "kern pairs");
                for (var k = 0; k < n; k++)
                {
                    var at = p + 14 + k * 6;
                    var key = ((uint)r.U16(at) << 16) | r.U16(at + 2);
                    var value = r.I16(at + 4);
                    pairs[key] = overrides || !pairs.TryGetValue(key, out var old) ? value : (short)(old + value);
                }
            }
            if (length < 6)
            {
                break; // a zero length cannot be walked past
            }
            p += length;
        }
        return pairs;
    }

    private readonly struct Reader
    {
        private readonly byte[] _data;
        private readonly string _name;

        public Reader(byte[] data, string name)
        {
            _data = data;
            _name = name;
        }

        public InvalidDataException Bad(string what) => new($"font '{_name}': {what}");

        public void Need(int offset, int length, string what)
        {
            if (offset < 0 || length < 0 || (long)offset + length > _data.Length)
            {
                throw Bad($"{what} runs past the end of the file");
            }
        }

        public ushort U16(int at)
        {
            Need(at, 2, "a field");
            return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
        }

        public short I16(int at)
        {
            Need(at, 2, "a field");
            return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
        }

        public uint U32(int at)
        {
            Need(at, 4, "a field");
            return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
        }

        public Dictionary<string, (int offset, int length)> ReadTableDirectory()
        {
            Need(0, 12, "the offset table");
            var version = U32(0);
            if (version == 0x74746366) // 'ttcf'
            {
                throw Bad("font collections are not supported; use a single .ttf");
            }
            if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            {
                throw Bad($"not a TrueType or OpenType font (tag 0x{version:X8})");
            }
            int count = U16(4);
            Need(12, count * 16, "the table directory");
            var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(_data, rec, 4);
                var offset = U32(rec + 8);
                var length = U32(rec + 12);
                if (offset > int.MaxValue || length > int.MaxValue)
                {
                    throw Bad($"table '{tag}' has an impossible offset");
                }
                tables[tag] = ((int)offset, (int)length);
            }
            return tables;
        }

        public int Table(Dictionary<string, (int offset, int length)> tables, string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var t))
            {
                throw Bad($"the '{tag}' table is missing");
            }
            Need(t.offset, Math.Max(minLength, 0), $"the '{tag}' table");
            return t.offset;
        }
    }
}
