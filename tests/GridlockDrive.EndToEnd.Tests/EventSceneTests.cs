namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The live events' and gifts' scenes played once in a window, each in its own process.</summary>
public sealed class EventSceneRun : IDisposable
{
    public static readonly string[] Played =
    [
        "wheel/landed", "race/win-panel", "race/chest", "race/end", "race/end-first", "race/end-lost", "quests/gift",
        "daily/day-3-claimed", "saga-chest/ad-claimed", "free-chest/open", "shop/from-level", "menu/level-12-chest-ready",
    ];

    public EventSceneRun()
    {
        Directory.CreateDirectory(dir);
        output = SceneCatalogue.Passing([.. Played, "--out", dir]);
        var scene = "";
        foreach (var line in output.raw.lines)
        {
            if (line.StartsWith("scene ", StringComparison.Ordinal))
            {
                scene = line["scene ".Length..];
                _lines[scene] = [];
            }
            else if (scene.Length > 0)
            {
                _lines[scene].Add(line);
            }
        }
    }

    private readonly Dictionary<string, List<string>> _lines = new(StringComparer.Ordinal);

    public string dir { get; } = Path.Combine(Path.GetTempPath(), "gridlock-events-" + Guid.NewGuid().ToString("N"));

    public ProbeOutput output { get; }

    /// <summary>What one scene printed.</summary>
    public IReadOnlyList<string> Lines(string scene) =>
        _lines.TryGetValue(scene, out var l) ? l : throw new KeyNotFoundException($"the scene {scene} printed nothing\n{output.raw}");

    public PngImage Image(string scene, string shot = "") => PngImage.Load(SceneCatalogue.ShotFile(dir, scene, shot));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public sealed class EventSceneTests : IClassFixture<EventSceneRun>
{
    private readonly EventSceneRun _run;
    private readonly ITestOutputHelper _log;

    public EventSceneTests(EventSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    [Fact]
    public void TheWheelStopsWithItsPrizeSliceUnderThePointer()
    {
        var output = _run.output;
        var (x, row) = output.Point("slice.under.pointer");
        var (tipX, tipRow) = output.Point("pointer.tip");
        Assert.InRange(row - tipRow, -10, 60); // the pointer's tip touches the slice
        var want = output.Colour("slice.target");
        var got = _run.Image("wheel/landed").Average(x, row, 2);
        _log.WriteLine($"under the pointer at ({x}, {row}): {got}; the prize slice is {want}");
        Assert.True(Math.Abs(got.r - want.r) < 45 && Math.Abs(got.g - want.g) < 45 && Math.Abs(got.b - want.b) < 45,
            $"the pixel under the pointer {got} is not the prize slice's colour {want}");
        Assert.InRange(tipX, 250, 290);
    }

    /// <summary>A line each scene must have printed: what it paid, where the race stands, what is open.</summary>
    public static TheoryData<string, string> Outcomes => new()
    {
        // The bot's win in the level scene moves the race on by itself.
        { "race/win-panel", "level 16 Succeeded, race levels 4" },
        // Third place's chest pays 100 coins and ends the player's race.
        { "race/chest", "coins stored 1350" },
        { "race/chest", "race NotParticipated" },
        { "race/end", "state race place 3: Congratulations! You finished 3rd and won a prize!" },
        { "race/end-first", "state race place 1: Congratulations! You won the Level Race!" },
        { "race/end-lost", "state race place 5: Better luck next time!" },
        // The claim that fills the star bar to its gift: 10 stars on 8, the gift's 50 coins.
        { "quests/gift", "coins stored 1300" },
        { "quests/gift", "race NotParticipated levels 0 stars 18" },
        { "daily/day-3-claimed", "coins stored 1350" },
        // The Journey Gift's free 50 coins and its video's 120.
        { "saga-chest/ad-claimed", "coins stored 1420" },
        { "free-chest/open", "coins stored 1400" },
        // Past the chest's entry level, never opened: ready; the menu's flow is over with nothing on top.
        { "menu/level-12-chest-ready", "state free chest ready True" },
        { "menu/level-12-chest-ready", "state screens ; level 12" },
        // Too poor for more moves: the offer stays under the level's shop.
        { "shop/from-level", "state screens EndGameOfferPanel,ShopScreen; level 10" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachSceneEndsAsThePlayerWouldSeeIt(string scene, string line)
    {
        var lines = _run.Lines(scene);
        Assert.True(lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), $"{scene} did not print '{line}':\n{string.Join('\n', lines)}");
    }

    [Theory]
    [InlineData("wheel/landed", "")]
    [InlineData("race/win-panel", "level")]
    [InlineData("race/win-panel", "success")]
    [InlineData("race/win-panel", "")]
    [InlineData("race/chest", "")]
    [InlineData("quests/gift", "")]
    [InlineData("quests/gift", "paid")]
    [InlineData("shop/from-level", "")]
    public void EveryPictureWasSaved(string scene, string shot)
    {
        var image = _run.Image(scene, shot);
        Assert.Equal((540, 960), (image.width, image.height));
    }
}
