using Raylib_cs;

namespace GridlockDrive.EndToEnd.Tests.Support;

/// <summary>One pixel, 0..255 per channel.</summary>
public readonly record struct Rgba(byte r, byte g, byte b, byte a)
{
    /// <summary>Perceived brightness, 0..255.</summary>
    public float luminance => 0.2126f * r + 0.7152f * g + 0.0722f * b;

    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>
/// A decoded PNG, read by the window library's image loader (on the CPU, no window needed).
/// Pixels are addressed by column and row from the top.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    public Rgba this[int x, int row]
    {
        get
        {
            if ((uint)x >= (uint)width || (uint)row >= (uint)height)
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {row}) is outside the {width}x{height} image");
            }
            var i = (row * width + x) * 4;
            return new Rgba(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>The mean of the pixels within <paramref name="radius"/> of (x, row), clipped to the image.</summary>
    public Rgba Average(int x, int row, int radius = 1)
    {
        int r = 0, g = 0, b = 0, a = 0, n = 0;
        for (var y = Math.Max(0, row - radius); y <= Math.Min(height - 1, row + radius); y++)
        {
            for (var c = Math.Max(0, x - radius); c <= Math.Min(width - 1, x + radius); c++)
            {
                var p = this[c, y];
                r += p.r;
                g += p.g;
                b += p.b;
                a += p.a;
                n++;
            }
        }
        if (n == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {row}) is outside the {width}x{height} image");
        }
        return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path), path);

    public static unsafe PngImage Decode(ReadOnlySpan<byte> file, string what = "PNG")
    {
        // The loader takes any format it knows; these tests read only what the game writes.
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{what} is not a PNG file");
        }
        // Its INFO lines would fill the test output, one for every screenshot read.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", file.ToArray());
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                throw new InvalidDataException($"{what} is a damaged PNG file: its pixels cannot be decoded");
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new PngImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
