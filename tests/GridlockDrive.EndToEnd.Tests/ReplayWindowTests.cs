/*
 * Records one bot win in a real window and replays that file twice, in a window and headless, each
 * in a child process. The recording must succeed first, since its end line supplies the frame
 * count both replays have to print.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// An attempt played in a real window, where frames take what they take, replays exactly: in a window and
/// headless. Each run is a process of its own (one window a process).
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Finds the solution folder by climbing from the test binaries and throws if the root is
    /// passed.
    /// </summary>
    private static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no GridlockDrive.sln above the test folder"), "tests", "fixtures", "levels", name + ".txt");
    }

    [Fact]
    public void ABotsWinInTheWindowReplaysToTheSameEndInTheWindowAndHeadless()
    {
        var file = Path.Combine(_dir, "walkers.txt");
        var played = ChildProcess.RunApp("GridlockDrive",
            ["--autoplay", "--level-file", Fixture("lights-and-walkers"), "--size", "540x960", "--data-dir", Path.Combine(_dir, "data"), "--record", file],
            TimeSpan.FromSeconds(240));
        Assert.True(played.exitCode == 0 && File.Exists(file), played.ToString());
        // Single throws when the bot did not win, as no line then starts this way; "end won frames
        // 812" gives 812 at index 3.
        var end = File.ReadAllLines(file).Single(l => l.StartsWith("end won frames ", StringComparison.Ordinal)).Split(' ')[3];

        var window = ChildProcess.RunApp("GridlockDrive", ["--replay", file], TimeSpan.FromSeconds(240));
        var headless = ChildProcess.RunApp("GridlockDrive", ["--replay", file, "--headless"], TimeSpan.FromSeconds(120), needsDisplay: false);

        foreach (var run in new[] { window, headless })
        {
            Assert.True(run.exitCode == 0, run.ToString());
            // The 6 taps are written out, so a change to this level or to the bot's play can
            // require a new number here.
            Assert.Equal([$"replay lights-and-walkers: won, 6 taps, 0 crashes, {end} frames, matches"], run.lines);
        }
    }
}
