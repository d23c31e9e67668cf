using GridlockDrive.EndToEnd.Tests.Support;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The developer options driven by taps in a real window: over a level, a level jump and a challenge.</summary>
public sealed class DevProbeTests
{
    /// <summary>The page's header colour, where no text covers it (right of the title, left of the cross).</summary>
    private static readonly (int x, int row) HeaderSpot = (420, 72);

    [Fact]
    public void ThePanelOpensOverALevelAndItsTapsJumpToALevelAndToAChallenge()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-devprobe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = ChildProcess.RunApp("GridlockDrive.DevProbe", new[] { "--scene", "level", "--out", dir }, TimeSpan.FromSeconds(120));
            Assert.True(result.exitCode == 0, result.ToString());
            Assert.Contains("playing Normal 15 (file Levels CSV/L15), vehicles 9", result.lines);
            Assert.Contains(result.lines, l => l.StartsWith("playing Hard 80 (file CHALLENGEHARD/L1000005)", StringComparison.Ordinal));

            var open = PngImage.Load(Path.Combine(dir, "01-panel-over-level-12.png"));
            var closed = PngImage.Load(Path.Combine(dir, "03-loaded-level-15.png"));
            var navy = new Rgba(0x26, 0x32, 0x4A, 255);
            Assert.True(Near(open.Average(HeaderSpot.x, HeaderSpot.row), navy), $"the page's header should be at {HeaderSpot}: {open.Average(HeaderSpot.x, HeaderSpot.row)}");
            Assert.False(Near(closed.Average(HeaderSpot.x, HeaderSpot.row), navy), "the page is still drawn after LoadLevel closed it");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;
}
