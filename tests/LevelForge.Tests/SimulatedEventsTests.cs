using System.Text.Json;

namespace LevelForge.Tests;

/// <summary>What a simulated player leaves in its data folder is the funnel a release would see: every attempt started and ended.</summary>
public sealed class SimulatedEventsTests : IDisposable
{
    private static readonly string Assets = Bench.FindAssets();
    private static readonly string Fixtures = Path.Combine(Path.GetDirectoryName(Assets)!, "tests", "fixtures", "levels");
    private readonly string _dir = Directory.CreateTempSubdirectory("sim-events-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_attempt_reports_its_end_in_the_journal_a_walker_hit_too()
    {
        // Blind to walkers, so some attempts end under the fail panel's pause that a walker hit waits for.
        var traits = PlayerTraits.Flawless with { walkerBlindness = 1 };
        var attempts = new List<Attempt>();
        using (var host = new PlayHost(Assets, _dir))
        {
            for (var seed = 1; seed <= 6; seed++)
            {
                attempts.Add(host.Play(LevelSet.Main, 1, 0, seed, traits, Rand.For(seed, "test", 0, seed), seed, Path.Combine(Fixtures, "lights-and-walkers.txt")));
            }
            // As a journey ends: the queue sends what it holds every five seconds of game time.
            host.Idle(6 * 60);
        }
        Assert.Contains(attempts, a => a.end == "pedestrian");

        var events = System.IO.File.ReadLines(Path.Combine(_dir, "app_analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString() is "LevelStarted" or "LevelSucceeded" or "LevelFailed")
            .Select(e => e.GetProperty("event").GetString() == "LevelFailed"
                ? e.GetProperty("parameters").GetProperty("fail_type").GetProperty("value").GetString()
                : e.GetProperty("event").GetString())
            .ToList();
        var expected = attempts.SelectMany(a => new[] { "LevelStarted", a.end switch
        {
            "won" => "LevelSucceeded",
            "pedestrian" => "pedestrian_crash",
            _ => a.end,
        } });
        Assert.Equal(expected, events);
    }
}
