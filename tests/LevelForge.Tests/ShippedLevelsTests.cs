using System.Diagnostics;

namespace LevelForge.Tests;

/// <summary>Every level the game ships, through the forge's checks: it builds, fits its roads, and can be won.</summary>
public sealed class ShippedLevelsTests : IDisposable
{
    private readonly Bench _bench = new(Bench.FindAssets());

    public void Dispose() => _bench.Dispose();

    [Fact]
    public void Every_shipped_level_passes_verify()
    {
        var sw = Stopwatch.StartNew();
        // All checks on every file, the overlap test included: the whole set takes seconds.
        var report = Shipped.Verify(_bench, Bench.FindAssets());
        Assert.True(report.failures.Count == 0, string.Join("\n", report.failures));
        Assert.Equal(Curve.MainLevels + 2 * Curve.ChallengeLevels + 1, report.files);
        Assert.True(sw.Elapsed < TimeSpan.FromMinutes(2), $"verify took {sw.Elapsed}");
    }
}
