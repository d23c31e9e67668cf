using BenchmarkDotNet.Attributes;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Bench;

/// <summary>Where the repository's assets and fixture levels are, found from wherever the benchmark runs.</summary>
internal static class Repo
{
    public static string root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException($"no GridlockDrive.sln above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>A level of the largest shape the game frames: 17 rows by 7 columns, forty vehicles, two lights and a crossing.</summary>
    public static string fortyVehicles => Path.Combine(root, "tests", "fixtures", "levels", "forty-vehicles.txt");

    /// <summary>
    /// The super-hard challenge with the most vehicles, the first of them on a tie: the busiest shipped level
    /// (no main or hard level has more). Found from the files, so a new set of levels keeps it the busiest.
    /// </summary>
    public static readonly (int index, string path, int vehicles) busiest = FindBusiest();

    public static string largestShipped => busiest.path;

    private static (int index, string path, int vehicles) FindBusiest()
    {
        var best = (index: 0, path: "", vehicles: -1);
        var dir = Path.Combine(root, "assets", "CHALLENGESUPERHARD");
        foreach (var file in Directory.GetFiles(dir, "L1*"))
        {
            var index = int.Parse(Path.GetFileName(file)[1..], CultureInfo.InvariantCulture) - 1000000;
            // A vehicle's cell code starts with its kind: car, truck or bulldozer.
            var vehicles = File.ReadAllText(file).Split([',', '\n'], StringSplitOptions.TrimEntries)
                .Count(c => c.StartsWith("C-", StringComparison.Ordinal) || c.StartsWith("T-", StringComparison.Ordinal) || c.StartsWith("B-", StringComparison.Ordinal));
            if (vehicles > best.vehicles || (vehicles == best.vehicles && index < best.index))
            {
                best = (index, file, vehicles);
            }
        }
        return best.vehicles < 0 ? throw new FileNotFoundException($"no super-hard challenge in {dir}") : best;
    }

    public static string Level(string name) => name == "largest shipped" ? largestShipped : fortyVehicles;

    public static void StartEngine()
    {
        GameHost.ResetEngine();
        Application.assetsPath = Path.Combine(root, "assets");
        Prefs.OpenInMemory();
        ContentLibrary.RegisterAll();
    }
}

/// <summary>
/// Reading, building and sweeping the crash maps of the largest level, as a level start does. Each build replaces
/// the last; a frame runs between them, as it does between two levels, so nothing is left waiting to start.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, warmupCount: 150, iterationCount: 100)]
public class LevelStartBench
{
    [Params("largest shipped", "forty-vehicle fixture")]
    public string level = "";

    private GameHost _host = null!;
    private Camera _camera = null!;
    private LevelGenerator? _generator;
    private GameController? _session;

    [GlobalSetup]
    public void Setup()
    {
        Repo.StartEngine();
        _host = new GameHost(new HeadlessBackend());
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        _camera = cam.AddComponent<Camera>();
        LevelPool.Create();
        BuildAndSweep();
    }

    [IterationSetup]
    public void ClearLevel()
    {
        if (_generator?.levelParent != null)
        {
            GameObject.DestroyImmediate(_generator.levelParent);
        }
        if (_session != null)
        {
            GameObject.DestroyImmediate(_session.gameObject);
        }
        _host.RunFrame();
    }

    /// <summary>Read the file, build the field, number and start the vehicles and sweep every path.</summary>
    [Benchmark]
    public int BuildAndSweep()
    {
        _camera.transform.position = GameScenes.CameraPosition;
        _camera.transform.LookAt(GameScenes.CameraTarget);
        _camera.fieldOfView = GameScenes.CameraFieldOfView;
        _ = new CrashCenter(Initer.DefaultCrashWindow);
        _generator = new LevelGenerator();
        var (moveLimit, _) = _generator.GenerateLevelFromFile(Repo.Level(level));
        _session = new GameObject("Game Controller").AddComponent<GameController>();
        var oracle = new Oracle();
        _session.Init(null, null, oracle, moveLimit);
        return oracle.vehicleCrashMap.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameHost.ResetEngine();
    }
}

/// <summary>The sweep alone, over every vehicle of the busiest shipped level standing on its cell.</summary>
[MemoryDiagnoser]
public class CrashMapBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = BusiestLevel.Start();

    [Benchmark]
    public int Sweep()
    {
        var oracle = new Oracle();
        foreach (var v in GameController.instance!.vehicles)
        {
            oracle.RegisterVehicleToCrashMaps(v);
            oracle.RegisterVehicle(v);
        }
        oracle.GenerateCrashMaps();
        return oracle.vehicleCrashMap.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameHost.ResetEngine();
    }
}

/// <summary>One headless frame of the busiest shipped level: its vehicles idling, its lights cycling, its walkers walking.</summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BusiestLevel.Start();
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame();
        }
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameHost.ResetEngine();
    }
}

/// <summary>The busiest shipped level in the real level scene, headless.</summary>
internal static class BusiestLevel
{
    public static GameHost Start(bool withBot = false)
    {
        Repo.StartEngine();
        Rng.Seed(1);
        var host = new GameHost(new HeadlessBackend());
        GameScenes.RegisterAll();
        LevelSelection.overrideFile = Repo.largestShipped;
        // Straight into the level, as --level-file does: the start-up sequence has no part in a frame's cost.
        GameScenes.StartAtLevel();
        host.RunFrame();
        host.RunFrame();
        if (GameController.instance?.vehicles.Count != Repo.busiest.vehicles)
        {
            throw new InvalidOperationException($"the busiest shipped level did not start with its {Repo.busiest.vehicles} vehicles");
        }
        if (withBot)
        {
            new GameObject("Auto Player").AddComponent<AutoPlayer>();
        }
        return host;
    }

    /// <summary>
    /// Every frame of a whole play of the level, timed by the host (logic and physics, not drawing): the figures a
    /// frame budget is held to. The bot plays once to find the taps; the measured run replays those taps at the
    /// same frames without the bot, so only the game's own work is timed.
    /// </summary>
    public static void PrintFramePercentiles(TextWriter output)
    {
        var host = Start(withBot: true);
        var bot = AutoPlayer.instance!;
        while (!bot.isFinished)
        {
            host.RunFrame();
        }
        var taps = bot.tapsMade.ToList();
        host.Dispose();

        for (var pass = 0; pass < 2; pass++)
        {
            host = Start();
            var times = new List<double>(4096);
            var next = 0;
            var gen2 = GC.CollectionCount(2);
            var gc = GameController.instance!;
            while (gc.outcome == LevelOutcome.Playing && times.Count < 20000)
            {
                while (next < taps.Count && taps[next].frame <= Time.frameCount)
                {
                    Engine.Input.Input.InjectTap(taps[next++].position);
                }
                host.RunFrame();
                times.Add(host.lastFrame.logicMs + host.lastFrame.physicsMs);
            }
            gen2 = GC.CollectionCount(2) - gen2;
            if (pass == 1)
            {
                times.Sort();
                double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
                output.WriteLine(FormattableString.Invariant(
                    $"busiest shipped level, {taps.Count} taps replayed: {times.Count} frames, {gc.outcome}, {gen2} gen-2 collections; logic+physics ms p50 {P(0.5):F3} p95 {P(0.95):F3} p99 {P(0.99):F3} max {times[^1]:F3}"));
            }
            host.Dispose();
        }
        GameHost.ResetEngine();
    }
}
