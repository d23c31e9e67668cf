using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Simulate;

/// <summary>One attempt of one simulated player at one level.</summary>
public sealed record Attempt(LevelSet set, int number, int player, int attempt, bool won, string end, int taps, int crashes, double seconds, int frames);

/// <summary>
/// The whole game without a window, playing the real level scene: the HUD, the session, input and the
/// analytics. One per process (the engine is process-wide); levels are played one after another.
/// </summary>
public sealed class PlayHost : IDisposable
{
    /// <summary>Ten minutes of game time: an attempt not over by then counts as given up.</summary>
    public const int FrameCap = 36000;

    /// <summary>Frames to wait for a lost level's fail panel: its longest pause is a second and a half.</summary>
    public const int FailPanelWait = 180;

    private readonly GameHost _host;
    private LevelContext? _context;
    private string? _failure;
    private bool _first = true;

    /// <param name="dataDir">A data folder for the store and the analytics files, as a player's own; null keeps everything in memory.</param>
    /// <param name="seed">Seeds the game's dice before anything is made: the player's id comes from them.</param>
    public PlayHost(string assets, string? dataDir = null, int seed = 1)
    {
        RunState.Reset();
        _host = new GameHost(new HeadlessBackend());
        Application.assetsPath = assets;
        if (dataDir != null)
        {
            Directory.CreateDirectory(dataDir);
            Application.persistentDataPath = dataDir;
            Prefs.Open(Path.Combine(dataDir, "store.db"));
        }
        else
        {
            Prefs.OpenInMemory();
        }
        Log.MinimumLevel = LogLevel.Error;
        Rng.Seed(seed);
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
        if (dataDir != null)
        {
            // What the start-up does for analytics, without the splash and the consent pop-up in front of it.
            Nork.Framework.Analytics.Analytics.CreateOnStartup();
            Nork.Framework.Analytics.Analytics.Init();
            var userId = PersistenceManager.GetUserID();
            AttributionService.SetCustomerUserId(userId);
            Nork.Framework.Analytics.Analytics.SetUserId(userId);
            AnalyticsHelper.CheckFirstAppLaunch();
        }
        Initer.levelLoaded += OnLoaded;
        Initer.levelBuildFailed += OnFailed;
    }

    private void OnLoaded(LevelContext context) => _context = context;

    private void OnFailed(string line) => _failure = line;

    /// <summary>
    /// One attempt: the level scene loads the level as a player's tap on "play" would, the player plays until it is
    /// won or lost. <paramref name="number"/> null plays the stored level (a journey); otherwise that level, the
    /// stored progress left alone.
    /// </summary>
    public Attempt Play(LevelSet set, int? number, int playerIndex, int attempt, PlayerTraits traits, Rand rng, int gameSeed, string? file = null)
    {
        var level = number ?? PersistenceManager.GetLevelIndex();
        var context = Load(set, number, gameSeed, file);
        var player = new SimulatedPlayer(traits, rng, attempt);
        player.Start(context);
        var gc = GameController.instance!;
        var start = Time.timeAsDouble;
        var frames = 0;
        while (gc.outcome == LevelOutcome.Playing && !player.gaveUp && frames < FrameCap)
        {
            player.Step();
            _host.RunFrame();
            frames++;
        }
        var end = gc.outcome switch
        {
            LevelOutcome.Succeeded => "won",
            LevelOutcome.Failed => gc.vehicleThatCrashedIntoPedestrian != null ? "pedestrian" : "out_of_moves",
            _ => "gave_up",
        };
        var seconds = Time.timeAsDouble - start + player.skippedSeconds;
        if (gc.outcome == LevelOutcome.Playing)
        {
            // Leaving mid-level reports itself as the restart button does.
            gc.SendHUDRestartEvent();
        }
        // A walker hit shows the fail panel, and reports the fail, only after a pause: leaving before it would lose the event.
        for (var wait = 0; gc.outcome == LevelOutcome.Failed && !gc.isFailPanelShown && wait < FailPanelWait; wait++)
        {
            _host.RunFrame();
        }
        return new Attempt(set, level, playerIndex, attempt, gc.outcome == LevelOutcome.Succeeded, end, player.taps, player.crashes, seconds, frames);
    }

