namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The start-up, the menu's pop-ups, the developer options driven by taps (over a level, a level jump and a
/// challenge; the time console and the menu; typed digits), and the rewarded-ad screens on the stand-in network.
/// </summary>
public sealed class ShellSceneTests
{
    /// <summary>The page's header colour, where no text covers it (right of the title, left of the cross).</summary>
    private static readonly (int x, int row) HeaderSpot = (420, 72);

    [Fact]
    public void TheDevPageOpensOverALevelAndItsTapsJumpToALevelAndToAChallenge()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-devscene-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = SceneCatalogue.Passing("dev/level", "--out", dir).raw;
            Assert.Contains("playing Normal 15 (file Levels CSV/L15), vehicles 9", result.lines);
            Assert.Contains("playing Hard 80 (file CHALLENGEHARD/L1000005), vehicles 34", result.lines);

            var open = PngImage.Load(SceneCatalogue.ShotFile(dir, "dev/level", "01-panel-over-level-12"));
            var closed = PngImage.Load(SceneCatalogue.ShotFile(dir, "dev/level", "03-loaded-level-15"));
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

    /// <summary>The time console moves the game clock, but the daily reward follows the device's day.</summary>
    [Fact]
    public void TheTimeConsoleMovesTheGameClockAndTheDailyRewardWaitsForTheDevicesNextDay()
    {
        var lines = SceneCatalogue.Passing("dev/clock", "--headless").raw.lines;
        var expected = new[]
        {
            "daily reward due: False",
            "UTC_TIME 2026-12-24 09:30:00, offset 1::0::0",
            "after the offset, daily reward due: False (the reward follows the device's UTC day)",
            "on the device's next day, daily reward due: True",
        };
        Assert.Equal(expected, lines.Where(l => l.Contains("daily reward due", StringComparison.Ordinal) || l.StartsWith("UTC_TIME", StringComparison.Ordinal)));
    }

    /// <summary>
    /// What each scene leaves behind, on the fixed step: the start-up's step, the menu's pop-ups and switches, the
    /// video's clock, the network's counts, the page's field and message.
    /// </summary>
    [Theory]
    [InlineData("ads/overlay", "state video 4.03/15.00 s finished False; debugger False; loads 1, fills 1, no fills 0")]
    [InlineData("ads/overlay-done", "state video 15.00/15.00 s finished True; debugger False; loads 1, fills 1, no fills 0")]
    [InlineData("ads/debugger", "state video 0.50/0.50 s finished True; debugger True; loads 2, fills 2, no fills 0")]
    [InlineData("ads/no-fill", "state video none; debugger True; loads 1, fills 0, no fills 1")]
    [InlineData("dev/typing", "state editing LevelIndex '47'; level index 12; message 'F1 opens and closes this page' error False")]
    [InlineData("dev/typed-set", "state editing nothing ''; level index 47; message 'LevelIndex = 47' error False")]
    [InlineData("dev/typed-refused", "state editing nothing ''; level index 12; message 'LevelIndex: LevelIndex takes 1 or more, not 0' error True")]
    [InlineData("dev/confirm-erase", "state ResetAllData reads 'Tap again: erase everything and quit'; page open True; level index 12")]
    [InlineData("startup/splash", "state step Splash; scene Initial")]
    [InlineData("startup/consent", "state step Consent; scene Initial")]
    [InlineData("startup/loading", "state step LoadingBar; scene Initial")]
    [InlineData("menu/connection-problems", "state screens ConnectionProblemsScreen; rating closed; scene Menu")]
    [InlineData("menu/settings-off", "state sound False shown False; vibration False shown False")]
    [InlineData("menu/rate-us", "state screens RateUsScreen; rating lit 0, thanks False, review False; scene Menu")]
    [InlineData("menu/rate-us-lit", "state screens RateUsScreen; rating lit 5, thanks False, review True; scene Menu")]
    [InlineData("menu/rate-us-thanks", "state screens RateUsScreen; rating lit 2, thanks True, review False; scene Menu")]
    public void EachSceneEndsInItsState(string scene, string state)
    {
        var lines = SceneCatalogue.Passing(scene, "--headless").raw.lines;
        Assert.Contains(state, lines);
    }

    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;
}
