using System.Buffers.Binary;

namespace GridlockDrive.Engine.UI;

/// <summary>
/// A picture for UI images: RGBA pixels made in code, or a PNG file the backend loads. The engine
/// only needs its size (read from the PNG header); pixels are decoded by whoever draws.
/// </summary>
public sealed class UiSprite
{
    private readonly byte[]? _pixels;

    private UiSprite(string name, int width, int height, byte[]? pixels, string? path)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixels;
        this.path = path;
    }

    public string name { get; }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA, 4 bytes a pixel, top row first; null for a file sprite.</summary>
    public ReadOnlySpan<byte> pixels => _pixels;

    public bool hasPixels => _pixels != null;

    /// <summary>The PNG file, for a file sprite.</summary>
    public string? path { get; }

    /// <summary>Bumped by <see cref="SetPixels"/>, so a backend knows to upload again.</summary>
    public int version { get; private set; }

    public float aspect => (float)width / height;

    public static UiSprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }
        return new UiSprite(name, width, height, (byte[])rgba.Clone(), null);
    }

    /// <summary>A sprite painted by a function of the pixel (x right, y down from the top row).</summary>
    public static UiSprite Generate(string name, int width, int height, Func<int, int, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        CheckSize(width, height);
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = paint(x, y);
                var i = (y * width + x) * 4;
                data[i] = ToByte(c.r);
                data[i + 1] = ToByte(c.g);
                data[i + 2] = ToByte(c.b);
                data[i + 3] = ToByte(c.a);
            }
        }
        return new UiSprite(name, width, height, data, null);
    }

    /// <summary>A PNG file under the assets folder (e.g. "UI/icon.png").</summary>
    public static UiSprite FromAsset(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        return FromFile(Path.Combine(Hosting.Application.assetsPath, relativePath));
    }

    public static UiSprite FromFile(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var full = Path.GetFullPath(pngPath);
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"sprite file '{full}' does not exist", full);
        }
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(full))
        {
            if (f.Read(header) < 24)
            {
                throw new InvalidDataException($"sprite file '{full}' is too short to be a PNG");
            }
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R')
        {
            throw new InvalidDataException($"sprite file '{full}' is not a PNG");
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        CheckSize(w, h);
        return new UiSprite(Path.GetFileNameWithoutExtension(full), w, h, null, full);
    }

    /// <summary>Replaces the pixels of a code-made sprite (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (_pixels == null)
        {
            throw new InvalidOperationException($"sprite '{name}' comes from a file; its pixels cannot be set");
        }
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"sprite '{name}' needs {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        }
        Buffer.BlockCopy(rgba, 0, _pixels, 0, rgba.Length);
        version++;
    }

    public override string ToString() => $"{name} ({width}x{height})";

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(w), $"{w}x{h}", "a sprite is 1 to 8192 pixels each way");
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
