/*
 * Plays two scene chains in a window through the scene catalogue, then checks the lines they print
 * and the pictures they leave. ChallengeSceneRun is the class fixture: its constructor runs
 * challenge/closed and multiplier/running into one temp folder, and most tests only read the
 * stored outputs and that folder. ASingleStateHoldsWhatItShows differs, since it runs a scene of
 * its own for each row and adds its picture to the same folder. The folder goes when xUnit
 * disposes the fixture after the last test of the class.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>Challenge mode and the trophy boost played in a window, each chain once to its last scene for all the checks.</summary>
public sealed class ChallengeSceneRun : IDisposable
{
    /// <summary>
    /// The initializer of dir has run before this body starts, so both chains write into the same
    /// folder. An exception from either chain fails the tests of the class together, because xUnit
    /// cannot build their fixture.
    /// </summary>
    public ChallengeSceneRun()
    {
        Directory.CreateDirectory(dir);
        journey = SceneCatalogue.Passing("challenge/closed", "--out", dir, "--size", "540x960");
        multiplier = SceneCatalogue.Passing("multiplier/running", "--out", dir, "--size", "540x960");
    }

    /// <summary>
    /// Evaluated once per fixture, so each read gives the same path; the GUID keeps test runs that
    /// overlap on one machine apart.
    /// </summary>
    public string dir { get; } = Path.Combine(Path.GetTempPath(), "gridlock-challenge-" + Guid.NewGuid().ToString("N"));

    /// <summary>challenge/closed: the panel's tabs, super hard 3 bought, won by the bot, the menu again.</summary>
    public ProbeOutput journey { get; }

    /// <summary>multiplier/running: the entrance, the intro, the reward and the countdown.</summary>
    public ProbeOutput multiplier { get; }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public sealed class ChallengeSceneTests : IClassFixture<ChallengeSceneRun>
{
    private readonly ChallengeSceneRun _run;
    private readonly ITestOutputHelper _log;

    public ChallengeSceneTests(ChallengeSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    [Theory]
    [InlineData("journey", "ok the panel opens on the hard tab")]
    [InlineData("journey", "ok super hard 3 is bought")]
    [InlineData("journey", "ok super hard 3 is stored completed")]
    [InlineData("journey", "ok the main level stays 40")]
    [InlineData("journey", "ok the menu reopens the panel on the super-hard tab")]
    [InlineData("multiplier", "ok the first meeting plays the entrance")]
    [InlineData("multiplier", "ok the first run through the intro counts two starts")]
    public void EachStepOfTheWindowRunHeld(string chain, string line)
    {
        // Any name other than "journey" selects the multiplier run.
        var result = (chain == "journey" ? _run.journey : _run.multiplier).raw;
        // The lines are a collection, so the expected text must equal a whole printed line and not
        // just a part of one.
        Assert.Contains(line, result.lines);
        // A FAILED line anywhere in the chain fails each row that reads this chain, even when the
        // row's own ok line was printed.
        Assert.DoesNotContain(result.lines, l => l.StartsWith("FAILED", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("challenge/closed", "panel-hard")]
    [InlineData("challenge/closed", "panel-superhard")]
    [InlineData("challenge/closed", "bought")]
    [InlineData("challenge/closed", "won")]
    [InlineData("challenge/closed", "back-on-tab")]
    [InlineData("multiplier/running", "intro")]
    [InlineData("multiplier/running", "reward")]
    [InlineData("multiplier/running", "")]
    public void EveryStepLeftAFullSizedPicture(string scene, string shot)
    {
        var image = PngImage.Load(SceneCatalogue.ShotFile(_run.dir, scene, shot));
        // Must match the --size that the fixture's constructor passes to both chains.
        Assert.Equal((540, 960), (image.width, image.height));
    }

    /// <summary>A bought card turns green; won, it turns blue on the tab the menu reopens.</summary>
    [Theory]
    [InlineData("bought", "card.bought", "green")]
    [InlineData("back-on-tab", "card.completed", "blue")]
    public void TheCardShowsItsStateInItsColour(string picture, string point, string look)
    {
        // The position comes from the output of the same run that drew the picture, so a moved
        // card needs no new coordinates here.
        var (x, row) = _run.journey.Point(point);
        var p = PngImage.Load(SceneCatalogue.ShotFile(_run.dir, "challenge/closed", picture)).Average(x, row);
        _log.WriteLine($"{point} at ({x}, {row}) in {picture}: {p}");
        // The tests compare channels and leave room for shading. An average of (60, 200, 90) is
        // green, as 200 is above 150, 60 + 40 and 90 + 40. Blue only has to lead red, so (60, 170,
        // 230) passes although its green is high.
        var ok = look switch
        {
            "green" => p.g > 150 && p.g > p.r + 40 && p.g > p.b + 40,
            "blue" => p.b > 180 && p.b > p.r + 80,
            _ => throw new ArgumentException($"no test for look '{look}'", nameof(look)),
        };
        Assert.True(ok, $"{point} should look {look} but is {p}");
    }

    /// <summary>The single states hold what they show: each scene fails on a check that does not hold, and its ok lines say which ran.</summary>
    [Theory]
    [InlineData("challenge/panel-league", "ok the cards show their trophies")]
    [InlineData("league/challenge-win", "ok super hard 3 is stored completed|ok the board counts the challenge's trophies")]
    [InlineData("challenge/purchase-short", "ok super hard 3 stays for sale|ok no coin is taken|ok the shop opens")]
    [InlineData("challenge/offline", "ok the connection screen opens|ok the menu stays")]
    [InlineData("multiplier/ended", "ok the run is over|ok a run after the first goes straight to the reward")]
    [InlineData("multiplier/boss-intro", "ok the boost is on|ok the intro offers 60 trophies under Silver League, marked x2")]
    [InlineData("league/boss-intro", "ok the boost is off|ok the intro offers 30 trophies under Silver League")]
    public void ASingleStateHoldsWhatItShows(string scene, string lines)
    {
        // Runs anew for each row, with no --size, so the picture is checked only for being there
        // and not for its dimensions.
        var result = SceneCatalogue.Passing(scene, "--out", _run.dir).raw;
        _log.WriteLine(result.ToString());
        // The expected lines are parted by '|' because some of them hold commas, such as the boss
        // intro's "under Silver League, marked x2".
        foreach (var line in lines.Split('|'))
        {
            Assert.Contains(line, result.lines);
        }
        Assert.True(File.Exists(SceneCatalogue.ShotFile(_run.dir, scene)), $"{scene} left no picture");
    }
}
