/*
 * Runs league scenes through SceneCatalogue and checks them in two ways: by the lines a scene
 * prints, which carry places, trophies, coins and tiers, and by the average colour at a few points
 * of its saved pictures. Run starts one scene at 540 × 960 and returns its output with a function
 * that loads a picture by name. The colour points are fixed pixels of that size, so they hold only
 * while Run keeps it. Pictures go to a folder that lives as long as the test instance.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The league's moments in a real window: joining, a win that climbs the board, a claimed week.</summary>
public sealed class LeagueSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the Guid gives each its own
    /// folder and no run can read another's pictures.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-league-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _log;

    public LeagueSceneTests(ITestOutputHelper log)
    {
        _log = log;
        // Created before any scene runs because Dispose deletes it unconditionally, and
        // Directory.Delete throws when the folder is missing.
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The returned function reads a picture only when called, so it must be used before Dispose
    /// removes the folder.
    /// </summary>
    private (ProcessResult run, Func<string, PngImage> shot) Run(string scene)
    {
        var output = SceneCatalogue.Passing(scene, "--size", "540x960", "--out", _dir);
        // Logged before the caller's assertions, so a failed test still shows everything the scene
        // printed.
        _log.WriteLine(output.raw.ToString());
        return (output.raw, name => PngImage.Load(SceneCatalogue.ShotFile(_dir, scene, name)));
    }

    /// <summary>
    /// The player climbs from 9 to 6, so the floating row must count through 9, 8, 7 and 6, and
    /// places 7, 8 and 9 must then belong to others.
    /// </summary>
    [Fact]
    public void AWinFromPlaceNineToSixCountsTheFloatingRowDownAndLeavesThePassedBotsBelow()
    {
        var (run, shot) = Run("league/success-climbing");
        Assert.Contains("win from place 9 to 6 with 80 + 30 trophies", run.lines);
        Assert.Contains("floating places 9 8 7 6 finished True", run.lines);
        Assert.Contains("continue to the menu", run.lines);
        foreach (var place in new[] { 7, 8, 9 })
        {
            // The space after the number keeps "row 7 " from matching a row 70, and the spaces
            // round "You" keep it from matching part of a longer name.
            Assert.Contains(run.lines, l => l.StartsWith($"row {place} ", StringComparison.Ordinal) && !l.Contains(" You ", StringComparison.Ordinal));
        }
        // The Bronze board's blue frame fills the screen's side strip in every picture.
        foreach (var name in new[] { "open", "climbing", "claimed" })
        {
            // The average over a small patch keeps one odd pixel from deciding the result.
            var p = shot(name).Average(22, 700, 3);
            Assert.True(p.b > 180 && p.r < 120, $"the frame's side in {name} should be Bronze blue but is {p}");
        }
    }

    [Fact]
    public void JoiningFromTheRankScreenOpensTheLeaderboard()
    {
        var (run, shot) = Run("league/join");
        // Contains on the list of lines needs a whole line to be equal, so every value here is
        // pinned, down to the rank.
        Assert.Contains("league active True tier Bronze prev Bronze id 0 trophies 0 rank 14", run.lines);
        Assert.Contains("open LeagueLeaderboradScreen", run.lines);
        // The rank screen's green start button, then the leaderboard's blue frame.
        var start = shot("rank").Average(270, 852, 3);
        // Green must also beat red by more than 40, which rules out white and grey, where the
        // green value alone could pass 150.
        Assert.True(start.g > 150 && start.g > start.r + 40, $"the start button should be green but is {start}");
        var frame = shot("board").Average(22, 600, 3);
        Assert.True(frame.b > 180 && frame.r < 120, $"the leaderboard's frame should be blue but is {frame}");
    }

    /// <summary>
    /// Uses two scenes: the result screen while the claim is still unpaid on screen, then the
    /// rank-up after it. The prize is 1750 - 1250 = 500 coins, and the second scene must show the
    /// full 1750.
    /// </summary>
    [Fact]
    public void AClaimedWeekShowsItsResultThenTheRankUp()
    {
        var (result, shot) = Run("league/result-promoted");
        Assert.Contains("result rank 1 title Congratulations!", result.lines);
        Assert.Contains("open LeagueResultScreen", result.lines);
        Assert.Contains("coins stored 1750 shown 1250", result.lines); // paid, shown as the claim flies it in
        var claim = shot("").Average(270, 800, 3);
        Assert.True(claim.g > 150 && claim.g > claim.r + 40, $"the claim button should be green but is {claim}");

        // The second run shares the folder with the first, but only its lines are used.
        var (rankUp, _) = Run("league/rank-up");
        Assert.Contains("league active True tier Silver prev Bronze id 1 trophies 0 rank 27", rankUp.lines);
        Assert.Contains("rank animation RankUp; locked False; start False", rankUp.lines);
        Assert.Contains("coins stored 1750 shown 1750", rankUp.lines);
    }

    /// <summary>Each way a week can end, from the table's kinds of place: the title, the line under it, the booster, the coins paid and the tier after.</summary>
    [Theory]
    [InlineData("league/result-promoted-no-booster", "rank 4 title Congratulations!", "You ranked up to the Silver League", false, 1400, "tier Silver prev Bronze")]
    [InlineData("league/result-stayed", "rank 9 title You finished 9th!", "You stayed in the Silver League", false, 1400, "tier Silver prev Silver")]
    [InlineData("league/result-stayed-no-reward", "rank 26 title You finished 26th!", "You stayed in the Silver League", false, 1250, "tier Silver prev Silver")]
    [InlineData("league/result-demoted", "rank 31 title You finished 31st!", "You ranked down to the Bronze League", false, 1250, "tier Bronze prev Silver")]
    [InlineData("league/result-legend", "rank 1 title Congratulations!", "secured your position in the Legend League", true, 3250, "tier Legend prev Legend")]
    public void EveryKindOfWeekEndHasItsTitleLineAndPrize(string scene, string rankAndTitle, string body, bool booster, int coins, string tiers)
    {
        var (run, _) = Run(scene);
        Assert.Contains("result " + rankAndTitle, run.lines);
        // The body is matched by a fragment, while the booster must end the line. It is compared
        // as "True" or "False", the way C# formats a bool.
        Assert.Contains(run.lines, l => l.StartsWith("result body ", StringComparison.Ordinal) && l.Contains(body, StringComparison.Ordinal) && l.EndsWith($"booster {booster}", StringComparison.Ordinal));
        // The amount shown stays at 1250 in every row, so the prize is the difference: 1400 means
        // 150 coins, 3250 means 2000, and 1250 means none.
        Assert.Contains($"coins stored {coins} shown 1250", run.lines); // paid at once, shown when the claim flies it in
        // The trailing space ends the tier name, and the id, trophies and rank after it are left
        // open.
        Assert.Contains(run.lines, l => l.StartsWith("league active True " + tiers + " ", StringComparison.Ordinal));
    }

    /// <summary>The level-success board for other wins: the trophies on the badge, the coin bar, and the floating row run to the new place.</summary>
    [Theory]
    [InlineData("league/success-doubled", "success trophies x60; coin bar True", "win from place 9 to 3 with 75 + 60 trophies", "floating places 9 8 7 6 5 4 3 finished True")]
    [InlineData("league/success-challenge", "success trophies x20; coin bar False", "win from place 9 to 8 with 75 + 20 trophies", "floating places 9 8 finished True")]
    [InlineData("league/success-staying", "success trophies x10; coin bar True", "win from place 10 to 10 with 60 + 10 trophies", "floating places 10 finished True")]
    public void OtherWinsMoveTheBoardByTheirOwnTrophies(string scene, string badge, string win, string places)
    {
        var (run, _) = Run(scene);
        Assert.Contains(badge, run.lines);
        Assert.Contains(win, run.lines);
        // The whole path is compared, so a skipped place fails. A win that changes nothing still
        // lists its one place, as in "floating places 10 finished True".
        Assert.Contains(places, run.lines);
        Assert.Contains("continue to the menu", run.lines);
    }
}
