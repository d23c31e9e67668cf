using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Replay;

/// <summary>
/// Writes down the attempt being played: what the level's play depends on when it starts, each input that
/// changes the game at its frame, and how it ended. Inputs are noted where a tap becomes a game action, so
/// the mouse, the keyboard and the bot are all recorded alike. A finished attempt goes to the replay store
/// (and to <see cref="recordPath"/> when the command line asked for a copy).
/// </summary>
public static class AttemptRecorder
{
    private static AttemptRecord? _current;
    private static bool _decided;
    private static int _startFrame;
    private static int _nextSeed;

    /// <summary>Where each finished attempt is also written: a file, or a folder for one file a level.</summary>
    public static string? recordPath { get; set; }

    /// <summary>Off, nothing is kept in the data folder (a replay being watched keeps nothing of its own).</summary>
    public static bool storeAttempts { get; set; } = true;

    /// <summary>The attempt being played, or null between levels.</summary>
    public static AttemptRecord? current => _current;

    /// <summary>The last attempt that ended in this run.</summary>
    public static AttemptRecord? last { get; private set; }

    /// <summary>Frames since the level started.</summary>
    public static int frame => Time.frameCount - _startFrame;

    /// <summary>An attempt ended; the record is complete.</summary>
    public static event Action<AttemptRecord>? finished;

    internal static void ResetForNewRun()
    {
        _current = null;
        _decided = false;
        _startFrame = 0;
        _nextSeed = 0;
        recordPath = null;
        storeAttempts = true;
        last = null;
        finished = null;
    }

    /// <summary>
    /// Before the level is built: the random numbers start again from a seed of their own, drawn from the run's
    /// (so a seeded run repeats) or the replay's, and the level plays on the locked step from here on.
    /// </summary>
    public static void BeforeBuild(int? replaySeed)
    {
        _nextSeed = replaySeed ?? Rng.Range(int.MinValue, int.MaxValue);
        Rng.Restart(_nextSeed);
        Time.lockStep = true;
    }

    /// <summary>The level is built and its session started.</summary>
    public static void Begin(GameController gc)
    {
        ArgumentNullException.ThrowIfNull(gc);
        _startFrame = Time.frameCount;
        var r = new AttemptRecord
        {
            seed = _nextSeed,
            width = Screen.width,
            height = Screen.height,
        };
        if (LevelSelection.overrideFile is { } file)
        {
            r.levelKind = AttemptLevelKind.File;
            r.levelFile = file;
        }
        else
        {
            r.levelKind = GameStartParameters.levelStartType switch
            {
                LevelStartType.Hard => AttemptLevelKind.Hard,
                LevelStartType.SuperHard => AttemptLevelKind.SuperHard,
                _ => AttemptLevelKind.Main,
            };
            r.levelNumber = r.levelKind == AttemptLevelKind.Main ? LevelSelection.CurrentMainLevel() : GameStartParameters.challengeIndex;
        }
        r.levelHash = LevelText(r) is { } text ? AttemptRecord.Hash(text) : new string('0', 64);
        _current = r;
        _decided = false;
    }

