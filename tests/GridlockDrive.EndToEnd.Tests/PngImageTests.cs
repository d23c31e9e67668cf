using System.Buffers.Binary;
using System.IO.Compression;

namespace GridlockDrive.EndToEnd.Tests;

public sealed class PngImageTests
{
    /// <summary>Encodes pixels with one row filter for every row (what real encoders mix).</summary>
    private static byte[] Encode(int width, int height, byte colorType, byte[] pixels, byte filter)
    {
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        for (var y = 0; y < height; y++)
        {
            raw[y * (stride + 1)] = filter;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                var p = a + b - c;
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                raw[y * (stride + 1) + 1 + i] = (byte)(pixels[y * stride + i] - predicted);
            }
        }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crcInput = head[4..].Concat(data).ToArray();
        var crc = 0xFFFFFFFFu;
        foreach (var b in crcInput)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(6, 3)]
    [InlineData(6, 4)]
    [InlineData(2, 4)]
    public void DecodesEveryRowFilter(byte colorType, byte filter)
    {
        const int w = 7;
        const int h = 5;
        var channels = colorType == 6 ? 4 : 3;
        var random = new Random(filter * 31 + colorType);
        var pixels = new byte[w * h * channels];
        random.NextBytes(pixels);

        var image = PngImage.Decode(Encode(w, h, colorType, pixels, filter));

        Assert.Equal((w, h), (image.width, image.height));
        for (var row = 0; row < h; row++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (row * w + x) * channels;
                var expected = new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
                Assert.Equal(expected, image[x, row]);
            }
        }
    }

    [Fact]
    public void AFileWrittenByTheWindowLibraryReadsBackPixelForPixel()
    {
        var path = Path.Combine(Path.GetTempPath(), "gd-png-" + Guid.NewGuid().ToString("N") + ".png");
        var image = Raylib_cs.Raylib.GenImageColor(9, 4, new Raylib_cs.Color(10, 20, 30, 255));
        try
        {
            Raylib_cs.Raylib.ImageDrawPixel(ref image, 0, 0, new Raylib_cs.Color(255, 0, 0, 255));
            Raylib_cs.Raylib.ImageDrawPixel(ref image, 8, 3, new Raylib_cs.Color(0, 255, 0, 128));
            Raylib_cs.Raylib.ImageDrawPixel(ref image, 4, 2, new Raylib_cs.Color(1, 2, 3, 4));
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));

            var read = PngImage.Load(path);

            Assert.Equal((9, 4), (read.width, read.height));
            Assert.Equal(new Rgba(255, 0, 0, 255), read[0, 0]);
            Assert.Equal(new Rgba(0, 255, 0, 128), read[8, 3]);
            Assert.Equal(new Rgba(1, 2, 3, 4), read[4, 2]);
            Assert.Equal(new Rgba(10, 20, 30, 255), read[1, 0]);
            Assert.Throws<ArgumentOutOfRangeException>(() => read[9, 0]);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "a byte of its pixel data flipped", png => Flip(png, 40), "is a damaged PNG file" },
        { "cut off half-way", png => png[..(png.Length / 2)], "is a damaged PNG file" },
        { "its header only", png => png[..33], "is a damaged PNG file" },
        { "another format", _ => "GIF89a not a png"u8.ToArray(), "is not a PNG file" },
        { "empty", _ => Array.Empty<byte>(), "is not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsRefusedNamingTheFile(string what, Func<byte[], byte[]> damage, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "gd-png-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, damage(Encode(2, 2, 2, new byte[12], 0)));
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => PngImage.Load(path));
            Assert.True(error.Message.StartsWith(path + " " + message, StringComparison.Ordinal), $"{what}: {error.Message}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flip(byte[] png, int at)
    {
        var copy = (byte[])png.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }
}
