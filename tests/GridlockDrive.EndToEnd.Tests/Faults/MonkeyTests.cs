using GridlockDrive.Game.State;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// The monkey (--monkey) presses, drags and types at random over the start-up, the menu with its
/// pop-ups and levels, with every exception rethrown: none may escape, and the game's rules hold
/// throughout. GRIDLOCK_FAULT_SCALE multiplies the frames.
/// </summary>
[Collection(InProcess.Name)]
public sealed class MonkeyTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void TheMonkeyReportsABrokenRuleAndFails()
    {
        // A count below zero can only come from outside the game: the monkey must say so at once.
        var dir = Path.Combine(_dir, "broken");
        InProcessGame.Write(dir, [("CoinAmount", -5), ("ConsentAccepted", 1)]);
        var run = InProcessGame.Run(dir, "--headless", "--monkey", "30", "--seed", "1");
        Assert.Equal(1, run.exitCode);
        Assert.Contains("monkey broke: Coins is stored as -5 and shown as 0", run.stdout, StringComparison.Ordinal);
    }

    public static TheoryData<string> StartStateNames() => new(StartStates.all.Select(s => s.name));

    /// <summary>
    /// From each mid-game start state, where the claims are: the monkey's rules hold and the state's own screens
    /// are reached. The clock stands at Wednesday noon and the monkey moves it on with game time.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartStateNames))]
    public void RandomInputFromAStartStateBreaksNoRule(string start)
    {
        var dir = Path.Combine(_dir, start);
        var frames = 6000 * Faults.ScaleOf();
        var run = InProcessGame.Run(dir, "--headless", "--monkey", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "21", "--start", start);
        // The figures, the screens reached and not, and the claims paid: a gap in reach shows here.
        output.WriteLine(string.Join('\n', run.stdout.Split('\n').Where(l => l.StartsWith("monkey", StringComparison.Ordinal))));
        Assert.True(run.exitCode == 0, $"{start}: {run.stdout}\n{run}");
        Assert.Contains($"monkey: start {start}, {frames} frames", run.stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(run.problems, p => p.StartsWith("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AStartStateIsRefusedOverAPlayersStore()
    {
        var dir = Path.Combine(_dir, "player");
        InProcessGame.Write(dir, SamplePlayer.Values());
        var before = InProcessGame.Snapshot(dir);
        var run = InProcessGame.Run(dir, "--headless", "--frames", "5", "--start", "level-30");
        Assert.Equal(1, run.exitCode);
        Assert.Contains("--start level-30 needs a fresh data folder", run.stderr, StringComparison.Ordinal);
        Assert.Equal(before, run.store);
    }

    [Theory]
    [InlineData("new player", 11)]
    [InlineData("new player", 12)]
    [InlineData("player on level 37 with gifts due", 13)]
    [InlineData("player on level 37 with gifts due", 14)]
    [InlineData("player on level 37 with gifts due, offline", 15)]
    public void RandomInputBreaksNoRule(string who, int seed)
    {
        var dir = Path.Combine(_dir, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (who != "new player")
        {
            InProcessGame.Write(dir, SamplePlayer.Values());
        }
        var frames = 5000 * Faults.ScaleOf();
        string[] args = ["--headless", "--monkey", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var run = InProcessGame.Run(dir, who.EndsWith("offline", StringComparison.Ordinal) ? [.. args, "--offline"] : args);
        output.WriteLine(run.stdout);
        Assert.True(run.exitCode == 0, $"{who}, seed {seed}: {run.stdout}\n{run}");
        Assert.Contains($"monkey: {frames} frames", run.stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(run.problems, p => p.StartsWith("error", StringComparison.OrdinalIgnoreCase));
    }
}
