namespace GridlockDrive.EndToEnd.Tests;

[Collection(InProcess.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--level", "--level needs a level number")]
    [InlineData("--level 0", "--level needs a level number")]
    [InlineData("--level x", "--level needs a level number")]
    [InlineData("--frames -3", "--frames needs a number")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--challenge easy 3", "--challenge needs hard or super-hard")]
    [InlineData("--challenge hard", "--challenge needs a challenge number")]
    [InlineData("--levels 1-20", "--levels works only with --autoplay --headless")]
    [InlineData("--autoplay --headless --levels 9-3", "--levels needs a range")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--seed many", "--seed needs a whole number")]
    [InlineData("--ui-dump", "--ui-dump needs a file name")]
    [InlineData("--autoplay --headless --ui-dump a.json", "--ui-dump cannot be used with --autoplay or --monkey")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--level-file", "--level-file needs the path of a level file")]
    [InlineData("--level-file a.txt --level 3", "--level-file cannot be used with --level or --challenge")]
    [InlineData("--challenge hard 2 --level-file a.txt", "--level-file cannot be used with --level or --challenge")]
    [InlineData("--monkey 100", "--monkey works only with --headless")]
    [InlineData("--headless --autoplay --monkey 100", "--monkey works only with --headless")]
    [InlineData("--headless --monkey 0", "--monkey needs a number of frames")]
    [InlineData("--headless --perf", "--perf measures the window")]
    [InlineData("--autoplay --headless --soak", "--soak works only with --autoplay --headless --levels")]
    [InlineData("--render-scale", "--render-scale needs auto or a number from 0.25 to 1")]
    [InlineData("--render-scale 0.2", "--render-scale needs auto or a number from 0.25 to 1")]
    [InlineData("--render-scale 1.5", "--render-scale needs auto or a number from 0.25 to 1")]
    [InlineData("--render-scale half", "--render-scale needs auto or a number from 0.25 to 1")]
    [InlineData("--render-scale 0,5", "--render-scale needs auto or a number from 0.25 to 1")]
    [InlineData("--start", "--start needs the name of a start state: level-30, league-ended")]
    [InlineData("--start level-31", "--start: there is no start state 'level-31'; the states are level-30, league-ended")]
    public void BadLinesExitTwoWithOneLine(string line, string expected)
    {
        var err = new StringWriter();
        var code = GameLauncher.Run(line.Split(' '), TextWriter.Null, err);
        Assert.Equal(2, code);
        var text = err.ToString();
        Assert.StartsWith(expected, text, StringComparison.Ordinal);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // The parsing library knows more syntax than the usage text offers; none of it may slip through.
    [Theory]
    [InlineData("--level=3", "unknown option '--level=3'")]
    [InlineData("--level:3", "unknown option '--level:3'")]
    [InlineData("--", "unknown option '--'")]
    [InlineData("-- --level 3", "unknown option '--'")]
    [InlineData("[diagram] --level 3", "unknown option '[diagram]'")]
    [InlineData("@more.rsp", "unknown option '@more.rsp'")]
    [InlineData("--version", "unknown option '--version'")]
    [InlineData("-?", "unknown option '-?'")]
    [InlineData("--headless true", "unknown option 'true'")]
    [InlineData("--level 3 4", "unknown option '4'")]
    [InlineData("--challenge hard 3 4", "unknown option '4'")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--bogus --level x", "unknown option '--bogus'")]
    [InlineData("--level x --bogus", "--level needs a level number")]
    [InlineData("--level 3 --level x", "--level needs a level number")]
    public void LibrarySyntaxAndTheFirstFaultOfALine(string line, string expected)
    {
        var err = new StringWriter();
        Assert.Equal(2, GameLauncher.Run(line.Split(' '), TextWriter.Null, err));
        Assert.StartsWith(expected, err.ToString(), StringComparison.Ordinal);
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ARepeatedOptionKeepsItsLastValue()
    {
        var o = LaunchOptions.Parse("--level 3 --level 4 --size 300x300 --size 400x500".Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((4, 400, 500), (o!.level, o.width, o.height));
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("200X8192", 200, 8192)]
    [InlineData("199x960", 0, 0)]
    [InlineData("540x8193", 0, 0)]
    [InlineData("540", 0, 0)]
    [InlineData("540x960x2", 0, 0)]
    [InlineData("+540x960", 0, 0)]
    [InlineData(" 540x960", 0, 0)]
    [InlineData("x960", 0, 0)]
    [InlineData("", 0, 0)]
    public void SizesAreWidthByHeightWithinBounds(string text, int width, int height)
    {
        var size = CommandLineParts.Size(text, 200, 8192);
        Assert.Equal(width == 0 ? null : (width, height), size);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--render-scale auto", null)]
    [InlineData("--render-scale 0.25", 0.25f)]
    [InlineData("--render-scale 0.5", 0.5f)]
    [InlineData("--render-scale 1", 1f)]
    public void TheRenderScaleIsAutoOrAShare(string line, float? expected)
    {
        var o = LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.renderScale);
    }

    [Fact]
    public void GoodLinesParseToTheirValues()
    {
        var o = LaunchOptions.Parse(
            "--data-dir /tmp/x --challenge super-hard 12 --headless --autoplay --frames 30 --size 720x1280 --offline --seed -4".Split(' '),
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o.dataDir);
        Assert.Equal(ChallengeKind.SuperHard, o.challenge);
        Assert.Equal(12, o.challengeIndex);
        Assert.True(o.headless && o.autoplay && o.offline);
        Assert.Equal(30, o.frames);
        Assert.Equal((720, 1280), (o.width, o.height));
        Assert.True(o.sizeGiven);
        Assert.Equal(-4, o.seed);
        Assert.False(LaunchOptions.Parse(new[] { "--level", "3" }, out _)!.sizeGiven);

        var range = LaunchOptions.Parse("--autoplay --headless --levels 3-9".Split(' '), out _);
        Assert.Equal((3, 9), range!.levels);

        Assert.False(o.dev);
        Assert.True(LaunchOptions.Parse(new[] { "--dev", "--level", "3" }, out _)!.dev);
        Assert.Contains("--dev", LaunchOptions.Usage);

        var design = LaunchOptions.Parse("--level-file levels/a.txt --show-paths".Split(' '), out error);
        Assert.Null(error);
        Assert.Equal("levels/a.txt", design!.levelFile);
        Assert.True(design.showPaths);
    }

    private static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no GridlockDrive.sln above the test folder"), "tests", "fixtures", "levels", name);
    }

    private static (int code, string stdout, string stderr) RunHeadless(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-cli-" + Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            var code = GameLauncher.Run(new[] { "--headless", "--frames", "20", "--data-dir", dir }.Concat(args).ToArray(), stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            GridlockDrive.Engine.Core.RunState.Reset();
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>A grid of <paramref name="rows"/> by <paramref name="columns"/>: empty cells and roads, one car on each road.</summary>
    private static string Grid(int rows, int columns, string limit = "0")
    {
        var lines = Enumerable.Range(0, rows).Select(r =>
            string.Join(',', Enumerable.Range(0, columns).Select(c => c % 2 == 0 ? "E" : r == rows - 1 ? "C-U-S-V" : "V")) + ",---," + (r == 0 ? limit : ""));
        return string.Join('\n', lines) + "\n---\n";
    }

    public static TheoryData<string, string> BadLevelFiles() => new()
    {
        { "big", "the file is 67108864 bytes; a level file is at most 65536" },
        { "just-too-big", "the file is 65537 bytes; a level file is at most 65536" },
        { "31-rows", "the grid has 31 rows; a level has at most 30" },
        { "16-columns", "line 30: the row has 16 cells; a level has at most 15 columns" },
        { "carriage-return", "line 1: the move limit \"1\\r2\" is not a whole number" },
        { "escape", "line 1: the move limit \"\\u001b[2K\" is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadLevelFiles))]
    public void ALevelFileOutOfShapeIsRefusedUpFrontWithAReadableReason(string kind, string reason)
    {
        var file = Path.Combine(Path.GetTempPath(), "gd-level-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            switch (kind)
            {
                case "big":
                    // 64 MB: refused by its size before any of it is read.
                    using (var f = File.Create(file))
                    {
                        f.SetLength(64L << 20);
                    }
                    break;
                case "just-too-big":
                    File.WriteAllText(file, Grid(30, 15).PadRight(65_537, ' '));
                    break;
                case "31-rows":
                    File.WriteAllText(file, Grid(31, 15));
                    break;
                case "16-columns":
                    File.WriteAllText(file, Grid(30, 16));
                    break;
                case "carriage-return":
                    File.WriteAllText(file, Grid(3, 5, "1\r2"));
                    break;
                default:
                    File.WriteAllText(file, Grid(3, 5, "\u001b[2K"));
                    break;
            }
            foreach (var autoplay in new[] { false, true })
            {
                var (code, stdout, stderr) = RunHeadless(autoplay ? ["--autoplay", "--level-file", file] : ["--level-file", file]);
                Assert.Equal(1, code);
                var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Equal($"level {file} could not be built: {file}{(reason.StartsWith("line", StringComparison.Ordinal) ? " " : ": ")}{reason}", line);
                Assert.DoesNotContain("could not be built", stdout, StringComparison.Ordinal);
                Assert.DoesNotContain('\r', stderr);
                Assert.DoesNotContain('\u001b', stderr);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ALevelFileAtTheSizeLimitsStillBuilds()
    {
        var file = Path.Combine(Path.GetTempPath(), "gd-level-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(file, Grid(30, 15).PadRight(65_536, '\n'));
            var (code, _, stderr) = RunHeadless("--level-file", file);
            Assert.True(code == 0, stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("", "it is a file")]
    [InlineData("inside", "on its path is a file")]
    [InlineData("inside/deeper", "on its path is a file")]
    public void ADataFolderThatCannotBeMadeEndsTheRunWithOneLine(string under, string why)
    {
        var file = Path.Combine(Path.GetTempPath(), "gd-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            var dir = under.Length == 0 ? file : Path.Combine(file, under);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = GameLauncher.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir }, stdout, stderr);
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"the data folder '{dir}' cannot be used: ", line, StringComparison.Ordinal);
            Assert.Contains(why, line, StringComparison.Ordinal);
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            GridlockDrive.Engine.Hosting.GameHost.ResetEngine();
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--level", "3", "level L3 could not be built: Levels CSV/L3: the level file is missing")]
    [InlineData("--level", "680", "level L350 could not be built: Levels CSV/L350: the level file is missing")]
    public void ALevelThatCannotBeBuiltExitsOneWithExactlyItsLine(string option, string value, string line)
    {
        // The game ships every level: a copy of its assets loses two of them.
        var shipped = GridlockDrive.Engine.Hosting.Application.assetsPath;
        var assets = Path.Combine(Path.GetTempPath(), "gd-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(assets, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            File.Delete(Path.Combine(assets, "Levels CSV", "L3"));
            File.Delete(Path.Combine(assets, "Levels CSV", "L350"));
            GridlockDrive.Engine.Hosting.Application.assetsPath = assets;
            var (code, _, stderr) = RunHeadless(option, value);
            Assert.Equal(1, code);
            Assert.Equal(new[] { line }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        }
        finally
        {
            GridlockDrive.Engine.Hosting.Application.assetsPath = shipped;
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void AMissingOrBrokenLevelFileExitsOneNamingTheFile()
    {
        var missing = Path.Combine(Path.GetTempPath(), "gd-missing-" + Guid.NewGuid().ToString("N") + ".txt");
        var (code, _, stderr) = RunHeadless("--level-file", missing);
        Assert.Equal(1, code);
        Assert.Equal($"level {missing} could not be built: {missing}: the level file is missing", stderr.Trim());

        var broken = Path.Combine(Path.GetTempPath(), "gd-broken-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(broken, "E,V,E,---,\nE,C-U-Q-V,E,---,\n---\n");
        try
        {
            (code, _, stderr) = RunHeadless("--level-file", broken);
            Assert.Equal(1, code);
            Assert.Equal($"level {broken} could not be built: {broken} line 2: column 2: \"C-U-Q-V\" has the unknown direction \"Q\"", stderr.Trim());
        }
        finally
        {
            File.Delete(broken);
        }
    }

    [Theory]
    [InlineData("straight-lanes.txt")]
    [InlineData("turns-and-uturn.txt")]
    [InlineData("crossings-and-lights.txt")]
    public void TheFixtureLevelsPlayFromTheCommandLine(string name)
    {
        var (code, _, stderr) = RunHeadless("--level-file", Fixture(name), "--show-paths");
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void TheUiDumpOfALevelIsWrittenAfterTheFramesAndListsItsVehicles()
    {
        var file = Path.Combine(Path.GetTempPath(), "gd-dump-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (code, stdout, stderr) = RunHeadless("--level-file", Fixture("straight-lanes.txt"), "--ui-dump", file);
            Assert.True(code == 0, stderr);
            Assert.Contains($"saved the UI dump {file} after 20 frames", stdout);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(new[] { 540, 960 }, doc.RootElement.GetProperty("window").EnumerateArray().Select(e => e.GetInt32()));
            Assert.NotEmpty(doc.RootElement.GetProperty("vehicles").EnumerateArray());
            Assert.Contains(doc.RootElement.GetProperty("elements").EnumerateArray(), e => e.GetProperty("kind").GetString() == "button");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void HeadlessRunsTheRequestedFramesAndExitsZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Counted on the run's own host: the run forgets its clock when it ends.
            var frames = 0;
            GridlockDrive.Engine.Hosting.GameHost? counted = null;
            GridlockDrive.Engine.Core.SceneManager.sceneLoaded += _ =>
            {
                if (counted == null && GridlockDrive.Engine.Hosting.GameHost.current is { } host)
                {
                    counted = host;
                    host.frameEnded += _ => frames++;
                }
            };
            var code = GameLauncher.Run(new[] { "--headless", "--frames", "600", "--data-dir", dir }, TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            Assert.Equal(600, frames);
        }
        finally
        {
            GridlockDrive.Engine.Core.RunState.Reset();
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
