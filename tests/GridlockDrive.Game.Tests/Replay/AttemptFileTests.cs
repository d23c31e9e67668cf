/*
 * Checks that replay records survive a trip through text, that the store keeps a bounded set of
 * recent attempts plus one best win per level, and that stars follow from faults and help. Won
 * builds the records, and each test writes into its own temporary data folder, which the
 * constructor sets before the store is touched and Dispose deletes. Log messages are gathered in a
 * list so that a test can check what was reported. Damaged files are written straight to the
 * store's paths, past its own writer.
 */
using GridlockDrive.Game.Replay;

namespace GridlockDrive.Game.Tests.Replay;

/// <summary>The replay file's text, the store of kept attempts in the data folder, and the stars a win earns.</summary>
public sealed class AttemptFileTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each its own folder
    /// and no kept attempt leaks into another's counts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-replays-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public AttemptFileTests()
    {
        Application.persistentDataPath = _dir;
        Log.Sink = (level, message) => _log.Add(message);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Tests that only parse or rate write nothing, and deleting a folder that does not exist
        // would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>A main level's attempt with one tap; <paramref name="help"/> adds an offer taken and a hint.</summary>
    private static AttemptRecord Won(int level, int frames, int crashes = 0, AttemptEnd end = AttemptEnd.Won, bool help = false)
    {
        var r = new AttemptRecord
        {
            levelKind = AttemptLevelKind.Main,
            levelNumber = level,
            levelHash = new string('a', 64),
            seed = -5,
            width = 540,
            height = 960,
            ended = true,
            end = end,
            frames = frames,
            movesLeft = 2,
            crashes = crashes,
        };
        r.inputs.Add(new AttemptInput(3, AttemptInputKind.Tap, 1));
        if (help)
        {
            // Input frames must not go backwards: 3, 40, 41. The bad-line cases rely on these
            // numbers; moving the tap to frame 50, for instance, makes the line at frame 40 the
            // faulty one.
            r.inputs.Add(new AttemptInput(40, AttemptInputKind.Moves, -1, withCoins: true));
            r.inputs.Add(new AttemptInput(41, AttemptInputKind.Hint, 2));
        }
        return r;
    }

    [Fact]
    public void ARecordReadsBackAsItWasWritten()
    {
        var r = Won(12, 300, crashes: 2, help: true);
        r.levelKind = AttemptLevelKind.File;
        // The spaces in the path check that the reader takes the rest of the line and does not
        // split the name.
        r.levelFile = "/some where/my level.txt";
        var back = AttemptRecord.Parse(r.Format());
        Assert.Equal(r.Format(), back.Format());
        // Equal text alone would not notice a field that is never written, so fields are compared
        // too.
        Assert.Equal((AttemptLevelKind.File, "/some where/my level.txt", -5, 2), (back.levelKind, back.levelFile, back.seed, back.crashes));
        Assert.Equal(r.inputs, back.inputs);
    }

    /// <summary>A line replaced, and what the reader says of it (its check is made good, so only the line is wrong).</summary>
    public static TheoryData<string, string, string> BadLines => new()
    {
        { "seed -5", "seed five", "line 4 'seed five': needs a whole number" },
        { "size 540x960", "size 100x960", "line 5 'size 100x960': needs a size from 200 to 8192 each way" },
        { "tap 3 1", "tap 50 1", "line 7 'moves 40 coins': its frame is before the one above" },
        { "moves 40 coins", "moves 40 gold", "line 7 'moves 40 gold': needs coins or video" },
        { "hint 41 2", "honk 41 2", "line 8 'honk 41 2': not a line a replay has" },
        { "level main 12", "level main 0", "line 2 'level main 0': needs a level number of 1 or more" },
        { "end won frames 300", "end won frames 30", "an input comes after the end" },
        { "hash " + new string('a', 64), "hash abc", "line 3 'hash abc': needs 64 hex digits" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void AWellSealedFileWithABadLineIsRefusedNamingIt(string line, string replacement, string why)
    {
        var text = Won(12, 300, help: true).Format();
        // Cuts off the check line, alters the body and seals it again with the first 16 characters
        // of the new body's hash. Otherwise the reader could refuse the file for its check and
        // never name the bad line.
        var body = text[..text.IndexOf("check ", StringComparison.Ordinal)].Replace(line, replacement, StringComparison.Ordinal);
        // Guards against a replacement that matched nothing, which would leave a valid file.
        Assert.NotEqual(text, body);
        var sealedAgain = body + "check " + AttemptRecord.Hash(body)[..16] + "\n";
        var e = Assert.Throws<FormatException>(() => AttemptRecord.Parse(sealedAgain));
        Assert.Equal(why, e.Message);
    }

    /// <summary>Stars by crashes, red lights, a booster used and an offer taken.</summary>
    [Theory]
    [InlineData(0, 0, false, false, 3)]
    [InlineData(0, 0, true, false, 2)]
    [InlineData(1, 0, false, false, 2)]
    [InlineData(1, 1, false, false, 2)]
    [InlineData(0, 3, false, false, 1)]
    [InlineData(2, 1, true, false, 1)]
    [InlineData(0, 0, false, true, 1)]
    public void AWinIsRatedByItsFaultsAndTheHelpItHad(int crashes, int redLights, bool booster, bool offer, int stars)
    {
        // One crash costs a star, and a red light on top of it costs no more. Three red lights
        // leave 1 star, and so does an accepted offer in a win without faults.
        Assert.Equal(stars, AttemptRating.Stars(crashes, redLights, booster, offer));
    }

    [Fact]
    public void TheStoreKeepsTheLastFewOfALevelAndItsBestWin()
    {
        var lost = Won(7, 100, end: AttemptEnd.OutOfMoves);
        ReplayStore.Keep(Won(7, 500, crashes: 1));
        ReplayStore.Keep(Won(7, 450, crashes: 3));
        ReplayStore.Keep(Won(7, 600));
        ReplayStore.Keep(Won(7, 700));
        // Kept last, so it must head the list of recent files, yet a lost attempt must not touch
        // the best win.
        ReplayStore.Keep(lost);

        Assert.Equal(ReplayStore.LastPerLevel, ReplayStore.LastFiles().Count);
        Assert.Equal(AttemptEnd.OutOfMoves, ReplayStore.Read(ReplayStore.LastFiles()[0])!.end);
        // Three stars beat a faster win with a crash; among three-star wins the faster one stays.
        var best = ReplayStore.Best(7)!;
        // The clean 600 replaces the crashed 500 although it is slower, and then holds against the
        // clean 700.
        Assert.Equal((600, 0), (best.frames, best.crashes));
    }

    [Fact]
    public void ManyAttemptsOverManyLevelsStayWithinTheBounds()
    {
        for (var i = 0; i < 200; i++)
        {
            // The 200 attempts cycle through levels 1 to 70, so levels 1 to 60 are played three
            // times and the rest twice. Frames run from 300 to 499, which marks the newest
            // attempt.
            ReplayStore.Keep(Won(1 + (i % 70), 300 + i));
        }
        var files = Directory.GetFiles(ReplayStore.folder);
        Assert.Equal(ReplayStore.MaxLast, files.Count(f => f.Contains(".last-", StringComparison.Ordinal)));
        // The overall limit applies to recent attempts only; each of the 70 levels keeps its best
        // win.
        Assert.Equal(70, files.Count(f => f.EndsWith(".best.txt", StringComparison.Ordinal)));
        Assert.All(Enumerable.Range(1, 70), level => Assert.True(
            files.Count(f => Path.GetFileName(f).StartsWith($"main-{level}.last-", StringComparison.Ordinal)) <= ReplayStore.LastPerLevel, $"level {level}"));
        // The newest survive: the last attempt of the run is among them.
        Assert.Equal(499, ReplayStore.Read(ReplayStore.LastFiles()[0])!.frames);
    }

    [Theory]
    [InlineData("garbage\n")]
    [InlineData("gridlock-replay 1\nlevel main 3\n")]
    public void ADamagedBestIsSetAsideWithOneLineAndTheNextWinTakesItsPlace(string damage)
    {
        Directory.CreateDirectory(ReplayStore.folder);
        File.WriteAllText(ReplayStore.BestPath(3), damage);

        // Reading is what triggers the clean-up: the result is null, one line is logged and the
        // file moves to the set-aside folder with its content unchanged.
        Assert.Null(ReplayStore.Best(3));
        Assert.Single(_log, l => l.Contains("main-3.best.txt", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        Assert.Equal(damage, File.ReadAllText(Path.Combine(ReplayStore.folder, ReplayStore.SetAsideName, "main-3.best.txt")));

        ReplayStore.Keep(Won(3, 321));
        Assert.Equal(321, ReplayStore.Best(3)!.frames);
    }

    [Fact]
    public void WatchingHandsTheBestWinOnAndRefusesADamagedOne()
    {
        var opened = new List<string>();
        // Puts a recorder in place of the opener, so the test sees which path is handed on and
        // nothing is launched.
        ReplayWatch.open = opened.Add;
        ReplayStore.Keep(Won(5, 400));
        Directory.CreateDirectory(ReplayStore.folder);
        File.WriteAllText(ReplayStore.BestPath(6), "gridlock-replay 1\nlevel main 6\ncheck 0000000000000000\n");

        Assert.True(ReplayWatch.Watch(5));
        Assert.False(ReplayWatch.Watch(6));
        // Level 8 has no best win at all, so there is nothing to open.
        Assert.False(ReplayWatch.Watch(8));
        Assert.Equal([ReplayStore.BestPath(5)], opened);
        // The refused watch also clears the damaged file from the best win's place.
        Assert.False(File.Exists(ReplayStore.BestPath(6)));
    }
}