    /// <summary>The text the level of <paramref name="r"/> is built from now, or null when it cannot be read.</summary>
    public static string? LevelText(AttemptRecord r)
    {
        ArgumentNullException.ThrowIfNull(r);
        try
        {
            return r.levelKind switch
            {
                AttemptLevelKind.File => File.Exists(r.levelFile) ? File.ReadAllText(r.levelFile) : null,
                AttemptLevelKind.Main => LevelGeneratorHelper.textSource(LevelGeneratorHelper.NormalRoot + "L" + LevelSelection.MainFileNumber(r.levelNumber).ToString(CultureInfo.InvariantCulture)),
                _ => LevelGeneratorHelper.textSource((r.levelKind == AttemptLevelKind.Hard ? LevelGeneratorHelper.HardRoot : LevelGeneratorHelper.SuperHardRoot)
                    + "L" + LevelSelection.ChallengeFileNumber(r.levelNumber).ToString(CultureInfo.InvariantCulture)),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Tap(Vehicle vehicle) => Note(AttemptInputKind.Tap, vehicle.vehicleID);

    public static void Heli(Vehicle vehicle) => Note(AttemptInputKind.Heli, vehicle.vehicleID);

    public static void Hint(Vehicle vehicle) => Note(AttemptInputKind.Hint, vehicle.vehicleID);

    public static void Offer(bool revive, bool withCoins) =>
        Note(revive ? AttemptInputKind.Revive : AttemptInputKind.Moves, -1, withCoins);

    private static void Note(AttemptInputKind kind, int vehicle, bool withCoins = false)
    {
        if (_current is { ended: false } r && r.inputs.Count < AttemptRecord.MaxInputs)
        {
            r.inputs.Add(new AttemptInput(frame, kind, vehicle, withCoins));
        }
    }

    /// <summary>The level was won or lost (a lost one may still be resumed by an offer, which moves the end on).</summary>
    public static void Decided(GameController gc)
    {
        ArgumentNullException.ThrowIfNull(gc);
        // A skip paid by a video is no win: a lost attempt stays lost where it was lost.
        if (_current is not { } r || (gc.outcome == LevelOutcome.Succeeded && gc.paidReward == null))
        {
            return;
        }
        _decided = true;
        r.end = gc.outcome == LevelOutcome.Succeeded ? AttemptEnd.Won
            : gc.vehicleThatCrashedIntoPedestrian != null ? AttemptEnd.PedestrianHit
            : AttemptEnd.OutOfMoves;
        Figures(r, gc);
    }

    private static void Figures(AttemptRecord r, GameController gc)
    {
        r.frames = frame;
        r.movesLeft = gc.movesLeft;
        r.crashes = gc.crashCount;
        r.redLights = gc.redLightPassCount;
    }

    /// <summary>
    /// The level's scene goes (or the game quits): the attempt is complete. One still being played, or resumed
    /// after a loss and not decided again, ends as left where it stands.
    /// </summary>
    public static void Finish(GameController gc)
    {
        ArgumentNullException.ThrowIfNull(gc);
        if (_current is not { } r)
        {
            return;
        }
        _current = null;
        if (gc.outcome == LevelOutcome.Playing || !_decided)
        {
            r.end = AttemptEnd.Left;
            Figures(r, gc);
        }
        r.ended = true;
        last = r;
        finished?.Invoke(r);
        // A store in memory (a test, a replay being played) keeps nothing on disk, and neither do its attempts.
        if (storeAttempts && Engine.Storage.Prefs.isOpen && !Engine.Storage.Prefs.store.isInMemory)
        {
            ReplayStore.Keep(r);
        }
        if (recordPath != null)
        {
            WriteCopy(r, recordPath);
        }
    }

    /// <summary>
    /// The attempt for a bug report: the one being played as it stands (ended as left, and going on), else the
    /// last one that ended in this run, else the newest kept one; null when there is none.
    /// </summary>
    public static AttemptRecord? ForReport()
    {
        if (_current is { } r && GameController.instance is { } gc)
        {
            var copy = Unended(r);
            if (gc.outcome == LevelOutcome.Playing || !_decided)
            {
                copy.end = AttemptEnd.Left;
                Figures(copy, gc);
            }
            return copy;
        }
        return last ?? ReplayStore.LastFiles().Select(ReplayStore.Read).FirstOrDefault(x => x != null);
    }

    /// <summary>A copy of <paramref name="r"/>, ended where it stands.</summary>
    private static AttemptRecord Unended(AttemptRecord r)
    {
        var copy = new AttemptRecord
        {
            levelKind = r.levelKind,
            levelNumber = r.levelNumber,
            levelFile = r.levelFile,
            levelHash = r.levelHash,
            seed = r.seed,
            width = r.width,
            height = r.height,
            ended = true,
            end = r.end,
            frames = r.frames,
            movesLeft = r.movesLeft,
            crashes = r.crashes,
            redLights = r.redLights,
        };
        copy.inputs.AddRange(r.inputs);
        return copy;
    }

    /// <summary>Writes <see cref="ForReport"/> beside the store as "last-attempt.txt"; its path, or null when there was none.</summary>
    public static string? ExportForReport()
    {
        if (ForReport() is not { } r)
        {
            return null;
        }
        var store = Engine.Storage.Prefs.isOpen ? Engine.Storage.Prefs.store.filePath : null;
        var path = Path.Combine(store != null ? Path.GetDirectoryName(store)! : Application.persistentDataPath, ExportName);
        Engine.Storage.AtomicFile.WriteAllText(path, r.Format());
        return path;
    }

    public const string ExportName = "last-attempt.txt";

    private static void WriteCopy(AttemptRecord r, string path)
    {
        try
        {
            var target = Directory.Exists(path) ? Path.Combine(path, r.storeKey + ".txt") : path;
            Engine.Storage.AtomicFile.WriteAllText(target, r.Format());
        }
        catch (IOException e)
        {
            Log.Error($"the attempt could not be written to '{path}': {e.Message}");
        }
    }
}
