using System.Globalization;
using System.Text.RegularExpressions;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The window paints an outlined or shadowed text that holds still into a texture once and then draws that. The
/// picture must be the one drawing every glyph gives (blending the passes in one texture rounds a level or two
/// apart), and a text that changes on the way (the move counter, the panel's counts) must show its new self.
/// </summary>
public sealed partial class TextRunTests
{
    private readonly ITestOutputHelper _log;

    public TextRunTests(ITestOutputHelper log) => _log = log;

    /// <summary>Enough for the rounding of premultiplied blending, far below a glyph edge or a stale digit.</summary>
    private const int Tolerance = 4;

    [Theory]
    [InlineData("hud/lose-ad-win", "540x960")]
    [InlineData("hud/win-stars-3", "1280x800")]
    public void PaintedRunsLookAsEveryGlyphDrawn(string scene, string size)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gridlock-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var painted = Path.Combine(dir, "painted.png");
            var glyphs = Path.Combine(dir, "glyphs.png");
            var withRuns = SceneCatalogue.Passing(scene, "--screenshot", painted, "--size", size);
            var glyphByGlyph = SceneCatalogue.Passing(scene, "--screenshot", glyphs, "--size", size, "--glyph-by-glyph");

            var (drawn, paintings) = Runs(withRuns);
            _log.WriteLine($"{scene}: runs drawn from their texture {drawn}, painted {paintings}");
            Assert.True(drawn > 0, $"{scene} drew no text from a painted run");
            Assert.True(paintings > 1, $"{scene} painted {paintings} run(s): a text that changes must be painted again");
            Assert.Equal((0, 0), Runs(glyphByGlyph));

            var a = PngImage.Load(painted);
            var b = PngImage.Load(glyphs);
            Assert.Equal((a.width, a.height), (b.width, b.height));
            var worst = (d: 0, x: 0, row: 0);
            var apart = 0;
            for (var row = 0; row < a.height; row++)
            {
                for (var x = 0; x < a.width; x++)
                {
                    var p = a[x, row];
                    var q = b[x, row];
                    var d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                    if (d > 0)
                    {
                        apart++;
                    }
                    if (d > worst.d)
                    {
                        worst = (d, x, row);
                    }
                }
            }
            _log.WriteLine($"{scene}: {apart} pixels differ, the most by {worst.d} at ({worst.x}, {worst.row})");
            Assert.True(worst.d <= Tolerance, $"{scene}: the painted runs differ from every glyph drawn by {worst.d} at ({worst.x}, {worst.row}): {a[worst.x, worst.row]} against {b[worst.x, worst.row]}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int drawn, int painted) Runs(ProbeOutput output)
    {
        var m = RunsLine().Match(output.raw.stdout);
        Assert.True(m.Success, $"no text runs line in:\n{output.raw.stdout}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"text runs: (\d+) drawn from their texture, (\d+) painted")]
    private static partial Regex RunsLine();
}
