using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Play;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>
/// The level scene as the game builds it, with a level file served from memory, a HUD that writes down
/// what it is told, an analytics platform that keeps what it is sent, and taps through the headless script.
/// </summary>
public abstract class PlayTest : GameTest
{
    protected readonly HeadlessBackend backend = new(540, 960);
    protected readonly GameHost host;
    protected readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    protected readonly RecordingHud hud = new();
    protected readonly RecordingPlatform analytics = new();

    protected PlayTest()
    {
        host = new GameHost(backend, 540, 960);
        // Car colours and the bot's choices come from the random numbers: a fixed seed keeps every run the same.
        Rng.Seed(20261223);
        Application.assetsPath = RepoAssets.path;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        LevelGeneratorHelper.textSource = p => files.TryGetValue(p, out var t) ? t : null;
        Analytics.Register(analytics);
        // The run's own objects, without the start-up sequence and its services.
        GameScenes.CreateRunObjects();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    protected GameController gc => GameController.instance ?? throw new InvalidOperationException("no level is running");

    protected InputController input => InputController.instance ?? throw new InvalidOperationException("no level is running");

    protected Oracle oracle => gc.oracle!;

    /// <summary>Every vehicle of the level by its ID, gone ones included.</summary>
    protected List<Vehicle> all = new();

    protected Vehicle V(int id) => all[id];

    /// <summary>A level file from rows of space-separated codes, top row first.</summary>
    protected static string LevelText(string grid, int? moveLimit = null)
    {
        var lines = grid.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select((l, i) => string.Join(',', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)) + ",---," + (i == 0 && moveLimit != null ? moveLimit.ToString() : ""));
        return string.Join('\n', lines) + "\n---\n";
    }

    /// <summary>Starts main level <paramref name="level"/> built from <paramref name="grid"/> and runs its first frame.</summary>
    protected void StartLevel(string grid, int? moveLimit = null, int level = 1, bool withHud = true, float? crashWindow = null)
    {
        PersistenceManager.SetLevelIndex(level);
        files[LevelSelection.CurrentFilePath()] = LevelText(grid, moveLimit);
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        host.RunFrame(); // the scene is built at the end of this frame
        var initer = GameObject.FindObjectOfType<Initer>() ?? throw new InvalidOperationException("the level scene has no Initer");
        if (withHud)
        {
            initer.uiManager = hud;
        }
        if (crashWindow != null)
        {
            initer.crashWindow = crashWindow.Value;
        }
        host.RunFrame(); // the Initer starts the level
        Assert.Null(initer.failureLine);
        all = oracle.vehicles.OrderBy(v => v.vehicleID).ToList();
        // A fixture the camera does not frame would test something no player sees.
        foreach (var v in all)
        {
            var vp = Camera.main!.WorldToViewportPoint(v.transform.position);
            Assert.True(vp.X is > 0f and < 1f && vp.Y is > 0f and < 1f, $"vehicle {v.vehicleID} starts off screen at {vp}");
        }
    }

    /// <summary>Starts the shipped level file of main level <paramref name="level"/>, with the HUD, and runs its first frame.</summary>
    protected void StartShippedLevel(int level)
    {
        PersistenceManager.SetLevelIndex(level);
        StartLevelFile(File.ReadAllText(Path.Combine(RepoAssets.path, LevelSelection.CurrentFilePath())));
    }

    /// <summary>Starts the hand-made level file <paramref name="name"/> of the repository's fixtures as main level 1.</summary>
    protected void StartFixtureLevel(string name)
    {
        PersistenceManager.SetLevelIndex(1);
        StartLevelFile(File.ReadAllText(Path.Combine(Path.GetDirectoryName(RepoAssets.path)!, "tests", "fixtures", "levels", name + ".txt")));
    }

    private void StartLevelFile(string text)
    {
        files[LevelSelection.CurrentFilePath()] = text;
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        host.RunFrame();
        var initer = GameObject.FindObjectOfType<Initer>() ?? throw new InvalidOperationException("the level scene has no Initer");
        initer.uiManager = hud;
        host.RunFrame();
        Assert.Null(initer.failureLine);
        all = oracle.vehicles.OrderBy(v => v.vehicleID).ToList();
    }

    protected void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    protected int RunUntil(Func<bool> done, int maxFrames = 1200, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return i;
            }
            host.RunFrame();
        }
        Assert.Fail($"not reached after {maxFrames} frames: {what ?? "the condition"}");
        return maxFrames;
    }

    /// <summary>Where a player would tap the vehicle: the middle of its roof.</summary>
    protected static Vector2 ScreenPointOf(Vehicle v)
    {
        var top = v.transform.position + new Vector3(0f, v.colli.bounds.size.Y * 0.9f, 0f);
        var s = Camera.main!.WorldToScreenPoint(top);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on the vehicle in the next frame and lets go the frame after; runs both frames.</summary>
    protected void Tap(Vehicle v) => TapAt(ScreenPointOf(v));

    protected void TapAt(Vector2 screen)
    {
        backend.script.Tap(Time.frameCount + 1, screen);
        Run(2);
    }

    /// <summary>The vehicle has left the level and its objects are gone.</summary>
    protected static bool Gone(Vehicle v) => !v.isAlive;

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A HUD that writes down every call it gets.</summary>
    protected sealed class RecordingHud : IGameHud
    {
        public readonly List<string> calls = new();
        public readonly List<int> movesShown = new();

        public bool isAnyPanelOpen { get; set; }

        public int lastMoves => movesShown[^1];

        public void SetLevelText(int level) => calls.Add($"level {level}");

        public void SetReferences(GameController gameController) => calls.Add("references");

        public void SetMovesLeftText(int movesLeft)
        {
            movesShown.Add(movesLeft);
            calls.Add($"moves {movesLeft}");
        }

        public void PlayHUDRedLightAnimation() => calls.Add("red light");

        public void SetLevelSuccessPanel(bool active, RewardData rewardData) => calls.Add($"success {active} {rewardData.type} {rewardData.amount}");

        public void SetLevelFailPanel(bool isPedestrianCrash) => calls.Add($"fail {(isPedestrianCrash ? "pedestrian" : "moves")}");

        public void DisableTutorialText() => calls.Add("tutorial off");

        public IEnumerable<string> Panels => calls.Where(c => c.StartsWith("success", StringComparison.Ordinal) || c.StartsWith("fail", StringComparison.Ordinal));
    }

    /// <summary>An analytics destination that keeps every event with its parameters.</summary>
    protected sealed class RecordingPlatform : Platform
    {
        public readonly List<(string name, Dictionary<string, object> parameters)> events = new();

        public void Initialize()
        {
        }

        public void Save()
        {
        }

        public void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object> parameters) =>
            events.Add((definedEventType.ToString(), new Dictionary<string, object>(parameters)));

        public void SendCustomEvent(string eventName, IDictionary<string, object> parameters) =>
            events.Add((eventName, new Dictionary<string, object>(parameters)));

        public void Update(float deltaTime)
        {
        }

        public void DeletePlatformData()
        {
        }

        public void SetUserId(string id)
        {
        }

        public Dictionary<string, object> Single(string name) => Assert.Single(events, e => e.name == name).parameters;

        public IEnumerable<string> Names => events.Select(e => e.name);
    }
}
