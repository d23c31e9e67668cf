using Raylib_cs;

namespace LevelForge.Tests;

public sealed class CanvasTests
{
    [Fact]
    public void ASavedPictureReadsBackPixelForPixel()
    {
        var canvas = new Canvas(23, 11, 0x102030);
        canvas.Fill(2, 1, 5, 3, 0xFF0000);
        canvas.Fill(4, 2, 6, 6, 0x00FF00, 0.5);
        canvas.Disc(16, 5, 4, 0x0000FF);
        canvas.Text("A7", 1, 5, 1, 0xFFFFFF);
        var path = Path.Combine(Path.GetTempPath(), "forge-canvas-" + Guid.NewGuid().ToString("N"), "deeper", "picture.png");
        try
        {
            canvas.Save(path);

            var image = Raylib.LoadImage(path);
            try
            {
                Assert.True(Raylib.IsImageValid(image), $"{path} did not decode");
                Assert.Equal((canvas.width, canvas.height), (image.Width, image.Height));
                for (var y = 0; y < canvas.height; y++)
                {
                    for (var x = 0; x < canvas.width; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        Assert.Equal(canvas.Get(x, y), (uint)(c.R << 16 | c.G << 8 | c.B));
                        Assert.Equal(255, c.A);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
        }
    }

    [Theory]
    [InlineData("L30 N10 D4 F3", 2)]
    [InlineData("UR", 1)]
    [InlineData("7", 1)]
    [InlineData("Größe? ½", 2)]
    public void TextStartsAtItsRowAndSpansItsMeasuredWidth(string text, int scale)
    {
        var canvas = new Canvas(200, 60, 0xFFFFFF);
        const int x = 10, y = 20;

        canvas.Text(text, x, y, scale, 0x000000);

        var inked = new List<(int x, int y)>();
        for (var py = 0; py < canvas.height; py++)
        {
            for (var px = 0; px < canvas.width; px++)
            {
                if (canvas.Get(px, py) != 0xFFFFFF)
                {
                    inked.Add((px, py));
                }
            }
        }
        Assert.NotEmpty(inked);
        // Capitals and digits start on the row asked (an accent may rise above it); nothing lands left of x.
        var capsTop = inked.Where(p => p.x < x + Canvas.TextWidth(text[..1], scale)).Min(p => p.y);
        Assert.InRange(capsTop, y - 1, y + 1);
        Assert.InRange(inked.Min(p => p.x), x, x + 2 * scale);
        var width = inked.Max(p => p.x) - inked.Min(p => p.x) + 1;
        Assert.InRange(width, Canvas.TextWidth(text, scale) - 3 * scale, Canvas.TextWidth(text, scale) + 1);
    }
}
