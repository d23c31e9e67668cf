namespace LevelForge.Tests;

/// <summary>verify split over processes: the same report, line for line, as the one-process run.</summary>
public sealed class ParallelVerifyTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "forge-parallel-" + Guid.NewGuid().ToString("N"));

    public ParallelVerifyTests()
    {
        var source = Bench.FindAssets();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose() => Directory.Delete(_assets, true);

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Faults_come_out_the_same_and_in_file_order(int workers)
    {
        // Faults that each need a different part of the merge: a file on its own, a repeat of an earlier
        // layout (found across parts), a missing file, and the element list, which is checked last.
        File.WriteAllText(Path.Combine(_assets, "Levels CSV", "L9"), "not a level");
        File.Copy(Path.Combine(_assets, "Levels CSV", "L40"), Path.Combine(_assets, "Levels CSV", "L41"), overwrite: true);
        File.Delete(Path.Combine(_assets, "CHALLENGEHARD", "L1000003"));
        var expected = RunOnce();
        Assert.Contains(expected.failures, f => f.StartsWith("Levels CSV/L9: ", StringComparison.Ordinal));
        Assert.Contains(expected.failures, f => f.StartsWith("Levels CSV/L41: ", StringComparison.Ordinal) && f.Contains("the same layout as Levels CSV/L40", StringComparison.Ordinal));
        Assert.Contains(expected.failures, f => f.StartsWith("CHALLENGEHARD/L1000003: missing", StringComparison.Ordinal));

        var parallel = Shipped.VerifyInParallel(_assets, overlapEvery: 1, workers);

        Assert.Equal(expected.files, parallel.files);
        Assert.Equal(expected.failures, parallel.failures);
    }

    [Fact]
    public void A_worker_that_fails_stops_the_run_with_its_error()
    {
        // One worker of two ends with an error while the other succeeds: its exit code and message come out.
        var e = Assert.Throws<InvalidOperationException>(() => Workers.RunChildren(2, part => part == 1 ? "no-such-command" : "--help"));

        Assert.Contains("exit 2", e.Message, StringComparison.Ordinal);
        Assert.Contains("unknown command 'no-such-command'", e.Message, StringComparison.Ordinal);
    }

    private Shipped.Report RunOnce()
    {
        using var bench = new Bench(_assets);
        return Shipped.Verify(bench, _assets);
    }
}
