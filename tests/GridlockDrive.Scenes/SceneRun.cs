using System.Globalization;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;
using GridlockDrive.Scenes.Render;

namespace GridlockDrive.Scenes;

/// <summary>
/// Where a run's pictures go: every shot into one file, or into a folder by scene and shot name. <paramref name="dump"/>
/// is the UI dump's file (the scene's last frame); with a folder, <paramref name="dumps"/> puts a dump beside each shot.
/// <paramref name="frameSeen"/> hears of each shot's frame and the last one (by shot name, "" for the end).
/// </summary>
public sealed record ShotTarget(string? file, string? dir, string? dump = null, bool dumps = false, Action<string>? frameSeen = null, bool glyphByGlyph = false);

/// <summary>
/// One scene played: the fresh run its set-up asks for, a host on the fixed-step clock (a window, or headless),
/// and its steps in order. A step that fails ends the run with a <see cref="StepFailedException"/>.
/// </summary>
public sealed class SceneRun : IDisposable
{
    private readonly Scene _scene;
    private readonly ShotTarget _shots;
    private readonly GameHost _host;
    private readonly IBackend? _window;
    private int _shotsTaken;

    private SceneRun(Scene scene, bool headless, ShotTarget shots, TextWriter output)
    {
        _scene = scene;
        _shots = shots;
        this.output = output;
        var setup = scene.setup;
        FreshRun(setup);
        IBackend backend;
        if (headless)
        {
            backend = new HeadlessBackend(setup.width, setup.height);
        }
        else
        {
            var window = new RaylibBackend(antialiasing: setup.antialiasing);
            var world = new Raylib3DPass();
            window.AddPass(world);
            if (setup.start == SceneStart.World)
            {
                window.AddPass(new TitlePass(setup.worldTitle ?? scene.name));
            }
            else
            {
                uiPass = new RaylibUiPass { paintsSteadyRunsOnce = !shots.glyphByGlyph };
                window.AddPass(uiPass);
            }
            worldPass = world;
            _window = window;
            backend = new FixedStepWindow(window);
        }
        keys = new ScriptedKeys(backend);
        if (setup.start == SceneStart.World)
        {
            // A world is measured as well as looked at: its frames run uncapped.
            Application.targetFrameRate = 0;
        }
        _host = new GameHost(keys, setup.width, setup.height, "scene " + scene.name);
        Start(setup);
    }

    public TextWriter output { get; }

    public ScriptedKeys keys { get; }

    public GameHost host => _host;

    /// <summary>The window's UI pass, or null headless or for a world.</summary>
    public RaylibUiPass? uiPass { get; }

    /// <summary>The window's world pass (its draw figures), or null headless.</summary>
    public Raylib3DPass? worldPass { get; }

    public bool headless => _window == null;

    /// <summary>Frames run since the scene's set-up, by its steps.</summary>
    public int framesRun { get; private set; }

    /// <summary>Set by <see cref="Do.Bot"/>: every level scene that opens gets a bot.</summary>
    public bool botEveryLevel { get; set; }

    /// <summary>Plays <paramref name="scene"/>; returns null when every step passed, else the failure line naming the scene and step.</summary>
    public static string? Play(Scene scene, bool headless, ShotTarget shots, TextWriter output)
    {
        using var run = new SceneRun(scene, headless, shots, output);
        var unseen = scene.shows.ToHashSet();
        for (var i = 0; i < scene.steps.Count; i++)
        {
            try
            {
                scene.steps[i].Run(run);
            }
            catch (StepFailedException e)
            {
                return $"scene {scene.name} step {i + 1} ({scene.steps[i].label}): {e.Message}";
            }
            if (unseen.Count > 0)
            {
                unseen.RemoveWhere(t => GameObject.FindObjectsOfType<Component>().Any(t.IsInstanceOfType));
            }
        }
        if (unseen.Count > 0)
        {
            return $"scene {scene.name} declares it shows {string.Join(", ", unseen.Select(t => t.Name).Order(StringComparer.Ordinal))}, but none was open after any of its steps";
        }
        if (shots.file != null && run._shotsTaken == 0)
        {
            run.Shot(shots.file);
        }
        if (shots.dump != null)
        {
            run.Dump(shots.dump);
        }
        shots.frameSeen?.Invoke("");
        // With a picture asked for, say how its texts were drawn; a round's last line stays its own.
        if (run.uiPass is { } ui && shots.file != null)
        {
            output.WriteLine($"text runs: {ui.runsDrawnPainted} drawn from their texture, {ui.runsPainted} painted");
        }
        return null;
    }

    private static string? _scratch;

