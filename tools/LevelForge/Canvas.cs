using Raylib_cs;
using SkiaSharp;

namespace LevelForge;

/// <summary>An RGB picture with the few drawing calls the schematics need, saved as PNG.</summary>
public sealed class Canvas
{
    private readonly byte[] _rgb;

    public Canvas(int width, int height, uint background = 0xFFFFFF)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a canvas of {width} × {height} has no pixels");
        }
        this.width = width;
        this.height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    public int width { get; }

    public int height { get; }

    public void Set(int x, int y, uint rgb, double alpha = 1)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        var i = (y * width + x) * 3;
        for (var k = 0; k < 3; k++)
        {
            var src = (byte)(rgb >> (16 - 8 * k));
            _rgb[i + k] = alpha >= 1 ? src : (byte)Math.Round(_rgb[i + k] * (1 - alpha) + src * alpha);
        }
    }

    public uint Get(int x, int y)
    {
        var i = (y * width + x) * 3;
        return (uint)(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
    }

    public void Fill(int x, int y, int w, int h, uint rgb, double alpha = 1)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
            {
                Set(xx, yy, rgb, alpha);
            }
        }
    }

    public void Disc(double cx, double cy, double r, uint rgb, double alpha = 1)
    {
        for (var y = (int)(cy - r); y <= (int)(cy + r) + 1; y++)
        {
            for (var x = (int)(cx - r); x <= (int)(cx + r) + 1; x++)
            {
                var dx = x + 0.5 - cx;
                var dy = y + 0.5 - cy;
                if (dx * dx + dy * dy <= r * r)
                {
                    Set(x, y, rgb, alpha);
                }
            }
        }
    }

    /// <summary>A line of the given thickness, drawn as a chain of discs.</summary>
    public void Line(double x0, double y0, double x1, double y1, double thickness, uint rgb, double alpha = 1)
    {
        var steps = Math.Max(1, (int)(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) * 1.5));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (double)steps;
            Disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, thickness / 2, rgb, alpha);
        }
    }

    /// <summary>A filled triangle.</summary>
    public void Triangle((double x, double y) a, (double x, double y) b, (double x, double y) c, uint rgb)
    {
        var minX = (int)Math.Floor(Math.Min(a.x, Math.Min(b.x, c.x)));
        var maxX = (int)Math.Ceiling(Math.Max(a.x, Math.Max(b.x, c.x)));
        var minY = (int)Math.Floor(Math.Min(a.y, Math.Min(b.y, c.y)));
        var maxY = (int)Math.Ceiling(Math.Max(a.y, Math.Max(b.y, c.y)));
        static double Edge((double x, double y) p, (double x, double y) q, double x, double y) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var (px, py) = (x + 0.5, y + 0.5);
                var e0 = Edge(a, b, px, py);
                var e1 = Edge(b, c, px, py);
                var e2 = Edge(c, a, px, py);
                if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0))
                {
                    Set(x, y, rgb);
                }
            }
        }
    }

    public void Blit(Canvas source, int x, int y)
    {
        for (var yy = 0; yy < source.height; yy++)
        {
            for (var xx = 0; xx < source.width; xx++)
            {
                Set(x + xx, y + yy, source.Get(xx, yy));
            }
        }
    }

    /// <summary>A smaller copy, each pixel the mean of a block (thumbnails for contact sheets).</summary>
    public Canvas Shrink(int factor)
    {
        var small = new Canvas(Math.Max(1, width / factor), Math.Max(1, height / factor));
        for (var y = 0; y < small.height; y++)
        {
            for (var x = 0; x < small.width; x++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var i = ((y * factor + dy) * width + x * factor + dx) * 3;
                        r += _rgb[i];
                        g += _rgb[i + 1];
                        b += _rgb[i + 2];
                        n++;
                    }
                }
                small.Set(x, y, (uint)((r / n) << 16 | (g / n) << 8 | (b / n)));
            }
        }
        return small;
    }

    // ---- text: the bundled TTF, laid out and antialiased by SkiaSharp ----

    private static readonly Lazy<SKTypeface> Face = new(() =>
        File.Exists(ChartLook.FontFile)
            ? SKTypeface.FromFile(ChartLook.FontFile) ?? throw new InvalidDataException($"{ChartLook.FontFile} is not a font")
            : throw new FileNotFoundException($"the font is missing beside the tool: {ChartLook.FontFile}"));

    /// <summary>A font whose capitals are about five pixels a scale step tall, the size labels had before.</summary>
    private static SKFont Font(int scale) => new(Face.Value, 7.5f * scale) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public static int TextWidth(string text, int scale)
    {
        using var font = Font(scale);
        return (int)Math.Ceiling(font.MeasureText(text));
    }

    /// <summary>One line of text whose capitals start at row <paramref name="y"/>.</summary>
    public void Text(string text, int x, int y, int scale, uint rgb)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return;
        }
        using var font = Font(scale);
        var metrics = font.Metrics;
        var w = (int)Math.Ceiling(font.MeasureText(text)) + 2;
        var h = (int)Math.Ceiling(metrics.Descent - metrics.Ascent) + 2;
        using var mask = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        var baseline = (float)Math.Ceiling(-metrics.Ascent);
        using (var c = new SKCanvas(mask))
        {
            c.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            c.DrawText(text, 0, baseline, SKTextAlign.Left, font, paint);
        }
        // The mask's row of the capitals' tops lands on y.
        var top = y - (int)Math.Round(baseline - metrics.CapHeight);
        var coverage = mask.GetPixelSpan();
        for (var py = 0; py < h; py++)
        {
            for (var px = 0; px < w; px++)
            {
                var a = coverage[py * mask.RowBytes + px];
                if (a > 0)
                {
                    Set(x + px, top + py, rgb, a / 255.0);
                }
            }
        }
    }

    // ---- PNG ----

    /// <summary>The picture as a PNG file, encoded by the window library's image functions (no window needed).</summary>
    public unsafe byte[] ToPng()
    {
        // Its INFO lines would land in the forge's own output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* pixels = _rgb)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            var size = 0;
            var file = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (file == null || size <= 0)
            {
                throw new IOException($"a {width} × {height} picture could not be encoded as PNG");
            }
            try
            {
                return new ReadOnlySpan<byte>(file, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(file);
            }
        }
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(path, ToPng());
    }
}