    /// <summary>Opens the level scene on a level, as a tap on "play" would, and runs it until the level has started.</summary>
    public LevelContext Load(LevelSet set, int? number, int gameSeed, string? file = null)
    {
        LevelSelection.overrideFile = file == null ? null : Path.GetFullPath(file);
        GameStartParameters.levelStartType = set switch
        {
            LevelSet.Hard => LevelStartType.Hard,
            LevelSet.SuperHard => LevelStartType.SuperHard,
            _ => LevelStartType.Normal,
        };
        if (set == LevelSet.Main)
        {
            LevelSelection.overrideLevel = number;
        }
        else
        {
            GameStartParameters.challengeIndex = number ?? 1;
        }
        // The game's own dice too, so an attempt plays the same whatever ran before it in this process.
        Rng.Seed(gameSeed);
        _context = null;
        _failure = null;
        if (_first)
        {
            _first = false;
            SceneManager.LoadSceneImmediate(GameScenes.Game);
        }
        else
        {
            SceneManager.LoadScene(GameScenes.Game);
        }
        for (var frames = 0; _context == null && _failure == null && frames < 10; frames++)
        {
            _host.RunFrame();
        }
        var name = file ?? SimulatedPlayers.Label(set, number ?? PersistenceManager.GetLevelIndex());
        return _context ?? throw new InvalidOperationException($"level {name} did not start: {_failure ?? "no level scene"}");
    }

    /// <summary>Lets game time pass, so the analytics queue sends what it holds.</summary>
    public void Idle(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.RunFrame();
        }
    }

    public void Dispose()
    {
        Initer.levelLoaded -= OnLoaded;
        Initer.levelBuildFailed -= OnFailed;
        DataFolderWriter.Flush(TimeSpan.FromSeconds(5));
        _host.Dispose();
        Prefs.Close();
        RunState.Reset();
    }
}

/// <summary>
/// The seeded dice of the simulated players and the figure they give a level: the forge's `simulate` and the
/// game's `--simulate` draw the same players from the same seed.
/// </summary>
public static class SimulatedPlayers
{
    public const int Attempts = 3;

    public static PlayerTraits Traits(long seed, int player) => PlayerTraits.Draw(Rand.For(seed, "player-traits", player));

    public static Rand Dice(long seed, LevelSet set, int number, int player, int attempt) =>
        Rand.For(seed, $"player-{player.ToString(CultureInfo.InvariantCulture)}-{set}", number, attempt);

    public static int GameSeed(long seed, LevelSet set, int number, int player, int attempt) =>
        (int)(Dice(seed, set, number, player, attempt + 1000).NextU64() & 0x7FFFFFFF);

    /// <summary>One job: the player's tries at the level until a win, at most <see cref="Attempts"/>.</summary>
    public static List<Attempt> PlayJob(PlayHost host, long seed, LevelSet set, int number, int player, string? file = null)
    {
        var traits = Traits(seed, player);
        var tries = new List<Attempt>();
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            var a = host.Play(set, number, player, attempt, traits, Dice(seed, set, number, player, attempt), GameSeed(seed, set, number, player, attempt), file);
            tries.Add(a);
            if (a.won)
            {
                break;
            }
        }
        return tries;
    }

    /// <summary>
    /// Ten points for each doubling of the taps per win (every tap of every attempt over the attempts won; with no
    /// win at all, as if half an attempt had been won), so one level nobody wins does not outweigh a band.
    /// </summary>
    public static double Difficulty(int taps, int wins) => 10 * Math.Log2(Math.Max(1, taps / (wins > 0 ? wins : 0.5)));

    public static string Label(LevelSet set, int number) => set switch
    {
        LevelSet.Hard => "H" + number.ToString(CultureInfo.InvariantCulture),
        LevelSet.SuperHard => "S" + number.ToString(CultureInfo.InvariantCulture),
        _ => number.ToString(CultureInfo.InvariantCulture),
    };
}
