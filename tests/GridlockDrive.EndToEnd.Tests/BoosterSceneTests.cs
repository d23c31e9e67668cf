namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The booster scenes in a window: level 1 with the tutorial's hand, and a big level where the
/// helicopter lifts a vehicle away and then a hint marks one; the second also headless.
/// </summary>
public sealed class BoosterSceneRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-boosters-" + Guid.NewGuid().ToString("N"));

    public BoosterSceneRun()
    {
        Directory.CreateDirectory(_dir);
        tutorial = SceneCatalogue.Passing("boosters/hand", "--out", _dir);
        boosters = SceneCatalogue.Passing("boosters/heli-and-hint", "--out", _dir);
        headless = SceneCatalogue.Passing("boosters/heli-and-hint", "--headless");
    }

    public ProbeOutput tutorial { get; }

    public ProbeOutput boosters { get; }

    public ProbeOutput headless { get; }

    public string Shot(string scene, string name) => SceneCatalogue.ShotFile(_dir, scene, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

public sealed class BoosterSceneTests : IClassFixture<BoosterSceneRun>
{
    private readonly BoosterSceneRun _run;
    private readonly ITestOutputHelper _log;

    public BoosterSceneTests(BoosterSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    private static bool Line(ProbeOutput output, string start) => output.raw.lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void TheHandPointsAtTheFirstStepsVehicle()
    {
        Assert.True(Line(_run.tutorial, "hand on vehicle 0 step 1"), _run.tutorial.raw.ToString());
        var (x, row) = _run.tutorial.Point("hand");
        // Just below the fingertip: the white glove, not the asphalt under it.
        var p = PngImage.Load(_run.Shot("boosters/hand", "hand")).Average(x, row + 10, 2);
        _log.WriteLine($"hand at ({x}, {row}): {p}");
        Assert.True(p.luminance > 170, $"the hand should be drawn at ({x}, {row + 10}) but the picture there is {p}");
    }

    [Fact]
    public void TheHelicopterLiftsTheVehicleAwayAndTheHintMarksAnother()
    {
        var output = _run.boosters;
        Assert.True(Line(output, "frame 30: press-heli") && Line(output, "frame 40: tap:0"), output.raw.ToString());
        Assert.Contains(output.raw.lines, l => l.Contains("carrying vehicle 0", StringComparison.Ordinal));
        var (x, row) = output.Point("helicopter");
        var p = PngImage.Load(_run.Shot("boosters/heli-and-hint", "lift")).Average(x, row, 2);
        _log.WriteLine($"helicopter at ({x}, {row}): {p}");
        Assert.True(p.b > p.r + 40 && p.b > 150, $"the helicopter's blue body should be at ({x}, {row}) but the picture there is {p}");

        // One vehicle fewer, one helicopter booster fewer, no flight left.
        Assert.Contains(output.raw.lines, l => l.StartsWith("frame 230: saved", StringComparison.Ordinal) && l.Contains("heli CanUse x2", StringComparison.Ordinal)
            && l.Contains("flights 0", StringComparison.Ordinal) && l.Contains("vehicles 29", StringComparison.Ordinal));

        Assert.True(Line(output, "hint marker shown"), output.raw.ToString());
        var (bx, brow) = output.Point("hint.bulb");
        var bulb = PngImage.Load(_run.Shot("boosters/heli-and-hint", "hint")).Average(bx, brow, 2);
        _log.WriteLine($"hint bulb at ({bx}, {brow}): {bulb}");
        Assert.True(bulb.r > 200 && bulb.g > 150 && bulb.b < bulb.g * 0.8, $"the hint's yellow bulb should be at ({bx}, {brow}) but the picture there is {bulb}");
    }

    /// <summary>On the fixed step the window and a headless run reach the same state at the same frame.</summary>
    [Fact]
    public void TheWindowAndAHeadlessRunAgreeFrameByFrame()
    {
        static List<string> Frames(ProbeOutput output) =>
            output.raw.lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal))
                .Select(l => l.Contains("; ", StringComparison.Ordinal) ? l[..l.IndexOf(": saved", StringComparison.Ordinal)] + l[l.IndexOf("; ", StringComparison.Ordinal)..] : l)
                .ToList();
        var window = Frames(_run.boosters);
        Assert.Contains(window, l => l.StartsWith("frame 290; ", StringComparison.Ordinal));
        Assert.Equal(window, Frames(_run.headless));
    }
}
