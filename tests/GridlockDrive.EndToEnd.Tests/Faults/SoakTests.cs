using System.Globalization;
using System.Text.RegularExpressions;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// The bot plays many levels in one process (--soak): nothing the engine or the game holds grows from
/// one level to the next, and play causes no gen-2 collection. CI plays 30 levels;
/// GRIDLOCK_FAULT_SCALE=10 plays 300, and `--levels 1-676 --soak` by hand prints the whole run. The game runs in a
/// process of its own: the heap it reports is the whole process's, and in the test host other tests' live objects
/// came and went under it.
/// </summary>
public sealed partial class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [GeneratedRegex(@"^soak after (\d+) levels: heap ([\d.]+) MB, objects (\d+), bodies (\d+), routines (\d+), timers (\d+), tweens (\d+), bus listeners (\d+), inventory displays (\d+), cached texts (\d+) .*, gen2 collections in play (\d+)$")]
    private static partial Regex Figures();

    private sealed record Point(int levels, double heap, int objects, int bodies, int routines, int timers, int tweens, int listeners, int displays, int texts, int gen2);

    [Fact]
    public void ManyLevelsInOneProcessHoldNothingThatGrows()
    {
        var levels = 30 * Faults.ScaleOf();
        var run = ChildProcess.RunApp("GridlockDrive",
            ["--autoplay", "--headless", "--levels", $"1-{levels.ToString(CultureInfo.InvariantCulture)}", "--soak", "--data-dir", _dir],
            TimeSpan.FromSeconds(60 + 2 * levels), needsDisplay: false);
        output.WriteLine(string.Join('\n', run.stdout.Split('\n').Where(l => l.StartsWith("soak", StringComparison.Ordinal) || l.StartsWith("won", StringComparison.Ordinal))));
        Assert.True(run.exitCode == 0, run.stdout + run);
        var points = run.stdout.Split('\n').Select(l => Figures().Match(l.TrimEnd('\r'))).Where(m => m.Success).Select(m =>
        {
            int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Point(I(1), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), I(3), I(4), I(5), I(6), I(7), I(8), I(9), I(10), I(11));
        }).ToList();
        Assert.True(points.Count >= 3, "the soak figures are missing:\n" + run.stdout);
        var first = points[0];
        foreach (var p in points.Skip(1))
        {
            var at = $"after {p.levels} levels";
            Assert.True(p.listeners == first.listeners && p.displays == first.displays, $"{at}: listeners {first.listeners} -> {p.listeners}, displays {first.displays} -> {p.displays}");
            Assert.True(p.bodies <= 4 && p.routines <= 8 && p.tweens <= 8 && p.timers <= 64, $"{at}: {p}");
            // Only the level files read so far are cached; the heap may grow by them and little else.
            Assert.True(p.heap - first.heap <= 0.5 + 0.01 * (p.levels - first.levels), $"{at}: heap {first.heap} -> {p.heap} MB");
            Assert.True(p.gen2 == first.gen2, $"{at}: {p.gen2 - first.gen2} gen-2 collections during play");
        }
    }
}
