namespace GridlockDrive.Game.Replay;

/// <summary>
/// Watching a kept win from the menu. The replay plays in a window of its own (the executable starts itself
/// with --replay), so it runs on a store in memory and cannot touch the player's progress.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Opens the replay at the path; the executable sets it. Null: watching is not offered in this run.</summary>
    public static Action<string>? open { get; set; }

    /// <summary>The replays asked for in this run, newest last (what a test or a scene looks at).</summary>
    public static List<string> asked { get; } = new();

    internal static void ResetForNewRun()
    {
        open = null;
        asked.Clear();
    }

    /// <summary>Plays back the best win of main level <paramref name="level"/>; false when there is none to play.</summary>
    public static bool Watch(int level)
    {
        // Read first: a damaged file is set aside here rather than handed on.
        if (ReplayStore.Best(level) == null)
        {
            Log.Warning($"[replay] level {level.ToString(CultureInfo.InvariantCulture)} has no kept win to watch");
            return false;
        }
        var path = ReplayStore.BestPath(level);
        asked.Add(path);
        if (open is not { } start)
        {
            Log.Info($"[replay] watching '{path}' needs the game's own executable");
            return false;
        }
        start(path);
        return true;
    }
}
