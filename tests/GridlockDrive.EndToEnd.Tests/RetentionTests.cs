/*
 * Saves a player whose install day lies three days back, runs the game in process and reads the
 * journals of three analytics services, one JSON object a line. Each journal must hold rt3 once,
 * after that service's start call, and a second run on the same folder must add nothing.
 */
using System.Text.Json;
using GridlockDrive.EndToEnd.Tests.Faults;
using GridlockDrive.Game.Services;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>A player back three days after install: the start reports rt3 once to every analytics service.</summary>
[Collection(InProcess.Name)]
public sealed class RetentionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-retention-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>
    /// Clone gives an element that no longer depends on the JsonDocument it was parsed into.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void AStartThreeDaysAfterInstallSendsRt3ToAllThreeServicesAfterTheirStart()
    {
        // The sample's own values for these keys are removed first, so no key appears twice.
        // lastSeenRetention is not put back, which leaves the player with no retention day
        // reported; with today at 100 both install days become 97.
        var values = SamplePlayer.Values()
            .Where(v => v.key is not ("installDay" or "installDayUtc" or "lastSeenRetention"))
            .Append(("installDay", InProcessGame.today - 3)).Append(("installDayUtc", InProcessGame.today - 3));
        InProcessGame.Write(_dir, values);

        var run = InProcessGame.Run(_dir, "--headless", "--frames", "900");
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(3, run.store["lastSeenRetention"]);
        // Each service: its start (where it writes one), then rt3 exactly once.
        foreach (var (file, start) in new[]
                 {
                     (AppAnalyticsService.JournalFileName, "setUserId"),
                     (GameAnalyticsService.JournalFileName, "initialize"),
                     (AttributionService.JournalFileName, "startSDK"),
                 })
        {
            var lines = Lines(Path.Combine(_dir, file));
            var calls = lines.Select(l => l.GetProperty("call").GetString()).ToList();
            var rt = lines.FindIndex(l => l.TryGetProperty("event", out var e) && e.GetString() == "rt3");
            Assert.True(rt >= 0, $"{file} never got rt3:\n{string.Join('\n', calls)}");
            // Counts events of the whole rt family, so an rt1 or rt2 sent to catch up would fail
            // as well.
            Assert.Single(lines, l => l.TryGetProperty("event", out var e) && e.GetString()!.StartsWith("rt", StringComparison.Ordinal));
            var started = calls.IndexOf(start);
            // IndexOf gives -1 for a call that is absent, and -1 is below rt, hence the separate
            // test for zero or more.
            Assert.True(started >= 0 && started < rt, $"{file}: rt3 at line {rt}, the start '{start}' at {started}");
        }

        // The day is stored: the next start sends nothing again.
        var again = InProcessGame.Run(_dir, "--headless", "--frames", "900");
        Assert.Equal(0, again.exitCode);
        // The journal still holds the first run's lines, so a single rt3 means the second start
        // sent none.
        Assert.Single(Lines(Path.Combine(_dir, AttributionService.JournalFileName)), l => l.TryGetProperty("event", out var e) && e.GetString() == "rt3");
    }
}
