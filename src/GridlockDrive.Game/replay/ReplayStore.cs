using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Replay;

/// <summary>
/// The recorded attempts in the data folder's "replays" folder: the last few of each level and its best
/// won one, bounded in number (so in size, each file being bounded too). Each file is written whole or not at
/// all; one that cannot be read as a replay is moved to "replays/set-aside" with one log line and the game goes on.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const string SetAsideName = "set-aside";

    /// <summary>The newest attempts kept for each level.</summary>
    public const int LastPerLevel = 3;

    /// <summary>The newest attempts kept over all levels; older ones go first.</summary>
    public const int MaxLast = 120;

    /// <summary>Best attempts kept over all levels (more than the main levels, so a player's bests stay).</summary>
    public const int MaxBest = 1000;

    /// <summary>Files kept aside for a bug report; older ones go.</summary>
    public const int MaxSetAside = 10;

    private const string BestSuffix = ".best.txt";
    private const string LastInfix = ".last-";

    public static string folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Where the best attempt of main level <paramref name="level"/> is kept.</summary>
    public static string BestPath(int level) => Path.Combine(folder, "main-" + level.ToString(CultureInfo.InvariantCulture) + BestSuffix);

    /// <summary>Keeps a finished attempt; a fault of the disk is logged and the game goes on.</summary>
    public static void Keep(AttemptRecord r)
    {
        ArgumentNullException.ThrowIfNull(r);
        try
        {
            Directory.CreateDirectory(folder);
            var text = r.Format();
            var ticks = DateTime.UtcNow.Ticks;
            string lastPath;
            // Two attempts within one tick of the clock still get a file each, in order.
            while (File.Exists(lastPath = Path.Combine(folder, r.storeKey + LastInfix + ticks.ToString("D19", CultureInfo.InvariantCulture) + ".txt")))
            {
                ticks++;
            }
            AtomicFile.WriteAllText(lastPath, text);
            if (r.end == AttemptEnd.Won)
            {
                var bestPath = Path.Combine(folder, r.storeKey + BestSuffix);
                var best = Read(bestPath);
                if (best == null || Better(r, best))
                {
                    AtomicFile.WriteAllText(bestPath, text);
                }
            }
            Prune(r.storeKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[replay] the attempt could not be kept: {e.Message}");
        }
    }

    /// <summary>The best won attempt of main level <paramref name="level"/>, or null.</summary>
    public static AttemptRecord? Best(int level) => Read(BestPath(level));

    /// <summary>Reads a kept replay; a missing one is null, and so is a damaged one, which is set aside.</summary>
    public static AttemptRecord? Read(string path)
    {
        string? text;
        try
        {
            text = new FileInfo(path) is { Exists: true } info && info.Length > AttemptRecord.MaxBytes
                ? new string('x', AttemptRecord.MaxBytes + 1)
                : AtomicFile.ReadAllTextOrNull(path);
        }
        catch (IOException e)
        {
            Log.Warning($"[replay] '{path}' cannot be read: {e.Message}");
            return null;
        }
        if (text == null)
        {
            return null;
        }
        try
        {
            return AttemptRecord.Parse(text);
        }
        catch (FormatException e)
        {
            SetAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Better: more stars, then fewer frames.</summary>
    public static bool Better(AttemptRecord a, AttemptRecord b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var (sa, sb) = (AttemptRating.Stars(a), AttemptRating.Stars(b));
        return sa != sb ? sa > sb : a.frames < b.frames;
    }

    private static void SetAside(string path, string why)
    {
        Log.Warning($"[replay] '{Path.GetFileName(path)}' is not a replay the game can read ({why}); it was set aside");
        try
        {
            var aside = Path.Combine(folder, SetAsideName);
            Directory.CreateDirectory(aside);
            File.Move(path, Path.Combine(aside, Path.GetFileName(path)), overwrite: true);
            DropOldest(new DirectoryInfo(aside).GetFiles("*.txt"), MaxSetAside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[replay] '{path}' could not be set aside: {e.Message}");
        }
    }

    private static void Prune(string key)
    {
        var dir = new DirectoryInfo(folder);
        var lasts = dir.GetFiles("*" + LastInfix + "*.txt");
        DropOldest(lasts.Where(f => f.Name.StartsWith(key + LastInfix, StringComparison.Ordinal)).ToArray(), LastPerLevel, Stamp);
        DropOldest(dir.GetFiles("*" + LastInfix + "*.txt"), MaxLast, Stamp);
        DropOldest(dir.GetFiles("*" + BestSuffix), MaxBest, f => f.LastWriteTimeUtc.Ticks.ToString("D19", CultureInfo.InvariantCulture));
    }

    /// <summary>When a kept attempt was written: the time in its name.</summary>
    private static string Stamp(FileInfo f)
    {
        var at = f.Name.LastIndexOf(LastInfix, StringComparison.Ordinal);
        return at < 0 ? "" : f.Name[(at + LastInfix.Length)..];
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/>, newest by <paramref name="age"/>.</summary>
    private static void DropOldest(FileInfo[] files, int keep, Func<FileInfo, string>? age = null)
    {
        if (files.Length <= keep)
        {
            return;
        }
        age ??= f => f.LastWriteTimeUtc.Ticks.ToString("D19", CultureInfo.InvariantCulture);
        foreach (var f in files.OrderByDescending(age, StringComparer.Ordinal).Skip(keep))
        {
            f.Delete();
        }
    }

    /// <summary>The newest kept attempts, newest first (for the developer page and tests).</summary>
    public static IReadOnlyList<string> LastFiles() =>
        Directory.Exists(folder)
            ? new DirectoryInfo(folder).GetFiles("*" + LastInfix + "*.txt").OrderByDescending(Stamp, StringComparer.Ordinal).Select(f => f.FullName).ToList()
            : [];
}
