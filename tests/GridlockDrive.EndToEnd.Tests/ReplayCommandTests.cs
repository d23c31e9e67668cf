/*
 * Runs the game's launcher inside the test process, first to record bot runs and then to replay
 * them, and checks exit codes and the exact lines printed. Record builds on Game to write a replay
 * file below a temporary folder, and several tests damage that file or its level before replaying
 * it. A matching replay exits with 0, a refused file or level with 1, and an option that does not
 * go with --replay with 2. The runs share static state, so they must follow one another; the
 * common xUnit collection keeps its classes from running in parallel.
 */
using GridlockDrive.Engine.Core;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>--record and --replay from the command line: bot runs replayed to the same end, and bad files refused.</summary>
[Collection(InProcess.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Game resets after its run too, but not when the launcher throws; this reset covers that
        // case for the next test.
        RunState.Reset();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the one holding the solution, so the levels
    /// are read from the source tree. Parent is null above the root, which ends the loop and leads
    /// to the exception.
    /// </summary>
    private static string Fixtures()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no GridlockDrive.sln above the test folder"), "tests", "fixtures", "levels");
    }

    private static (int code, string[] lines, string stderr) Game(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Run(args, stdout, stderr);
        // Without this reset a recording would leave its statics to the replay that follows in the
        // same process.
        RunState.Reset();
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), stderr.ToString());
    }

    /// <summary>The bot's run of <paramref name="level"/>, recorded to a file; its path.</summary>
    private string Record(string level, string name, string size = "540x960", string folder = "records")
    {
        var file = Path.Combine(_dir, folder, name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var (code, lines, stderr) = Game("--autoplay", "--headless", "--level-file", level, "--seed", "11", "--size", size, "--data-dir", Path.Combine(_dir, "data"), "--record", file);
        // Only the file is demanded and the exit code is merely shown, so an attempt the bot does
        // not win still serves as a recording.
        Assert.True(File.Exists(file), $"nothing recorded (exit {code}): {string.Join(" | ", lines)} {stderr}");
        return file;
    }

    [Fact]
    public void EveryFixtureLevelRecordedByTheBotReplaysHeadlessToTheSameEnd()
    {
        // The order matters: the replay's lines are compared with this list by index, so the
        // folder has to be replayed in the same ordinal order.
        var levels = Directory.GetFiles(Fixtures(), "*.txt").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            Record(level, Path.GetFileNameWithoutExtension(level));
        }

        var (code, lines, stderr) = Game("--replay", Path.Combine(_dir, "records"), "--headless");

        Assert.True(code == 0, $"exit {code}: {string.Join(" | ", lines)} {stderr}");
        // One line for each level and the summary: five levels give six lines, the last being
        // "matches 5/5".
        Assert.Equal(levels.Length + 1, lines.Length);
        for (var i = 0; i < levels.Length; i++)
        {
            var name = Path.GetFileNameWithoutExtension(levels[i]);
            Assert.Matches($@"^replay {name}: (won|failed \(left\)), \d+ taps, 0 crashes, \d+ frames, matches$", lines[i]);
        }
        Assert.Equal($"matches {levels.Length}/{levels.Length}", lines[^1]);
    }

    [Fact]
    public void EachReplayOfAFolderPlaysAtTheWindowSizeItWasRecordedIn()
    {
        var level = Path.Combine(Fixtures(), "lights-and-walkers.txt");
        // The two recordings get a folder of their own, so that replaying the folder finds exactly
        // these two, in this order.
        var tall = Record(level, "a-tall", "540x960", "sizes");
        var wide = Record(level, "b-wide", "1280x800", "sizes");
        Assert.Contains("size 1280x800", File.ReadAllLines(wide));
        // The wide window frames the board otherwise, so its cars leave the picture on other frames.
        Assert.NotEqual(File.ReadAllLines(tall).Single(l => l.StartsWith("end ", StringComparison.Ordinal)),
            File.ReadAllLines(wide).Single(l => l.StartsWith("end ", StringComparison.Ordinal)));

        // No --size is given, so each window size can only come from the replay file.
        var (code, lines, _) = Game("--replay", Path.Combine(_dir, "sizes"), "--headless");

        Assert.True(code == 0, string.Join(" | ", lines));
        Assert.Equal("matches 2/2", lines[^1]);
    }

    [Fact]
    public void OneReplayPrintsOneLineWithTheAttemptsFigures()
    {
        var file = Record(Path.Combine(Fixtures(), "lights-and-walkers.txt"), "walkers");
        var recorded = File.ReadAllLines(file);
        // The line reads "end won frames N", so after the split index 3 holds the frame count.
        var end = recorded.Single(l => l.StartsWith("end ", StringComparison.Ordinal)).Split(' ');
        var taps = recorded.Count(l => l.StartsWith("tap ", StringComparison.Ordinal));

        var (code, lines, _) = Game("--replay", file, "--headless");

        Assert.Equal(0, code);
        Assert.Equal([$"replay lights-and-walkers: won, {taps} taps, 0 crashes, {end[3]} frames, matches"], lines);
    }

    [Theory]
    [InlineData("edited", "reads differently")]
    [InlineData("deleted", "is gone")]
    public void AReplayOfALevelChangedSinceIsRefused(string change, string words)
    {
        // The level is copied into the temporary folder because the test edits or deletes it,
        // which must not happen to the shared fixture.
        var level = Path.Combine(_dir, "my-level.txt");
        File.Copy(Path.Combine(Fixtures(), "turns-and-uturn.txt"), level);
        var file = Record(level, "mine");
        if (change == "edited")
        {
            // One more empty column on the top row: the same look to a glance, another level to the game.
            var rows = File.ReadAllLines(level);
            rows[0] = "E," + rows[0];
            File.WriteAllLines(level, rows);
        }
        else
        {
            File.Delete(level);
        }

        var (code, lines, _) = Game("--replay", file, "--headless");

        Assert.Equal(1, code);
        // The line names the level, my-level, and not the replay file, which is called mine.
        Assert.Equal([$"replay my-level: the level changed since it was recorded (its file {words}); not played"], lines);
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test below, and "too large" is the one
    /// that falls to its default arm. The second is the exact reason the game prints.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a tap moved by hand", "it was changed after it was written (its check does not match)" },
        { "cut short", "it is cut short (no check line)" },
        { "a foreign file", "it is not a replay (no \"gridlock-replay\" line)" },
        { "an empty file", "it is not a replay (no \"gridlock-replay\" line)" },
        { "a later version", "its version '2' is not 1" },
        { "too large", "it is larger than 256 KB" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrHandEditedFileIsRefusedWithOneLine(string damage, string why)
    {
        var file = Record(Path.Combine(Fixtures(), "crossings-and-lights.txt"), "crossings");
        var text = File.ReadAllText(file);
        var lines = text.Split('\n');
        // The moved tap stays a well-formed line, "tap 35" becoming "tap 135", so the check is
        // what gives it away. The last arm adds 300 * 1024 = 307200 characters, which is over the
        // limit of 256 KB, or 262144 bytes, whatever the recording's own length.
        File.WriteAllText(file, damage switch
        {
            "a tap moved by hand" => text.Replace("\ntap ", "\ntap 1", StringComparison.Ordinal),
            "cut short" => string.Join('\n', lines.Take(lines.Length - 3)),
            "a foreign file" => "E,V,E,---,\n---\n",
            "an empty file" => "",
            "a later version" => text.Replace("gridlock-replay 1", "gridlock-replay 2", StringComparison.Ordinal),
            _ => text + new string('#', 300 * 1024),
        });

        var (code, output, _) = Game("--replay", file, "--headless");

        Assert.Equal(1, code);
        Assert.Equal([$"replay {file}: not a replay the game can read ({why})"], output);
    }

    [Theory]
    [InlineData("--level", "3")]
    [InlineData("--autoplay", null)]
    [InlineData("--frames", "10")]
    public void ReplayRefusesOptionsThatWouldPlayOtherwise(string option, string? value)
    {
        // The file x.txt is never created: exit code 2 instead of the 1 for a missing file shows
        // that the options are refused before the file is looked for.
        var args = new List<string> { "--replay", Path.Combine(_dir, "x.txt"), "--headless", option };
        if (value != null)
        {
            args.Add(value);
        }
        var (code, lines, stderr) = Game([.. args]);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        // A refusal is one line on stderr that starts with the option, and stdout stays empty.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--replay ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingReplayFileIsNamed()
    {
        var missing = Path.Combine(_dir, "none.txt");
        var (code, lines, _) = Game("--replay", missing, "--headless");
        Assert.Equal(1, code);
        Assert.Equal([$"replay {missing}: there is no such file"], lines);
    }
}
