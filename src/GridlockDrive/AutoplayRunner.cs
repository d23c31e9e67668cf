using GridlockDrive.Engine.Core;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive;

/// <summary>
/// --autoplay: a bot plays each level through the real loop and input; one line a level
/// ("level 12: vehicles 9, taps 9, won, 812 frames"), then "won W/N".
/// </summary>
internal static class AutoplayRunner
{
    /// <summary>Ten minutes of play: a level the bot has not finished by then counts as lost.</summary>
    public const int DefaultFrameCap = 36000;

    /// <summary>Frames the window stays on the end of a level before the run ends.</summary>
    private const int WindowLinger = 90;

    private static void AddBot(LevelContext context) => new GameObject("Auto Player").AddComponent<AutoPlayer>();

    /// <summary>Before boot: every level scene that starts gets a bot.</summary>
    public static void Attach() => Initer.levelLoaded += AddBot;

    public static void Detach() => Initer.levelLoaded -= AddBot;

    /// <summary>The level numbers to play, or one null entry for the level the command line (or the store) chose.</summary>
    public static List<int?> Levels(LaunchOptions o)
    {
        if (o.levels is { } range)
        {
            return Enumerable.Range(range.from, range.to - range.from + 1).Select(n => (int?)n).ToList();
        }
        return new List<int?> { null };
    }

    /// <summary>Plays the levels after the boot loaded the first; exit 0 when every one was won.</summary>
    /// <param name="failureEndsRun">A level that cannot be built ends the run silently: the caller prints its one line.</param>
    public static int Run(LaunchOptions o, GameHost host, TextWriter stdout, bool failureEndsRun = false)
    {
        var levels = Levels(o);
        var cap = o.frames ?? DefaultFrameCap;
        var won = 0;
        string? failure = null;
        void OnFailed(string line) => failure = line;
        Initer.levelBuildFailed += OnFailed;
        try
        {
            for (var i = 0; i < levels.Count; i++)
            {
                if (host.shouldStop)
                {
                    break;
                }
                if (i > 0)
                {
                    LevelSelection.overrideLevel = levels[i];
                    SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
                }
                failure = null;
                var name = levels[i]?.ToString(CultureInfo.InvariantCulture) ?? CurrentName();
                // The first frames load the scene and start the level; the bot appears with it.
                var frames = 0;
                while (frames < 3 || (failure == null && !host.shouldStop && frames < cap && AutoPlayer.instance is not { isFinished: true }))
                {
                    host.RunFrame();
                    frames++;
                }
                if (failure != null && failureEndsRun)
                {
                    return 1;
                }
                var line = Describe(name, failure, frames >= cap);
                if (line.won)
                {
                    won++;
                }
                stdout.WriteLine(line.text);
                // Every 50 levels; every 10 in a run shorter than 100, so a short run shows a trend too.
                var every = levels.Count < 100 ? 10 : SoakEvery;
                if (o.soak && ((i + 1) % every == 0 || i == levels.Count - 1))
                {
                    stdout.WriteLine(SoakFigures(i + 1));
                }
                if (!o.headless && levels.Count == 1)
                {
                    host.Run(WindowLinger);
                }
            }
        }
        finally
        {
            Initer.levelBuildFailed -= OnFailed;
        }
        stdout.WriteLine($"won {won}/{levels.Count}");
        return won == levels.Count ? 0 : 1;
    }

    private const int SoakEvery = 50;

    private static int _forcedGen2;

    /// <summary>What the process holds after <paramref name="played"/> levels, once the garbage has been collected.</summary>
    private static string SoakFigures(int played)
    {
        // Counted before the collections forced here, which are gen-2 ones themselves.
        var gen2 = GC.CollectionCount(2) - _forcedGen2;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _forcedGen2 += 2;
        var e = EngineStats.Now();
        var bus = Nork.EventManager.Instance?.listenerCount ?? 0;
        var (texts, characters) = Engine.Storage.Resources.cached;
        return string.Create(CultureInfo.InvariantCulture,
            $"soak after {played} levels: heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB, objects {e.objects}, bodies {e.bodies}, routines {e.routines}, timers {e.timers}, tweens {e.tweens}, bus listeners {bus}, inventory displays {Game.State.InventoryHelper.trackerCount}, cached texts {texts} ({characters / 1048576.0:F1} M chars), gen2 collections in play {gen2}");
    }

    /// <summary>The file's name, the challenge ("hard 12"), or the main level number.</summary>
    private static string CurrentName()
    {
        if (LevelSelection.overrideFile != null)
        {
            return Path.GetFileNameWithoutExtension(LevelSelection.overrideFile);
        }
        var challenge = GameStartParameters.challengeIndex.ToString(CultureInfo.InvariantCulture);
        return GameStartParameters.levelStartType switch
        {
            LevelStartType.Hard => "hard " + challenge,
            LevelStartType.SuperHard => "super-hard " + challenge,
            _ => LevelSelection.CurrentMainLevel().ToString(CultureInfo.InvariantCulture),
        };
    }

    private static (bool won, string text) Describe(string name, string? failure, bool timedOut)
    {
        if (failure != null)
        {
            return (false, $"level {name}: {failure}");
        }
        var bot = AutoPlayer.instance;
        var gc = GameController.instance;
        if (bot == null || gc == null)
        {
            return (false, $"level {name}: did not start");
        }
        var result = gc.outcome switch
        {
            LevelOutcome.Succeeded => "won",
            LevelOutcome.Failed => gc.vehicleThatCrashedIntoPedestrian != null ? "lost (pedestrian hit)" : "lost (out of moves)",
            _ => bot.isStuck ? "stuck" : timedOut ? "unfinished" : "stopped",
        };
        return (gc.outcome == LevelOutcome.Succeeded,
            $"level {name}: vehicles {gc.carCount}, taps {bot.taps}, {result}, {bot.frames} frames");
    }
}
