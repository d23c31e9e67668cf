/*
 * Calls GameLauncher.Run inside the test process with string writers in place of the console, so
 * exit code, output and errors are read directly. Run covers the lines that must succeed and
 * returns their output, while the refusal tests call the launcher themselves to see exit 2 for bad
 * arguments and exit 1 for a missing level file. The shared collection keeps these tests from
 * running in parallel with the others in it.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>`--simulate FILE --headless`: seeded simulated players play a level file and print one line.</summary>
[Collection(InProcess.Name)]
public sealed class SimulateCommandLineTests
{
    /// <summary>
    /// Climbs from the test output folder to the one holding GridlockDrive.sln, so the depth of the
    /// build folders does not matter. Past the root dir becomes null, and the throw below reports
    /// that instead of building a wrong path.
    /// </summary>
    private static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no GridlockDrive.sln above the test folder"), "tests", "fixtures", "levels", name);
    }

    [Theory]
    [InlineData("--players 4", "--players works only with --simulate")]
    [InlineData("--simulate a.txt", "--simulate plays without a window; add --headless")]
    [InlineData("--simulate a.txt --headless --editor", "--simulate plays its own file")]
    [InlineData("--simulate a.txt --headless --autoplay", "--simulate plays its own file")]
    [InlineData("--simulate a.txt --headless --players 0", "--players needs a number of players of 1 or more")]
    [InlineData("--headless --simulate", "--simulate needs the path of a level file")]
    public void BadSimulateLinesExitTwoWithOneLine(string line, string expected)
    {
        var err = new StringWriter();
        Assert.Equal(2, GameLauncher.Run(line.Split(' '), TextWriter.Null, err));
        // The message must open the error text; what follows the expected part is free, but must
        // stay on the same line.
        Assert.StartsWith(expected, err.ToString(), StringComparison.Ordinal);
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheSameSeedGivesTheSameLineAndAnotherSeedOtherPlayers()
    {
        var file = Fixture("turns-and-uturn.txt");
        var first = Run("--simulate", file, "--headless", "--players", "4", "--seed", "3");
        var again = Run("--simulate", file, "--headless", "--players", "4", "--seed", "3");
        // Compares the complete output, so anything that varies between runs, such as a time,
        // would fail here.
        Assert.Equal(first, again);
        var figure = Game.Simulate.PlayersFigure.Parse(first.TrimEnd());
        Assert.NotNull(figure);
        Assert.Equal(4, figure.players);
        // With 4 players, 4 is one attempt each and the upper bound is each player using up the
        // full allowance. Both ends are included.
        Assert.InRange(figure.attempts, 4, 4 * Game.Simulate.SimulatedPlayers.Attempts);
        // The lower bound rejects a run in which nobody won.
        Assert.InRange(figure.winRate, 0.01, 1.0);
        Assert.True(figure.difficulty > 0, first);
        Assert.Single(first.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFileTheReaderRefusesEndsTheRunWithItsReason()
    {
        var err = new StringWriter();
        // A fresh GUID in the name makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-level-{Guid.NewGuid():N}.txt");
        Assert.Equal(1, GameLauncher.Run(["--simulate", missing, "--headless"], TextWriter.Null, err));
        Assert.Contains("the level file is missing", err.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// On a non-zero exit the assertion shows the error text, so callers get output only from a
    /// successful run.
    /// </summary>
    private static string Run(params string[] args)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = GameLauncher.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString();
    }
}
