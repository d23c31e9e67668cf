using GridlockDrive.Scenes.Layout;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The layout check over the catalogue's quick sample at the six sizes
/// (GRIDLOCK_LAYOUT=all runs every scene, all 676 levels too, which takes a long while). Also the catalogue's UI dumps.
/// </summary>
public sealed class LayoutSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Over the sample at the six sizes: every scene runs and none has a finding of any rule — no standing
    /// vehicle off the window or under the HUD, no text out of its box or over another, no control off the
    /// window or covered. Vehicles are named apart, as the worst a player can meet.
    /// </summary>
    [Fact]
    public void EveryScreenAndBoardFitsAtEverySize()
    {
        var everything = Environment.GetEnvironmentVariable("GRIDLOCK_LAYOUT") == "all";
        var result = SceneCatalogue.Run(["--layout-check", everything ? "--all" : "--sample", "--jobs", "4"],
            TimeSpan.FromMinutes(everything ? 120 : 20), needsDisplay: false);
        Assert.Contains(result.lines, l => l.StartsWith("layout check: ", StringComparison.Ordinal) && l.EndsWith(" 0 scene runs failed", StringComparison.Ordinal));
        var findings = result.lines.Where(l => l.StartsWith("finding ", StringComparison.Ordinal)).ToList();
        string[] boardRules = [" vehicle-under-hud: ", " vehicle-off-window: "];
        var board = findings.Where(l => boardRules.Any(r => l.Contains(r, StringComparison.Ordinal))).ToList();
        Assert.True(board.Count == 0, "vehicles that cannot be seen or tapped:\n" + string.Join('\n', board));
        Assert.True(findings.Count == 0, "screens that no longer fit:\n" + string.Join('\n', findings));
    }

    [Fact]
    public void TheSampleHasEveryScreenAndASpreadOfLevels()
    {
        var sample = LayoutRunner.Sample().Select(s => s.name).ToHashSet();
        var screens = GridlockDrive.Scenes.Catalogue.all.Select(s => s.name).Where(n => !n.StartsWith("level/", StringComparison.Ordinal));
        Assert.DoesNotContain(screens, n => !sample.Contains(n));
        Assert.Subset(sample, new HashSet<string> { "level/1", "level/9", "level/676" });
    }

    /// <summary>--ui-dump FILE is one scene's last frame; --out DIR --ui-dump puts a dump beside each shot, vehicles and all.</summary>
    [Fact]
    public void DumpsGoToTheFileOrBesideEachShot()
    {
        var file = Path.Combine(_dir, "level9.json");
        var one = SceneCatalogue.Run(["level/9", "--headless", "--ui-dump", file], TimeSpan.FromSeconds(120), needsDisplay: false);
        Assert.True(one.exitCode == 0, one.ToString());
        var dump = LayoutDump.Parse(File.ReadAllText(file));
        Assert.Equal((540, 960), (dump.width, dump.height));
        Assert.Equal(Enumerable.Range(0, 9), dump.vehicles.Select(v => v.id));
        Assert.Contains(dump.elements, e => e.text == "Level 9" && e.ink != null);

        var outDir = Path.Combine(_dir, "out");
        var beside = SceneCatalogue.Run(["level/9", "--headless", "--size", "1280x800", "--out", outDir, "--ui-dump"], TimeSpan.FromSeconds(120), needsDisplay: false);
        Assert.True(beside.exitCode == 0, beside.ToString());
        var shot = LayoutDump.Parse(File.ReadAllText(Path.ChangeExtension(SceneCatalogue.ShotFile(outDir, "level/9"), ".json")));
        Assert.Equal((1280, 800), (shot.width, shot.height));
        Assert.Equal(9, shot.vehicles.Count);
    }
}
