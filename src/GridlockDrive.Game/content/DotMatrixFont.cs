using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Content;

/// <summary>
/// A 5 × 7 dot-matrix face for the few words the world shows (the lights' count-down, the red-light
/// penalty). Drawn white, lit dots bright and unlit ones faint, so a tint gives it the look of an LED panel.
/// </summary>
public static class DotMatrixFont
{
    private const int Columns = 5;
    private const int Rows = 7;
    private const int DotPixels = 8;
    private const int Padding = 1; // in dots, round the text

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['!'] = ["00100", "00100", "00100", "00100", "00100", "00000", "00100"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
        ['+'] = ["00000", "00100", "00100", "11111", "00100", "00100", "00000"],
        [' '] = ["00000", "00000", "00000", "00000", "00000", "00000", "00000"],
    };

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    public static bool CanDraw(char c) => Glyphs.ContainsKey(c);

    /// <summary>The sprite of <paramref name="text"/>, made on first use and kept for the run.</summary>
    public static Sprite GetSprite(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (Cache.TryGetValue(text, out var sprite))
        {
            return sprite;
        }
        foreach (var c in text)
        {
            if (!Glyphs.ContainsKey(c))
            {
                throw new ArgumentException($"the dot-matrix face has no '{c}' (in \"{text}\")", nameof(text));
            }
        }
        sprite = Sprite.Create(Draw(text), name: "Dots " + text);
        Cache[text] = sprite;
        return sprite;
    }

    private static Texture Draw(string text)
    {
        var dotsWide = text.Length * (Columns + 1) - 1 + 2 * Padding;
        var dotsHigh = Rows + 2 * Padding;
        var t = new Texture(dotsWide * DotPixels, dotsHigh * DotPixels, "Dots " + text);
        t.Fill(Color.clear);
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = Glyphs[text[i]];
            for (var row = 0; row < Rows; row++)
            {
                for (var col = 0; col < Columns; col++)
                {
                    var lit = glyph[row][col] == '1';
                    var dx = Padding + i * (Columns + 1) + col;
                    var dy = Padding + (Rows - 1 - row); // texture rows run upwards
                    Dot(t, dx, dy, lit ? 1f : 0.08f);
                }
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A square dot with softened corners in one cell of the grid: chunky enough to read when small.</summary>
    private static void Dot(Texture t, int dx, int dy, float alpha)
    {
        const float half = DotPixels * 0.44f;
        const float corner = DotPixels * 0.18f;
        var centre = new Vector2((dx + 0.5f) * DotPixels, (dy + 0.5f) * DotPixels);
        for (var y = dy * DotPixels; y < (dy + 1) * DotPixels; y++)
        {
            for (var x = dx * DotPixels; x < (dx + 1) * DotPixels; x++)
            {
                var q = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - centre) - new Vector2(half - corner);
                var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
                var a = Mathf.Clamp01(0.5f - d) * alpha;
                if (a > 0f)
                {
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
            }
        }
    }

    /// <summary>Height of a sprite of this face per unit of lit glyph height (the padding round the text).</summary>
    public const float HeightPerGlyphHeight = (Rows + 2f * Padding) / Rows;
}
