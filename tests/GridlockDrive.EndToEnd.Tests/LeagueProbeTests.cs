using GridlockDrive.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The league's moments in a real window: joining, a win that climbs the board, a claimed week.</summary>
public sealed class LeagueProbeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-league-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _log;

    public LeagueProbeTests(ITestOutputHelper log)
    {
        _log = log;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (ProcessResult run, PngImage[] shots) Run(string scene, params float[] at)
    {
        var files = at.Select((t, i) => Path.Combine(_dir, $"{scene}-{i}.png")).ToArray();
        var args = new List<string> { "--scene", scene, "--size", "540x960" };
        for (var i = 0; i < at.Length; i++)
        {
            args.Add("--shot");
            args.Add(FormattableString.Invariant($"{at[i]}:{files[i]}"));
        }
        var run = ChildProcess.RunApp("GridlockDrive.LeagueProbe", args, TimeSpan.FromSeconds(120));
        _log.WriteLine(run.ToString());
        Assert.True(run.exitCode == 0, run.ToString());
        return (run, files.Select(PngImage.Load).ToArray());
    }

    [Fact]
    public void AWinFromPlaceNineToSixCountsTheFloatingRowDownAndLeavesThePassedBotsBelow()
    {
        var (run, shots) = Run("success", 1.4f, 3.6f, 6.3f);
        Assert.Contains("win from place 9 to 6 with 80 + 30 trophies", run.lines);
        Assert.Contains("floating places 9 8 7 6 finished True", run.lines);
        Assert.Contains("continue to the menu", run.lines);
        foreach (var place in new[] { 7, 8, 9 })
        {
            Assert.Contains(run.lines, l => l.StartsWith($"row {place} ", StringComparison.Ordinal) && !l.Contains(" You ", StringComparison.Ordinal));
        }
        // The Bronze board's blue frame fills the screen's side strip in every picture.
        foreach (var shot in shots)
        {
            var p = shot.Average(22, 700, 3);
            Assert.True(p.b > 180 && p.r < 120, $"the frame's side should be Bronze blue but is {p}");
        }
    }

    [Fact]
    public void JoiningFromTheRankScreenOpensTheLeaderboard()
    {
        var (run, shots) = Run("join", 2.2f, 4.5f);
        Assert.Contains("league active True tier Bronze prev Bronze id 0 trophies 0 rank 14", run.lines);
        Assert.Contains("open LeagueLeaderboradScreen", run.lines);
        // The rank screen's green start button, then the leaderboard's blue frame.
        var start = shots[0].Average(270, 852, 3);
        Assert.True(start.g > 150 && start.g > start.r + 40, $"the start button should be green but is {start}");
        var frame = shots[1].Average(22, 600, 3);
        Assert.True(frame.b > 180 && frame.r < 120, $"the leaderboard's frame should be blue but is {frame}");
    }

    [Fact]
    public void AClaimedWeekShowsItsResultThenTheRankUp()
    {
        var (result, shots) = Run("result", 4.0f);
        Assert.Contains("result rank 1 title Congratulations!", result.lines);
        Assert.Contains("open LeagueResultScreen", result.lines);
        Assert.Contains("coins stored 1750 shown 1250", result.lines); // paid, shown as the claim flies it in
        var claim = shots[0].Average(270, 800, 3);
        Assert.True(claim.g > 150 && claim.g > claim.r + 40, $"the claim button should be green but is {claim}");

        var (rankUp, _) = Run("rankup", 5.5f);
        Assert.Contains("league active True tier Silver prev Bronze id 1 trophies 0 rank 27", rankUp.lines);
        Assert.Contains("rank animation RankUp", rankUp.lines);
        Assert.Contains("coins stored 1750 shown 1750", rankUp.lines);
    }
}
