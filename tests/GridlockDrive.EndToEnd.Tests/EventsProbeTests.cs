using GridlockDrive.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The live events' screens in a real window: a wheel spin, a race chest and a quest gift.</summary>
public sealed class EventsProbeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-events-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _log;

    public EventsProbeTests(ITestOutputHelper log)
    {
        _log = log;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (ProbeOutput output, PngImage image) Run(string scene, params string[] more)
    {
        var png = Path.Combine(_dir, scene + ".png");
        var result = ChildProcess.RunApp("GridlockDrive.EventsProbe",
            new[] { "--scene", scene, "--screenshot", png, "--size", "540x960" }.Concat(more), TimeSpan.FromSeconds(120));
        _log.WriteLine(result.ToString());
        Assert.True(result.exitCode == 0, $"the events probe failed\n{result}");
        var image = PngImage.Load(png);
        Assert.Equal((540, 960), (image.width, image.height));
        return (new ProbeOutput(result), image);
    }

    [Fact]
    public void TheWheelStopsWithItsPrizeSliceUnderThePointer()
    {
        var (output, image) = Run("wheel-landed");
        var (x, row) = output.Point("slice.under.pointer");
        var (tipX, tipRow) = output.Point("pointer.tip");
        Assert.InRange(row - tipRow, -10, 60); // the pointer's tip touches the slice
        var want = output.Colour("slice.target");
        var got = image.Average(x, row, 2);
        _log.WriteLine($"under the pointer at ({x}, {row}): {got}; the prize slice is {want}");
        Assert.True(Math.Abs(got.r - want.r) < 45 && Math.Abs(got.g - want.g) < 45 && Math.Abs(got.b - want.b) < 45,
            $"the pixel under the pointer {got} is not the prize slice's colour {want}");
        Assert.InRange(tipX, 250, 290);
    }

    [Fact]
    public void ALevelWonByTheBotMovesTheRaceOn()
    {
        var (race, _) = Run("race-win");
        Assert.Contains("level 16 Succeeded, race levels 4", race.raw.stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRaceChestAndTheQuestGiftPayInTheWindow()
    {
        var (race, _) = Run("race-chest");
        Assert.Contains("coins stored 1350", race.raw.stdout, StringComparison.Ordinal);
        Assert.Contains("race NotParticipated", race.raw.stdout, StringComparison.Ordinal);
        var (quest, _) = Run("quests-gift", "--at", "3.8");
        Assert.Contains("coins stored 1300", quest.raw.stdout, StringComparison.Ordinal);
        Assert.Contains("stars 18", quest.raw.stdout, StringComparison.Ordinal);
    }
}
