using System.Buffers.Binary;
using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// An image for meshes and sprites: either RGBA pixels made in code (row 0 at the bottom, as texture
/// coordinates count) or a PNG file under the assets folder that the backend decodes.
/// </summary>
public sealed class Texture
{
    private readonly byte[]? _pixels;
    private Action<Texture>? _painter;
    private int _version;

    /// <summary>A blank (transparent) texture to draw into with <see cref="SetPixel"/>; call <see cref="Apply"/> when done.</summary>
    public Texture(int width, int height, string name = "Texture")
    {
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to 8192 pixels each way (got {width}x{height})");
        }
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new byte[width * height * 4];
    }

    private Texture(string name, string filePath, int width, int height)
    {
        this.name = name;
        this.filePath = filePath;
        this.width = width;
        this.height = height;
    }

    public string name { get; set; }

    public int width { get; }

    public int height { get; }

    /// <summary>The PNG the pixels come from, or null for a texture made in code.</summary>
    public string? filePath { get; }

    /// <summary>Pixels can be read and written (made in code).</summary>
    public bool isReadable => _pixels != null;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads again when it changes.</summary>
    public int version
    {
        get
        {
            Paint();
            return _version;
        }
    }

    /// <summary>
    /// A texture drawn in code the first time its pixels (or its version) are asked for. Without a window
    /// nothing asks, so a headless run, a benchmark or a tool's worker never pays for the drawing.
    /// </summary>
    public static Texture Painted(int width, int height, string name, Action<Texture> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture(width, height, name) { _painter = paint };
    }

    /// <summary>Loads a PNG by path relative to the assets folder (or an absolute path).</summary>
    public static Texture Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Application.assetsPath, path);
        if (!File.Exists(full) && File.Exists(full + ".png"))
        {
            full += ".png";
        }
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"no texture file '{path}' (looked for '{full}')", full);
        }
        // The size comes from the PNG header; the backend decodes the pixels.
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(full))
        {
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24)
            {
                throw new InvalidDataException($"texture file '{path}' is too short to be a PNG");
            }
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"texture file '{path}' is not a PNG");
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return new Texture(Path.GetFileNameWithoutExtension(full), full, w, h);
    }

    /// <summary>A texture from RGBA bytes, row 0 at the bottom.</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture")
    {
        var t = new Texture(width, height, name);
        if (rgba.Length != t._pixels!.Length)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels take {t._pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        }
        rgba.CopyTo(t._pixels);
        t.Apply();
        return t;
    }

    /// <summary>The RGBA bytes, row 0 at the bottom. Write through it, then call <see cref="Apply"/>.</summary>
    public Span<byte> GetPixelData() => Pixels();

    public Color GetPixel(int x, int y)
    {
        var p = Pixels();
        var i = Index(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = Pixels();
        var i = Index(x, y);
        p[i] = ToByte(c.r);
        p[i + 1] = ToByte(c.g);
        p[i + 2] = ToByte(c.b);
        p[i + 3] = ToByte(c.a);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Marks the pixels changed so the next frame draws the new ones.</summary>
    public void Apply()
    {
        Pixels();
        _version++;
    }

    /// <summary>A white disc whose alpha falls from 1 at the centre to 0 at the rim: blob shadows and soft particles.</summary>
    /// <param name="hardness">0 fades from the centre, 1 is a hard-edged disc.</param>
    public static Texture CreateSoftCircle(int size = 64, float hardness = 0f, string name = "SoftCircle")
    {
        if (size < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "a soft circle needs at least 2 pixels");
        }
        var t = new Texture(size, size, name);
        var k = Mathf.Clamp(hardness, 0f, 0.99f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = d >= 1f ? 0f : d <= k ? 1f : 1f - (d - k) / (1f - k);
                a = a * a * (3f - 2f * a); // smooth falloff, no visible rim
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The raw pixels for the backend; null for a file texture.</summary>
    internal byte[]? pixelsOrNull
    {
        get
        {
            Paint();
            return _pixels;
        }
    }

    private byte[] Pixels()
    {
        Paint();
        return _pixels ?? throw new InvalidOperationException($"texture '{name}' comes from the file '{filePath}' and its pixels cannot be read or written in code");
    }

    private void Paint()
    {
        if (_painter is { } paint)
        {
            // Cleared first: the painter draws through SetPixel and Apply, which come back here.
            _painter = null;
            paint(this);
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside texture '{name}' ({width}x{height})");
        }
        return (y * width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture '{name}' {width}x{height}";
}