    /// <summary>This process's data folder for scenes without one of their own: emptied for each scene, gone at exit.</summary>
    private static string ScratchFolder()
    {
        if (_scratch == null)
        {
            _scratch = Path.Combine(Path.GetTempPath(), $"gridlock-scene-{Environment.ProcessId}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(_scratch, recursive: true);
                }
                catch (IOException)
                {
                }
            };
        }
        if (Directory.Exists(_scratch))
        {
            Directory.Delete(_scratch, recursive: true);
        }
        Directory.CreateDirectory(_scratch);
        return _scratch;
    }

    /// <summary>
    /// Everything a new process would start with: the engine, the game's per-run statics, the clock, the store.
    /// Every scene's set-up goes through here, so a scene never sees what the one before it left.
    /// </summary>
    public static void FreshRun(SceneSetup setup)
    {
        RunState.Reset();
        DateTimeUtils.clock = setup.clock is { } utc ? new FixedWallClock(utc) : new SystemWallClock();
        DateTimeUtils.ReloadForNewRun();

        Rng.Seed(setup.seed);
        if (setup.dataDir != null)
        {
            Directory.CreateDirectory(setup.dataDir);
            Application.persistentDataPath = setup.dataDir;
            Prefs.Open(Path.Combine(setup.dataDir, Prefs.DefaultFileName));
        }
        else
        {
            // The store is in memory, but replays, analytics and the like are files: keep them out of the player's own
            // folder, and start each scene without what an earlier one left there.
            Application.persistentDataPath = ScratchFolder();
            Prefs.OpenInMemory();
        }
        var offline = setup.offline;
        Application.reachabilityProbe = () => offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        if (setup.level is { } level)
        {
            PersistenceManager.SetLevelIndex(level);
        }
        setup.store?.Invoke();
    }

    private void Start(SceneSetup setup)
    {
        if (setup.start == SceneStart.World)
        {
            setup.world?.Invoke();
            SceneManager.LoadSceneImmediate(setup.worldScene ?? throw new InvalidOperationException($"scene {_scene.name}: a world start needs {nameof(SceneSetup.worldScene)}"));
            return;
        }
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        LevelSelection.overrideFile = setup.levelFile == null ? null : Fixtures.Level(setup.levelFile);
        Initer.levelLoaded += BotOnLevel;
        switch (setup.start)
        {
            case SceneStart.RunObjects:
                GameScenes.CreateRunObjects();
                break;
            case SceneStart.Level:
                GameScenes.StartAtLevel();
                break;
            case SceneStart.LevelFromInitial:
                SceneManager.LoadSceneImmediate(GameScenes.Initial);
                SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
                break;
            case SceneStart.Boot:
                GameScenes.StartGame();
                _host.RunFrame();
                break;
        }
        setup.afterStart?.Invoke();
        if (setup.ads == AdTuning.Quick)
        {
            QuickAds();
        }
    }

    private void BotOnLevel(LevelContext _)
    {
        if (botEveryLevel)
        {
            new GameObject("Auto Player").AddComponent<AutoPlayer>();
        }
    }

    /// <summary>An ad network that starts at once, always fills and plays a three-second video.</summary>
    private static void QuickAds()
    {
        var settings = AdSettings.Load(out var error) ?? throw new InvalidOperationException("ad settings: " + error);
        // A copy: the loaded settings are shared and read-only.
        var network = Json.Deserialize<SimulatedNetworkSettings>(Json.Serialize(settings.network));
        network.initDelaySeconds = 0.2f;
        network.minLoadSeconds = network.maxLoadSeconds = 0.2f;
        network.fillRate = 1f;
        network.videoSeconds = 3f;
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        ads.mediationService = new SimulatedAdNetwork(network, [settings.rewardedAdUnitId]);
        ads.Init();
    }

    /// <summary>One frame of the game; a closed window fails the step.</summary>
    public void Frame()
    {
        if (_host.shouldStop)
        {
            throw new StepFailedException("the window was closed");
        }
        _host.RunFrame();
        framesRun++;
    }

    /// <summary>Frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        var limit = (int)Math.Ceiling(seconds * Do.FramesPerSecond);
        for (var i = 0; !done(); i++)
        {
            if (i >= limit)
            {
                throw new StepFailedException(string.Create(CultureInfo.InvariantCulture,
                    $"not reached within {limit} frames ({seconds} s): {what} (scene {SceneManager.activeScene?.name})"));
            }
            Frame();
        }
    }

    /// <summary>A tap at <paramref name="screen"/>: pressed in the next frame, released in the one after.</summary>
    public void Tap(Vector2 screen)
    {
        Input.InjectTap(screen);
        Frame();
        Frame();
    }

    public string ShotPath(string name)
    {
        if (_shots.file != null)
        {
            return _shots.file;
        }
        var dir = _shots.dir ?? ".";
        var scenePath = Path.Combine(dir, Path.Combine(_scene.name.Split('/')));
        return name.Length == 0 ? scenePath + ".png" : Path.Combine(scenePath, name + ".png");
    }

    /// <summary>Saves the last frame drawn into <paramref name="file"/>, then runs a frame. Headless there is no picture.</summary>
    public void Shot(string file)
    {
        Save(file);
        Frame();
    }

    /// <summary>Saves the last frame drawn into <paramref name="file"/> and runs no frame.</summary>
    public void Save(string file)
    {
        if (_window == null)
        {
            output.WriteLine("shot " + file + " skipped: headless");
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            _window.SaveScreenshot(file);
            output.WriteLine("shot " + file);
        }
        _shotsTaken++;
        if (_shots.dumps)
        {
            Dump(Path.ChangeExtension(file, ".json"));
        }
        _shots.frameSeen?.Invoke(Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>Where a named dump of this scene goes: the --ui-dump file, else beside the shot of that name.</summary>
    public string DumpPath(string name) => _shots.dump ?? Path.ChangeExtension(ShotPath(name), ".json");

    /// <summary>Writes the UI dump of the last frame (what it drew, the vehicles' boxes) into <paramref name="file"/>; runs no frame.</summary>
    public void Dump(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        ScreenDump.Write(file);
        output.WriteLine("dump " + file);
    }

    public void Dispose()
    {
        Initer.levelLoaded -= BotOnLevel;
        _host.Dispose();
        Prefs.Close();
    }
}
