using GridlockDrive.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>Challenge mode and the trophy boost played in a window by the challenge probe, once for all the checks.</summary>
public sealed class ChallengeProbeRun : IDisposable
{
    public ChallengeProbeRun()
    {
        Directory.CreateDirectory(dir);
        journey = Run("journey");
        multiplier = Run("multiplier");
    }

    public string dir { get; } = Path.Combine(Path.GetTempPath(), "gridlock-challenge-" + Guid.NewGuid().ToString("N"));

    public ProcessResult journey { get; }

    public ProcessResult multiplier { get; }

    private ProcessResult Run(string scene)
    {
        var result = ChildProcess.RunApp("GridlockDrive.ChallengeProbe", ["--scene", scene, "--out", dir, "--size", "540x960"], TimeSpan.FromSeconds(180));
        if (result.exitCode != 0)
        {
            throw new InvalidOperationException($"the challenge probe's {scene} failed\n{result}");
        }
        return result;
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public sealed class ChallengeProbeTests : IClassFixture<ChallengeProbeRun>
{
    private readonly ChallengeProbeRun _run;
    private readonly ITestOutputHelper _log;

    public ChallengeProbeTests(ChallengeProbeRun run, ITestOutputHelper log)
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
    public void EachStepOfTheWindowRunHeld(string scene, string line)
    {
        var result = scene == "journey" ? _run.journey : _run.multiplier;
        Assert.Contains(line, result.lines);
        Assert.DoesNotContain(result.lines, l => l.StartsWith("FAILED", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("panel-hard")]
    [InlineData("panel-superhard")]
    [InlineData("bought")]
    [InlineData("won")]
    [InlineData("back-on-tab")]
    [InlineData("multiplier-intro")]
    [InlineData("multiplier-reward")]
    [InlineData("multiplier-countdown")]
    public void EveryStepLeftAFullSizedPicture(string name)
    {
        var image = PngImage.Load(Path.Combine(_run.dir, name + ".png"));
        Assert.Equal((540, 960), (image.width, image.height));
    }

    /// <summary>A bought card turns green; won, it turns blue on the tab the menu reopens.</summary>
    [Theory]
    [InlineData("bought", "card.bought", "green")]
    [InlineData("back-on-tab", "card.completed", "blue")]
    public void TheCardShowsItsStateInItsColour(string picture, string point, string look)
    {
        var (x, row) = new ProbeOutput(_run.journey).Point(point);
        var p = PngImage.Load(Path.Combine(_run.dir, picture + ".png")).Average(x, row);
        _log.WriteLine($"{point} at ({x}, {row}) in {picture}: {p}");
        var ok = look switch
        {
            "green" => p.g > 150 && p.g > p.r + 40 && p.g > p.b + 40,
            "blue" => p.b > 180 && p.b > p.r + 80,
            _ => throw new ArgumentException($"no test for look '{look}'", nameof(look)),
        };
        Assert.True(ok, $"{point} should look {look} but is {p}");
    }
}
