using GridlockDrive.Engine.Core;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The bot plays levels through the real loop and input, from the command line, headless.</summary>
[Collection(InProcess.Name)]
public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-bot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RunState.Reset();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no GridlockDrive.sln above the test folder"), "tests", "fixtures", "levels", name + ".txt");
    }

    private (int code, string[] lines) Autoplay(params string[] args)
    {
        var stdout = new StringWriter();
        var code = GameLauncher.Run(new[] { "--autoplay", "--headless", "--data-dir", Path.Combine(_dir, "data") }.Concat(args).ToArray(), stdout, TextWriter.Null);
        RunState.Reset();
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray());
    }

    [Theory]
    [InlineData("bulldozer-and-stones", 4)]
    [InlineData("lights-and-walkers", 6)]
    [InlineData("turns-and-uturn", 5)]
    [InlineData("crossings-and-lights", 5)]
    [InlineData("forty-vehicles", 40)]
    public void TheBotWinsAFixtureLevelWithOneTapAVehicle(string name, int vehicles)
    {
        var (code, lines) = Autoplay("--level-file", Fixture(name), "--seed", "11");
        Assert.True(code == 0 && lines.Length == 2, $"exit {code}: {string.Join(" | ", lines)}");
        Assert.Matches($@"^level {name}: vehicles {vehicles}, taps {vehicles}, won, \d+ frames$", lines[0]);
        Assert.Equal("won 1/1", lines[1]);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        var first = Autoplay("--level-file", Fixture("lights-and-walkers"), "--seed", "5");
        var second = Autoplay("--level-file", Fixture("lights-and-walkers"), "--seed", "5");
        Assert.Equal(first.lines, second.lines);
        Assert.Equal(0, first.code);
    }

    [Fact]
    public void ALevelWithAHeadOnPairIsReportedStuckAndTheRunFails()
    {
        // Two cars face each other on one road in this fixture: no order of taps lets either out.
        var (code, lines) = Autoplay("--level-file", Fixture("straight-lanes"), "--seed", "1");
        Assert.Equal(1, code);
        Assert.Matches(@"^level straight-lanes: vehicles 8, taps 6, stuck, \d+ frames$", lines[0]);
        Assert.Equal("won 0/1", lines[1]);
    }

    [Fact]
    public void ARangeOfMainLevelsIsPlayedOneAfterAnotherInOneRun()
    {
        // A copy of the game's assets with three main level files and a gap in place of the shipped levels.
        var assets = Path.Combine(_dir, "assets");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        if (Directory.Exists(Path.Combine(assets, "Levels CSV")))
        {
            Directory.Delete(Path.Combine(assets, "Levels CSV"), true);
        }
        Directory.CreateDirectory(Path.Combine(assets, "Levels CSV"));
        File.Copy(Fixture("bulldozer-and-stones"), Path.Combine(assets, "Levels CSV", "L1.txt"));
        File.Copy(Fixture("turns-and-uturn"), Path.Combine(assets, "Levels CSV", "L2.txt"));
        File.Copy(Fixture("lights-and-walkers"), Path.Combine(assets, "Levels CSV", "L4.txt"));
        GridlockDrive.Engine.Hosting.Application.assetsPath = assets;

        var (code, lines) = Autoplay("--levels", "1-2", "--seed", "3");
        Assert.Equal(0, code);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^level 1: vehicles 4, taps 4, won, \d+ frames$", lines[0]);
        Assert.Matches(@"^level 2: vehicles 5, taps 5, won, \d+ frames$", lines[1]);
        Assert.Equal("won 2/2", lines[2]);

        GridlockDrive.Engine.Hosting.Application.assetsPath = assets;
        (code, lines) = Autoplay("--levels", "2-4", "--seed", "3");
        Assert.Equal(1, code);
        Assert.Equal("level 3: level L3 could not be built: Levels CSV/L3: the level file is missing", lines[1]);
        Assert.Matches(@"^level 4: vehicles 6, taps 6, won, \d+ frames$", lines[2]);
        Assert.Equal("won 2/3", lines[3]);
    }

    public static TheoryData<string> ShippedSample()
    {
        // Every 20th main level and every 10th challenge of each kind: a slice of the whole curve that CI can afford.
        var data = new TheoryData<string> { "--levels 1-1" };
        for (var n = 20; n <= 676; n += 20)
        {
            data.Add($"--levels {n}-{n}");
        }
        for (var n = 10; n <= 75; n += 10)
        {
            data.Add($"--challenge hard {n}");
            data.Add($"--challenge super-hard {n}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedSample))]
    public void TheBotWinsASampleOfTheShippedLevels(string which)
    {
        var (code, lines) = Autoplay(which.Split(' ').Append("--seed").Append("1").ToArray());
        Assert.True(code == 0, $"{which}: exit {code}: {string.Join(" | ", lines)}");
        Assert.Matches(@"^level [\w -]+: vehicles \d+, taps \d+, won, \d+ frames$", lines[^2]);
        Assert.Equal("won 1/1", lines[^1]);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
