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
}
