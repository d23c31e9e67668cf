using System.Globalization;
using GridlockDrive.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The level HUD in a window: the offer and settings panels, level 1 played by the bot to the coins and the
/// menu, and a level lost by moves, continued with five moves from a video and won.
/// </summary>
public sealed class HudProbeRun : IDisposable
{
    public const string Scenes = "offer,settings,win,lose-ad-win";

    public HudProbeRun()
    {
        Directory.CreateDirectory(dir);
        result = ChildProcess.RunApp("GridlockDrive.HudProbe", new[] { "--scene", Scenes, "--out", dir }, TimeSpan.FromSeconds(240));
        if (result.exitCode != 0)
        {
            throw new InvalidOperationException($"the HUD probe failed\n{result}");
        }
        output = new ProbeOutput(result);
    }

    public string dir { get; } = Path.Combine(Path.GetTempPath(), "gridlock-hud-" + Guid.NewGuid().ToString("N"));

    public ProcessResult result { get; }

    public ProbeOutput output { get; }

    public IEnumerable<string> states => result.lines.Where(l => l.StartsWith("state ", StringComparison.Ordinal)).Select(l => l["state ".Length..]);

    public PngImage Image(string name) => PngImage.Load(Path.Combine(dir, name + ".png"));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public sealed class HudProbeTests : IClassFixture<HudProbeRun>
{
    private readonly HudProbeRun _run;
    private readonly ITestOutputHelper _log;

    public HudProbeTests(HudProbeRun run, ITestOutputHelper log)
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
        var menu = Assert.Single(states, s => s.StartsWith("menu after ", StringComparison.Ordinal));
        _log.WriteLine(menu);
        // Three coins: the menu 0.22 × 2 + 1 s after the fly-in started (window frames add a little).
        var seconds = double.Parse(menu.Split(' ')[2], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1.43, 1.6);
        Assert.EndsWith("coins flown 3; counted 3", menu, StringComparison.Ordinal);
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
        { "offer", "offer.coin", "gold" },
        { "offer", "offer.ad", "blue" },
        { "settings", "settings.sound", "cream" },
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
    [InlineData("offer")]
    [InlineData("settings")]
    [InlineData("win-start")]
    [InlineData("win-coins")]
    [InlineData("win-menu")]
    [InlineData("lose-offer")]
    [InlineData("lose-ad")]
    [InlineData("lose-resumed")]
    [InlineData("lose-won")]
    public void EveryPictureWasSaved(string name)
    {
        var image = _run.Image(name);
        Assert.Equal((540, 960), (image.width, image.height));
    }
}
