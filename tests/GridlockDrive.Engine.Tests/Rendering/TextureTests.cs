using System.Buffers.Binary;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-tex-" + Guid.NewGuid().ToString("N"));

    public TextureTests()
    {
        RunState.Reset();
        Directory.CreateDirectory(_dir);
        Application.assetsPath = _dir;
    }

    public void Dispose()
    {
        Application.assetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void PixelsMadeInCodeReadBackAndEachApplyIsANewVersion()
    {
        var t = new Texture(4, 2, "icon");
        t.SetPixel(3, 1, new Color(1f, 0.5f, 0f, 1f));
        var v = t.version;
        t.Apply();
        Assert.True(t.version > v);
        Assert.Equal(Color.FromBytes(255, 128, 0), t.GetPixel(3, 1));
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(4, 0, Color.red));
        Assert.Contains("icon", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new byte[15]));
    }

    [Theory]
    [InlineData("pixel")]
    [InlineData("version")]
    [InlineData("backend")]
    public void APaintedTextureIsDrawnOnceWhenFirstAskedAndReadsAsIfDrawnAtOnce(string firstAsk)
    {
        var paints = 0;
        var t = Texture.Painted(4, 2, "arrow", x =>
        {
            paints++;
            x.SetPixel(3, 1, Color.red);
            x.Apply();
        });
        Assert.Equal(0, paints);
        Assert.Equal((4, 2, "arrow"), (t.width, t.height, t.name));

        switch (firstAsk)
        {
            case "pixel":
                Assert.Equal(Color.red, t.GetPixel(3, 1));
                break;
            case "version":
                Assert.Equal(1, t.version);
                break;
            default:
                Assert.Equal(255, new TextureData(t).pixels[(1 * 4 + 3) * 4]);
                break;
        }

        Assert.Equal(1, paints);
        Assert.Equal(1, t.version);
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        Assert.Equal((1, 2, Color.white), (paints, t.version, t.GetPixel(0, 0)));
    }

    [Fact]
    public void SoftCircleIsOpaqueInTheMiddleAndClearAtTheRim()
    {
        var t = Texture.CreateSoftCircle(32, 0.3f);
        Assert.Equal(1f, t.GetPixel(16, 16).a, 2);
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(0, 16).a, 1);
        Assert.True(t.GetPixel(24, 16).a > t.GetPixel(28, 16).a, "alpha falls towards the rim");
    }

    [Fact]
    public void PngFilesGiveTheirSizeAndKeepTheirPixelsForTheBackend()
    {
        var header = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), 48);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), 20);
        Directory.CreateDirectory(Path.Combine(_dir, "Icons"));
        File.WriteAllBytes(Path.Combine(_dir, "Icons", "coin.png"), header);

        var t = Texture.Load("Icons/coin");
        Assert.Equal((48, 20), (t.width, t.height));
        Assert.False(t.isReadable);
        Assert.Contains("coin", Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0)).Message, StringComparison.Ordinal);

        Assert.Contains("Icons/none", Assert.Throws<FileNotFoundException>(() => Texture.Load("Icons/none")).Message, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir, "fake.png"), "this is not an image at all, really");
        Assert.Throws<InvalidDataException>(() => Texture.Load("fake.png"));
    }

    [Fact]
    public void SpriteRegionMustFitItsTexture()
    {
        var t = new Texture(64, 32);
        var s = Sprite.Create(t, new Rect(32, 0, 32, 16));
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0f, 1f, 0.5f), s.uvRect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s.pivot);
        Assert.Equal("rect", Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(40, 0, 32, 16))).ParamName);
    }
}
