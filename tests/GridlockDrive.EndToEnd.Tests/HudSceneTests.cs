namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The level HUD in a window: the offer and settings panels, level 1 played by the bot to the coins and the
/// menu, and a level lost by moves, continued with five moves from a video and won.
/// </summary>
public sealed class HudSceneRun : IDisposable
{
    public HudSceneRun()
    {
        Directory.CreateDirectory(dir);
        output = SceneCatalogue.Passing("hud/offer", "hud/settings", "hud/win", "hud/lose-ad-win", "--out", dir);
        result = output.raw;
    }

    public string dir { get; } = Path.Combine(Path.GetTempPath(), "gridlock-hud-" + Guid.NewGuid().ToString("N"));

    public ProcessResult result { get; }

    public ProbeOutput output { get; }

    public IEnumerable<string> states => result.lines.Where(l => l.StartsWith("state ", StringComparison.Ordinal)).Select(l => l["state ".Length..]);

    public PngImage Image(string scene, string shot = "") => PngImage.Load(SceneCatalogue.ShotFile(dir, scene, shot));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public sealed class HudSceneTests : IClassFixture<HudSceneRun>
{
    private readonly HudSceneRun _run;
    private readonly ITestOutputHelper _log;

    public HudSceneTests(HudSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    [Fact]
    public void LevelOneIsPlayedToTheCoinsAndBackToTheMenu()
    {
        var states = _run.states.ToList();
        Assert.Contains("hint True; settings False", states);
        Assert.Contains(states, s => s.StartsWith("won; hint False; coins earned 3", StringComparison.Ordinal));
        // Three coins: the menu 0.22 × 2 + 1 s after the fly-in started, exact on the fixed step
        // (the last coin's 0.22 s ends inside the 87th frame, at 1.45 s).
        Assert.Contains("menu after 1.45 s; coins flown 3; counted 3", states);
        Assert.Contains("scene Menu; level 2; coins 2453", states);
    }

    [Fact]
    public void ALevelLostByMovesIsContinuedByVideoAndWon()
    {
        var states = _run.states.ToList();
        Assert.Contains("offer True; moves 0; button + 5 Moves", states);
        Assert.Contains("resumed; moves 5; hud moves: 5; outcome Playing", states);
        Assert.Contains("won after the video; coins earned 2; moves used with video 1", states);
    }

    public static TheoryData<string, string, string> Looks => new()
    {
        { "hud/offer", "offer.coin", "gold" },
        { "hud/offer", "offer.ad", "blue" },
        { "hud/settings", "settings.sound", "cream" },
    };

    /// <summary>The panels are drawn where their buttons are, in their colours.</summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void PanelsAreDrawnWithTheirButtons(string picture, string point, string look)
    {
        var (x, row) = _run.output.Point(point);
        var p = _run.Image(picture).Average(x, row, radius: 3);
        _log.WriteLine($"{point} at ({x}, {row}) in {picture}: {p}");
        var ok = look switch
        {
            "gold" => p.r > 200 && p.g > 140 && p.b < 100,
            "blue" => p.b > 180 && p.r < 120,
            "cream" => p.r > 200 && p.g > 190 && p.b > 150 && p.r >= p.b,
            _ => throw new ArgumentException($"no test for look '{look}'", nameof(look)),
        };
        Assert.True(ok, $"{point} should look {look} but is {p}");
    }

    [Theory]
    [InlineData("hud/offer", "")]
    [InlineData("hud/settings", "")]
    [InlineData("hud/win", "start")]
    [InlineData("hud/win", "coins")]
    [InlineData("hud/win", "menu")]
    [InlineData("hud/lose-ad-win", "offer")]
    [InlineData("hud/lose-ad-win", "ad")]
    [InlineData("hud/lose-ad-win", "resumed")]
    [InlineData("hud/lose-ad-win", "won")]
    public void EveryPictureWasSaved(string scene, string shot)
    {
        var image = _run.Image(scene, shot);
        Assert.Equal((540, 960), (image.width, image.height));
    }
}
